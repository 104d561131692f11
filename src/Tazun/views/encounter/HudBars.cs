/*
 * Draws the two bars of the encounter HUD: a row of segments for curse level or health, and a
 * single fill for the grip of the vines. Init or Refresh builds the segments, and from then on the
 * level is simply which segment images are active. Match, trapped and preview calls change state
 * that _Recolour and Update turn into colours. The FEEDBACK_START_ getters only pick segments for
 * a step to animate; the FEEDBACK_END_ methods set the resulting level or look. Both bars start
 * hidden after Init and need FEEDBACK_SetVisible.
 */
using System.Numerics;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>The match colours of the encounter HUD's bars (an asset set on the bars' templates).</summary>
[Serializable]
public sealed class EncounterHUDColorSettings
{
    public Rgba ColorMatch = Rgba.FromHex("#F2C14E");
    public Rgba ColorNoMatch = Rgba.FromHex("#C8423A");
    public Rgba ColorPreview = Rgba.FromHex("#FFF2C2");
    public Rgba ColorTazun = Rgba.FromHex("#B048C8");
}

/// <summary>
/// A segmented bar, one segment per point: a player's curse level or a danger's (or the hunter's) health.
/// It colours its segments by whether the local player's item matches the owner, previews damage while an
/// item is dragged over the owner, shows the trapped frame, and hands the segments a step is about to
/// animate to that step. Logs on channel "ThreatLevelBarView".
/// </summary>
public sealed class ThreatLevelBarView : Component, IItemMatchableView
{
    public const string CHANNEL = "ThreatLevelBarView";

    public enum EType
    {
        None = 0,
        Danger = 1,
        Player = 2,
        Npc = 3,
    }

    /// <summary>
    /// The first three values are the column numbers of the colour table given to Refresh, so their
    /// order must match the table's layout.
    /// </summary>
    public enum EState
    {
        NonMatching = 0,
        Matching = 1,
        MatchingPreview = 2,
        Count = 3,
    }

    public Image? m_ThreatBarContainerImage;
    public Image? m_ThreatBarHighlightImage;

    /// <summary>One segment: a frame whose first child holds the segment image (kept inactive in the template).</summary>
    public GameObject? m_SegmentTemplate;
    public HorizontalLayoutGroup? m_SegmentParent;
    public Sprite? m_DefaultBarSprite;
    public Sprite? m_TrappedBarSprite;
    public EncounterHUDColorSettings m_ColorSettings = new();
    /// <summary>
    /// Applied to each frame while it is built, so a change shows only after the next Init or
    /// Refresh.
    /// </summary>
    public Vector2 m_SegmentSize = new(22f, 30f);
    public float m_SegmentSpacing = 4f;

    EType m_BarType;
    /// <summary>
    /// Index 0 is the leftmost segment. It always has the same length as m_ReservedSegments, which
    /// is indexed alongside it without a test of its own.
    /// </summary>
    Image[] m_Segments = [];
    bool[] m_ReservedSegments = [];
    bool m_InitialisedWithColours;
    /// <summary>
    /// One row per segment and one column per EState. Refresh sets it and Cleanup drops it, while
    /// Init leaves it alone. Only the row count is tested before reading, so a table needs all
    /// three state columns.
    /// </summary>
    Rgba[,]? m_Colours;
    bool m_HasMatch;
    bool m_IsTrapped;
    int m_PreviewDamage;

    public EType BarType => m_BarType;

    public int SegmentCount => m_Segments.Length;

    public bool HasMatch => m_HasMatch;

    public bool IsTrapped => m_IsTrapped;

    /// <summary>The segment image at an index (0 is the leftmost); null out of range.</summary>
    public Image? GetSegment(int index) => index >= 0 && index < m_Segments.Length ? m_Segments[index] : null;

    /// <summary>Whether the segment at the index shows (its image node is active).</summary>
    public bool IsSegmentShown(int index) => GetSegment(index) is { } s && ViewUtil.Live(s) && s.gameObject.activeSelf;

