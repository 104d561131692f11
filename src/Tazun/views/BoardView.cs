using System.Numerics;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Players;
using Tazun.Resources;
using Tazun.Utils;
using Vesk.AssetBundles;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Animation;
using Vesk.Engine.Cameras;
using Vesk.Engine.Drawing;
using Vesk.Engine.Effects;
using Vesk.Engine.Materials;
using Vesk.Engine.Templates;
using Vesk.Utils;

namespace Tazun.View;

/// <summary>
/// The 3D board: one path view per seat, one token view per player standing on its lane, the riddle
/// written on the board and the jewel over its end. Made from the template "BoardView" by the board
/// phase view.
/// </summary>
public sealed class BoardView : Component
{
    public const string TEMPLATE = "BoardView";
    public const string TOKEN_VIEW_TEMPLATE = "TokenView";

    /// <summary>Tokens this close to the current player's token stand on its space and are not drawn over it.</summary>
    public const float OVERLAP_DISTANCE = 0.01f;

    [SerializeField] Transform? m_ContainerTransform = null;
    [SerializeField] PathView[] m_PathViews = [];
    [SerializeField] PhysicalBoardView? m_PhysicalBoardView = null;
    [SerializeField] TextLabel? m_RiddleText = null;
    [SerializeField] Animator? m_RiddleTextAnimator = null;
    [SerializeField] Vesk.Engine.UI.CanvasGroup? m_RiddlePanel = null;
    [SerializeField] GameObject? m_JewelLogo = null;
    [SerializeField] GameObject? m_JewelPlane = null;
    [SerializeField] BoardDressing? m_Dressing = null;

    /// <summary>The glow of the jewel plane before any riddle: the end of the lanes shines from the start.</summary>
    [SerializeField] float m_JewelPlaneAlpha = 0.5f;

    readonly List<TokenView> m_TokenList = [];
    Dictionary<string, TokenView>? m_TokenViews;

    public Transform? ContainerTransform => m_ContainerTransform;

    public IReadOnlyList<PathView> PathViews => m_PathViews;

    public PhysicalBoardView? PhysicalBoardView => m_PhysicalBoardView;

    public TextLabel? RiddleText => m_RiddleText;

    public Animator? RiddleTextAnimator => m_RiddleTextAnimator;

    /// <summary>The parchment the riddle is written on; it fades with the text.</summary>
    public Vesk.Engine.UI.CanvasGroup? RiddlePanel => m_RiddlePanel;

    public GameObject? JewelLogo => m_JewelLogo;

    public GameObject? JewelPlane => m_JewelPlane;

    /// <summary>The token views in the order of the game's player list.</summary>
    public IReadOnlyList<TokenView> TokenViews => m_TokenList;

    /// <summary>Lays the lanes out, makes one token view per player on path view i for player i, and opens the board.</summary>
    public void Init(GameContext gameContext)
    {
        Board board = gameContext.DataStore.GetBoard();
        TokenPathSet? paths = BoardPaths.For(board);
        for (int i = 0; i < m_PathViews.Length; i++)
        {
            m_PathViews[i].SetTokenPath(paths is not null && i < paths.paths.Count ? paths.paths[i] : null);
            m_PathViews[i].Init(gameContext);
        }

        m_Dressing?.Build(board, paths);
        m_JewelPlane?.GetComponent<MeshRendererBase>()?.properties.SetFloat(ShaderProperty.Alpha, m_JewelPlaneAlpha);
        m_TokenViews = new Dictionary<string, TokenView>(StringComparer.Ordinal);
        m_TokenList.Clear();
        Template? template = ResourceManager.LoadResource<Template>(TOKEN_VIEW_TEMPLATE, GameView.VIEW_DIRECTORY, GameView.VIEW_BUNDLE, GameView.TAG);
        GamePlayer?[] players = gameContext.GameData.Players ?? [];
        for (int i = 0; i < players.Length && template is not null; i++)
        {
            if (players[i] is not { PlayerId: { } id } player || i >= m_PathViews.Length)
            {
                continue;
            }

            TokenView? token = _Build(template, m_PhysicalBoardView?.transform ?? transform)?.GetComponent<TokenView>();
            if (token is null)
            {
                continue;
            }

            token.Init(gameContext, player, m_PathViews[i]);
            m_TokenViews[id] = token;
            m_TokenList.Add(token);
        }

        m_PhysicalBoardView?.SetBoardState(PhysicalBoardView.PhysicalBoardState.BOARD_OPEN);
    }

