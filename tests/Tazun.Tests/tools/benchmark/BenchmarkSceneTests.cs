/*
 * Builds the benchmark scene from its content template and drives it through button clicks, key
 * presses and simulated time. The constructor connects the UI harness to the static
 * ResourceManager, instantiates the scene and steps it, so each test starts from a running scene.
 * Time passes only when a test steps the harness, which lets the tests check loops and delays
 * without waiting for them. Dispose resets the ResourceManager, so its static state does not reach
 * the next test.
 */
using Tazun.Benchmark;
using Tazun.Resources;
using Tazun.Tests.services;
using Tazun.Tests.Tools.Debug;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Templates;
using Vesk.Engine.UI;
using Vesk.Testing;
using Xunit;

namespace Tazun.Tests.Tools.Benchmark;

/// <summary>The benchmark scene built from its content template and driven by its own buttons.</summary>
[Collection(nameof(LoggerCollection))]
public sealed class BenchmarkSceneTests : IDisposable
{
    readonly DebugKit m_Kit = new();
    readonly UiHarness m_Ui = new();
    readonly GameObject m_Scene;

    public BenchmarkSceneTests()
    {
        ResourceManager.Reset();
        // The component types, render assets and content bundle have to be in place before
        // Instantiate, which builds the scene from them.
        DebugScreens.RegisterComponents(m_Ui.Registry);
        ResourceManager.Registry = m_Ui.Registry;
        ResourceManager.RenderAssets = m_Ui.Assets;
        ResourceManager.BuiltIn = AssetBundle.Open(RepoPaths.Content);
        DebugSystem.Instance.Init("Tazun", []);
        m_Scene = ResourceManager.Instantiate<BenchmarkerBootstrapper>("BenchmarkScene", string.Empty, string.Empty, "global")!.gameObject;
        m_Ui.Step(2);
    }

    public void Dispose()
    {
        ResourceManager.Reset();
        m_Ui.Dispose();
        m_Kit.Dispose();
    }

    Spawner Spawner => m_Scene.GetComponentInChildren<Spawner>()!;

    Button _Button(string name) => m_Scene.transform.Find("Controls/" + name)!.GetComponent<Button>()!;

    [Fact]
    public void Spawning_with_the_loop_on_twice_gives_two_copies_a_second_and_erasing_sets_the_counts_back()
    {
        m_Scene.transform.Find("Controls/Loop")!.GetComponent<DebugSwitch>()!.Set(true);
        _Button("Spawn").onClick.Invoke();
        _Button("Spawn").onClick.Invoke();
        m_Ui.Step();
        Assert.Equal(2, Spawner.SpawnedObjects.Count);
        // Each of the two clicks started its own loop that adds a copy per second, so three
        // seconds add six to the first two, making eight. The extra 0.02 seconds carries the clock
        // past the third tick.
        m_Ui.StepSeconds(3.02f);
        Assert.Equal(8, Spawner.SpawnedObjects.Count);
        Assert.All(Spawner.SpawnedObjects, o => Assert.True(o.activeSelf));
        Assert.Contains(("GlowCard", "8"), Spawner.GetSpawnedObjects());

        _Button("Erase").onClick.Invoke();
        m_Ui.Step();
        Assert.Empty(Spawner.SpawnedObjects);
        Assert.All(Spawner.GetSpawnedObjects(), c => Assert.Equal("0", c.Count));
        // Erasing sets the counts to zero but keeps the names, so the list still has its three
        // rows in the same order.
        Assert.Equal(["GlowCard", "RingBurst", "TextWall"], Spawner.GetSpawnedObjects().Select(c => c.Name));
    }

    [Fact]
    public void The_switch_turns_the_chosen_object_off_and_on_again()
    {
        GameObject backdrop = m_Scene.transform.Find("Backdrop")!.gameObject;
        // The same button is pressed twice, so it must flip the current state rather than set a
        // fixed one.
        _Button("Toggle").onClick.Invoke();
        Assert.False(backdrop.activeSelf);
        _Button("Toggle").onClick.Invoke();
        Assert.True(backdrop.activeSelf);
    }

    [Fact]
    public void A_second_message_keeps_the_line_up_for_two_seconds_after_it()
    {
        ShowMessage message = m_Scene.GetComponentInChildren<ShowMessage>()!;
        Assert.False(message.MessageText!.gameObject.activeSelf);
        _Button("CopyId").onClick.Invoke();
        Assert.True(message.MessageText.gameObject.activeSelf);
        Assert.Equal("Id copied to the clipboard.", message.MessageText.text);
        m_Ui.StepSeconds(1.5f);
        // Shown 1.5 seconds after the first message. At 3.0 seconds the first message's time is
        // over but the line must stay; at 3.6 it must be gone, because the second one ends at 3.5.
        message.DisplayMessage("again");
        m_Ui.StepSeconds(1.5f);
        Assert.True(message.MessageText.gameObject.activeSelf);
        m_Ui.StepSeconds(0.6f);
        Assert.False(message.MessageText.gameObject.activeSelf);
    }

    [Fact]
    public void The_panel_counts_its_wait_down_then_shows_its_sample_and_d_hides_it()
    {
        MetricsController metrics = m_Scene.GetComponentInChildren<MetricsController>()!;
        TextLabel text = m_Scene.transform.Find("Metrics/Text")!.GetComponent<TextLabel>()!;
        Assert.False(metrics.Ready);
        // Readiness depends on simulated time: the panel starts out not ready and must be ready
        // once 10.1 seconds have been stepped.
        m_Ui.StepSeconds(10.1f);
        Assert.True(metrics.Ready);
        m_Ui.Step(3);
        Assert.StartsWith("FPS: ", text.text, StringComparison.Ordinal);
        Assert.Contains("GPUTime: 0", text.text, StringComparison.Ordinal);

        CanvasGroup group = metrics.GetComponent<CanvasGroup>()!;
        m_Ui.PressKey(Vesk.Engine.Platform.EKey.D);
        m_Ui.Step();
        Assert.Equal(0f, group.alpha);

        m_Scene.transform.Find("Controls/Sync")!.GetComponent<Button>()!.onClick.Invoke();
        // The two markers must change together, so a single press leaves Off showing and On
        // hidden.
        Assert.True(m_Scene.transform.Find("Controls/Sync/Off")!.gameObject.activeSelf);
        Assert.False(m_Scene.transform.Find("Controls/Sync/On")!.gameObject.activeSelf);
    }
}
