using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.Input;
using Vesk.Input.Internal;
using Vesk.Input.Mapping;
using Vesk.Testing;

namespace Tazun.Tests.Input;

/// <summary>
/// The real UI (a canvas of the runtime's widgets) with the input layer on top, as the game runs it:
/// the layer's player 0 takes the keyboard and mouse (the harness's own event system is switched
/// off) and pads join as further players. Input is scripted on <see cref="Script"/>, a frame's
/// snapshot whose edges last one frame: headless through the backend, in a window by overwriting
/// what the window polled.
/// </summary>
sealed class UiInputRig : IDisposable
{
    readonly InputSnapshot? m_Overlay;

    /// <summary>A headless rig (1920 x 1080) stepping <paramref name="tickSeconds"/> a frame.</summary>
    public UiInputRig(float tickSeconds = 1f / 32f)
        : this(new UiHarness(1920, 1080, tickSeconds))
    {
    }

    /// <summary>A rig over a harness; a harness in a window gets scripted input laid over its devices.</summary>
    public UiInputRig(UiHarness ui)
    {
        Ui = ui;
        if (ui.Headless is null)
        {
            m_Overlay = new InputSnapshot();
            // Added before the mapping's hook, so the mapping reads the scripted devices.
            ui.Host.AddHook(EFrameHook.Input, () =>
            {
                ui.Host.Input.CopyFrom(m_Overlay);
                m_Overlay.ClearEdges();
            });
        }

        InputLayer.RegisterComponents(ui.Registry);
        ui.EventSystem.gameObject.SetActive(false);
        Manager = InputLayer.Create(ui.Host, ui.Library, RepoPaths.Content) ?? throw new InvalidOperationException("No input manager");
        Manager.OnInputPlayerActivated.AddListener(p =>
        {
            p.SetPlaying(true);
            p.AssociateGamePlayer(p.PlayerIndex, true);
        });
    }

    public UiHarness Ui { get; }

    public InputManager Manager { get; }

    public InputSnapshot Script => m_Overlay ?? Ui.Headless!.ScriptedInput;

    public Transform Canvas => Ui.Canvas.transform;

    public InputPlayer Player(int i) => Manager.InputPlayers[i]!;

    public VeskEventSystem Events(int i) => (VeskEventSystem)Player(i).EventSystem!;

    public VeskStandaloneInputModule Module(int i) => Player(i).GetComponent<VeskStandaloneInputModule>()!;

    public GameObject? Selected(int i) => Events(i).CurrentSelectedObject;

    public void Step(int frames = 1) => Ui.Step(frames);

    // --- scripted devices ---------------------------------------------------------------------

    public void KeyDown(EKey key) => Script.SetKey(key, true, true, Script.WasReleased(key));

    public void KeyUp(EKey key) => Script.SetKey(key, false, Script.WasPressed(key), true);

