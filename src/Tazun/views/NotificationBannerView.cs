/*
 * Turns a request for a banner into immediate changes on labels, images and rects, and leaves only
 * the motion to an animator step. CreateShowFeedback comes first: it activates the object, picks
 * one bottom ornament, applies colours and anchor, and puts the frame back to its normal size.
 * FEEDBACK_END_EnableSecondLine then opens the frame from wherever it stands, so it relies on that
 * reset. The timer methods write a separate label, which the show step leaves untouched, and
 * resize the pill around it. Widgets left unassigned are skipped throughout.
 */
using System.Globalization;
using System.Numerics;
using Tazun.Feedback;
using Tazun.Utils;
using Vesk.Engine;
using Vesk.Engine.Animation;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>
/// The one animated banner of the game: the encounter's name and mode, a token upgrade, a double, going
/// back a turn, a riddle, the result. A show step dresses it at once (text, colours, position, bottom
/// ornament) and hands back the animator step that brings it in; so a caller makes the show step when the
/// banner is to change, not ahead of time. Text from other players must be escaped by the caller.
/// </summary>
public sealed class NotificationBannerView : Component
{
    public const string SHOW_STATE = "NotificationBannerShow";
    public const string HIDE_STATE = "NotificationBannerHide";
    /// <summary>
    /// Localisation key, not a format itself; the looked-up string receives the minutes as {0} and
    /// the already padded seconds as {1}.
    /// </summary>
    public const string TIME_FORMAT = "General InGame/Text/Time";

    /// <summary>
    /// Each value selects one of the normalised anchor points below, where a larger Y is higher on
    /// the screen.
    /// </summary>
    public enum PositionState
    {
        Top = 0,
        MiddleTop = 1,
        Middle = 2,
        MiddleBot = 3,
        Bottom = 4,
    }

    /// <summary>
    /// The In states colour the front letters over a white-outlined back label; BrownOut keeps the
    /// letters white and puts the brown in the back label's outline.
    /// </summary>
    public enum FontColourState
    {
        RedIn = 0,
        GreenIn = 1,
        BrownOut = 2,
        BrownIn = 3,
    }

    public enum GlowColorState
    {
        Red = 0,
        Green = 1,
        Brown = 2,
    }

    /// <summary>
    /// Selects which one of the three ornament objects stays active under the banner.
    /// </summary>
    public enum BottomType
    {
        Triangles = 0,
        Clean = 1,
        Timer = 2,
    }

    // Anchor points in the screen's normalised rectangle.
    readonly Vector2 m_TopBannerPosition = new(0.5f, 0.83f);
    readonly Vector2 m_MiddleTopBannerPosition = new(0.5f, 0.755f);
    readonly Vector2 m_MiddleBannerPosition = new(0.5f, 0.5f);
    readonly Vector2 m_MiddleBottomBannerPosition = new(0.5f, 0.25f);
    readonly Vector2 m_BottomBannerPosition = new(0.5f, 0.15f);
    readonly Rgba m_RedGlow = Rgba.FromFloats(0.8490566f, 0.03284499f, 0.02002492f, 1f);
    readonly Rgba m_GreenGlow = Rgba.FromFloats(0.6392157f, 0.8980392f, 0.1568628f, 1f);
    readonly Rgba m_BrownGlow = Rgba.FromFloats(1f, 0.74f, 0.31f, 1f);
    readonly Rgba m_GreenFont = Rgba.FromFloats(0.01568628f, 0.5294118f, 0.03529412f, 1f);
    readonly Rgba m_RedFont = Rgba.FromFloats(1f, 0.2235294f, 0.2235294f, 1f);
    readonly Rgba m_BrownFont = Rgba.FromFloats(0.7568628f, 0.3647059f, 0.08235294f, 1f);
    readonly Rgba m_WhiteFont = Rgba.White;

