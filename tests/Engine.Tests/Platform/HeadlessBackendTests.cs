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
        // Time adds up the scaled ticks: 0.02 at scale 1, then 0.02 * 3 = 0.06, gives 0.08.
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

        // The script is not touched between the polls, so the first poll must have used up the
        // press and the text.
        backend.PollInput(snapshot);
        Assert.True(snapshot.IsDown(EKey.Escape));
        Assert.False(snapshot.WasPressed(EKey.Escape));
        Assert.Empty(snapshot.Text);
        Assert.True(snapshot.Gamepads[1].Connected);
    }

    [Theory]
    // A tap between two polls (the key already up again) and a press still held; an unmapped key is ignored.
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void AQueuedPressCountsOnceThisFrameWhateverTheKeyStateShows(bool down, bool pressed, bool released)
    {
        var snapshot = new InputSnapshot();
        // No edge is set here, so a press seen below can only come from the queue. With the key
        // up, the queued press also yields a release, which keeps a quick tap whole.
        snapshot.SetKey(EKey.Space, down, false, false);
        snapshot.AddQueuedPress(EKey.Space);
        snapshot.AddQueuedPress(EKey.None);
        Assert.Equal((down, pressed, released), (snapshot.IsDown(EKey.Space), snapshot.WasPressed(EKey.Space), snapshot.WasReleased(EKey.Space)));
        snapshot.ClearEdges();
        Assert.False(snapshot.WasPressed(EKey.Space));
    }

    [Fact]
    public void RaylibsQueuedKeysMapBackToOurs()
    {
        for (int i = 1; i < (int)EKey.Count; i++)
        {
            Raylib_cs.KeyboardKey theirs = Vesk.Engine.RaylibBackend.KeyMap.Keys[i];
            if (theirs != Raylib_cs.KeyboardKey.Null)
            {
                // Compares Raylib keys after the round trip, not our indices, so two of our keys
                // may share one Raylib key.
                Assert.Equal(theirs, Vesk.Engine.RaylibBackend.KeyMap.Keys[(int)Vesk.Engine.RaylibBackend.KeyMap.Ours(theirs)]);
            }
        }

        // The round trip alone would still pass if two entries were swapped, so two known pairs
        // pin the table down.
        Assert.Equal(EKey.Space, Vesk.Engine.RaylibBackend.KeyMap.Ours(Raylib_cs.KeyboardKey.Space));
        Assert.Equal(EKey.Enter, Vesk.Engine.RaylibBackend.KeyMap.Ours(Raylib_cs.KeyboardKey.Enter));
    }

    [Fact]
    public void RendersNothingAndRefusesScreenshots()
    {
        using var backend = new HeadlessBackend();
        backend.Open(new WindowOptions { Width = 1280, Height = 720 });
        var list = new DrawList();
        list.Rect(0, 0, 10, 10, Rgba.White);
        backend.Render(list, new RenderAssets());
        // The frame and its one command are counted although nothing is drawn.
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
        // Only the play with a valid handle is recorded; handles 0 and 99 return 0 and leave no
        // entry.
        Assert.Equal(["click"], audio.Played);
        Assert.False(audio.IsAvailable);
    }
}
