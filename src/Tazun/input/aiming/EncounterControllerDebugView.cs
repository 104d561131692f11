/*
 * Turns the aiming state into shapes under its own object. The setters only store the latest
 * stick, settings and targets; Refresh, run from Update or called directly, reads them and draws.
 * It first makes sure the fixed parts exist, then works out counts, angle and radius, and then
 * hands the laid-out targets to _DrawTargets. The counts must be set before that call, because the
 * colour ramps are spread over them. Sector and dot shapes are kept between refreshes and reused
 * by index.
 */
using System.Numerics;
using Tazun.Input;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;

namespace Tazun;

/// <summary>
/// An on-screen check of the pad aiming: a circle on which each aim target is a coloured sector and a dot,
/// with the stick's direction as a line and its position as a dot, so the sector layout can be seen while
/// playing with a pad. The aiming handler feeds it each frame; it redraws once a frame while shown.
/// </summary>
public sealed class EncounterControllerDebugView : Component
{
    /// <summary>
    /// Chooses the layout function Refresh runs: Complex takes _DistributeComplex, anything else
    /// _DistributeScreenPositionBased. It has no effect while m_DrawOriginal is on.
    /// </summary>
    public enum Method
    {
        Naive = 0,
        Complex = 1,
    }

    /// <summary>A colour ramp between two ends.</summary>
    public readonly record struct ColourRamp(Rgba From, Rgba To)
    {
        public Rgba Evaluate(float t) => Rgba.Lerp(From, To, Math.Clamp(t, 0f, 1f));
    }

    [SerializeField] public Rgba m_InputColour = Rgba.White;
    [SerializeField] public ColourRamp m_DangerColour = new(new Rgba(255, 80, 60), new Rgba(255, 200, 40));
    [SerializeField] public ColourRamp m_PlayerColour = new(new Rgba(60, 140, 255), new Rgba(80, 230, 140));
    /// <summary>
    /// Compared with the squared stick length, so 0.0025 hides the line below a deflection of 0.05.
    /// </summary>
    [SerializeField] public float m_Threshold = 0.0025f;
    /// <summary>
    /// Dot sizes are diameters as a share of the circle's radius: 0.15 at radius 100 gives a dot 15
    /// wide.
    /// </summary>
    [SerializeField] public float m_InputSize = 0.15f;
    [SerializeField] public float m_TargetSize = 0.1f;
    /// <summary>
    /// Share of the radius by which the sector holding the stick grows outwards.
    /// </summary>
    [SerializeField] public float m_ActivePadding = 0.08f;
    [SerializeField] public float m_Alpha = 1f;
    [SerializeField] public float m_TargetAlpha = 0.8f;
    [SerializeField] public float m_SliceAlpha = 0.5f;
    [SerializeField] public Method m_Method = Method.Naive;
    [SerializeField] public bool m_DrawOriginal;
    /// <summary>
    /// This and the next three settings are read only by the Complex layout.
    /// </summary>
    [SerializeField] public float m_Step = 0.5f;
    [SerializeField] public int m_NumSteps = 32;
    [SerializeField] public bool m_DynamicStepSize;
    [SerializeField] public bool m_ApplyInstant;

    /// <summary>
    /// Entry i here and in m_TargetIndicators belongs to drawn target i; _DrawTargets keeps both
    /// lists as long as the target array.
    /// </summary>
    readonly List<CircleShape> m_TargetSlices = [];
    readonly List<CircleShape> m_TargetIndicators = [];
    EncounterInputTarget[] m_InputTargets = [];
    EncounterControllerInputSettings m_InputSettings = new();
    Vector2 m_InputPosition;
    CircleShape? m_Background;
    LineShape? m_Line;
    CircleShape? m_CircleInputPosition;

    public float InputAngle { get; private set; }

    public int DangerCount { get; private set; }

    public int PlayerCount { get; private set; }

    public IReadOnlyList<CircleShape> TargetSlices => m_TargetSlices;

    public IReadOnlyList<CircleShape> TargetIndicators => m_TargetIndicators;

    public LineShape? Line => m_Line;