    [SerializeField] RectTransform? m_BannerTransform = null;
    [SerializeField] TextLabel? m_LocationLabelTop = null;
    [SerializeField] TextLabel? m_LocationLabelBack = null;
    [SerializeField] TextLabel? m_SecondLineLabel = null;
    [SerializeField] TextLabel? m_TimerLabel = null;
    [SerializeField] Image? m_GlowImage = null;
    [SerializeField] Image? m_TopLeftGlow = null;
    [SerializeField] Image? m_TopRightGlow = null;
    [SerializeField] Image? m_MidSymbolGlow = null;
    [SerializeField] Image? m_BotLeftGlow = null;
    [SerializeField] Image? m_BotRightGlow = null;
    [SerializeField] Image? m_BotGlow = null;
    [SerializeField] TextMaterial m_NoOutlineFontMaterial = new();
    [SerializeField] TextMaterial m_WhiteOutlineFontMaterial = new() { outlineWidth = 3f, outlineColor = Rgba.White };
    [SerializeField] TextMaterial m_BrownOutlineFontMaterial = new() { outlineWidth = 4f, outlineColor = new Rgba(94, 52, 22) };
    [SerializeField] TextMaterial m_GreenFontMaterial = new();
    [SerializeField] TextMaterial m_RedFontMaterial = new();
    [SerializeField] Animator? m_Animator = null;
    [SerializeField] RectTransform? m_GlowRectTransform = null;
    [SerializeField] RectTransform? m_BottomRTransform = null;
    [SerializeField] RectTransform? m_BottomTrianglesContainer = null;
    [SerializeField] RectTransform? m_BotLeftRectTransform = null;
    [SerializeField] RectTransform? m_BotRightRectTransform = null;
    [SerializeField] GameObject? m_Bottom = null;
    [SerializeField] GameObject? m_TrianglesBottom = null;
    [SerializeField] GameObject? m_TimerBottom = null;

    // Room left and right of the pill's text, and the pill's designed width and its label's margin, read once.
    const float TIMER_PILL_PADDING = 40f;
    /// <summary>
    /// Zero means not measured yet; _FitTimerPill fills both values from the layout before it first
    /// resizes anything.
    /// </summary>
    float m_TimerPillWidth;
    float m_TimerPillMargin;
    /// <summary>
    /// The normal values are absolute and restored by every show. Of the expand values, the two Y
    /// positions are offsets added to the current position, while the height is absolute.
    /// </summary>
    [SerializeField] float m_NormalFrameYPosition = 0;
    [SerializeField] float m_NormalGlowYPosition = 0;
    [SerializeField] float m_NormalGlowHeight = 220f;
    [SerializeField] float m_ExpandFrameBotYPosition = -82f;
    [SerializeField] float m_ExpandGlowYPosition = -40f;
    [SerializeField] float m_ExpandGlowHeight = 290f;

    public RectTransform? BannerTransform => m_BannerTransform;

    public TextLabel? FrontLabel => m_LocationLabelTop;

    public TextLabel? BackLabel => m_LocationLabelBack;

    public TextLabel? SecondLineLabel => m_SecondLineLabel;

    public TextLabel? TimerLabel => m_TimerLabel;

    public Image? GlowImage => m_GlowImage;

    public Animator? Animator => m_Animator;

    public RectTransform? BottomTransform => m_BottomRTransform;

    public RectTransform? GlowTransform => m_GlowRectTransform;

    public RectTransform? BottomLeftTransform => m_BotLeftRectTransform;

    public RectTransform? BottomRightTransform => m_BotRightRectTransform;

    /// <summary>
    /// The banner starts hidden; CreateShowFeedback is what activates the object, and the hide step
    /// only plays an animator state without deactivating it.
    /// </summary>
    protected override void Awake() => gameObject.SetActive(false);