    public void Cleanup()
    {
        foreach (PathView path in m_PathViews)
        {
            path.Cleanup();
        }

        foreach (TokenView token in m_TokenList)
        {
            if (token.IsAlive)
            {
                token.Cleanup();
            }
        }

        m_TokenList.Clear();
        m_TokenViews = null;
    }

    /// <summary>The player's token view; null before <see cref="Init"/>, after <see cref="Cleanup"/> or for a player without one.</summary>
    public TokenView? GetTokenView(string? playerId)
    {
        if (m_TokenViews is null || playerId is null)
        {
            return null;
        }

        return m_TokenViews.GetValueOrDefault(playerId);
    }

    /// <summary>
    /// Shows or hides the board and every token; then hides each other token that stands on the current
    /// player's space (the player of the newest turn start), so one token shows per space.
    /// </summary>
    public void FEEDBACK_Show(GameContext gameContext, bool show)
    {
        if (m_ContainerTransform is null)
        {
            return;
        }

        string? current = (gameContext.GameData.GameHistory.FindLastActionOf(EAction.Undefined, s_StartTurn) as PlayerAction)?.PlayerId;
        m_ContainerTransform.gameObject.SetActive(show);
        Vector3? currentAt = null;
        foreach (TokenView token in m_TokenList)
        {
            token.gameObject.SetActive(show);
            if (string.Equals(token.PlayerId, current, StringComparison.Ordinal))
            {
                currentAt = token.transform.position;
            }
        }

        if (!show || currentAt is not { } at)
        {
            return;
        }

        foreach (TokenView token in m_TokenList)
        {
            if (!string.Equals(token.PlayerId, current, StringComparison.Ordinal) && Vector3.Distance(token.transform.position, at) <= OVERLAP_DISTANCE)
            {
                token.gameObject.SetActive(false);
            }
        }
    }

    static readonly EAction[] s_StartTurn = [EAction.StartTurn];

    GameObject? _Build(Template template, Transform parent)
    {
        try
        {
            return template.Instantiate(parent);
        }
        catch (TemplateException e)
        {
            M.LogError("BoardView", e.Message);
            return null;
        }
    }
}

/// <summary>The board's path set, read and checked once per board record.</summary>
internal static class BoardPaths
{
    static readonly Dictionary<Board, TokenPathSet?> s_Loaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>The path set of the content for this board; null (logged) when it cannot be read or does not fit the board.</summary>
    public static TokenPathSet? For(Board board)
    {
        lock (s_Loaded)
        {
            if (s_Loaded.TryGetValue(board, out TokenPathSet? cached))
            {
                return cached;
            }

            TokenPathSet? set = null;
            try
            {
                set = TokenPathSet.LoadForBoard(AssetBundleManager.Instance.ContentRoot, board);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or Newtonsoft.Json.JsonException)
            {
                M.LogError("BoardView", "The token paths could not be read: " + e.Message);
            }

            s_Loaded[board] = set;
            return set;
        }
    }
}

/// <summary>A seat's lane: its token path and one anchor view per board space.</summary>
public sealed class PathView : Component
{
    public const string SPACE_VIEW_TEMPLATE = "BoardSpaceView";

    TokenPath? m_TokenPath;
    BoardSpaceView[]? m_BoardSpaceViews;

    public TokenPath? TokenPath => m_TokenPath;

    public IReadOnlyList<BoardSpaceView>? Spaces => m_BoardSpaceViews;

    /// <summary>The lane geometry this view stands for (in the token parent's space).</summary>
    public void SetTokenPath(TokenPath? path) => m_TokenPath = path;

    /// <summary>One anchor view per entry of the board's space list, under this view.</summary>
    public void Init(GameContext gameContext)
    {
        Board board = gameContext.DataStore.GetBoard();
        Template? template = ResourceManager.LoadResource<Template>(SPACE_VIEW_TEMPLATE, GameView.VIEW_DIRECTORY, GameView.VIEW_BUNDLE, GameView.TAG, true);
        var views = new List<BoardSpaceView>(board.spaces.Count);
        foreach (BoardSpace space in board.spaces)
        {
            GameObject go;
            if (template is not null)
            {
                try
                {
                    go = template.Instantiate(transform);
                }
                catch (TemplateException e)
                {
                    M.LogError("PathView", e.Message);
                    break;
                }
            }
            else
            {
                go = new GameObject("BoardSpaceView", transform);
            }

            BoardSpaceView view = go.GetComponent<BoardSpaceView>() ?? go.AddComponent<BoardSpaceView>();
            view.Init(space);
            views.Add(view);
        }

        m_BoardSpaceViews = [.. views];
    }