    /// <summary>A key pressed for one frame and released the next.</summary>
    public void Tap(EKey key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    public void Type(string text)
    {
        Script.Text.AddRange(text);
        Step();
    }

    public void PadDown(int pad, EGamepadButton button)
    {
        GamepadState s = Script.Gamepads[pad];
        s.Connected = true;
        s.SetButton(button, true, true, s.WasReleased(button));
    }

    public void PadUp(int pad, EGamepadButton button)
    {
        GamepadState s = Script.Gamepads[pad];
        s.SetButton(button, false, s.WasPressed(button), true);
    }

    public void PadTap(int pad, EGamepadButton button)
    {
        PadDown(pad, button);
        Step();
        PadUp(pad, button);
        Step();
    }

    public void Unplug(int pad) => Script.Gamepads[pad].Reset();

    public void MouseTo(Vector2 position)
    {
        Script.MouseDelta += position - Script.MousePosition;
        Script.MousePosition = position;
        Script.MouseInside = true;
        Step();
    }

    public void MouseTo(GameObject go) => MouseTo(Ui.ScreenCentreOf(go));

    public void Click(GameObject go)
    {
        MouseTo(go);
        Script.SetMouseButton(EMouseButton.Left, true, true, false);
        Step();
        Script.SetMouseButton(EMouseButton.Left, false, false, true);
        Step();
    }

    /// <summary>Multi-player mode; pad <paramref name="pad"/> holds Start through the join time and joins the next free player, seated at its own index.</summary>
    public InputPlayer Join(int pad)
    {
        Manager.ChangeInputMode(EInputMode.Multi);
        Script.Gamepads[pad].Connected = true;
        Script.Gamepads[pad].Name = "Scripted pad " + pad;
        Step();
        PadDown(pad, EGamepadButton.Start);
        Ui.StepSeconds(1.2f);
        PadUp(pad, EGamepadButton.Start);
        Step();
        InputMapping mapping = Manager.Mapping!;
        Joystick joystick = mapping.Joysticks.FirstOrDefault(j => j.Slot == pad)
            ?? throw new InvalidOperationException("pad " + pad + " is no joystick of the mapping after its join: joysticks at slots ["
                + string.Join(", ", mapping.Joysticks.Select(static j => j.Slot)) + "], the frame's pad connected " + Ui.Host.Input.Gamepads[pad].Connected
                + ", input mode " + Manager.InputMode + ", paused " + Ui.Host.IsPaused);
        return Manager.InputPlayers.FirstOrDefault(p => p!.MappingPlayer!.ContainsController(joystick))
            ?? throw new InvalidOperationException("pad " + pad + " is a joystick but joined no player: the system player holds "
                + mapping.SystemPlayer.Joysticks.Count + " joysticks, input mode " + Manager.InputMode + ", game time " + Ui.World.Time.time);
    }

    // --- widgets --------------------------------------------------------------------------------

    /// <summary>A rect object centred at (x, y) of its parent's rectangle (the canvas: window pixels).</summary>
    public static GameObject Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        GameObject go = new(name, parent, rect: true) { layer = Layers.UI };
        RectTransform rt = go.rectTransform!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return go;
    }

    /// <summary>A focus container over a region of the canvas (its children are placed in the region's own coordinates from its bottom-left).</summary>
    public InputContainer Container(string name, Transform? parent, InputContainer.EType type, float x = 960, float y = 540, float w = 1920, float h = 1080)
    {
        GameObject go = Rect(name, parent ?? Canvas, x, y, w, h);
        InputContainer c = go.AddComponent<InputContainer>();
        c.ContainerType = type;
        return c;
    }

    /// <summary>A pill button with a label, counting its clicks.</summary>
    public static Button Button(string name, Transform parent, float x, float y, float w = 240, float h = 72)
    {
        GameObject go = Rect(name, parent, x, y, w, h);
        RoundedPanel panel = go.AddComponent<RoundedPanel>();
        panel.radius = h * 0.5f;
        panel.color = new Rgba(30, 51, 48);
        panel.borderWidth = 2f;
        panel.borderColor = new Rgba(242, 230, 201, 58);
        Button b = go.AddComponent<Button>();
        b.colors.selectedColor = new Rgba(255, 255, 255);
        b.colors.highlightedColor = new Rgba(190, 225, 210);
        GameObject label = new("Label", go.transform, rect: true) { layer = Layers.UI };
        label.rectTransform!.anchorMin = Vector2.Zero;
        label.rectTransform.anchorMax = Vector2.One;
        label.rectTransform.sizeDelta = Vector2.Zero;
        TextLabel text = label.AddComponent<TextLabel>();
        text.text = name;
        text.font = "body-semibold";
        text.fontSize = 26;
        text.color = new Rgba(234, 223, 200);
        text.horizontalAlignment = EHAlign.Center;
        text.raycastTarget = false;
        go.AddComponent<ClickCounter>();
        return b;
    }

    public void Dispose()
    {
        Manager.Mapping?.Shutdown();
        Ui.Dispose();
    }
}

/// <summary>Records what reaches a widget: clicks with their counts, submits, cancels, pointer enters and downs.</summary>
sealed class ClickCounter : Component, IPointerClickHandler, ISubmitHandler, ICancelHandler, IPointerEnterHandler, IPointerDownHandler
{
    public List<int> ClickCounts { get; } = [];

    public List<int> Submits { get; } = [];

    public int Cancels { get; private set; }

    public int Enters { get; private set; }

    public int Downs { get; private set; }

    public void OnPointerClick(PointerEventData eventData) => ClickCounts.Add(eventData.clickCount);

    public void OnSubmit(BaseEventData eventData) => Submits.Add(eventData.playerIndex);

    public void OnCancel(BaseEventData eventData) => Cancels++;

    public void OnPointerEnter(PointerEventData eventData) => Enters++;

    public void OnPointerDown(PointerEventData eventData) => Downs++;
}
