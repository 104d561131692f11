using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vesk.Engine.Animation;

public enum ECurveInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear = 0,

    /// <summary>Eased through every key (cubic, tangents from the neighbouring keys, flat at the ends).</summary>
    Smooth = 1,

    /// <summary>Holds each key's value until the next key.</summary>
    Step = 2,
}

/// <summary>
/// A value as a function of time: keys, or a wave (offset + amplitude x sin(2 pi (frequency x t + phase))),
/// or both added together.
/// </summary>
public sealed class AnimationCurve
{
    public List<(float Time, float Value)> Keys { get; } = [];

    public ECurveInterpolation Interpolation { get; set; } = ECurveInterpolation.Smooth;

    public float WaveAmplitude { get; set; }

    /// <summary>Cycles per second.</summary>
    public float WaveFrequency { get; set; }

    /// <summary>In cycles (0..1).</summary>
    public float WavePhase { get; set; }

    public float WaveOffset { get; set; }

    public static AnimationCurve Constant(float value)
    {
        var c = new AnimationCurve();
        c.Keys.Add((0f, value));
        return c;
    }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var c = new AnimationCurve { Interpolation = ECurveInterpolation.Linear };
        c.Keys.Add((t0, v0));
        c.Keys.Add((t1, v1));
        return c;
    }

    public static AnimationCurve Wave(float offset, float amplitude, float frequency, float phase = 0f) =>
        new() { WaveOffset = offset, WaveAmplitude = amplitude, WaveFrequency = frequency, WavePhase = phase };

    public float Evaluate(float t)
    {
        float v = WaveOffset + (WaveAmplitude != 0f ? WaveAmplitude * MathF.Sin(MathF.Tau * ((WaveFrequency * t) + WavePhase)) : 0f);
        List<(float Time, float Value)> k = Keys;
        int n = k.Count;
        if (n == 0)
        {
            return v;
        }

        if (n == 1 || t <= k[0].Time)
        {
            return v + k[0].Value;
        }

        if (t >= k[n - 1].Time)
        {
            return v + k[n - 1].Value;
        }

        int i = 0;
        while (i < n - 2 && t >= k[i + 1].Time)
        {
            i++;
        }

        (float t0, float v0) = k[i];
        (float t1, float v1) = k[i + 1];
        float span = t1 - t0;
        float u = span > 1e-6f ? (t - t0) / span : 1f;
        switch (Interpolation)
        {
            case ECurveInterpolation.Step:
                return v + v0;
            case ECurveInterpolation.Linear:
                return v + v0 + ((v1 - v0) * u);
        }

        // Cubic Hermite with tangents from the neighbours; flat at the first and last key.
        float m0 = i > 0 ? (v1 - k[i - 1].Value) / MathF.Max(1e-6f, t1 - k[i - 1].Time) * span : 0f;
        float m1 = i + 2 < n ? (k[i + 2].Value - v0) / MathF.Max(1e-6f, k[i + 2].Time - t0) * span : 0f;
        float u2 = u * u;
        float u3 = u2 * u;
        return v + (((2f * u3) - (3f * u2) + 1f) * v0) + ((u3 - (2f * u2) + u) * m0) + (((-2f * u3) + (3f * u2)) * v1) + ((u3 - u2) * m1);
    }
}

/// <summary>
/// One animated value of a clip: the node at <see cref="Path"/> below the animator ("" for its own
/// node) and the property: "position.x|y|z", "rotation.x|y|z" (local Euler degrees), "scale.x|y|z",
/// "scale" (uniform), "active" (above 0.5 is active), "color.r|g|b|a" or "alpha" (a drawing
/// component's tint), "material.NAME" (a float of the node's material properties), or any name a
/// component on the node takes through <see cref="IAnimatableProperties"/>.
/// </summary>
public sealed class AnimationBinding
{
    public AnimationBinding(string path, string property, AnimationCurve curve)
    {
        Path = path;
        Property = property;
        Curve = curve;
    }

    public string Path { get; }

    public string Property { get; }

    public AnimationCurve Curve { get; }
}

/// <summary>An event of a clip: at <see cref="Time"/> seconds the animator calls the handler named <see cref="Function"/>.</summary>
public sealed class AnimationEventDef
{
    public float Time { get; init; }

    public string Function { get; init; } = "";

    public string StringParameter { get; init; } = "";

