using System.Numerics;
using Newtonsoft.Json.Linq;
using Vesk.Engine.Templates;
using Vesk.Engine.Tweening;

namespace Vesk.Engine.Cutscenes;

public enum ETrackType
{
    /// <summary>Pose and lens of a camera (a shot or the scene camera) over time.</summary>
    Camera = 0,

    /// <summary>A seat's pose and its held animation state and curse level.</summary>
    Seat = 1,

    /// <summary>Sound cues at moments.</summary>
    Sound = 2,

    /// <summary>Named events handed to handlers at moments.</summary>
    Event = 3,

    /// <summary>A node switched on and off.</summary>
    Active = 4,

    /// <summary>Animator states, triggers and bools at moments.</summary>
    Animator = 5,
}

/// <summary>One key of a track; which fields matter depends on the track type.</summary>
public sealed class TimelineKey
{
    public float Time { get; init; }

    /// <summary>Ease from the previous key to this one (pose keys).</summary>
    public EEase Ease { get; init; } = EEase.InOutQuad;

    public Vector3? Position { get; init; }

    /// <summary>Local Euler angles in degrees.</summary>
    public Vector3? Rotation { get; init; }

    /// <summary>A world point the camera faces (instead of a rotation).</summary>
    public Vector3? LookAt { get; init; }

    public float? FieldOfView { get; init; }

    /// <summary>Seat: animation state value held from this key on.</summary>
    public int? State { get; init; }

    /// <summary>Seat: curse level held from this key on.</summary>
    public int? Curse { get; init; }

    /// <summary>Sound id (sound track), event name (event track), state name (animator track).</summary>
    public string Name { get; init; } = "";

    /// <summary>Event argument, or the animator parameter of a trigger or bool key.</summary>
    public string Argument { get; init; } = "";

    /// <summary>Active track: the node's state; animator bool keys: the bool's value; sound track: stop instead of play.</summary>
    public bool Flag { get; init; }
}

public sealed class TimelineTrack
{
    public ETrackType Type { get; init; }

    /// <summary>What the track drives: a binding name set on the player, or a node path below it.</summary>
    public string Binding { get; init; } = "";

    /// <summary>Seat tracks: the seat index.</summary>
    public int Seat { get; init; }

    /// <summary>Sorted by time.</summary>
    public List<TimelineKey> Keys { get; } = [];
}

/// <summary>
/// A cutscene as data. Format (version 1):
/// <code>
/// { "version": 1, "name": "Intro", "duration": 6.5,
///   "tracks": [
///     { "type": "Camera", "binding": "camera", "keys": [ { "time": 0, "position": [0, 6, -9], "lookAt": [0, 0, 0], "fov": 45 },
///                                                         { "time": 3, "position": [4, 3, -6], "rotation": [20, -30, 0], "ease": "InOutCubic" } ] },
///     { "type": "Seat", "seat": 0, "keys": [ { "time": 0, "state": 5, "curse": 0, "position": [0, 0, 0], "rotation": [0, 180, 0] } ] },
///     { "type": "Sound", "keys": [ { "time": 0.5, "name": "SFX_Drums" }, { "time": 6, "name": "SFX_Drums", "flag": true } ] },
///     { "type": "Event", "keys": [ { "time": 2, "name": "ShowLogo", "argument": "" } ] },
///     { "type": "Active", "binding": "Props/Logo", "keys": [ { "time": 0, "flag": false }, { "time": 2, "flag": true } ] },
///     { "type": "Animator", "binding": "Portal", "keys": [ { "time": 1, "name": "Open" }, { "time": 1.5, "argument": "Glow", "flag": true } ] } ] }
/// </code>
/// Pose keys ease into each key with its "ease"; state, curse, active and animator keys hold from
/// their time on; sound and event keys fire when the play head passes them. On a sound key, "flag"
/// true stops the sound. An animator key with a "name" plays that state; with an "argument" sets
/// that trigger (no "flag") or bool ("flag").
/// Version history: 1 = first format.
/// </summary>
public sealed class Timeline
{
    public const int CURRENT_VERSION = 1;

