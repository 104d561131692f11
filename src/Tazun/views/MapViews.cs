using System.Globalization;
using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Resources;
using Tazun.Utils;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Templates;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>A canvas group as the presentation's alpha steps see it.</summary>
internal sealed class GroupAlpha(CanvasGroup group) : IAlphaGroup
{
    public CanvasGroup Group { get; } = group ?? throw new ArgumentNullException(nameof(group));

    public GameObject gameObject => Group.gameObject;

    public float alpha
    {
        get => Group.alpha;
        set => Group.alpha = value;
    }

    /// <summary>The adapter of a group; null for none.</summary>
    public static GroupAlpha? Of(CanvasGroup? group) => group is null ? null : new GroupAlpha(group);
}

/// <summary>Shared helpers of the overlay views: templates built by name, texts made safe, sprites of records.</summary>
internal static class OverlayUtil
{
    /// <summary>How long another player's name may be on an overlay.</summary>
    public const int NAME_MAX_LENGTH = 24;

    /// <summary>A player's name as an overlay shows it: escaped (no markup from another device reaches a label) and capped.</summary>
    public static string PlayerName(GamePlayer? player) => RichText.Escape(player?.PlayerName, NAME_MAX_LENGTH);

    /// <summary>The localised text of a term formatted with one argument; the plain text when the table's text takes none.</summary>
    public static string Format(string term, string argument)
    {
        string format = U.GetLocalization(term);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, argument);
        }
        catch (FormatException)
        {
            M.LogWarning("OverlayViews", "The text of " + term + " is not a format with one argument");
            return format;
        }
    }

    /// <summary>The localised display name of the game's stage, escaped; the stage's id when it has no record.</summary>
    public static string StageName(GameContext context)
    {
        string stage = context.GameData.Stage ?? string.Empty;
        Stage? record = context.DataStore.GetStageByName(stage);
        string name = record is null || record.LocalisationKey.Length == 0 ? stage : U.GetLocalization(record.LocalisationKey);
        return RichText.Escape(name, 48);
    }

    /// <summary>Builds a view template under a parent; null (logged) when it is missing or cannot be built.</summary>
    public static T? Build<T>(string template, Transform? parent)
        where T : Component
    {
        Template? t = ResourceManager.LoadResource<Template>(template, GameView.VIEW_DIRECTORY, GameView.VIEW_BUNDLE, GameView.TAG, true);
        if (t is null)
        {
            M.LogError("OverlayViews", "No template " + GameView.VIEW_DIRECTORY + template);
            return null;
        }

        GameObject? go = ViewAssets.TryBuild(t, parent);
        T? view = go?.GetComponent<T>();
        if (go is not null && view is null)
        {
            M.LogError("OverlayViews", "The template " + template + " has no " + typeof(T).Name);
            EngineObject.Destroy(go);
        }

        return view;
    }

    /// <summary>A record's picture (generated art first), or null.</summary>
    public static Sprite? RecordSprite(TazunAsset? record, params string[] variations) =>
        record is null ? null : EncounterSprites.ForAsset(record, GameView.TAG, variations);

    /// <summary>The sprite of the player's token record in a variation ("Small").</summary>
    public static Sprite? TokenSprite(GameContext context, GamePlayer? player, params string[] variations) =>
        player?.TokenId is { Length: > 0 } token ? RecordSprite(context.DataStore.GetTokenById(token), variations) : null;

    public static void SetAlpha(UiDrawable? drawable, float alpha)
    {
        if (drawable is not null)
        {
            ColourAlpha.Set(drawable, alpha);
        }
    }

    /// <summary>A jewel's localised name and effect on two labels, escaped.</summary>
    public static void SetJewelTexts(Jewel? jewel, TextLabel? title, TextLabel? description)
    {
        if (title is not null)
        {
            title.text = jewel is null ? string.Empty : RichText.Escape(U.GetLocalization(jewel.LocalisationKey), 64);
        }

        if (description is not null)
        {
            description.text = jewel is null ? string.Empty : RichText.Escape(U.GetLocalization(jewel.LocalisationKeyEffectDescription), 200);
        }
    }

    /// <summary>Adds a view's own controller to the game's, which then ticks it and follows its skip mode.</summary>
    public static FeedbackController Managed(GameContext context)
    {
        var own = new FeedbackController();
        context.FeedbackController?.AddManagedFeedbackController(own);
        return own;
    }

    /// <summary>
    /// One tick of a view's own player, which it ticks itself: in the game's skip mode (a restore) its steps end
    /// as they start too, so a restored game lands on the same picture as live play.
    /// </summary>
    public static void TickOwn(GameContext? context, FeedbackController? own)
    {
        if (own is null)
        {
            return;
        }

        own.SkipMode = context?.FeedbackController?.SkipMode ?? false;
        own.UpdateAll();
    }

    /// <summary>Ends a view's own controller at once (queue and parallel steps) and takes it off the game's.</summary>
    public static void Unmanage(GameContext? context, FeedbackController? own)
    {
        if (own is null)
        {
            return;
        }

        own.ForceSkip();
        own.ResetAsync();
        context?.FeedbackController?.RemoveManagedFeedbackController(own);
    }
}

