using System.Numerics;
using Newtonsoft.Json.Linq;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.Templates;
using Vesk.Engine.UI;
using Vesk.Input;
using Vesk.Input.Internal;
using Vesk.Input.Mapping;
using Vesk.Testing;

namespace Tazun.Tests.Input;

/// <summary>
/// A headless host with the shipped input mapping and the input manager built from its template (each
/// player with its real event system, module and navigation), driven by scripted keys, mouse and pads. Template fields can be changed before the manager is built.
/// </summary>
sealed class InputRig : IDisposable
{
    public InputRig(System.Action<JObject>? editManagerFields = null, float tickSeconds = 0.25f, MappingConfig? config = null, int padsAtStart = 0,
        System.Action<JObject>? editPlayerComponent = null)
    {
        Backend = new HeadlessBackend(tickSeconds);
        Host = new EngineHost(Backend);
        Mapping = new InputMapping(config ?? LoadShipped());
        Mapping.AttachTo(Host);
        for (int i = 0; i < padsAtStart; i++)
        {
            ConnectPad(i);
        }

        if (padsAtStart > 0)
        {
            // The mapping already knows the pads when the manager is created.
            Mapping.Update(Script, 0);
        }

        ComponentRegistry registry = ComponentRegistry.CreateWithEngineTypes();
        InputLayer.RegisterComponents(registry);
        JObject doc = JObject.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "templates", "InputManager.json")));
        var fields = (JObject)doc["root"]!["components"]![0]!["fields"]!;
        editManagerFields?.Invoke(fields);
        if (editPlayerComponent is not null)
        {
            foreach (JObject child in ((JArray)doc["root"]!["children"]!).Cast<JObject>())
            {
                foreach (JObject component in ((JArray)child["components"]!).Cast<JObject>())
                {
                    editPlayerComponent(component);
                }
            }
        }

        Template template = Template.Parse(doc.ToString(), "InputManager", registry);
        Root = template.Instantiate();
        Manager = Root.GetComponent<InputManager>()!;
    }

    public HeadlessBackend Backend { get; }

    public EngineHost Host { get; }

    public InputMapping Mapping { get; }

    public GameObject Root { get; }

    public InputManager Manager { get; }

    public InputSnapshot Script => Backend.ScriptedInput;

    public InputPlayer Player(int i) => Manager.InputPlayers[i]!;

    public VeskEventSystem EventSystem(int i) => (VeskEventSystem)Player(i).EventSystem!;

    public static MappingConfig LoadShipped()
    {
        MappingLoadResult r = MappingConfig.Load(RepoPaths.Content);
        Assert.Empty(r.Errors);
        return r.Config;
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Host.RunFrame();
        }
    }

    public void Key(EKey key, bool down) => Script.SetKey(key, down, down, !down);

    public void ConnectPad(int slot)
    {
        Script.Gamepads[slot].Connected = true;
        Script.Gamepads[slot].Name = "Test Pad " + slot;
    }

    public void DisconnectPad(int slot) => Script.Gamepads[slot].Reset();

    public void PadButton(int slot, EGamepadButton button, bool down) => Script.Gamepads[slot].SetButton(button, down, down, !down);

    public void PadAxis(int slot, EGamepadAxis axis, float value) => Script.Gamepads[slot].SetAxis(axis, value);

    /// <summary>Connects a pad and moves it from player 0 to a player that does not play.</summary>
    public void GivePadToNonPlayingPlayer(int slot, int player)
    {
        ConnectPad(slot);
        Frames();
        Joystick pad = JoystickInSlot(slot)!;
        Player(0).MappingPlayer!.RemoveController(pad);
        Player(player).MappingPlayer!.AddController(pad);
    }

    public Joystick? JoystickInSlot(int slot) => Mapping.Joysticks.FirstOrDefault(j => j.Slot == slot);

    public void Dispose()
    {
        Mapping.Shutdown();
        Host.Dispose();
    }
}

/// <summary>A selectable test widget on a rect-transform object.</summary>
sealed class TestWidget : Component, ISelectableWidget
{
    public bool Interactable = true;

    public ENavigationMode Mode = ENavigationMode.Automatic;

    public ENavigationMode navigationMode => Mode;

    public bool IsInteractable() => Interactable;

    public ISelectableWidget? FindExplicitNeighbour(EMoveDirection direction) => null;

    /// <summary>A widget centred at (x, y) on the reference canvas (bottom-left origin, y up).</summary>
    public static TestWidget Make(string name, Transform? parent, float x, float y, float w = 100f, float h = 60f)
    {
        GameObject go = new(name, parent, rect: true);
        RectTransform rt = go.rectTransform!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return go.AddComponent<TestWidget>();
    }
}

static class Panels
{
    /// <summary>A rect object that fills its parent (or the canvas), so children anchored at (0, 0) sit in canvas coordinates.</summary>
    public static GameObject Make(string name, Transform? parent = null)
    {
        GameObject go = new(name, parent, rect: true);
        go.rectTransform!.anchorMin = Vector2.Zero;
        go.rectTransform.anchorMax = Vector2.One;
        go.rectTransform.sizeDelta = Vector2.Zero;
        return go;
    }

    /// <summary>A rect object centred at (x, y) of its parent's rectangle (the canvas for a full-canvas parent).</summary>
    public static GameObject RectAt(string name, Transform? parent, float x, float y, float w, float h)
    {
        GameObject go = new(name, parent, rect: true);
        go.rectTransform!.anchorMin = Vector2.Zero;
        go.rectTransform.anchorMax = Vector2.Zero;
        go.rectTransform.sizeDelta = new Vector2(w, h);
        go.rectTransform.anchoredPosition = new Vector2(x, y);
        return go;
    }

    /// <summary>A focus container on a full-canvas rect object.</summary>
    public static InputContainer Container(string name, Transform? parent = null, InputContainer.EType type = InputContainer.EType.Regular)
    {
        InputContainer c = Make(name, parent).AddComponent<InputContainer>();
        c.ContainerType = type;
        return c;
    }
}
