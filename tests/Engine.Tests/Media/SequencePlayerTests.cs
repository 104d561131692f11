/*
 * Plays timelines through a SequencePlayer and checks what reaches the camera, sounds, seats,
 * events and objects. A timeline is registered with the world's media by name, the player is given
 * that name along with its bindings, and Play applies the opening keys before _Tick moves time on.
 * Small recording classes stand in for the sound and seat receivers. The same stopped event covers
 * a normal finish, a timeline that cannot be loaded and a deactivated object.
 */
using System.Numerics;
using Engine.Tests.Scene;
using Vesk.Engine;
using Vesk.Engine.Cameras;
using Vesk.Engine.Cutscenes;

namespace Engine.Tests.Media;

public class SequencePlayerTests
{
    /// <summary>
    /// The second camera key is linear, so halfway values are plain averages. The last sound key
    /// sits exactly at the duration and has its flag set, which makes it a stop instead of a play.
    /// </summary>
    const string Intro = """
        { "version": 1, "name": "Intro", "duration": 2,
          "tracks": [
            { "type": "Camera", "binding": "camera", "keys": [ { "time": 0, "position": [0, 4, -8], "lookAt": [0, 0, 0], "fov": 40 },
                                                                { "time": 2, "position": [8, 4, -8], "lookAt": [0, 0, 0], "fov": 60, "ease": "Linear" } ] },
            { "type": "Seat", "seat": 1, "keys": [ { "time": 0, "state": 4, "curse": 0 }, { "time": 1.5, "state": 5 } ] },
            { "type": "Sound", "keys": [ { "time": 0, "name": "SFX_Drums" }, { "time": 1, "name": "SFX_Chime" }, { "time": 2, "name": "SFX_Drums", "flag": true } ] },
            { "type": "Event", "keys": [ { "time": 0.5, "name": "ShowLogo", "argument": "gold" } ] },
            { "type": "Active", "binding": "Props/Logo", "keys": [ { "time": 0, "flag": false }, { "time": 0.5, "flag": true } ] } ] }
        """;

    /// <summary>
    /// Keeps plays and stops in one list, so their order can be checked as well as their number.
    /// </summary>
    sealed class Sounds : ISoundCues
    {
        public readonly List<string> Log = [];

        public void Play(string soundId) => Log.Add("play " + soundId);

        public void Stop(string soundId) => Log.Add("stop " + soundId);
    }

    /// <summary>
    /// Holds only the latest values applied, so a test reads the seat's state as of the last key.
    /// </summary>
    sealed class Seat : ICutsceneSeat
    {
        public int? State;
        public int? Curse;

        public void ApplyCutsceneKeys(int? animationState, int? curseLevel)
        {
            State = animationState;
            Curse = curseLevel;
        }
    }

    static void _Tick(WorldScope w, float dt) => w.FrameWithMedia(dt);