/// <summary>The picture of one location: its image, its back and top vines and its circle, with its own presentation player.</summary>
public sealed class LocationView : Component
{
    [SerializeField] Image? m_LocationRender = null;
    [SerializeField] Image? m_VinesRenderBack = null;
    [SerializeField] Image? m_VinesRenderTop = null;
    [SerializeField] Image? m_CircleRender = null;

    Location? m_Location;
    FeedbackController? m_LocalFeedbackPlayer;

    public Location? Location => m_Location;

    public FeedbackController? InternalFeedbackPlayer => m_LocalFeedbackPlayer;

    public Image? LocationRender => m_LocationRender;

    public Image? VinesRenderBack => m_VinesRenderBack;

    public Image? VinesRenderTop => m_VinesRenderTop;

    public Image? CircleRender => m_CircleRender;

    /// <summary>Binds the view to a location: its own player managed by the game's, the picture (a variation when given), both vines transparent.</summary>
    public void Init(Location location, GameContext context, string? imgFolder)
    {
        ArgumentNullException.ThrowIfNull(location);
        ArgumentNullException.ThrowIfNull(context);
        m_LocalFeedbackPlayer = OverlayUtil.Managed(context);
        m_Location = location;
        if (m_LocationRender is not null)
        {
            m_LocationRender.sprite = string.IsNullOrEmpty(imgFolder) ? OverlayUtil.RecordSprite(location) : OverlayUtil.RecordSprite(location, imgFolder);
            m_LocationRender.preserveAspect = true;
        }

        OverlayUtil.SetAlpha(m_VinesRenderBack, 0f);
        OverlayUtil.SetAlpha(m_VinesRenderTop, 0f);
    }

    public void Cleanup(GameContext context)
    {
        OverlayUtil.Unmanage(context, m_LocalFeedbackPlayer);
        m_LocalFeedbackPlayer = null;
    }
}

/// <summary>One location on the stage map: its picture, name plate, glows and the alert where the marker lands.</summary>
public sealed class LocationMapView : Component
{
    public static readonly Rgba AttackedGlowColor = Rgba.FromFloats(1f, 0.96f, 0f, 1f);
    public static readonly Rgba OverrunGlowColor = Rgba.FromFloats(1f, 0f, 0f, 1f);

    [SerializeField] LocationView? m_LocationRender = null;
    [SerializeField] TextLabel? m_LabelRender = null;
    [SerializeField] Image? m_LabelBackground = null;
    [SerializeField] Image? m_LabelOvertaken = null;
    [SerializeField] Image[] m_Glow = [];
    [SerializeField] GameObject? m_GlowWrapper = null;
    [SerializeField] CanvasGroup? m_GlowsCG = null;
    [SerializeField] GameObject? m_AlertSymbol = null;
    [SerializeField] RectTransform? m_AlertRTransform = null;
    [SerializeField] Image? m_AlertRender = null;

    public LocationView? LocationRender => m_LocationRender;

    public FeedbackController? InternalFeedbackPlayer => m_LocationRender?.InternalFeedbackPlayer;

    public TextLabel? LabelRender => m_LabelRender;

    public Image? LabelBackground => m_LabelBackground;

    public Image? LabelOvertaken => m_LabelOvertaken;

    public IReadOnlyList<Image> Glow => m_Glow;

    public GameObject? GlowWrapper => m_GlowWrapper;

    public CanvasGroup? GlowCG => m_GlowsCG;

    public GameObject? AlertDisplay => m_AlertSymbol;

    public RectTransform? AlertDisplayRTransform => m_AlertRTransform;

    public Image? AlertRender => m_AlertRender;

    /// <summary>Its picture without a variation, the alert hidden and the name plate reading the location's name.</summary>
    public void Init(Location location, GameContext context)
    {
        m_LocationRender?.Init(location, context, null);
        ViewUtil.SetActive(m_AlertSymbol, false);
        if (m_LabelRender is not null)
        {
            m_LabelRender.text = RichText.Escape(U.GetLocalization(location.LocalisationKey), 48);
        }
    }