    public float FloatParameter { get; init; }

    public int IntParameter { get; init; }
}

/// <summary>What an animation event handler receives.</summary>
public readonly struct AnimationEvent
{
    public AnimationEvent(AnimationEventDef def, Animator animator, AnimatorStateInfo state)
    {
        Def = def;
        Animator = animator;
        State = state;
    }

    public AnimationEventDef Def { get; }

    public string functionName => Def.Function;

    public string stringParameter => Def.StringParameter;

    public float floatParameter => Def.FloatParameter;

    public int intParameter => Def.IntParameter;

    public float time => Def.Time;

    public Animator Animator { get; }

    public AnimatorStateInfo State { get; }
}

/// <summary>Poses of nodes and visual properties over time, with events.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>Seconds; a clip of length 0 is a single pose.</summary>
    public float Length { get; set; } = 1f;

    public bool Loop { get; set; }

    public List<AnimationBinding> Bindings { get; } = [];

    /// <summary>Sorted by time.</summary>
    public List<AnimationEventDef> Events { get; } = [];

    public AnimationClip Add(string path, string property, AnimationCurve curve)
    {
        Bindings.Add(new AnimationBinding(path, property, curve));
        return this;
    }

    public AnimationClip AddEvent(float time, string function, string stringParameter = "")
    {
        Events.Add(new AnimationEventDef { Time = time, Function = function, StringParameter = stringParameter });
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}

public enum EAnimatorParameterType
{
    Float = 0,
    Int = 1,
    Bool = 2,

    /// <summary>A bool that stays set until a transition that tests it fires (or it is reset).</summary>
    Trigger = 3,
}

public sealed class AnimatorParameter
{
    public string Name { get; init; } = "";

    public EAnimatorParameterType Type { get; init; }

    /// <summary>Starting value (as a float; ints and bools are converted).</summary>
    public float Default { get; init; }

    public int Hash => Animator.StringToHash(Name);
}

public enum EConditionMode
{
    /// <summary>A bool or trigger is set.</summary>
    If = 0,
    IfNot = 1,
    Greater = 2,
    Less = 3,
    Equals = 4,
    NotEqual = 5,
}

public sealed class AnimatorCondition
{
    public string Parameter { get; init; } = "";

    public EConditionMode Mode { get; init; }

    public float Threshold { get; init; }
}

/// <summary>
/// A move from one state (or from any state, when <see cref="From"/> is null) to another, when every
/// condition holds and, with an exit time, once the source state's normalised time reaches it.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>The user name a transition is known by ("ToEncounterIdle"); may be empty.</summary>
    public string Name { get; init; } = "";

    public string? From { get; init; }

    public string To { get; init; } = "";

    public List<AnimatorCondition> Conditions { get; } = [];

    public bool HasExitTime { get; init; }

    public float ExitTime { get; init; } = 1f;

    /// <summary>Cross-fade length: seconds when <see cref="FixedDuration"/>, else a fraction of the source state's length.</summary>
    public float Duration { get; init; } = 0.25f;

    public bool FixedDuration { get; init; } = true;

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; init; }

    /// <summary>An any-state transition may fire into the state that is already current.</summary>
    public bool CanTransitionToSelf { get; init; }
}

public sealed class AnimatorStateDef
{
    public string Name { get; init; } = "";

    public string Tag { get; init; } = "";

    /// <summary>The clip's name; empty for a state without motion.</summary>
    public string Clip { get; init; } = "";

    public float Speed { get; init; } = 1f;

    /// <summary>A float parameter that multiplies the speed.</summary>
    public string SpeedParameter { get; init; } = "";

    /// <summary>A float parameter that sets the normalised time instead of the clock (motion time).</summary>
    public string TimeParameter { get; init; } = "";

    /// <summary>A float parameter added to the normalised time (cycle offset).</summary>
    public string CycleOffsetParameter { get; init; } = "";

    /// <summary>Overrides the clip's looping when set.</summary>
    public bool? Loop { get; init; }
}

public sealed class AnimatorLayerDef
{
    public string Name { get; init; } = "Base Layer";

    public float Weight { get; init; } = 1f;

    public string DefaultState { get; init; } = "";

    public List<AnimatorStateDef> States { get; } = [];

    public List<AnimatorTransition> Transitions { get; } = [];
}

