using System.Numerics;
using Tazun.UI.MenuSystem;
using Tazun.Utils;
using Vesk.Engine;
using Vesk.Engine.Drawing;

namespace Tazun.UI;

/// <summary>Shows a localisation term on the label of its object (button labels, titles written in templates).</summary>
public sealed class LocalisedText : Component
{
    [SerializeField]
    string m_Term = string.Empty;

    public string Term => m_Term;

    /// <summary>Shows another term.</summary>
    public void SetTerm(string term)
    {
        m_Term = term ?? string.Empty;
        Refresh();
    }

    /// <summary>Shows the term in the current language (after a language change).</summary>
    public void Refresh()
    {
        if (m_Term.Length > 0 && GetComponent<TextLabel>() is { } label)
        {
            label.text = MenuText.Localise(m_Term);
        }
    }

    protected override void Awake() => Refresh();
}

/// <summary>
/// A slow, endless sway of a piece of the menu backdrop around where the template put it: a drift along
/// x and y and a gentle turn, each a sine of its own period. Steady: it moves transforms and allocates nothing.
/// </summary>
public sealed class DriftingLayer : Component
{
    /// <summary>How far it drifts each way, in canvas units.</summary>
    [SerializeField]
    Vector2 m_Amplitude = new(12f, 6f);

    /// <summary>Seconds for one sway along x and along y.</summary>
    [SerializeField]
    Vector2 m_Period = new(18f, 13f);

    /// <summary>How far it turns each way, in degrees.</summary>
    [SerializeField]
    float m_TurnDegrees = 0f;

    [SerializeField]
    float m_TurnPeriod = 11f;

    /// <summary>Where in its sway it starts (0..1), so neighbours do not move in step.</summary>
    [SerializeField]
    float m_Phase = 0f;

    Vector2 m_Home;
    float m_HomeTurn;
    bool m_HasHome;

    protected override void Start()
    {
        if (gameObject.rectTransform is { } rt)
        {
            m_Home = rt.anchoredPosition;
            m_HomeTurn = Transform.EulerFromQuaternion(rt.localRotation).Z;
            m_HasHome = true;
        }
    }

    protected override void Update()
    {
        if (!m_HasHome || gameObject.rectTransform is not { } rt)
        {
            return;
        }

        float t = (float)gameObject.world.Time.unscaledTime;
        float phase = m_Phase * MathF.Tau;
        float x = m_Period.X > 0f ? MathF.Sin((t * MathF.Tau / m_Period.X) + phase) : 0f;
        float y = m_Period.Y > 0f ? MathF.Sin((t * MathF.Tau / m_Period.Y) + (phase * 1.7f)) : 0f;
        rt.anchoredPosition = m_Home + new Vector2(x * m_Amplitude.X, y * m_Amplitude.Y);
        if (m_TurnDegrees != 0f && m_TurnPeriod > 0f)
        {
            float turn = m_HomeTurn + (m_TurnDegrees * MathF.Sin((t * MathF.Tau / m_TurnPeriod) + (phase * 0.6f)));
            rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
        }
    }
}

/// <summary>A soft pulse of a drawable's alpha (fireflies, a glow behind a title).</summary>
public sealed class PulsingGlow : Component
{
    [SerializeField]
    float m_MinAlpha = 0.2f;

    [SerializeField]
    float m_MaxAlpha = 0.8f;

    [SerializeField]
    float m_Period = 4f;

    [SerializeField]
    float m_Phase = 0f;

    UiDrawable? m_Drawable;

    protected override void Awake() => m_Drawable = GetComponent<UiDrawable>();

    protected override void Update()
    {
        if (m_Drawable is null || m_Period <= 0f)
        {
            return;
        }

        float t = (float)gameObject.world.Time.unscaledTime;
        float s = 0.5f + (0.5f * MathF.Sin((t * MathF.Tau / m_Period) + (m_Phase * MathF.Tau)));
        float a = m_MinAlpha + ((m_MaxAlpha - m_MinAlpha) * s);
        m_Drawable.color = m_Drawable.color.WithAlpha((byte)Math.Clamp(MathF.Round(a * 255f), 0f, 255f));
    }
}

/// <summary>Turns its object steadily (a loading arc), clockwise for positive speeds.</summary>
public sealed class Spinner : Component
{
    [SerializeField]
    float m_DegreesPerSecond = 220f;

    protected override void Update()
    {
        float angle = -(float)(gameObject.world.Time.unscaledTime * m_DegreesPerSecond % 360.0);
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
    }
}