    public void Cleanup(GameContext context) => m_LocationRender?.Cleanup(context);
}

/// <summary>The map's growth: a mask and the two stages of vines drawn over the parchment as locations fall.</summary>
public sealed class StageMapView : Component
{
    [SerializeField] Image? m_MapMask = null;
    [SerializeField] Image? m_VinesStg01 = null;
    [SerializeField] Image? m_VinesStg02 = null;

    public Image? MapMask => m_MapMask;

    public Image? VinesStg01 => m_VinesStg01;

    public Image? VinesStg02 => m_VinesStg02;
}

/// <summary>
/// The stage map, a full-screen overlay that slides in when the party travels: the stage's parchment, one
/// location view per location on its anchors, the player marker, the travelling label and the end text.
/// Off screen (far above, turned a quarter) until the map presentation opens it.
/// </summary>
public sealed class MapView : Component
{
    public const string LOCATION_TEMPLATE = "LocationMapView";
    public const float CLOSED_Y = 4000f;
    public const float CLOSED_ROTATION = -90f;

    [SerializeField] RectTransform? m_MapContainerRTransform = null;
    [SerializeField] RectTransform? m_MapTransform = null;
    [SerializeField] Image? m_MapRender = null;
    [SerializeField] StageMapView? m_StageMapView = null;
    [SerializeField] TextLabel? m_EndGameText = null;
    [SerializeField] CanvasGroup? m_EndGameCanvasGroup = null;
    [SerializeField] CanvasGroup? m_BorderContainerCG = null;
    [SerializeField] TextLabel? m_TravellingToLabel = null;
    [SerializeField] GameObject? m_PlayerMarker = null;
    [SerializeField] RectTransform? m_PlayerMarkerRTransform = null;
    [SerializeField] GameObject? m_TopWithText = null;
    [SerializeField] GameObject? m_TopWithDiamond = null;
    [SerializeField] GameObject? m_Loading = null;
    [SerializeField] RectTransform[] m_ImagesLocations = [];

    readonly Dictionary<string, (LocationMapView View, RectTransform Anchor)> m_LocationViews = new(StringComparer.Ordinal);
    FeedbackController? m_InternalFeedbackController;
    GameContext? m_GameContext;
    bool m_Displaying;

    public RectTransform? MapContainerTransform => m_MapContainerRTransform;

    public RectTransform? MapTransform => m_MapTransform;

    public Image? MapRender => m_MapRender;

    public Image? MapMask => m_StageMapView?.MapMask;

    public Image? VinesStg1 => m_StageMapView?.VinesStg01;

    public Image? VinesStg2 => m_StageMapView?.VinesStg02;

    public TextLabel? EndGameText => m_EndGameText;

    public CanvasGroup? CanvasGroupEndGame => m_EndGameCanvasGroup;

    public CanvasGroup? MapBorderContainerCG => m_BorderContainerCG;

    public TextLabel? LocationText => m_TravellingToLabel;

    public GameObject? PlayerMarker => m_PlayerMarker;

    public RectTransform? PlayerMarkerRTransform => m_PlayerMarkerRTransform;

    public GameObject? TopWithText => m_TopWithText;

    public GameObject? TopWithDiamond => m_TopWithDiamond;

    public GameObject? Loading => m_Loading;

    public FeedbackController? InternalFeedbackController => m_InternalFeedbackController;

    public bool Displaying => m_Displaying;

    public int LocationCount => m_LocationViews.Count;

