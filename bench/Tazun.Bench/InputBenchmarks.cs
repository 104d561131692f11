/*
 * Measures what input handling adds to a headless frame, using scripted device states in place of
 * real hardware. Setup builds three hosts (bare, with the input layer, with a screen of buttons)
 * and a separate mapping with its own snapshot. Each frame benchmark makes its host's world
 * current and runs one frame, while MappingUpdate evaluates the mapping with no host at all. The
 * hosts with input share one component registry and template library, so these are created before
 * either input manager.
 */
using BenchmarkDotNet.Attributes;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.Templates;
using Vesk.Input;
using Vesk.Input.Mapping;

namespace Tazun.Bench;

/// <summary>
/// The input layer's cost per frame: a headless frame with the layer (the mapping evaluating four
/// players with the keyboard, the mouse and four pads in use, and the manager's pass) beside the same
/// frame without it, the mapping's evaluation alone, and a screen of 48 buttons in nested focus
/// containers that three players (the keyboard and mouse, two pads) use at once. Steady frames
/// should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class InputBenchmarks
{
    EngineHost m_Empty = null!;
    EngineHost m_WithInput = null!;
    HeadlessBackend m_InputBackend = null!;
    EngineHost m_Screen = null!;
    InputMapping m_Mapping = null!;
    InputSnapshot m_Snapshot = null!;
    /// <summary>
    /// The mapping's own clock in seconds, which carries on from one call of MappingUpdate to the
    /// next.
    /// </summary>
    double m_Time;

    /// <summary>
    /// BenchmarkDotNet runs this outside the measured time, before each benchmark, so all hosts are
    /// built even when only one is measured.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        m_Empty = new EngineHost(new HeadlessBackend());
        m_Empty.Dispose();

        m_InputBackend = new HeadlessBackend();
        m_WithInput = new EngineHost(m_InputBackend);
        ComponentRegistry registry = ComponentRegistry.CreateWithEngineTypes();
        InputLayer.RegisterComponents(registry);
        TemplateLibrary library = new(registry);
        library.AddBundle(AssetBundle.Open(content));
        InputSnapshot script = m_InputBackend.ScriptedInput;
        // The script is the backend's own snapshot, so the states set here are what the host's
        // frames read.
        _Busy(script);
        InputManager? manager = InputLayer.Create(m_WithInput, library, content) ?? throw new InvalidOperationException("no input manager");
        manager.ChangeInputMode(EInputMode.Multi);
        m_WithInput.RunFrame();
        m_WithInput.Dispose();

        m_Screen = _ScreenWithPlayers(library, content);

        m_Mapping = new InputMapping(MappingConfig.Load(content).Config);
        m_Snapshot = new InputSnapshot();
        _Busy(m_Snapshot);
        // The first update comes before the loop, so that the connected pads have been evaluated
        // when Joysticks is read.
        m_Mapping.Update(m_Snapshot, 0);
        foreach (Joystick j in m_Mapping.Joysticks)
        {
            // Each pad goes to the player whose index is its slot, so Slot must be a valid index
            // into Players. Player 0 gets the keyboard as well.
            m_Mapping.Players[j.Slot].AddController(j);
        }

        m_Mapping.Players[0].AddController(m_Mapping.Keyboard);
    }

    // Every device in use: a key and a mouse button held, each pad with a stick pushed and a button held.
    static void _Busy(InputSnapshot s)
    {
        // The three flags are held, pressed and released. Only the first is set, so the devices
        // look steadily held, without a new press in each frame.
        s.SetKey(EKey.Right, true, false, false);
        s.SetMouseButton(EMouseButton.Left, true, false, false);
        for (int i = 0; i < InputSnapshot.MaxGamepads; i++)
        {
            s.Gamepads[i].Connected = true;
            s.Gamepads[i].Name = "Pad";
            s.Gamepads[i].SetAxis(EGamepadAxis.LeftX, 0.7f);
            s.Gamepads[i].SetButton(EGamepadButton.South, true, false, false);
        }
    }

    /// <summary>
    /// The baseline against which BenchmarkDotNet gives the ratios of the other results.
    /// </summary>
    [Benchmark(Baseline = true, Description = "headless frame without input layer")]
    public void EmptyFrame()
    {
        using IDisposable scope = m_Empty.World.MakeCurrent();
        m_Empty.RunFrame();
    }

    /// <summary>
    /// Several worlds exist side by side in this process, so the scope picks the one this host's
    /// frame works on, and ends with the method.
    /// </summary>
    [Benchmark(Description = "headless frame with input layer")]
    public void FrameWithInput()
    {
        using IDisposable scope = m_WithInput.World.MakeCurrent();
        m_WithInput.RunFrame();
    }

    [Benchmark(Description = "headless frame, 48 buttons, 3 players selecting")]
    public void ScreenFrame()
    {
        using IDisposable scope = m_Screen.World.MakeCurrent();
        m_Screen.RunFrame();
    }

    // Four columns (containers) of twelve buttons under a root; the mouse rests on one, each player selects another.
    static EngineHost _ScreenWithPlayers(TemplateLibrary library, string content)
    {
        // Builds the screen, lets two pads join by pressing Start, then moves one selection and
        // checks the player count. The order matters: the listener must be in place before the
        // pads press Start, and the root container is activated only once they have joined.
        HeadlessBackend backend = new();
        EngineHost host = new(backend);
        InputManager manager = InputLayer.Create(host, library, content) ?? throw new InvalidOperationException("no input manager");
        GameObject canvas = new("Canvas", null, rect: true) { layer = Layers.UI };
        canvas.AddComponent<Vesk.Engine.UI.Canvas>();
        GameObject screen = new("Screen", canvas.transform, rect: true);
        screen.rectTransform!.anchorMin = System.Numerics.Vector2.Zero;
        screen.rectTransform.anchorMax = System.Numerics.Vector2.One;
        InputContainer root = screen.AddComponent<InputContainer>();
        root.ContainerType = InputContainer.EType.Root;
        for (int c = 0; c < 4; c++)
        {
            GameObject column = new("Column" + c, screen.transform, rect: true);
            // Equal anchors make sizeDelta the full size and the position an offset from the
            // parent's corner. Columns sit at x = 240, 720, 1200 and 1680, which leaves 80 between
            // widths of 400.
            column.rectTransform!.anchorMin = column.rectTransform.anchorMax = System.Numerics.Vector2.Zero;
            column.rectTransform.sizeDelta = new System.Numerics.Vector2(400, 1080);
            column.rectTransform.anchoredPosition = new System.Numerics.Vector2(240 + (c * 480), 540);
            column.AddComponent<InputContainer>();
            for (int b = 0; b < 12; b++)
            {
                GameObject button = new("B" + b, column.transform, rect: true);
                button.rectTransform!.anchorMin = button.rectTransform.anchorMax = System.Numerics.Vector2.Zero;
                button.rectTransform.sizeDelta = new System.Numerics.Vector2(300, 60);
                // Rows run from y = 60 to 60 + 11 * 85 = 995. With a height of 60 they stay 25
                // apart and fit into the column's 1080.
                button.rectTransform.anchoredPosition = new System.Numerics.Vector2(200, 60 + (b * 85));
                button.AddComponent<Vesk.Engine.Drawing.RoundedPanel>();
                Vesk.Engine.UI.Button widget = button.AddComponent<Vesk.Engine.UI.Button>();
                if (c == 0 && b == 0)
                {
                    // The container's starting selection is the first button of the first column.
                    root.FirstSelected = button;
                }
            }
        }

        manager.ChangeInputMode(EInputMode.Multi);
        // Marks each joining player as playing and ties it to the game player of the same index.
        manager.OnInputPlayerActivated.AddListener(p =>
        {
            p.SetPlaying(true);
            p.AssociateGamePlayer(p.PlayerIndex, true);
        });
        InputSnapshot script = backend.ScriptedInput;
        for (int pad = 0; pad < 2; pad++)
        {
            script.Gamepads[pad].Connected = true;
            script.Gamepads[pad].Name = "Pad";
            // Held and newly pressed, unlike the steady state in _Busy, because joining needs a
            // press.
            script.Gamepads[pad].SetButton(EGamepadButton.Start, true, true, false);
        }

        for (int i = 0; i < 90; i++)
        {
            host.RunFrame();
        }

        for (int pad = 0; pad < 2; pad++)
        {
            script.Gamepads[pad].SetButton(EGamepadButton.Start, false, false, true);
        }

        manager.ActivateInputContainer(root);
        // Only the second pad steps to the right, so that the two pads do not rest on the same
        // button.
        script.Gamepads[1].SetButton(EGamepadButton.DpadRight, true, true, false);
        // These are the layout numbers of the third column, 240 + 2 * 480 = 1200, and of its fifth
        // row, 60 + 4 * 85 = 400.
        script.MousePosition = new System.Numerics.Vector2(1200, 400);
        script.MouseInside = true;
        host.RunFrame();
        script.Gamepads[1].SetButton(EGamepadButton.DpadRight, false, false, true);
        // Lets the selection change play out during setup, so that it is not measured.
        for (int i = 0; i < 10; i++)
        {
            host.RunFrame();
        }

        // The keyboard and mouse player plus two pads. With fewer the benchmark would measure a
        // lighter load than its description says, so setup fails instead.
        if (manager.GetActivePlayerCount() != 3)
        {
            throw new InvalidOperationException("the pads did not join");
        }

        host.Dispose();
        return host;
    }

    [Benchmark(Description = "mapping evaluation alone")]
    public void MappingUpdate()
    {
        // One step of a 60 Hz frame, so 60 calls make one second. The snapshot stays the same, and
        // time is the only input that changes.
        m_Time += 1.0 / 60.0;
        m_Mapping.Update(m_Snapshot, m_Time);
    }
}