    public void Cleanup()
    {
        foreach (BoardSpaceView view in m_BoardSpaceViews ?? [])
        {
            if (view.IsAlive)
            {
                view.Cleanup();
                GameObject.Destroy(view.gameObject);
            }
        }

        m_BoardSpaceViews = null;
    }

    /// <summary>The space view at an index of the board's space list; null before <see cref="Init"/> or outside the list.</summary>
    public BoardSpaceView? GetBoardSpaceView(int index) =>
        m_BoardSpaceViews is { } views && index >= 0 && index < views.Length ? views[index] : null;

    public BoardSpaceView? GetBoardSpaceView(Coord id)
    {
        foreach (BoardSpaceView view in m_BoardSpaceViews ?? [])
        {
            if (view.BoardSpace is { } space && space.id == id)
            {
                return view;
            }
        }

        return null;
    }

    public BoardSpaceView? GetBoardSpaceView(BoardSpace? space) => space is null ? null : GetBoardSpaceView(space.id);
}

/// <summary>The anchor of one board space.</summary>
public sealed class BoardSpaceView : Component
{
    BoardSpace? m_BoardSpace;

    public BoardSpace? BoardSpace => m_BoardSpace;

    public void Init(BoardSpace space)
    {
        m_BoardSpace = space;
        gameObject.name = "Space_" + space.id.x + "_" + space.id.y;
    }

    public void Cleanup()
    {
    }
}

/// <summary>
/// One player's token on the board: its model, the lane it follows and the travel tuning of its token
/// record. Presentation moves it along curves of its lane; it is placed by board location otherwise.
/// </summary>
public sealed class TokenView : Component
{
    public const string PLACEHOLDER = "TokenPlaceholder";
    public const string PLACEHOLDER_DIRECTORY = "Templates/3D/";

    static readonly Vector3 s_PlaceholderScale = new(0.02f, 0.05f, 0.02f);

    [SerializeField] Transform? m_ModelContainer = null;

    GameObject? m_TokenModel;
    GamePlayer? m_GamePlayer;
    PathView? m_Path;
    float m_SpeedFactor = 1f;
    float m_DragMeanFactor;
    Vector2 m_DragBiggerIntervalDelta;
    Vector2 m_DragLesserIntervalDelta;

    public Transform? ModelContainer => m_ModelContainer;

    public GameObject? TokenModel => m_TokenModel;

    public string? PlayerId => m_GamePlayer?.PlayerId;

    public PathView? Path => m_Path;

    public float SpeedFactor => m_SpeedFactor;

    public float DragMeanFactor => m_DragMeanFactor;

    /// <summary>(mean - wider half width, mean + wider half width).</summary>
    public Vector2 DragBiggerIntervalData => m_DragBiggerIntervalDelta;

    /// <summary>(mean - narrower half width, mean + narrower half width).</summary>
    public Vector2 DragLesserIntervalData => m_DragLesserIntervalDelta;

    public void Init(GameContext gameContext, GamePlayer player, PathView? pathToFollow)
    {
        m_GamePlayer = player;
        m_Path = pathToFollow;
        gameObject.name = "TokenView_" + player.PlayerId;
        Token? record = string.IsNullOrEmpty(player.TokenId) ? null : gameContext.DataStore.GetTokenById(player.TokenId);
        m_SpeedFactor = record?.SpeedFactor ?? 1f;
        SetBoardLocation(player.BoardLocation);
        float mean = record?.DragMeanPoint ?? 0f;
        m_DragMeanFactor = mean;
        m_DragBiggerIntervalDelta = new Vector2(mean - (record?.DragBiggerIntervalDelta ?? 0f), mean + (record?.DragBiggerIntervalDelta ?? 0f));
        m_DragLesserIntervalDelta = new Vector2(mean - (record?.DragLesserIntervalDelta ?? 0f), mean + (record?.DragLesserIntervalDelta ?? 0f));
        _LoadModel(record);
    }