    public void SetInput(Vector2 position) => m_InputPosition = position;

    public void SetInputSettings(EncounterControllerInputSettings inputSettings) => m_InputSettings = inputSettings ?? new EncounterControllerInputSettings();

    /// <summary>
    /// Keeps the caller's array itself, so later changes to its entries show at the next Refresh;
    /// null counts as no targets.
    /// </summary>
    public void SetTargets(EncounterInputTarget[] targets) => m_InputTargets = targets ?? [];

    protected override void Update()
    {
        if (isActiveAndEnabled)
        {
            Refresh();
        }
    }

    public void Refresh()
    {
        // Must come first: the lines below use the background, line and stick dot without a null
        // check.
        _EnsureParts();
        DangerCount = m_InputTargets.Count(t => t.InputTargetType == EncounterInputTarget.ETargetType.Danger);
        PlayerCount = m_InputTargets.Count(t => t.InputTargetType == EncounterInputTarget.ETargetType.Player);
        InputAngle = EncounterControllerInputUtils.AngleOf(m_InputPosition);
        Rect rect = gameObject.rectTransform?.rect ?? new Rect(0f, 0f, 200f, 200f);
        // Half the shorter side, so the circle fits: 300 by 200 gives 100.
        float r = MathF.Min(rect.width, rect.height) * 0.5f;
        m_Background!.color = Rgba.White.Fade(m_Alpha * 0.25f);

        bool show = m_InputPosition.LengthSquared() >= m_Threshold;
        m_Line!.enabled = show;
        if (show)
        {
            // Mirrors the input angle into the drawing's: 0 gives (-1, 0), 90 gives (0, 1), 180
            // gives (1, 0). The sectors use the same conversion and must change with it.
            float a = (180f - InputAngle) * MathF.PI / 180f;
            // The line is reused between refreshes, so without clearing it would gain two points
            // each time.
            m_Line.points.Clear();
            m_Line.points.Add(Vector2.Zero);
            m_Line.points.Add(r * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            m_Line.thickness = 2f;
            m_Line.color = m_InputColour.Fade(m_Alpha * 0.5f);
        }

        // Two full axes give (1, 1), longer than the radius; normalizing to about (0.71, 0.71)
        // keeps the dot on the rim, while shorter deflections keep their length.
        Vector2 stick = m_InputPosition.LengthSquared() > 1f ? Vector2.Normalize(m_InputPosition) : m_InputPosition;
        _Place(m_CircleInputPosition!, r * stick, r * m_InputSize, m_InputColour);

        EncounterInputTarget[] targets = m_DrawOriginal ? m_InputTargets
            : m_Method == Method.Complex ? EncounterControllerInputUtils._DistributeComplex(m_InputTargets, m_NumSteps, m_Step, m_DynamicStepSize, m_ApplyInstant)
            : EncounterControllerInputUtils._DistributeScreenPositionBased(m_InputTargets, m_InputSettings);
        _DrawTargets(targets, r);
    }

    void _DrawTargets(EncounterInputTarget[] targets, float r)
    {
        // Trimming before the loop means a list can only be too short, so adding one shape when i
        // equals its count is enough to keep index i valid.
        _Trim(m_TargetSlices, targets.Length);
        _Trim(m_TargetIndicators, targets.Length);
        int players = 0;
        int dangers = 0;
        // Lives outside the loop because a target that is neither player nor danger takes the
        // colour of the one before it, or white when it comes first.
        Rgba colour = Rgba.White;
        for (int i = 0; i < targets.Length; i++)
        {
            EncounterInputTarget target = targets[i];
            string type = target.InputTargetType.ToString();
            if (i == m_TargetSlices.Count)
            {
                CircleShape slice = _Circle(type + "Slice" + i);
                slice.transform.SetAsFirstSibling();
                m_TargetSlices.Add(slice);
            }

            if (i == m_TargetIndicators.Count)
            {
                m_TargetIndicators.Add(_Circle(type + "Target" + i));
            }

            colour = target.InputTargetType switch
            {
                EncounterInputTarget.ETargetType.Player => m_PlayerColour.Evaluate(_Share(players++, PlayerCount)),
                EncounterInputTarget.ETargetType.Danger => m_DangerColour.Evaluate(_Share(dangers++, DangerCount)),
                _ => colour,
            };

            // The sector in the line's own angle convention, so the line lies inside the sector it selects.
            CircleShape sector = m_TargetSlices[i];
            // Shapes are reused by index, so the target now at i may be of another type than the
            // one the shape was made for.
            sector.gameObject.name = type + "Slice" + i;
            // InputAngleSize is half the sector's width, and the mirroring swaps the ends: angle
            // 60 with size 20 runs from 100 to 140.
            sector.startAngle = 180f - (target.InputAngle + target.InputAngleSize);
            sector.endAngle = 180f - (target.InputAngle - target.InputAngleSize);
            sector.innerFraction = 0.0001f;
            // Tested against the drawn layout and the raw stick, not read from the handler's
            // selected target, so the two can differ, for instance when keys made the selection.
            bool active = EncounterControllerInputUtils.Contains(target, m_InputPosition, m_InputSettings);
            float padding = active ? MathF.Round(r * m_ActivePadding) : 0f;
            _Place(sector, Vector2.Zero, 2f * (r + padding), colour);
            // Has to follow _Place, which writes the unfaded colour.
            sector.color = colour.Fade(m_Alpha * (active ? m_TargetAlpha : m_SliceAlpha));

            CircleShape dot = m_TargetIndicators[i];
            dot.gameObject.name = type + "Target" + i;
            _Place(dot, r * target.InputPosition, r * m_TargetSize, colour.Fade(m_Alpha * m_TargetAlpha));
        }
    }

    // The n-th of a kind along its ramp: 0 for the first, 1 for the last, 0 when there is only one.
    static float _Share(int n, int count) => count < 2 ? 0f : n / (float)(count - 1);

    /// <summary>
    /// Drops shapes from the end so the remaining ones keep their index. One already destroyed
    /// elsewhere is only taken off the list.
    /// </summary>
    static void _Trim(List<CircleShape> shapes, int count)
    {
        while (shapes.Count > count)
        {
            CircleShape last = shapes[^1];
            shapes.RemoveAt(shapes.Count - 1);
            if (EngineObject.IsAliveObject(last))
            {
                GameObject.DestroyImmediate(last.gameObject);
            }
        }
    }

    void _EnsureParts()
    {
        if (m_Background is null || !EngineObject.IsAliveObject(m_Background))
        {
            m_Background = _Circle("Background");
            _Place(m_Background, Vector2.Zero, 0f, Rgba.White);
            if (m_Background.gameObject.rectTransform is { } bg)
            {
                // Overrides the centred anchors _Place has just set: stretched anchors with a zero
                // sizeDelta make the background follow the parent's rect when it is resized.
                bg.anchorMin = Vector2.Zero;
                bg.anchorMax = Vector2.One;
                bg.sizeDelta = Vector2.Zero;
            }

            m_Background.transform.SetAsFirstSibling();
        }

        if (m_Line is null || !EngineObject.IsAliveObject(m_Line))
        {
            m_Line = new GameObject("StickLine", transform, true).AddComponent<LineShape>();
        }

        if (m_CircleInputPosition is null || !EngineObject.IsAliveObject(m_CircleInputPosition))
        {
            m_CircleInputPosition = _Circle("StickPosition");
        }
    }

    CircleShape _Circle(string name) => new GameObject(name, transform, true).AddComponent<CircleShape>();

    static void _Place(CircleShape circle, Vector2 position, float size, Rgba colour)
    {
        circle.color = colour;
        if (circle.gameObject.rectTransform is { } rt)
        {
            // With both anchors at the centre, position is an offset from the middle of the circle
            // and sizeDelta is the full diameter.
            rt.anchorMin = new Vector2(0.5f);
            rt.anchorMax = new Vector2(0.5f);
            rt.anchoredPosition = position;
            rt.sizeDelta = new Vector2(size);
        }
    }
}