    /// <summary>
    /// Builds the map of the game's stage: one location view per stage location on its anchor, the parchment,
    /// the closed pose (container at y 4000, turned -90 degrees), the marker on the current location, the end
    /// text, its own player, and the top with text and the loading indicator shown.
    /// </summary>
    /// <exception cref="InvalidOperationException">the stage has no locations, or more than the map has anchors</exception>
    public void Init(GameContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        m_GameContext = gameContext;
        string stage = gameContext.GameData.Stage ?? string.Empty;
        Location[] locations = gameContext.DataStore.GetStageLocations(stage);
        if (locations.Length == 0)
        {
            throw new InvalidOperationException("No locations were loaded for the stage " + stage);
        }

        if (locations.Length > m_ImagesLocations.Length)
        {
            throw new InvalidOperationException("The stage " + stage + " has " + locations.Length + " locations but the map has " + m_ImagesLocations.Length + " places for them");
        }

        for (int i = 0; i < locations.Length; i++)
        {
            LocationMapView? view = OverlayUtil.Build<LocationMapView>(LOCATION_TEMPLATE, m_ImagesLocations[i]);
            if (view is null)
            {
                continue;
            }

            view.transform.localPosition = Vector3.Zero;
            view.Init(locations[i], gameContext);
            m_LocationViews[locations[i].UniqueId] = (view, m_ImagesLocations[i]);
        }

        // A stage with a picture of its own shows it; otherwise the map keeps the parchment it was made with.
        if (m_MapRender is not null && gameContext.DataStore.GetStageByName(stage) is { } stageRecord
            && ResourceManager.RenderAssets?.FindSprite(EncounterSprites.GeneratedName(stageRecord)) is { } sprite)
        {
            m_MapRender.sprite = sprite;
        }

        SetClosedPose();
        if (m_EndGameCanvasGroup is not null)
        {
            m_EndGameCanvasGroup.alpha = 0f;
        }

        if (m_BorderContainerCG is not null)
        {
            m_BorderContainerCG.alpha = 0f;
        }

        if (m_EndGameText is not null)
        {
            if (m_EndGameText.rectTransform is { } r)
            {
                r.anchorMin = new Vector2(0.5f, 0.5f);
                r.anchorMax = new Vector2(0.5f, 0.5f);
            }

            m_EndGameText.text = OverlayUtil.Format("General InGame/Text/TakenByTazun", OverlayUtil.StageName(gameContext));
        }

        _PlaceMarker(gameContext.GameData.CurrentLocationId);
        m_InternalFeedbackController = OverlayUtil.Managed(gameContext);
        ViewUtil.SetActive(m_TopWithText, true);
        ViewUtil.SetActive(m_TopWithDiamond, false);
        ViewUtil.SetActive(m_Loading, true);
        ViewUtil.SetActive(m_PlayerMarker, true);
        gameObject.SetActive(true);
    }

    /// <summary>The container far above the screen and the map turned a quarter: how the map waits to be opened.</summary>
    public void SetClosedPose()
    {
        if (m_MapTransform is not null)
        {
            m_MapTransform.localRotation = Transform.QuaternionFromEuler(new Vector3(0f, 0f, CLOSED_ROTATION));
        }

        if (m_MapContainerRTransform is not null)
        {
            m_MapContainerRTransform.anchoredPosition = new Vector2(0f, CLOSED_Y);
        }
    }

    public void Cleanup(GameContext context)
    {
        foreach ((LocationMapView view, _) in m_LocationViews.Values)
        {
            if (ViewUtil.Live(view))
            {
                view.Cleanup(context);
                EngineObject.Destroy(view.gameObject);
            }
        }

        m_LocationViews.Clear();
        OverlayUtil.Unmanage(context, m_InternalFeedbackController);
        m_InternalFeedbackController = null;
        m_GameContext = null;
    }

    /// <exception cref="KeyNotFoundException">no location view has that id</exception>
    public LocationMapView GetLocationView(string? locationId) => _Entry(locationId).View;

    /// <summary>The location's alert rectangle, where the marker lands.</summary>
    /// <exception cref="KeyNotFoundException">no location view has that id</exception>
    public RectTransform GetLocationViewTransform(string? locationId) => _Entry(locationId).View.AlertDisplayRTransform ?? _Entry(locationId).Anchor;

    /// <summary>The location view of that id, or null: for callers that must not fail on replicated ids.</summary>
    public LocationMapView? FindLocationView(string? locationId) =>
        locationId is not null && m_LocationViews.TryGetValue(locationId, out var entry) ? entry.View : null;

    public void SetDisplaying(bool displaying) => m_Displaying = displaying;

    public void FEEDBACK_SetTravellingToLocationLabel(string location)
    {
        if (m_TravellingToLabel is not null)
        {
            m_TravellingToLabel.text = OverlayUtil.Format("General InGame/Text/TravellingTo", RichText.Escape(location, 48));
        }
    }

    public void FEEDBACK_ChangeTopToDiamond()
    {
        ViewUtil.SetActive(m_TopWithText, false);
        ViewUtil.SetActive(m_TopWithDiamond, true);
    }

    public void FEEDBACK_ToogleLoadingVisibility(bool visible) => ViewUtil.SetActive(m_Loading, visible);

    (LocationMapView View, RectTransform Anchor) _Entry(string? locationId) =>
        locationId is not null && m_LocationViews.TryGetValue(locationId, out var entry)
            ? entry
            : throw new KeyNotFoundException("The location view for " + locationId + " was requested, but it was not found.");