/// <summary>States, layers, transitions and parameters as data; shared by every animator that uses it.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public List<AnimatorParameter> Parameters { get; } = [];

    public List<AnimatorLayerDef> Layers { get; } = [];

    /// <summary>Clips carried by the controller itself; states find their clip here first.</summary>
    public Dictionary<string, AnimationClip> Clips { get; } = new(StringComparer.Ordinal);
}

internal sealed class AnimationDataException(string message) : Exception(message);

/// <summary>
/// Reads controllers and clips from JSON. Controller format (version 1):
/// <code>
/// { "version": 1, "name": "Dice",
///   "parameters": [ { "name": "IsHidden", "type": "Bool", "default": 1 }, { "name": "Roll", "type": "Trigger" } ],
///   "layers": [ { "name": "Base Layer", "weight": 1, "default": "Hidden",
///     "states": [ { "name": "Hidden", "clip": "dice_hidden" },
///                 { "name": "Spin", "clip": "dice_spin", "speed": 1, "speedParameter": "", "timeParameter": "", "cycleOffsetParameter": "", "loop": false, "tag": "" } ],
///     "transitions": [ { "name": "ToSpin", "from": "Hidden", "to": "Spin", "conditions": [ { "parameter": "Roll", "mode": "If" } ],
///                        "exitTime": 0.9, "duration": 0.2, "fixedDuration": true, "offset": 0 } ] } ],
///   "clips": [ clip, ... ] }
/// </code>
/// "from": "Any" (or leaving it out) makes an any-state transition; a transition with "exitTime" waits for it.
/// Clip format: { "name": "dice_spin", "length": 1.2, "loop": false,
///   "curves": [ { "path": "Die/Model", "property": "rotation.y", "interpolation": "Smooth",
///                 "keys": [[0, 0], [1.2, 720]], "wave": { "amplitude": 0, "frequency": 0, "phase": 0, "offset": 0 } } ],
///   "events": [ { "time": 0.6, "function": "SetDiceFaces", "string": "", "float": 0, "int": 0 } ] }.
/// A clip file is { "version": 1, "clip": { ... } }. Unknown keys are errors.
/// Version history: 1 = first format.
/// </summary>
internal static class AnimationJson
{
    public const int CURRENT_VERSION = 1;