    public Timeline(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>Seconds; the player stops (and reports it) when the play head passes it.</summary>
    public float Duration { get; set; }

    public List<TimelineTrack> Tracks { get; } = [];

    public static Timeline Parse(string json, string name)
    {
        JObject doc = StrictJson.Load(json, "Timeline " + name, s_Fail);
        StrictJson.Version(doc, "Timeline " + name, CURRENT_VERSION, s_Fail);

        _Keys(doc, name, "version", "name", "duration", "tracks");
        var timeline = new Timeline(doc.Value<string>("name") ?? name)
        {
            Duration = doc["duration"] is { } d ? _Float(d, name + " duration") : 0f,
        };
        if (!(timeline.Duration >= 0f) || !float.IsFinite(timeline.Duration))
        {
            throw new TimelineException("Timeline '" + name + "': duration must be 0 or more");
        }

        if (doc["tracks"] is JArray tracks)
        {
            int n = 0;
            foreach (JToken t in tracks)
            {
                string where = "Timeline '" + name + "' track " + n++;
                JObject o = t as JObject ?? throw new TimelineException(where + " must be an object");
                _Keys(o, where, "type", "binding", "seat", "keys");
                string type = o.Value<string>("type") ?? throw new TimelineException(where + " has no type");
                if (!Enum.TryParse(type, false, out ETrackType kind) || int.TryParse(type, out _))
                {
                    throw new TimelineException(where + ": unknown track type '" + type + "'");
                }

                var track = new TimelineTrack
                {
                    Type = kind,
                    Binding = o.Value<string>("binding") ?? "",
                    Seat = o["seat"] is { } s ? (int)_Float(s, where + " seat") : 0,
                };
                if (o["keys"] is JArray keys)
                {
                    foreach (JToken k in keys)
                    {
                        track.Keys.Add(_Key(k as JObject ?? throw new TimelineException(where + ": every key is an object"), where));
                    }
                }

                track.Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
                timeline.Tracks.Add(track);
            }
        }

        return timeline;
    }

    static TimelineKey _Key(JObject k, string where)
    {
        _Keys(k, where + " key", "time", "ease", "position", "rotation", "lookAt", "fov", "state", "curse", "name", "argument", "flag");
        EEase ease = EEase.InOutQuad;
        if (k["ease"] is { } e)
        {
            string? s = e.Value<string>();
            if (s is null || !Enum.TryParse(s, false, out ease) || int.TryParse(s, out _))
            {
                throw new TimelineException(where + ": unknown ease '" + s + "'");
            }
        }

        return new TimelineKey
        {
            Time = k["time"] is { } t ? _Float(t, where + " time") : 0f,
            Ease = ease,
            Position = _Vec(k["position"], where),
            Rotation = _Vec(k["rotation"], where),
            LookAt = _Vec(k["lookAt"], where),
            FieldOfView = k["fov"] is { } f ? _Float(f, where + " fov") : null,
            State = k["state"] is { Type: JTokenType.Integer } st ? st.Value<int>() : null,
            Curse = k["curse"] is { Type: JTokenType.Integer } cu ? cu.Value<int>() : null,
            Name = k.Value<string>("name") ?? "",
            Argument = k.Value<string>("argument") ?? "",
            Flag = k["flag"] is { Type: JTokenType.Boolean } fl && fl.Value<bool>(),
        };
    }

    static Vector3? _Vec(JToken? t, string where)
    {
        if (t is null)
        {
            return null;
        }

        if (t is not JArray { Count: 3 } a)
        {
            throw new TimelineException(where + ": a vector is [x, y, z]");
        }

        return new Vector3(_Float(a[0], where), _Float(a[1], where), _Float(a[2], where));
    }

    static readonly Func<string, Exception> s_Fail = static m => new TimelineException(m);

    static float _Float(JToken t, string where) => StrictJson.Float(t, where, s_Fail);

    static void _Keys(JObject o, string where, params string[] allowed) => StrictJson.Keys(o, where, s_Fail, allowed);
}

internal sealed class TimelineException(string message) : Exception(message);

/// <summary>Timelines (bundle entries of kind "timeline") by name, parsed once; code may register its own.</summary>
public sealed class TimelineLibrary
{
    public const string KIND = "timeline";

    readonly BundleAssets<Timeline> m_Timelines = new(KIND, Timeline.Parse);

    public void AddBundle(AssetBundle bundle) => m_Timelines.AddBundle(bundle);

    public void Register(Timeline timeline) => m_Timelines.Register(timeline.Name, timeline);

    /// <summary>The timeline, or null with the reason when it is missing or faulty.</summary>
    public Timeline? Get(string name, out string? error) => m_Timelines.Get(name, out error);
}