    public bool IsSegmentReserved(int index) => index >= 0 && index < m_ReservedSegments.Length && m_ReservedSegments[index];

    /// <summary>Number of segments shown.</summary>
    public int ShownCount
    {
        // Counts each image's own active flag, so a bar that is itself hidden still reports its
        // level.
        get
        {
            int n = 0;
            for (int i = 0; i < m_Segments.Length; i++)
            {
                n += IsSegmentShown(i) ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>
    /// Builds the segments, hides the bar and clears the trapped and match states. The bar type
    /// must be stored before the recolouring, which picks its colours by it.
    /// </summary>
    public void Init(EType barType, int maxSegments, int activeSegments)
    {
        m_BarType = barType;
        _Build(maxSegments, activeSegments);
        _ApplySpacing();
        FEEDBACK_SetVisible(false);
        m_IsTrapped = false;
        _Recolour();
        m_HasMatch = false;
        _Recolour();
        SetHighlightColor(Rgba.White);
    }

    /// <summary>
    /// Rebuilds the segments with a new size, level and colour table, but keeps the bar type,
    /// visibility, match and trapped states. With a null table the new segments keep the template's
    /// colour until the next _Recolour.
    /// </summary>
    public void Refresh(int maxSegments, int numActiveSegments, Rgba[,]? segmentColours)
    {
        _Build(maxSegments, numActiveSegments);
        m_Colours = segmentColours;
        m_InitialisedWithColours = true;
        if (segmentColours is not null)
        {
            int rows = segmentColours.GetLength(0);
            // Stops at the shorter of the two: a table with fewer rows than segments leaves the
            // remaining segments in the template's colour.
            for (int i = 0; i < m_Segments.Length && i < rows; i++)
            {
                Rgba c = segmentColours[i, (int)EState.NonMatching];
                m_Segments[i].color = c;
                if (i == 0 && m_ThreatBarContainerImage is { } frame)
                {
                    // The frame takes over only the opacity of the first segment and keeps its own
                    // hue.
                    frame.color = frame.color.WithAlpha(c.A);
                }
            }
        }

        _ApplySpacing();
    }

    public void SetHighlightColor(Rgba colour)
    {
        if (m_ThreatBarHighlightImage is { } highlight && ViewUtil.Live(highlight))
        {
            highlight.color = colour;
            // White stands for no highlight, so setting it hides the highlight image.
            highlight.gameObject.SetActive(colour != Rgba.White);
        }
    }

    /// <summary>Destroys the segments and forgets them, the reserved flags and the colour table.</summary>
    public void Cleanup()
    {
        _DestroySegments();
        m_Segments = [];
        m_ReservedSegments = [];
        m_Colours = null;
        m_InitialisedWithColours = false;
    }

    public void FEEDBACK_SetVisible(bool visible) => ViewUtil.SetActive(gameObject, visible);

    public void FEEDBACK_SetScale(Vector3 scale)
    {
        if (ViewUtil.Live(this))
        {
            transform.localScale = scale;
        }
    }

    /// <summary>
    /// Changes only the frame's sprite, by way of _Recolour; segment colours do not depend on the
    /// trapped state.
    /// </summary>
    public void FEEDBACK_END_SetTrappedState(bool trapped)
    {
        m_IsTrapped = trapped;
        _Recolour();
    }

    public void FEEDBACK_SetMatchState(bool match)
    {
        m_HasMatch = match;
        _Recolour();
    }

    public void FEEDBACK_END_SetItemDisabled(bool disabled)
    {
    }

    /// <summary>
    /// A tool item match and a token match count as matching; every other match type shows the
    /// non-matching colour.
    /// </summary>
    public void FEEDBACK_END_SetItemMatchType(EMatchType match) => FEEDBACK_SetMatchState(match is EMatchType.ToolItemMatch or EMatchType.TokenMatch);

    /// <summary>The shown segments at currentThreat .. currentThreat + points - 1 (currentThreat is the level after the loss).</summary>
    public List<Image>? FEEDBACK_START_GetSegmentsForLoweringThreat(int currentThreat, int pointsLowered)
    {
        if (pointsLowered <= 0)
        {
            M.LogWarningF(CHANNEL, "Requesting invalid damage value: {0}", pointsLowered);
            return null;
        }

        if (m_Segments.Length == 0)
        {
            return null;
        }

        List<Image> taken = [];
        for (int i = currentThreat; i < currentThreat + pointsLowered && taken.Count < pointsLowered; i++)
        {
            if (i < 0 || i >= m_Segments.Length)
            {
                M.LogWarningF(CHANNEL, "Requesting invalid segment index! Start: {0} - Damage: {1} - End: {2} - Index: {3}", currentThreat, pointsLowered, currentThreat + pointsLowered, i);
                continue;
            }

            if (IsSegmentShown(i))
            {
                taken.Add(m_Segments[i]);
            }
            else
            {
                M.LogWarning(CHANNEL, "Trying to return a disabled segment");
            }
        }

        return taken;
    }

    /// <summary>The hidden segments at currentThreat - points .. currentThreat - 1 (currentThreat is the level after the gain).</summary>
    public List<Image>? FEEDBACK_START_GetSegmentsForRaisingThreat(int currentThreat, int pointsRaised)
    {
        if (pointsRaised <= 0)
        {
            M.LogWarningF(CHANNEL, "Requesting invalid points value: {0}", pointsRaised);
            return null;
        }

        if (m_Segments.Length == 0)
        {
            return null;
        }

        List<Image> taken = [];
        for (int i = currentThreat - pointsRaised; i < currentThreat && taken.Count < pointsRaised; i++)
        {
            if (i < 0 || i >= m_Segments.Length)
            {
                M.LogErrorF(CHANNEL, "Requesting invalid segment index! Start: {0} - Points: {1} - End: {2} - Index: {3}", currentThreat - pointsRaised, pointsRaised, currentThreat, i);
                continue;
            }

            // Only a hidden segment can be raised; one already showing is logged and left out.
            if (ViewUtil.Live(m_Segments[i]) && !m_Segments[i].gameObject.activeSelf)
            {
                taken.Add(m_Segments[i]);
            }
            else
            {
                M.LogWarning(CHANNEL, "Trying to return an enabled segment");
            }
        }

        return taken;
    }

    public void FEEDBACK_END_SetLevels(int levels)
    {
        for (int i = 0; i < m_Segments.Length; i++)
        {
            // Fills from the left: level 3 shows indexes 0 to 2. A level above the segment count
            // shows them all, and zero or less hides them all.
            bool shown = i < levels;
            if (ViewUtil.Live(m_Segments[i]))
            {
                m_Segments[i].gameObject.SetActive(shown);
                // Steps receive these images to animate, so the full size is put back in case one
                // was left scaled.
                m_Segments[i].transform.localScale = Vector3.One;
            }

            m_ReservedSegments[i] = shown;
        }
    }

    /// <summary>
    /// Adds one point at a time. Points beyond the last segment are dropped, and a negative count
    /// does nothing.
    /// </summary>
    public void FEEDBACK_END_AddLevels(int levels)
    {
        for (int i = 0; i < levels; i++)
        {
            IncrementPoint();
        }
    }

    public void FEEDBACK_END_RemoveLevels(int levels)
    {
        for (int i = 0; i < levels; i++)
        {
            DecremementPoint();
        }
    }

    /// <summary>
    /// Shows the first hidden segment from the left; a full bar stays unchanged.
    /// </summary>
    public void IncrementPoint()
    {
        for (int i = 0; i < m_Segments.Length; i++)
        {
            if (ViewUtil.Live(m_Segments[i]) && !m_Segments[i].gameObject.activeSelf)
            {
                m_Segments[i].gameObject.SetActive(true);
                m_ReservedSegments[i] = true;
                return;
            }
        }
    }

    /// <summary>
    /// Hides the last shown segment from the right, the mirror of IncrementPoint; an empty bar
    /// stays unchanged.
    /// </summary>
    public void DecremementPoint()
    {
        for (int i = m_Segments.Length - 1; i >= 0; i--)
        {
            if (IsSegmentShown(i))
            {
                m_Segments[i].gameObject.SetActive(false);
                m_ReservedSegments[i] = false;
                return;
            }
        }
    }

    public void SetLowerThreatPreview(int points)
    {
        // Only the change from a running preview to zero recolours the bar; repeated zeros cost
        // nothing.
        if (points == 0 && m_PreviewDamage != 0)
        {
            // The preview ended: the normal colours come back, for the match and trapped state the bar holds.
            m_PreviewDamage = 0;
            _Recolour();
        }

        m_PreviewDamage = points;
    }

    protected override void Update()
    {
        // Painting is repeated every frame while a preview runs, so a _Recolour in between, such
        // as a change of match state, does not erase it for long.
        if (m_PreviewDamage <= 0)
        {
            return;
        }

        int left = m_PreviewDamage;
        // Runs from the right, where damage removes points first. With five shown, unreserved
        // segments and a preview of 2, indexes 4 and 3 are painted.
        for (int i = m_Segments.Length - 1; i >= 0 && left > 0; i--)
        {
            if (IsSegmentShown(i) && !m_ReservedSegments[i])
            {
                // Segments beyond the table's rows, or a bar without a table, use the preview
                // colour from the settings.
                m_Segments[i].color = m_Colours is { } table && i < table.GetLength(0)
                    ? table[i, (int)EState.MatchingPreview]
                    : m_ColorSettings.ColorPreview;
                left--;
            }
        }
    }

    void _Recolour()
    {
        if (m_Segments.Length == 0)
        {
            return;
        }

        if (m_ThreatBarContainerImage is { } frame && ViewUtil.Live(frame))
        {
            Sprite? sprite = m_IsTrapped ? m_TrappedBarSprite : m_DefaultBarSprite;
            // Without a sprite for the current state the frame keeps the one it has.
            if (sprite is not null)
            {
                frame.sprite = sprite;
            }
        }

        for (int i = 0; i < m_Segments.Length; i++)
        {
            if (!ViewUtil.Live(m_Segments[i]))
            {
                continue;
            }

            // The base colour by owner: a player's curse shows ColorTazun when the item does not
            // match, while dangers and NPCs show ColorNoMatch.
            Rgba c = m_BarType switch
            {
                EType.Danger or EType.Npc => m_HasMatch ? m_ColorSettings.ColorMatch : m_ColorSettings.ColorNoMatch,
                EType.Player => m_HasMatch ? m_ColorSettings.ColorMatch : m_ColorSettings.ColorTazun,
                _ => Rgba.White,
            };
            // A table from Refresh overrides the settings for its rows, except on a player's bar,
            // which keeps the settings colours.
            if (m_InitialisedWithColours && m_BarType != EType.Player && m_Colours is { } table && i < table.GetLength(0))
            {
                c = table[i, m_HasMatch ? (int)EState.Matching : (int)EState.NonMatching];
            }

            m_Segments[i].color = c;
            if (i == 0 && m_ThreatBarContainerImage is { } frameImage && ViewUtil.Live(frameImage))
            {
                frameImage.color = frameImage.color.WithAlpha(c.A);
            }
        }
    }

    void _Build(int maxSegments, int activeSegments)
    {
        // The old frames are reached only through m_Segments, so they must go before the array is
        // replaced.
        _DestroySegments();
        // A negative count would make the array allocation throw, so it is treated as zero.
        maxSegments = Math.Max(0, maxSegments);
        m_Segments = new Image[maxSegments];
        m_ReservedSegments = new bool[maxSegments];
        if (m_SegmentTemplate is null || m_SegmentParent is null)
        {
            // Without a template or a parent the bar has no segments at all, whatever count was
            // asked for, and later calls find nothing to loop over.
            m_Segments = [];
            m_ReservedSegments = [];
            return;
        }

        List<Image> made = new(maxSegments);
        for (int i = 0; i < maxSegments; i++)
        {
            GameObject frame = EngineObject.Instantiate(m_SegmentTemplate, m_SegmentParent.transform);
            frame.name = "Segment" + i;
            frame.SetActive(true);
            // Keeps the sibling order equal to the index order, which the left-to-right layout
            // depends on.
            frame.transform.SetAsLastSibling();
            if (frame.rectTransform is { } rect)
            {
                rect.sizeDelta = m_SegmentSize;
            }

            Image? image = frame.transform.childCount > 0 ? frame.transform.GetChild(0).gameObject.GetComponent<Image>() : null;
            if (image is null)
            {
                M.LogError(CHANNEL, "The segment template has no image on its first child");
                // Removed at once, so the unusable frame takes no room in the layout.
                EngineObject.DestroyImmediate(frame);
                continue;
            }

            // Only the image is switched and its frame stays active, so an empty point keeps its
            // place. With 3 segments and 2 active, the image at index 2 starts hidden.
            image.gameObject.SetActive(i < activeSegments);
            made.Add(image);
        }

        m_Segments = [.. made];
        // Sized from the segments really made, since frames without an image were dropped; both
        // arrays must stay equally long.
        m_ReservedSegments = new bool[m_Segments.Length];
    }

    void _ApplySpacing()
    {
        if (m_SegmentParent is { } parent && ViewUtil.Live(parent))
        {
            parent.spacing = m_SegmentSpacing;
        }
    }

    void _DestroySegments()
    {
        foreach (Image segment in m_Segments)
        {
            // The image is a child of its frame, so the parent is destroyed to remove both. It is
            // done immediately, because frames waiting for the end of the frame would share the
            // layout with the new ones.
            if (EngineObject.IsAliveObject(segment) && segment.transform.parent is { } frame)
            {
                EngineObject.DestroyImmediate(frame.gameObject);
            }
        }
    }
}

/// <summary>A single fill showing how tightly vines grip a trapped player (1 full grip, 0 free).</summary>
public sealed class VinesGripBarView : Component
{
    public Image? m_FillImage;
    /// <summary>
    /// The stored grip is the value the methods work on; the image is only a copy of it made by
    /// _Show.
    /// </summary>
    public float m_Fill = 1f;

    public void Init()
    {
        m_Fill = 1f;
        _Show();
        FEEDBACK_SetVisible(false);
    }

    /// <summary>
    /// Stores the value as given, without limiting it; only ClearVines clamps.
    /// </summary>
    public void FEEDBACK_END_SetFill(float fill)
    {
        m_Fill = fill;
        _Show();
    }

    public void FEEDBACK_SetVisible(bool visible) => ViewUtil.SetActive(gameObject, visible);

    public void FEEDBACK_SetScale(Vector3 scale)
    {
        if (ViewUtil.Live(this))
        {
            transform.localScale = scale;
        }
    }

    public float GetCurrentFillValue() => m_Fill;

    public void ClearVines(float damage)
    {
        // Subtracts the damage and keeps the result between 0 and 1: a grip of 0.3 with damage 0.5
        // ends at 0, not at -0.2.
        m_Fill = Math.Clamp(m_Fill - damage, 0f, 1f);
        _Show();
    }

    public void Cleanup()
    {
    }

    /// <summary>
    /// Must follow each change of m_Fill. Without a live image the value is still kept and only the
    /// drawing is skipped.
    /// </summary>
    void _Show()
    {
        if (m_FillImage is { } image && ViewUtil.Live(image))
        {
            image.fillAmount = m_Fill;
        }
    }
}