    /// <summary>Dresses the banner at once and returns the step that brings it in.</summary>
    public IFeedback CreateShowFeedback(string text, PositionState positionState, FontColourState fontState, GlowColorState glowState, BottomType bottomType)
    {
        // The second line belongs to one showing only, so it is hidden here and its text emptied
        // below; FEEDBACK_END_EnableSecondLine has to be called again after each show that needs
        // it.
        m_SecondLineLabel?.gameObject.SetActive(false);
        gameObject.SetActive(true);
        // A value outside the enum matches no case and leaves the ornaments as the previous show
        // set them.
        switch (bottomType)
        {
            case BottomType.Timer:
                _ShowBottom(m_TimerBottom);
                break;
            case BottomType.Clean:
                _ShowBottom(m_Bottom);
                break;
            case BottomType.Triangles:
                _ShowBottom(m_TrianglesBottom);
                break;
        }

        _SetColours(fontState, glowState);
        // MiddleBot has no arm of its own: it takes the fallback, as would any undefined value.
        Vector2 anchor = positionState switch
        {
            PositionState.Top => m_TopBannerPosition,
            PositionState.MiddleTop => m_MiddleTopBannerPosition,
            PositionState.Middle => m_MiddleBannerPosition,
            PositionState.Bottom => m_BottomBannerPosition,
            _ => m_MiddleBottomBannerPosition,
        };
        if (m_BannerTransform is not null)
        {
            // Equal minimum and maximum anchors pin the banner to a single point, so its size
            // comes from its own sizeDelta and not from the screen.
            m_BannerTransform.anchorMin = anchor;
            m_BannerTransform.anchorMax = anchor;
        }

        // Front and back labels must carry the same string, because the back one draws the outline
        // behind the front one's letters.
        _SetText(m_LocationLabelTop, text);
        _SetText(m_LocationLabelBack, text);
        _SetText(m_SecondLineLabel, string.Empty);
        // Undoes the shift of an earlier second line; without it the offsets would add up from one
        // banner to the next.
        _SetY(m_BottomRTransform, m_NormalFrameYPosition);
        _SetY(m_BottomTrianglesContainer, m_NormalFrameYPosition);
        if (m_GlowRectTransform is not null)
        {
            _SetY(m_GlowRectTransform, m_NormalGlowYPosition);
            m_GlowRectTransform.sizeDelta = new Vector2(m_GlowRectTransform.sizeDelta.X, m_NormalGlowHeight);
        }

        return new FeedbackAnimator(m_Animator, SHOW_STATE);
    }

    /// <summary>The step that takes the banner out; nothing else changes.</summary>
    public IFeedback CreateHideFeedback() => new FeedbackAnimator(m_Animator, HIDE_STATE);

    /// <summary>Shows the second line and opens the frame for it (again without a new show: further).</summary>
    public void FEEDBACK_END_EnableSecondLine(string text)
    {
        if (m_SecondLineLabel is not null)
        {
            m_SecondLineLabel.gameObject.SetActive(true);
            m_SecondLineLabel.text = text ?? string.Empty;
        }

        if (m_BottomRTransform is not null)
        {
            // Adds the offset to the current Y and forces the result to zero or below. With the
            // defaults, 0 becomes -82 on the first call and -164 on a second one without a show
            // between.
            _SetY(m_BottomRTransform, -MathF.Abs(m_BottomRTransform.anchoredPosition.Y + m_ExpandFrameBotYPosition));
        }

        if (m_BottomTrianglesContainer is not null)
        {
            _SetY(m_BottomTrianglesContainer, -MathF.Abs(m_BottomTrianglesContainer.anchoredPosition.Y + m_ExpandFrameBotYPosition));
        }

        if (m_GlowRectTransform is not null)
        {
            _SetY(m_GlowRectTransform, -MathF.Abs(m_GlowRectTransform.anchoredPosition.Y + m_ExpandGlowYPosition));
            // The height is set, not added, so repeated calls move the glow (0, -40, -80 with the
            // defaults) but keep it 290 high.
            m_GlowRectTransform.sizeDelta = new Vector2(m_GlowRectTransform.sizeDelta.X, m_ExpandGlowHeight);
        }
    }

    public void FEEDBACK_SetTimerSubtitle(string text)
    {
        // The text goes in before the fit, since the pill is sized from the label's preferred
        // width.
        _SetText(m_TimerLabel, text);
        _FitTimerPill();
    }

    /// <summary>The timer shows whole minutes and the remaining whole seconds (two digits) through the localised time format.</summary>
    public void FEEDBACK_SetTimerValue(float time)
    {
        // NaN, infinite and negative times all count as zero. A time of 125.9 gives 2 minutes and
        // a rest of 5, passed on as "05"; fractions are dropped, so the last second before zero
        // already reads 00.
        double seconds = float.IsFinite(time) ? Math.Max(0d, time) : 0d;
        int minutes = (int)Math.Floor(seconds / 60d);
        int rest = (int)Math.Floor(seconds % 60d);
        string format = U.GetLocalization(TIME_FORMAT);
        _SetText(m_TimerLabel, string.Format(CultureInfo.InvariantCulture, format, minutes, rest.ToString("00", CultureInfo.InvariantCulture)));
        _FitTimerPill();
    }