    public static AnimatorController ParseController(string json, string name)
    {
        JObject doc = _Load(json, name);
        _Version(doc, name);
        _Keys(doc, name, "version", "name", "parameters", "layers", "clips");
        var controller = new AnimatorController(doc.Value<string>("name") ?? name);
        if (doc["clips"] is JArray clips)
        {
            foreach (JToken c in clips)
            {
                AnimationClip clip = _Clip(_Obj(c, name + " clip"), name);
                controller.Clips[clip.Name] = clip;
            }
        }

        foreach (JToken p in _Array(doc, "parameters"))
        {
            JObject o = _Obj(p, name + " parameter");
            _Keys(o, name + " parameter", "name", "type", "default");
            string pname = _Str(o, "name", name + " parameter");
            controller.Parameters.Add(new AnimatorParameter
            {
                Name = pname,
                Type = _Enum<EAnimatorParameterType>(o, "type", name + " parameter " + pname, EAnimatorParameterType.Float),
                Default = o["default"] is { } d ? _Float(d, name + " parameter " + pname) : 0f,
            });
        }

        foreach (JToken l in _Array(doc, "layers"))
        {
            JObject o = _Obj(l, name + " layer");
            _Keys(o, name + " layer", "name", "weight", "default", "states", "transitions");
            var layer = new AnimatorLayerDef
            {
                Name = o.Value<string>("name") ?? "Base Layer",
                Weight = o["weight"] is { } w ? _Float(w, name + " layer weight") : 1f,
                DefaultState = o.Value<string>("default") ?? "",
            };
            string where = name + " layer '" + layer.Name + "'";
            foreach (JToken s in _Array(o, "states"))
            {
                JObject so = _Obj(s, where + " state");
                _Keys(so, where + " state", "name", "tag", "clip", "speed", "speedParameter", "timeParameter", "cycleOffsetParameter", "loop");
                layer.States.Add(new AnimatorStateDef
                {
                    Name = _Str(so, "name", where + " state"),
                    Tag = so.Value<string>("tag") ?? "",
                    Clip = so.Value<string>("clip") ?? "",
                    Speed = so["speed"] is { } sp ? _Float(sp, where + " speed") : 1f,
                    SpeedParameter = so.Value<string>("speedParameter") ?? "",
                    TimeParameter = so.Value<string>("timeParameter") ?? "",
                    CycleOffsetParameter = so.Value<string>("cycleOffsetParameter") ?? "",
                    Loop = so["loop"] is { Type: JTokenType.Boolean } lp ? lp.Value<bool>() : null,
                });
            }

            foreach (JToken t in _Array(o, "transitions"))
            {
                JObject to = _Obj(t, where + " transition");
                _Keys(to, where + " transition", "name", "from", "to", "conditions", "exitTime", "duration", "fixedDuration", "offset", "canTransitionToSelf");
                string? from = to.Value<string>("from");
                var tr = new AnimatorTransition
                {
                    Name = to.Value<string>("name") ?? "",
                    From = from is null || from == "Any" ? null : from,
                    To = _Str(to, "to", where + " transition"),
                    HasExitTime = to["exitTime"] is not null,
                    ExitTime = to["exitTime"] is { } et ? _Float(et, where + " exitTime") : 1f,
                    Duration = to["duration"] is { } du ? _Float(du, where + " duration") : 0.25f,
                    FixedDuration = to["fixedDuration"] is null || to.Value<bool>("fixedDuration"),
                    Offset = to["offset"] is { } of ? _Float(of, where + " offset") : 0f,
                    CanTransitionToSelf = to["canTransitionToSelf"] is not null && to.Value<bool>("canTransitionToSelf"),
                };
                foreach (JToken c in _Array(to, "conditions"))
                {
                    JObject co = _Obj(c, where + " condition");
                    _Keys(co, where + " condition", "parameter", "mode", "threshold");
                    tr.Conditions.Add(new AnimatorCondition
                    {
                        Parameter = _Str(co, "parameter", where + " condition"),
                        Mode = _Enum<EConditionMode>(co, "mode", where + " condition", EConditionMode.If),
                        Threshold = co["threshold"] is { } th ? _Float(th, where + " threshold") : 0f,
                    });
                }

                layer.Transitions.Add(tr);
            }

            controller.Layers.Add(layer);
        }

        _Check(controller);
        return controller;
    }

    public static AnimationClip ParseClipFile(string json, string name)
    {
        JObject doc = _Load(json, name);
        _Version(doc, name);
        _Keys(doc, name, "version", "clip");
        return _Clip(_Obj(doc["clip"] ?? throw new AnimationDataException("Clip file '" + name + "' has no \"clip\""), name), name);
    }

    static AnimationClip _Clip(JObject o, string file)
    {
        _Keys(o, file + " clip", "name", "length", "loop", "curves", "events");
        string name = _Str(o, "name", file + " clip");
        string where = file + " clip '" + name + "'";
        var clip = new AnimationClip(name)
        {
            Length = o["length"] is { } l ? MathF.Max(0f, _Float(l, where + " length")) : 1f,
            Loop = o["loop"] is not null && o.Value<bool>("loop"),
        };
        foreach (JToken c in _Array(o, "curves"))
        {
            JObject co = _Obj(c, where + " curve");
            _Keys(co, where + " curve", "path", "property", "interpolation", "keys", "wave");
            var curve = new AnimationCurve
            {
                Interpolation = _Enum<ECurveInterpolation>(co, "interpolation", where, ECurveInterpolation.Smooth),
            };
            foreach (JToken k in _Array(co, "keys"))
            {
                if (k is not JArray { Count: 2 } pair)
                {
                    throw new AnimationDataException(where + ": a key is [time, value]");
                }

                curve.Keys.Add((_Float(pair[0], where + " key time"), _Float(pair[1], where + " key value")));
            }

            curve.Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
            if (co["wave"] is JObject wave)
            {
                _Keys(wave, where + " wave", "amplitude", "frequency", "phase", "offset");
                curve.WaveAmplitude = wave["amplitude"] is { } a ? _Float(a, where) : 0f;
                curve.WaveFrequency = wave["frequency"] is { } f ? _Float(f, where) : 0f;
                curve.WavePhase = wave["phase"] is { } ph ? _Float(ph, where) : 0f;
                curve.WaveOffset = wave["offset"] is { } of ? _Float(of, where) : 0f;
            }

            clip.Add(co.Value<string>("path") ?? "", _Str(co, "property", where + " curve"), curve);
        }

        foreach (JToken e in _Array(o, "events"))
        {
            JObject eo = _Obj(e, where + " event");
            _Keys(eo, where + " event", "time", "function", "string", "float", "int");
            clip.Events.Add(new AnimationEventDef
            {
                Time = eo["time"] is { } t ? _Float(t, where + " event time") : 0f,
                Function = _Str(eo, "function", where + " event"),
                StringParameter = eo.Value<string>("string") ?? "",
                FloatParameter = eo["float"] is { } fl ? _Float(fl, where) : 0f,
                IntParameter = eo["int"] is { } i ? (int)_Float(i, where) : 0,
            });
        }

        clip.Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return clip;
    }

