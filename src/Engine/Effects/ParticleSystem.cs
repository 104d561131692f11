using System.Numerics;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Effects;

public enum EParticleShape
{
    /// <summary>From the object's origin in every direction.</summary>
    Point = 0,

    /// <summary>From inside a sphere, outwards.</summary>
    Sphere = 1,

    /// <summary>From inside the upper half of a sphere, outwards and up.</summary>
    Hemisphere = 2,

    /// <summary>From a disc, up through a cone of <see cref="ParticleSystem.angle"/> degrees.</summary>
    Cone = 3,

    /// <summary>From inside a box, along the object's down axis (rain).</summary>
    Box = 4,

    /// <summary>From a flat ring of <see cref="ParticleSystem.radius"/>, outwards.</summary>
    Circle = 5,
}

public enum EParticleRender
{
    /// <summary>Quads facing the camera.</summary>
    Billboard = 0,

    /// <summary>Quads stretched along the velocity (streaks, rain).</summary>
    Stretched = 1,

    /// <summary>Quads lying flat, facing up (ripples, glows on the ground).</summary>
    Horizontal = 2,
}

/// <summary>A burst of particles at a moment of each cycle.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float time;
    public int count = 10;

    /// <summary>How many times it repeats within a cycle, <see cref="interval"/> apart.</summary>
    public int cycles = 1;
    public float interval = 0.1f;
}

/// <summary>
/// Short-lived sprites emitted by rate and bursts, moved by speed, gravity, drag and a soft swirl,
/// coloured and sized over their life, drawn as one batch of quads. Runs on the presentation's own
/// seeded random source, so a seed gives the same effect every time. A named look of the content
/// (<see cref="look"/>, or <see cref="ApplyLook"/>) sets the fields at once.
/// </summary>
public sealed class ParticleSystem : Drawable, IMediaTick
{
    /// <summary>A named look applied when the system wakes (templates); empty for none.</summary>
    public string look = string.Empty;

    public float duration = 2f;
    public bool looping = true;
    public bool playOnAwake = true;
    public float startDelay;

    /// <summary>Seconds each particle lives (random between x and y).</summary>
    public Vector2 startLifetime = new(1f, 2f);
    public Vector2 startSpeed = new(0.5f, 1f);

    /// <summary>Quad size in world units (random between x and y).</summary>
    public Vector2 startSize = new(0.1f, 0.2f);

    /// <summary>Degrees.</summary>
    public Vector2 startRotation = new(0f, 360f);

    /// <summary>Degrees per second.</summary>
    public Vector2 angularVelocity = new(-45f, 45f);
    public Rgba startColor = Rgba.White;

    /// <summary>Each particle's colour is picked between <see cref="startColor"/> and this.</summary>
    public Rgba startColor2 = Rgba.White;

    /// <summary>Colour multiplier at the end of life (faded in from white).</summary>
    public Rgba endColor = Rgba.White;

    /// <summary>Share of the life spent fading in and out.</summary>
    public float fadeIn = 0.1f;
    public float fadeOut = 0.4f;
    public float sizeStart = 1f;
    public float sizeEnd = 1f;
    public Vector3 gravity;
    public float drag;

    /// <summary>Constant wind added to every particle's motion (world units per second).</summary>
    public Vector3 drift;

    /// <summary>Strength of a soft swirl (world units per second) and its frequency.</summary>
    public float turbulence;
    public float turbulenceFrequency = 0.7f;
    public int maxParticles = 200;

    /// <summary>Particles stay where they were emitted when the object moves (false: they move with it).</summary>
    public bool worldSpace = true;

    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = [];

    public EParticleShape shapeType = EParticleShape.Sphere;
    public float radius = 0.5f;

    /// <summary>Cone half-angle in degrees.</summary>
    public float angle = 25f;
    public Vector3 boxSize = Vector3.One;

    /// <summary>The particle texture's asset name.</summary>
    public string texture = "art/fx/soft";
    public bool additive;
    public EParticleRender renderMode = EParticleRender.Billboard;

    /// <summary>Stretched quads: length per unit of speed.</summary>
    public float stretch = 0.08f;

    /// <summary>0 picks a seed of its own.</summary>
    public int seed;

    struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Rotation;
        public float Spin;
        public Rgba Color;
        public float Phase;
    }

    Particle[] m_Particles = [];
    int m_Count;
    RandomSource m_Random = new(1);
    int m_SeededWith;
    float m_Time;
    float m_EmitCarry;
    bool m_Playing;
    bool m_Emitting;
    bool m_Registered;
    readonly AssetId m_Texture = new();
    static int s_Seeds;

    public override bool Is3D => true;

    public bool isPlaying => m_Playing;

    public bool isEmitting => m_Emitting;

    public int particleCount => m_Count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => m_Time;

    /// <summary>Starts emitting from the beginning of a cycle (particles alive stay).</summary>
    public void Play()
    {
        _Ensure();
        m_Playing = true;
        m_Emitting = true;
        m_Time = -MathF.Max(0f, startDelay);
        m_EmitCarry = 0f;
    }

    /// <summary>Stops emitting; live particles finish their life unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        m_Emitting = false;
        if (clear)
        {
            Clear();
            m_Playing = false;
        }
    }

    public void Clear() => m_Count = 0;

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        _Ensure();
        for (int i = 0; i < count; i++)
        {
            _Spawn();
        }
    }

    /// <summary>Runs the effect forward by hand (prewarming a loop); in steps of at most 1/30 s.</summary>
    public void Simulate(float seconds)
    {
        _Ensure();
        while (seconds > 0f)
        {
            float dt = MathF.Min(seconds, 1f / 30f);
            _Step(dt);
            seconds -= dt;
        }
    }

    /// <summary>Sets the fields to a named look; false (nothing changed) for an unknown name.</summary>
    public bool ApplyLook(string name) => ParticleLooks.Apply(this, name);

    protected override void Awake()
    {
        if (look.Length > 0 && !ApplyLook(look))
        {
            EngineLog.LogWarning("Particle look '" + look + "' on '" + gameObject.name + "' is not installed");
        }

        m_SeededWith = seed;
        m_Random = new RandomSource(seed != 0 ? seed : Interlocked.Increment(ref s_Seeds) * 7919);
    }

    protected override void OnEnable()
    {
        WorldMedia.Of(gameObject.world).Effects.Add(this);
        m_Registered = true;
    }

    protected override void Start()
    {
        if (playOnAwake && !m_Playing)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        WorldMedia.Of(gameObject.world).Effects.Remove(this);
        m_Registered = false;
    }

    void IMediaTick.MediaTick(float deltaTime, float unscaledDeltaTime)
    {
        if (m_Registered && (m_Playing || m_Count > 0))
        {
            _Step(deltaTime);
        }
    }

    void _Ensure()
    {
        if (seed != 0 && seed != m_SeededWith)
        {
            m_SeededWith = seed;
            m_Random = new RandomSource(seed);
        }

        int cap = Math.Clamp(maxParticles, 1, 20000);
        if (m_Particles.Length != cap)
        {
            Array.Resize(ref m_Particles, cap);
            m_Count = Math.Min(m_Count, cap);
        }
    }

    void _Step(float dt)
    {
        _Ensure();
        if (m_Playing && m_Emitting)
        {
            float before = m_Time;
            m_Time += dt;
            if (m_Time >= 0f)
            {
                float from = MathF.Max(0f, before);
                _Emit(from, MathF.Min(m_Time, duration));
                if (m_Time >= duration)
                {
                    if (looping && duration > 0f)
                    {
                        m_Time -= duration;
                        _Emit(0f, m_Time);
                    }
                    else
                    {
                        m_Emitting = false;
                    }
                }
            }
        }

        Vector3 wind = drift;
        float dragFactor = drag > 0f ? MathF.Max(0f, 1f - (drag * dt)) : 1f;
        for (int i = 0; i < m_Count; i++)
        {
            ref Particle p = ref m_Particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                m_Particles[i] = m_Particles[--m_Count];
                i--;
                continue;
            }

            p.Velocity = (p.Velocity + (gravity * dt)) * dragFactor;
            Vector3 v = p.Velocity + wind;
            if (turbulence > 0f)
            {
                float t = (p.Age + p.Phase) * turbulenceFrequency * MathF.Tau;
                v += new Vector3(MathF.Sin(t), MathF.Sin((t * 0.7f) + 1.3f) * 0.5f, MathF.Cos(t * 1.1f)) * turbulence;
            }

            p.Position += v * dt;
            p.Rotation += p.Spin * dt;
        }

        if (!m_Emitting && m_Count == 0 && m_Playing)
        {
            m_Playing = false;
        }
    }

    void _Emit(float from, float to)
    {
        if (to < from)
        {
            return;
        }

        m_EmitCarry += rateOverTime * (to - from);
        int n = (int)m_EmitCarry;
        m_EmitCarry -= n;
        for (int i = 0; i < n; i++)
        {
            _Spawn();
        }

        for (int b = 0; b < bursts.Count; b++)
        {
            ParticleBurst burst = bursts[b];
            for (int c = 0; c < Math.Max(1, burst.cycles); c++)
            {
                float at = burst.time + (c * burst.interval);
                if ((at > from || (from == 0f && at == 0f)) && at <= to)
                {
                    for (int k = 0; k < burst.count; k++)
                    {
                        _Spawn();
                    }
                }
            }
        }
    }

    void _Spawn()
    {
        if (m_Count >= m_Particles.Length)
        {
            return;
        }

        RandomSource r = m_Random;
        (Vector3 pos, Vector3 dir) = _Shape(r);
        float speed = r.Range(startSpeed.X, startSpeed.Y);
        if (worldSpace)
        {
            pos = transform.TransformPoint(pos);
            dir = transform.TransformDirection(dir);
        }

        m_Particles[m_Count++] = new Particle
        {
            Position = pos,
            Velocity = dir * speed,
            Life = MathF.Max(0.01f, r.Range(startLifetime.X, startLifetime.Y)),
            Size = r.Range(startSize.X, startSize.Y),
            Rotation = r.Range(startRotation.X, startRotation.Y),
            Spin = r.Range(angularVelocity.X, angularVelocity.Y),
            Color = Rgba.Lerp(startColor, startColor2, r.Value),
            Phase = r.Range(0f, 10f),
        };
    }

    (Vector3 Position, Vector3 Direction) _Shape(RandomSource r)
    {
        switch (shapeType)
        {
            case EParticleShape.Point:
                return (Vector3.Zero, _OnSphere(r));
            case EParticleShape.Hemisphere:
                {
                    Vector3 d = _OnSphere(r);
                    d.Y = MathF.Abs(d.Y);
                    return (d * radius * MathF.Cbrt(r.Value), d);
                }

            case EParticleShape.Cone:
                {
                    Vector2 disc = r.InsideUnitCircle() * radius;
                    float a = angle * MathF.PI / 180f;
                    Vector2 spread = r.InsideUnitCircle() * MathF.Tan(a);
                    return (new Vector3(disc.X, 0f, disc.Y), Vector3.Normalize(new Vector3(spread.X, 1f, spread.Y)));
                }

            case EParticleShape.Box:
                return (new Vector3(r.Range(-0.5f, 0.5f) * boxSize.X, r.Range(-0.5f, 0.5f) * boxSize.Y, r.Range(-0.5f, 0.5f) * boxSize.Z), -Vector3.UnitY);
            case EParticleShape.Circle:
                {
                    float t = r.Range(0f, MathF.Tau);
                    var d = new Vector3(MathF.Cos(t), 0f, MathF.Sin(t));
                    return (d * radius, d);
                }

            default:
                {
                    Vector3 d = _OnSphere(r);
                    return (d * radius * MathF.Cbrt(r.Value), d);
                }
        }
    }

    static Vector3 _OnSphere(RandomSource r)
    {
        float z = r.Range(-1f, 1f);
        float t = r.Range(0f, MathF.Tau);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(s * MathF.Cos(t), z, s * MathF.Sin(t));
    }

    public override void Draw(DrawContext context)
    {
        if (m_Count == 0)
        {
            return;
        }

        DrawList list = context.List;
        CameraDesc cam = list.CurrentPass.Camera;
        Vector3 forward = cam.Target - cam.Position;
        forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        Vector3 right = Vector3.Cross(cam.Up == Vector3.Zero ? Vector3.UnitY : cam.Up, forward);
        right = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
        Vector3 up = Vector3.Cross(forward, right);
        Matrix4x4 local = worldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;
        int tex = m_Texture.Image(context.Assets, texture);
        EMeshFlags flags = EMeshFlags.Unlit | (additive ? EMeshFlags.Additive : EMeshFlags.None);
        Span<Vertex3D> v = list.Quads3D(m_Count, tex, flags, transform.position);
        for (int i = 0; i < m_Count; i++)
        {
            ref Particle p = ref m_Particles[i];
            float life = p.Age / p.Life;
            float alpha = 1f;
            if (fadeIn > 0f && life < fadeIn)
            {
                alpha = life / fadeIn;
            }
            else if (fadeOut > 0f && life > 1f - fadeOut)
            {
                alpha = (1f - life) / fadeOut;
            }

            Rgba tint = MeshRendererBase.Multiply(p.Color, Rgba.Lerp(Rgba.White, endColor, life));
            tint = tint.Fade(Math.Clamp(alpha, 0f, 1f));
            float size = p.Size * (sizeStart + ((sizeEnd - sizeStart) * life)) * 0.5f;
            Vector3 c = worldSpace ? p.Position : Vector3.Transform(p.Position, local);
            Vector3 ax;
            Vector3 ay;
            switch (renderMode)
            {
                case EParticleRender.Stretched:
                    {
                        Vector3 vel = p.Velocity + drift;
                        if (!worldSpace)
                        {
                            vel = Vector3.TransformNormal(vel, local);
                        }

                        float len = vel.Length();
                        Vector3 dir = len > 1e-5f ? vel / len : up;
                        Vector3 side = Vector3.Cross(dir, forward);
                        side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : right;
                        ay = dir * (size + (len * stretch));
                        ax = side * size * 0.35f;
                        break;
                    }

                case EParticleRender.Horizontal:
                    {
                        float a = p.Rotation * MathF.PI / 180f;
                        ax = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * size;
                        ay = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)) * size;
                        break;
                    }

                default:
                    {
                        float a = p.Rotation * MathF.PI / 180f;
                        float cs = MathF.Cos(a) * size;
                        float sn = MathF.Sin(a) * size;
                        ax = (right * cs) + (up * sn);
                        ay = (up * cs) - (right * sn);
                        break;
                    }
            }

            int k = i * 4;
            v[k] = new Vertex3D(c - ax - ay, new Vector2(0f, 0f), tint);
            v[k + 1] = new Vertex3D(c + ax - ay, new Vector2(1f, 0f), tint);
            v[k + 2] = new Vertex3D(c + ax + ay, new Vector2(1f, 1f), tint);
            v[k + 3] = new Vertex3D(c - ax + ay, new Vector2(0f, 1f), tint);
        }
    }
}