    [Fact]
    public void A_cutscene_plays_its_keys_and_ends_with_one_stopped_event()
    {
        using var w = new WorldScope();
        WorldMedia media = WorldMedia.Of(w.World);
        var sounds = new Sounds();
        media.Sounds = sounds;
        media.Timelines.Register(Timeline.Parse(Intro, "Intro"));

        var root = new GameObject("cutscene_Intro");
        var props = new GameObject("Props", root.transform);
        // "Props/Logo" in the timeline is a path below the player's object and needs no
        // SetBinding, unlike "camera".
        var logo = new GameObject("Logo", props.transform);
        var shot = new GameObject("vcam_cutscene").AddComponent<VirtualCamera>();
        SequencePlayer player = root.AddComponent<SequencePlayer>();
        player.timeline = "Intro";
        player.SetBinding("camera", shot.transform);
        var seat = new Seat();
        player.SetSeat(1, null, seat);
        var events = new List<string>();
        // Handlers, bindings and the sound receiver are set before Play, because keys at time 0
        // fire inside that call.
        player.AddEventHandler("ShowLogo", arg => events.Add(arg));
        int stops = 0;
        player.stopped += _ => stops++;

        player.Play();
        Assert.True(player.isPlaying);
        Assert.Equal(["play SFX_Drums"], sounds.Log);
        Assert.False(logo.activeSelf);
        Assert.Equal(40f, shot.fieldOfView, 3);
        Assert.Equal(4, seat.State);

        // Passing 0.5 fires the event and shows the logo, although no frame lands exactly on that
        // time.
        _Tick(w, 0.6f);
        Assert.Equal(["gold"], events);
        Assert.True(logo.activeSelf);

        _Tick(w, 0.4f); // t = 1.0: halfway along the camera move
        Assert.Equal(4f, shot.transform.position.X, 3);
        Assert.Equal(50f, shot.fieldOfView, 3);
        // The keys look at the world origin, so the expected direction is the shot's own position
        // negated. It must hold between keys too, not only on them.
        Vector3 look = Vector3.Normalize(-shot.transform.position);
        Assert.True(Vector3.Distance(look, shot.transform.forward) < 1e-3f);
        Assert.Contains("play SFX_Chime", sounds.Log);

        // t = 1.6 passes the seat key at 1.5; the next tick would reach 2.2.
        _Tick(w, 0.6f);
        Assert.Equal(5, seat.State);
        Assert.Equal(0, stops);
        _Tick(w, 0.6f);
        Assert.Equal(1, stops);
        Assert.False(player.isPlaying);
        // Time is held at the duration instead of running on to 2.2, and the key at exactly 2
        // still fires, as the final stop shows.
        Assert.Equal(2d, player.time, 6);
        Assert.Equal("stop SFX_Drums", sounds.Log[^1]);

        // Rewinding puts the shot back on its first key at once, without a tick, and does not
        // raise stopped again.
        player.Rewind();
        Assert.Equal(0d, player.time);
        Assert.Equal(0f, shot.transform.position.X, 3);
        _Tick(w, 1f);
        Assert.Equal(1, stops);
    }

    /// <summary>
    /// No timeline under that name, valid JSON with an unknown track type, and text that is not
    /// JSON at all.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"version\": 1, \"tracks\": [ { \"type\": \"Dance\" } ] }")]
    [InlineData("not json")]
    public void A_missing_or_broken_timeline_ends_at_once_and_says_why(string? json)
    {
        using var w = new WorldScope();
        var sink = new MemoryLogSink();
        // The log is shared by the whole process, so the sink is removed in the finally block even
        // when a check fails.
        EngineLog.AddSink(sink);
        try
        {
            if (json is not null)
            {
                // The new GUID gives each case its own folder, so parallel or repeated runs do not
                // meet each other's files.
                string dir = Path.Combine(Path.GetTempPath(), "vesk-timeline-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(Path.Combine(dir, "timelines"));
                File.WriteAllText(Path.Combine(dir, "timelines", "Broken.json"), json);
                // The manifest tells the bundle to scan the folder for timelines, so Broken.json
                // can be asked for as "Broken".
                File.WriteAllText(Path.Combine(dir, "manifest.json"), """{ "version": 1, "name": "t", "scan": [ { "kind": "timeline", "folder": "timelines" } ] }""");
                WorldMedia.Of(w.World).Timelines.AddBundle(Vesk.Engine.Templates.AssetBundle.Open(dir));
            }

            SequencePlayer player = new GameObject("cutscene_Broken").AddComponent<SequencePlayer>();
            player.timeline = "Broken";
            bool stopped = false;
            // Subscribed before Play, since the event comes during that call and a later handler
            // would miss it.
            player.stopped += _ => stopped = true;
            player.Play();
            Assert.True(stopped, "the play ended inside Play");
            Assert.False(player.isPlaying);
            Assert.Contains(sink.Lines, l => l.Level == ELogLevel.Warning && l.Line.Contains("Broken", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }
    }

    [Fact]
    public void Deactivating_a_playing_cutscene_stops_it_and_speed_scales_it()
    {
        using var w = new WorldScope();
        // With no tracks, the duration alone decides when this timeline ends.
        var t = new Timeline("Short") { Duration = 1f };
        WorldMedia.Of(w.World).Timelines.Register(t);
        var go = new GameObject("cutscene_Short");
        SequencePlayer player = go.AddComponent<SequencePlayer>();
        player.timeline = "Short";
        int stops = 0;
        player.stopped += _ => stops++;
        player.speed = 0.5f;
        player.Play();
        // One second at half speed is 0.5 of a 1 second timeline, so the player is still in the
        // middle when its object is switched off.
        _Tick(w, 1f);
        Assert.Equal(0.5d, player.time, 4);
        go.SetActive(false);
        Assert.Equal(1, stops);
        Assert.False(player.isPlaying);
    }
}