    static void _Check(AnimatorController c)
    {
        HashSet<string> parameters = [];
        foreach (AnimatorParameter p in c.Parameters)
        {
            if (!parameters.Add(p.Name))
            {
                throw new AnimationDataException("Controller '" + c.Name + "' declares the parameter '" + p.Name + "' twice");
            }
        }

        foreach (AnimatorLayerDef layer in c.Layers)
        {
            HashSet<string> states = [];
            foreach (AnimatorStateDef s in layer.States)
            {
                if (!states.Add(s.Name))
                {
                    throw new AnimationDataException("Controller '" + c.Name + "', layer '" + layer.Name + "' has two states named '" + s.Name + "'");
                }

                foreach (string p in new[] { s.SpeedParameter, s.TimeParameter, s.CycleOffsetParameter })
                {
                    if (p.Length > 0 && !parameters.Contains(p))
                    {
                        throw new AnimationDataException("Controller '" + c.Name + "', state '" + s.Name + "' names the unknown parameter '" + p + "'");
                    }
                }
            }

            if (layer.DefaultState.Length > 0 && !states.Contains(layer.DefaultState))
            {
                throw new AnimationDataException("Controller '" + c.Name + "', layer '" + layer.Name + "': default state '" + layer.DefaultState + "' does not exist");
            }

            foreach (AnimatorTransition t in layer.Transitions)
            {
                string where = "Controller '" + c.Name + "', layer '" + layer.Name + "', transition '" + (t.From ?? "Any") + " -> " + t.To + "'";
                if ((t.From is not null && !states.Contains(t.From)) || !states.Contains(t.To))
                {
                    throw new AnimationDataException(where + " names a state that does not exist");
                }

                if (t.Conditions.Count == 0 && !t.HasExitTime)
                {
                    throw new AnimationDataException(where + " has neither a condition nor an exit time, so it would fire every frame");
                }

                foreach (AnimatorCondition cond in t.Conditions)
                {
                    if (!parameters.Contains(cond.Parameter))
                    {
                        throw new AnimationDataException(where + " tests the unknown parameter '" + cond.Parameter + "'");
                    }
                }
            }
        }
    }

    static readonly Func<string, Exception> s_Fail = static m => new AnimationDataException(m);

    static JObject _Load(string json, string name) => StrictJson.Load(json, name, s_Fail);

    static void _Version(JObject doc, string name) => StrictJson.Version(doc, name, CURRENT_VERSION, s_Fail);

    static void _Keys(JObject o, string where, params string[] allowed) => StrictJson.Keys(o, where, s_Fail, allowed);

    static JObject _Obj(JToken t, string where) => t as JObject ?? throw new AnimationDataException(where + " must be an object");

    static IEnumerable<JToken> _Array(JObject o, string key) => o[key] as JArray ?? (IEnumerable<JToken>)[];

    static string _Str(JObject o, string key, string where) =>
        o[key]?.Type == JTokenType.String ? o.Value<string>(key)! : throw new AnimationDataException(where + " needs the text \"" + key + "\"");

    static float _Float(JToken t, string where) => StrictJson.Float(t, where, s_Fail);

    static T _Enum<T>(JObject o, string key, string where, T fallback)
        where T : struct, Enum
    {
        if (o[key] is null)
        {
            return fallback;
        }

        string? s = o.Value<string>(key);
        return s is not null && Enum.TryParse(s, false, out T v) && !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
            ? v
            : throw new AnimationDataException(where + ": '" + s + "' is not one of " + string.Join(", ", Enum.GetNames<T>()));
    }
}