    /// <summary>
    /// The pill under the banner holds a time or a mode's title ("DEFEAT THE DANGERS"): it grows to the text so
    /// a long title never runs past its ends, and never shrinks below its designed width.
    /// </summary>
    void _FitTimerPill()
    {
        RectTransform? pill = m_TimerBottom?.rectTransform;
        RectTransform? box = m_TimerLabel?.rectTransform;
        if (m_TimerLabel is null || pill is null || box is null)
        {
            return;
        }

        // Measured only before the first resize, because the lines below overwrite both sizes;
        // measuring again later would take a grown pill as the designed one. A pill of zero width
        // counts as unmeasured and is read again on the next call.
        if (m_TimerPillWidth <= 0f)
        {
            m_TimerPillWidth = pill.sizeDelta.X;
            m_TimerPillMargin = MathF.Max(0f, pill.sizeDelta.X - box.sizeDelta.X);
        }

        float text = ((ILayoutElement)m_TimerLabel).preferredWidth + TIMER_PILL_PADDING;
        // For a pill designed 300 wide with a 260 label, the margin is 40. Text 200 wide needs 200
        // + 40 + 40 = 280, so the pill stays at 300; text 400 wide gives 480 and a label of 440.
        float width = MathF.Max(m_TimerPillWidth, text + m_TimerPillMargin);
        pill.sizeDelta = new Vector2(width, pill.sizeDelta.Y);
        // Keeps the designed margin between pill and label at any width.
        box.sizeDelta = new Vector2(width - m_TimerPillMargin, box.sizeDelta.Y);
    }

    void _ShowBottom(GameObject? shown)
    {
        // Compares by reference, so passing an unassigned ornament (null) switches the other two
        // off and shows none.
        m_Bottom?.SetActive(ReferenceEquals(shown, m_Bottom));
        m_TrianglesBottom?.SetActive(ReferenceEquals(shown, m_TrianglesBottom));
        m_TimerBottom?.SetActive(ReferenceEquals(shown, m_TimerBottom));
    }

    void _SetColours(FontColourState fontState, GlowColorState glowState)
    {
        // Null stands for the states without a coloured front: BrownOut, handled below, and
        // undefined values, which leave both labels as they were.
        Rgba? inFont = fontState switch
        {
            FontColourState.RedIn => m_RedFont,
            FontColourState.GreenIn => m_GreenFont,
            FontColourState.BrownIn => m_BrownFont,
            _ => null,
        };
        if (inFont is { } front)
        {
            _Dress(m_LocationLabelBack, m_WhiteOutlineFontMaterial, m_WhiteFont);
            _Dress(m_LocationLabelTop, m_NoOutlineFontMaterial, front);
        }
        else if (fontState == FontColourState.BrownOut)
        {
            _Dress(m_LocationLabelBack, m_BrownOutlineFontMaterial, m_WhiteFont);
            _Dress(m_LocationLabelTop, m_NoOutlineFontMaterial, m_WhiteFont);
        }

        Rgba? glow = glowState switch
        {
            GlowColorState.Red => m_RedGlow,
            GlowColorState.Green => m_GreenGlow,
            GlowColorState.Brown => m_BrownGlow,
            _ => null,
        };
        // An undefined glow state keeps the colours already on the images.
        if (glow is not { } g)
        {
            return;
        }

        // All seven glow images take the same colour, so a new glow image has to be added to this
        // list to follow the banner's state.
        foreach (Image? image in (ReadOnlySpan<Image?>)[m_GlowImage, m_TopLeftGlow, m_TopRightGlow, m_MidSymbolGlow, m_BotLeftGlow, m_BotRightGlow, m_BotGlow])
        {
            if (image is not null)
            {
                image.color = g;
            }
        }
    }

    /// <summary>
    /// Material and colour are set together because the outline comes from the material and the
    /// letter colour from the label; setting just one would mix two states.
    /// </summary>
    static void _Dress(TextLabel? label, TextMaterial material, Rgba colour)
    {
        if (label is null)
        {
            return;
        }

        label.material = material;
        label.color = colour;
    }

    static void _SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.text = text ?? string.Empty;
        }
    }

    /// <summary>
    /// Changes the height only; the X from the layout is kept.
    /// </summary>
    static void _SetY(RectTransform? rect, float y)
    {
        if (rect is not null)
        {
            rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, y);
        }
    }
}
