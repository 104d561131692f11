using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;

namespace Engine.Tests.Platform;

public sealed class HeadlessBackendTests
{
    [Fact]
    public void TimeAdvancesByTheScaledTickEachFrame()
    {
        using var backend = new HeadlessBackend(0.02f);
        Assert.Equal(0.02f, backend.BeginFrame(), 5);
        backend.TimeScale = 3f;
        Assert.Equal(0.06f, backend.BeginFrame(), 5);
        Assert.Equal(0.08, backend.Time, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessBackend(0f));
    }

    [Fact]
    public void ScriptedInputEdgesLastOneFrameWhileHeldStateStays()
    {
        using var backend = new HeadlessBackend();
        var snapshot = new InputSnapshot();
        backend.ScriptedInput.SetKey(EKey.Escape, true, true, false);
        backend.ScriptedInput.Text.Add('q');
        backend.ScriptedInput.Gamepads[1].Connected = true;

        backend.PollInput(snapshot);
        Assert.True(snapshot.WasPressed(EKey.Escape));
        Assert.Equal(['q'], snapshot.Text);
        Assert.True(snapshot.Gamepads[1].Connected);

        backend.PollInput(snapshot);
        Assert.True(snapshot.IsDown(EKey.Escape));
        Assert.False(snapshot.WasPressed(EKey.Escape));
        Assert.Empty(snapshot.Text);
        Assert.True(snapshot.Gamepads[1].Connected);
    }

    [Fact]
    public void RendersNothingAndRefusesScreenshots()
    {
        using var backend = new HeadlessBackend();
        backend.Open(new WindowOptions { Width = 1280, Height = 720 });
        var list = new DrawList();
        list.Rect(0, 0, 10, 10, Rgba.White);
        backend.Render(list, new RenderAssets());
        Assert.Equal((1280, 720, 1, 1), (backend.Width, backend.Height, backend.FramesRendered, backend.LastCommandCount));
        string path = Path.Combine(Path.GetTempPath(), "vesk-headless-" + Guid.NewGuid().ToString("N") + ".png");
        Assert.False(backend.TakeScreenshot(path));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void SilentAudioKeepsHandlesAndIgnoresBadOnes()
    {
        var audio = new SilentAudioDevice();
        int click = audio.LoadSound("click", new float[100], 44100, 1);
        Assert.True(audio.Play(click) > 0);
        Assert.Equal(0, audio.Play(0));
        Assert.Equal(0, audio.Play(99));
        Assert.Equal(["click"], audio.Played);
        Assert.False(audio.IsAvailable);
    }
}