/// <summary>
/// Named particle looks: field values of <see cref="ParticleSystem"/> by look name, from the
/// content's art files ("particles" section). Shared by every world; registered when the art is
/// installed; a look naming a field the particle system does not have is refused then.
/// </summary>
public static class ParticleLooks
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, List<(System.Reflection.FieldInfo Field, object? Value)>> s_Looks = new(StringComparer.Ordinal);

    public static IReadOnlyCollection<string> Names => [.. s_Looks.Keys];

    /// <summary>Adds or replaces a look. Throws <see cref="FormatException"/> for a field the particle system has not or a value it cannot take.</summary>
    public static void Register(string name, Newtonsoft.Json.Linq.JObject fields)
    {
        List<(System.Reflection.FieldInfo, object?)> values = [];
        foreach (Newtonsoft.Json.Linq.JProperty p in fields.Properties())
        {
            System.Reflection.FieldInfo field = SerializedFields.Find(typeof(ParticleSystem), p.Name)
                ?? throw new FormatException("Particle look '" + name + "': the particle system has no field '" + p.Name + "'");
            try
            {
                values.Add((field, Templates.ValueConverter.Convert(p.Value, field.FieldType, "particle look " + name + "." + p.Name)));
            }
            catch (Templates.TemplateException e)
            {
                throw new FormatException(e.Message);
            }
        }

        s_Looks[name] = values;
    }

    /// <summary>Sets a system's fields to a look; false (nothing changed) for a look not registered.</summary>
    public static bool Apply(ParticleSystem system, string look)
    {
        if (!s_Looks.TryGetValue(look, out List<(System.Reflection.FieldInfo Field, object? Value)>? values))
        {
            return false;
        }

        foreach ((System.Reflection.FieldInfo field, object? value) in values)
        {
            field.SetValue(system, SerializedFields.CopyValue(value, s_NoMap, 0));
        }

        return true;
    }

    static readonly Dictionary<EngineObject, EngineObject> s_NoMap = [];
}