    void _PlaceMarker(string? locationId)
    {
        // A game before its first encounter has no current location: the marker waits at its own place.
        if (m_PlayerMarkerRTransform is not null && FindLocationView(locationId)?.AlertDisplayRTransform is { } alert)
        {
            m_PlayerMarkerRTransform.position = alert.position;
        }
    }
}

/// <summary>
/// The location strip of the board phase: the stage's locations in a row joined by lines, the stage title and
/// the banner of the player whose turn it is (their token and the turn text).
/// </summary>
public sealed class LocationStatusView : Component
{
    public const string LOCATION_TEMPLATE = "LocationStatusView";
    public const string LINE_TEMPLATE = "LocationStatusLine";
    public const string STATUS_VARIATION = "Status";

    [SerializeField] RectTransform? m_GridLayout = null;
    [SerializeField] TextLabel? m_StageTitle = null;
    [SerializeField] CanvasGroup? m_PlayerBannerCG = null;
    [SerializeField] CanvasGroup? m_LocationsContainerCG = null;
    [SerializeField] Image? m_PlayerToken = null;
    [SerializeField] TextLabel? m_PlayerNameLbl = null;

    readonly Dictionary<string, LocationView> m_Locations = new(StringComparer.Ordinal);
    readonly List<RectTransform> m_Lines = [];
    GameContext? m_GameContext;

    public CanvasGroup? PlayerBannerCG => m_PlayerBannerCG;

    public CanvasGroup? LocationsContainerCG => m_LocationsContainerCG;

    public RectTransform? Grid => m_GridLayout;

    public TextLabel? StageTitle => m_StageTitle;

    public TextLabel? PlayerNameLabel => m_PlayerNameLbl;

    public Image? PlayerToken => m_PlayerToken;

    /// <summary>One location view per stage location (the "Status" picture), lines between neighbours, the row transparent, the title the stage's name.</summary>
    public void Init(GameContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        m_GameContext = gameContext;
        m_Locations.Clear();
        Transform parent = m_GridLayout ?? transform;
        Location[] locations = gameContext.DataStore.GetStageLocations(gameContext.GameData.Stage ?? string.Empty);
        foreach (Location location in locations)
        {
            if (OverlayUtil.Build<LocationView>(LOCATION_TEMPLATE, parent) is { } view)
            {
                view.Init(location, gameContext, STATUS_VARIATION);
                m_Locations[location.UniqueId] = view;
            }
        }

        // Lines alternate with the locations: at sibling positions 1, 3, 5 ...
        for (int i = 1; i < m_Locations.Count; i++)
        {
            if (OverlayUtil.Build<RectTransform>(LINE_TEMPLATE, parent) is { } line)
            {
                line.localRotation = Transform.QuaternionFromEuler(new Vector3(0f, 0f, 90f));
                line.SetSiblingIndex((2 * i) - 1);
                m_Lines.Add(line);
            }
        }

        if (m_LocationsContainerCG is not null)
        {
            m_LocationsContainerCG.alpha = 0f;
        }

        if (m_PlayerBannerCG is not null)
        {
            m_PlayerBannerCG.alpha = 0f;
        }

        if (m_StageTitle is not null)
        {
            m_StageTitle.text = OverlayUtil.StageName(gameContext);
        }
    }

    public void Cleanup()
    {
        foreach (LocationView view in m_Locations.Values)
        {
            if (ViewUtil.Live(view))
            {
                view.Cleanup(m_GameContext!);
                EngineObject.Destroy(view.gameObject);
            }
        }

        m_Locations.Clear();

        // The lines go with the locations, so a strip made again has as many of each as before.
        foreach (RectTransform line in m_Lines)
        {
            ViewUtil.DestroyObject(line);
        }

        m_Lines.Clear();
    }

    /// <summary>The banner shows the player's token and the override when it is not blank, else the player's turn text.</summary>
    public void Setup(GameContext context, GamePlayer? player, string? labelOverride)
    {
        if (m_PlayerToken is not null)
        {
            m_PlayerToken.sprite = OverlayUtil.TokenSprite(context, player, "Small");
        }

        if (m_PlayerNameLbl is not null)
        {
            m_PlayerNameLbl.text = string.IsNullOrWhiteSpace(labelOverride)
                ? OverlayUtil.Format("General InGame/Text/PlayerTurn", OverlayUtil.PlayerName(player))
                : labelOverride;
        }
    }

    public LocationView? GetLocationView(string? locationId) =>
        locationId is not null && m_Locations.TryGetValue(locationId, out LocationView? view) ? view : null;
}
