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
/// frame without it, and the mapping's evaluation alone. Steady frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class InputBenchmarks
{
    EngineHost m_Empty = null!;
    EngineHost m_WithInput = null!;
    HeadlessBackend m_InputBackend = null!;
    InputMapping m_Mapping = null!;
    InputSnapshot m_Snapshot = null!;
    double m_Time;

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
        _Busy(script);
        InputManager? manager = InputLayer.Create(m_WithInput, library, content) ?? throw new InvalidOperationException("no input manager");
        manager.ChangeInputMode(EInputMode.Multi);
        m_WithInput.RunFrame();
        m_WithInput.Dispose();

        m_Mapping = new InputMapping(MappingConfig.Load(content).Config);
        m_Snapshot = new InputSnapshot();
        _Busy(m_Snapshot);
        m_Mapping.Update(m_Snapshot, 0);
        foreach (Joystick j in m_Mapping.Joysticks)
        {
            m_Mapping.Players[j.Slot].AddController(j);
        }

        m_Mapping.Players[0].AddController(m_Mapping.Keyboard);
    }

    // Every device in use: a key and a mouse button held, each pad with a stick pushed and a button held.
    static void _Busy(InputSnapshot s)
    {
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

    [Benchmark(Baseline = true, Description = "headless frame without input layer")]
    public void EmptyFrame()
    {
        using IDisposable scope = m_Empty.World.MakeCurrent();
        m_Empty.RunFrame();
    }

    [Benchmark(Description = "headless frame with input layer")]
    public void FrameWithInput()
    {
        using IDisposable scope = m_WithInput.World.MakeCurrent();
        m_WithInput.RunFrame();
    }

    [Benchmark(Description = "mapping evaluation alone")]
    public void MappingUpdate()
    {
        m_Time += 1.0 / 60.0;
        m_Mapping.Update(m_Snapshot, m_Time);
    }
}