    /// <summary>
    /// Stands the token on its lane at the location, facing along the lane. A location outside the lane is
    /// logged and leaves the token where it is; the lane's last space faces along the way in.
    /// </summary>
    public void SetBoardLocation(BoardLocation location)
    {
        TokenPath? path = m_Path?.TokenPath;
        TokenPath.Tile? tile = path?.GetTileForLocation(location, true);
        if (path is null || tile is null)
        {
            M.LogWarning("TokenView", "No lane space for " + location + " (" + PlayerId + ")");
            return;
        }

        Vector3 anchor;
        Vector3 toward;
        if (tile.exit.Count > 0 && tile.exit[0].Length > 1)
        {
            anchor = _Point(path, tile.exit[0][0]);
            toward = _Point(path, tile.exit[0][1]) - anchor;
        }
        else if (tile.enter.Count > 0 && tile.enter[0].Length > 1)
        {
            TokenPath.Segment enter = tile.enter[0];
            anchor = _Point(path, enter[enter.Length - 1]);
            toward = anchor - _Point(path, enter[enter.Length - 2]);
        }
        else
        {
            anchor = _Point(path, tile.middle);
            toward = Vector3.UnitZ;
        }

        transform.localPosition = anchor;
        _Face(toward);
    }

    /// <summary>Puts the token on a curve of its lane (3n + 1 points in its parent's space) at a segment's parameter, facing along it.</summary>
    public void PlaceOnCurve(Vector3[] points, int segment, float t)
    {
        if (points is null || points.Length < 4 || segment < 0 || segment + 3 >= points.Length)
        {
            return;
        }

        transform.localPosition = Bezier.Evaluate(points, segment, t);
        _Face(Bezier.Tangent(points, segment, t));
    }

    public void Cleanup()
    {
        m_GamePlayer = null;
        m_Path = null;
        if (m_TokenModel is not null && m_TokenModel.IsAlive)
        {
            GameObject.Destroy(m_TokenModel);
        }

        m_TokenModel = null;
    }

    void _Face(Vector3 toward)
    {
        // The token stands upright: the lane's slope does not tilt it.
        Vector3 flat = new(toward.X, 0f, toward.Z);
        if (flat.LengthSquared() < 1e-10f || transform.parent is not { } parent)
        {
            return;
        }

        Vector3 world = parent.TransformDirection(flat);
        transform.rotation = Rotations.LookRotation(world, Vector3.UnitY);
    }

    void _LoadModel(Token? record)
    {
        Transform parent = m_ModelContainer ?? transform;
        Template? model = record is null ? null : ViewAssets.Model(record, GameView.TAG);
        if (model is not null && ViewAssets.TryBuild(model, parent) is { } built)
        {
            built.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            built.transform.localScale = Vector3.One;
            m_TokenModel = built;
            return;
        }

        Template? placeholder = ResourceManager.LoadResource<Template>(PLACEHOLDER, PLACEHOLDER_DIRECTORY, string.Empty, GameView.TAG, true);
        if (placeholder is not null && ViewAssets.TryBuild(placeholder, parent) is { } stand)
        {
            stand.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            stand.transform.localScale = s_PlaceholderScale;
            m_TokenModel = stand;
        }
    }

    static Vector3 _Point(TokenPath path, int index) =>
        index >= 0 && index < path.points.Count ? path.points[index] : Vector3.Zero;
}

/// <summary>The animated board object: driven by the front end's screens and by the board view.</summary>
public sealed class PhysicalBoardView : Component
{
    public enum PhysicalBoardState
    {
        BOARD_OPEN = 0,
        BOARD_OPEN_STEP1 = 1,
        BOARD_OPEN_STEP2 = 2,
        BOARD_OPEN_STEP2_IDLE = 3,
        BOARD_OPEN_STEP3 = 4,
        BOARD_OPEN_STEP4 = 5,
        BOARD_SETTINGS = 6,
    }

    public static readonly IReadOnlyList<(PhysicalBoardState State, string Trigger)> m_BoardAnimTriggers =
    [
        (PhysicalBoardState.BOARD_OPEN, "GoToBoardOpen"),
        (PhysicalBoardState.BOARD_OPEN_STEP1, "GoToStep1"),
        (PhysicalBoardState.BOARD_OPEN_STEP2, "GoToStep2"),
        (PhysicalBoardState.BOARD_OPEN_STEP2_IDLE, "GoToStep2Idle"),
        (PhysicalBoardState.BOARD_OPEN_STEP3, "GoToStep3"),
        (PhysicalBoardState.BOARD_OPEN_STEP4, "GoToStep4"),
        (PhysicalBoardState.BOARD_SETTINGS, "GoToSettings"),
    ];

    [SerializeField] GameObject? m_PhysicalBoard = null;
    [SerializeField] GameObject? m_MainMenuElements = null;
    [SerializeField] GameObject? m_BoardRays = null;
    [SerializeField] Animator? m_BoardAnimator = null;
    [SerializeField] ParticleSystem? m_SporesParticleSystem = null;
    [SerializeField] ParticleSystem? m_SporesSettingsParticleSystem = null;

    PhysicalBoardState m_PhysicalBoardState = PhysicalBoardState.BOARD_OPEN;

    public PhysicalBoardState State => m_PhysicalBoardState;

    public ParticleSystem? SporesParticleSystem => m_SporesParticleSystem;

    public ParticleSystem? SporesSettingsParticleSystem => m_SporesSettingsParticleSystem;

    public Animator? BoardAnimator => m_BoardAnimator;

    protected override void Awake() => EnableMainMenuElements(false);

    public void EnablePhysicalBoard(bool enable) => m_PhysicalBoard?.SetActive(enable);

    public void EnableMainMenuElements(bool enable)
    {
        m_MainMenuElements?.SetActive(enable);
        m_BoardRays?.SetActive(enable);
    }

    /// <summary>Moves the board's animation to a state: nothing for the state it holds; the main-menu elements show only below step four.</summary>
    public void SetBoardState(PhysicalBoardState state)
    {
        if (state == m_PhysicalBoardState)
        {
            return;
        }

        foreach ((PhysicalBoardState _, string trigger) in m_BoardAnimTriggers)
        {
            m_BoardAnimator?.ResetTrigger(trigger);
        }

        EnableMainMenuElements(state < PhysicalBoardState.BOARD_OPEN_STEP4);
        foreach ((PhysicalBoardState s, string trigger) in m_BoardAnimTriggers)
        {
            if (s == state)
            {
                m_BoardAnimator?.SetTrigger(trigger);
            }
        }

        m_PhysicalBoardState = state;
    }
}

/// <summary>
/// Swaps the board's painted text for the current language: in every mesh of the board, the first material
/// whose name holds "Text" is replaced by "BoardTextMat_" + the language code.
/// </summary>
public sealed class BoardLocalizer : Component
{
    public const string MATERIAL_PREFIX = "UI/BoardText/BoardTextMat_";

    List<MeshRendererBase> m_MeshRenderers = [];
    string? m_CurrLangCode;

    public string? CurrentLanguageCode => m_CurrLangCode;

    protected override void Awake()
    {
        m_MeshRenderers = GetComponentsInChildren<MeshRendererBase>(true);
        UpdateBoardText();
        Localization.LanguageChanged += UpdateBoardText;
    }

    // Unsubscribed here, so no callback reaches renderers of a destroyed board.
    protected override void OnDestroy() => Localization.LanguageChanged -= UpdateBoardText;

    public void UpdateBoardText()
    {
        if (!IsAlive)
        {
            return;
        }

        string code = Localization.Current.CurrentLanguageCode;
        if (string.Equals(code, m_CurrLangCode, StringComparison.Ordinal))
        {
            return;
        }

        m_CurrLangCode = code;
        if (code.Length == 0)
        {
            return;
        }

        // A language code comes from the settings file: only a plain name may become part of an asset name.
        if (!ViewAssets.IsPlainName(code))
        {
            M.LogWarning("BoardLocalizer", "Ignoring a language code that is not a plain name");
            return;
        }

        string wanted = MATERIAL_PREFIX + code;
        if (ResourceManager.RenderAssets?.Materials.Find(wanted) is null)
        {
            return;
        }

        foreach (MeshRendererBase renderer in m_MeshRenderers)
        {
            if (renderer.IsAlive && renderer.material.Contains("Text", StringComparison.Ordinal))
            {
                renderer.SetMaterial(wanted);
            }
        }
    }
}
