using System.Numerics;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Resources;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Animation;
using Vesk.Engine.Drawing;
using Vesk.Engine.UI;
using Direction = Tazun.Players.TouchPathDirection.Direction;
using Strength = Tazun.Players.TouchPathDirection.Strength;

namespace Tazun.View;

/// <summary>
/// The container of every board-phase view: the 3D board made from the template "BoardView" under its board
/// locator, the dice views, and where the characters stand round the board. Initialised by the game view.
/// </summary>
public sealed class BoardPhaseView : Component
{
    [SerializeField] DiceView? m_DiceView = null;
    [SerializeField] DiceArrowsView? m_DiceArrowsView = null;
    [SerializeField] Transform? m_BoardLocator = null;

    /// <summary>Where the characters stand round the board, by seat offset from the current player.</summary>
    [SerializeField] Transform[] m_PlayerLocatorsAroundBoard = [];

    [SerializeField] Transform[] m_PlayerLocatorsLineup = [];

    BoardView? m_BoardView;
    GameContext? m_GameContext;
    BoardOverlays? m_Overlays;

    public DiceView? DiceView => m_DiceView;

    public DiceArrowsView? DiceArrowsView => m_DiceArrowsView;

    public Transform? BoardLocator => m_BoardLocator;

    public IReadOnlyList<Transform> LocatorsAroundBoard => m_PlayerLocatorsAroundBoard;

    public IReadOnlyList<Transform> LocatorsLineup => m_PlayerLocatorsLineup;

    public BoardView? BoardView => m_BoardView;

    public GameContext? GameContext => m_GameContext;

    public TurnTransitionView? TurnTransitionView => m_Overlays?.TurnTransitionView;

    public PlayerHadDoubleView? PlayerHadDoubleView => m_Overlays?.PlayerHadDoubleView;

    public DoubleRulesView? DoubleRulesView => m_Overlays?.DoubleRulesView;

    public GoBackATurnView? GoBackATurnView => m_Overlays?.GoBackATurnView;

    public TokenCurseChangeView? TokenCurseChangeView => m_Overlays?.TokenCurseChangeView;

    public InactivityView? InactivityView => m_Overlays?.InactivityView;

    public TokenUpgradeView? TokenUpgradeView => GameOverlays.Of(m_GameContext)?.TokenUpgradeView;

    public void Init(GameContext gameContext)
    {
        m_GameContext = gameContext;
        m_BoardView = ResourceManager.Instantiate<BoardView>(BoardView.TEMPLATE, GameView.VIEW_DIRECTORY, GameView.VIEW_BUNDLE, GameView.TAG, m_BoardLocator ?? transform);
        if (m_BoardView is not null)
        {
            m_BoardView.transform.localPosition = Vector3.Zero;
            m_BoardView.Init(gameContext);
        }

        m_DiceView?.Init(gameContext);
        m_DiceArrowsView?.Init();
        m_Overlays ??= ResourceManager.Instantiate<BoardOverlays>(BoardOverlays.TEMPLATE, GameView.VIEW_DIRECTORY, GameView.VIEW_BUNDLE, GameView.TAG, transform);
        m_Overlays?.Init(gameContext);
    }

    public void Cleanup(GameContext context)
    {
        m_BoardView?.Cleanup();
        m_DiceView?.Cleanup();
        m_DiceArrowsView?.Cleanup();
        m_Overlays?.Cleanup(context);
    }

    /// <summary>
    /// The around-board locator of a player, counted from the current player in play order: the current
    /// player stands at locator 0, the next at 1 and so on. Null without locators or for a player not seated.
    /// </summary>
    public Transform? GetLocatorForPlayerAroundBoard(string? playerId)
    {
        if (m_PlayerLocatorsAroundBoard.Length == 0 || m_GameContext is null)
        {
            return null;
        }

        int a = AroundBoardOffset(m_GameContext.GameData, playerId);
        return a >= 0 && a < m_PlayerLocatorsAroundBoard.Length ? m_PlayerLocatorsAroundBoard[a] : null;
    }

    /// <summary>
    /// A player's seat offset from the current player in play order, 0 to n - 1 for n players; -1 for a player
    /// not in the play order. Counted modulo the player count, so every seat of a two- or three-player game
    /// has its own locator (with four players this is the board's own modulo-4 count).
    /// </summary>
    public static int AroundBoardOffset(Game game, string? playerId)
    {
        int n = game.PlayOrder?.Length ?? 0;
        int o = game.GetPlayOrderIndexForPlayer(playerId);
        if (n == 0 || o < 0 || o >= n)
        {
            return -1;
        }

        int c = game.CurrentPlayerOrderIndex;
        return (((o - c) % n) + n) % n;
    }

    /// <summary>The line-up locator of the play-order entry at the player's seat index; null without locators.</summary>
    public Transform? GetLocatorForPlayerLineup(string? playerId)
    {
        if (m_PlayerLocatorsLineup.Length == 0 || m_GameContext is null)
        {
            return null;
        }

        Game game = m_GameContext.GameData;
        int i = game.GetGamePlayerIndexForId(playerId);
        int[]? order = game.PlayOrder;
        if (order is null || i < 0 || i >= order.Length || order[i] < 0 || order[i] >= m_PlayerLocatorsLineup.Length)
        {
            return null;
        }

        return m_PlayerLocatorsLineup[order[i]];
    }
}

/// <summary>
/// The board's world-space canvas, drawn with the game camera: it holds the dice's hint arrows and glow,
/// the container and swirl of the doubles presentation, and the surfaces that take the dice throws.
/// </summary>
public sealed class WorldCanvas : Component, IDiceCanvas
{
    [SerializeField] Canvas? m_Canvas = null;
    [SerializeField] RectTransform? m_DoubleContainer = null;
    [SerializeField] RectTransform? m_Swirl = null;
    [SerializeField] GameObject? m_DiceArrows = null;
    [SerializeField] Animator? m_DiceArrowsAnimator = null;
    [SerializeField] DiceGlow? m_DiceGlow = null;

    public Canvas? Canvas => m_Canvas;

    public RectTransform? DoubleContainer => m_DoubleContainer;

    public RectTransform? Swirl => m_Swirl;

    public DiceGlow? DiceGlow => m_DiceGlow;

    /// <summary>The camera the canvas is drawn and hit through.</summary>
    public SceneCamera? Camera => m_Canvas?.worldCamera;

    public void Init(GameContext gameContext)
    {
        m_DiceArrows?.SetActive(false);
        if (m_DiceArrowsAnimator is not null)
        {
            m_DiceArrowsAnimator.enabled = false;
        }

        m_DiceGlow?.Init(true);
        if (m_Canvas is not null && (gameContext.GameView as GameView)?.CameraDirector?.GetGameCamera() is { } camera)
        {
            m_Canvas.worldCamera = camera;
        }
    }

    public void SetAnimatorBool(int parameterId, bool value) => m_DiceGlow?.SetAnimatorBool(parameterId, value);

    public void SetAnimatorTrigger(int parameterId) => m_DiceGlow?.SetAnimatorTrigger(parameterId);
}

/// <summary>
/// The thin layer over the board's dice that presentation talks to: shows, hides and rolls them, and says
/// when a roll (plain or double) has been shown and when the dice are gone.
/// </summary>
public sealed class DiceView : Component
{
    DiceRollManager? m_RollManager;
    GameContext? m_GameContext;
    bool m_HasShownRoll;
    bool m_HasHiddenRoll;

    public DiceRollManager? RollManager => m_RollManager;

    public bool HasShownRoll => m_HasShownRoll;

    public bool HasHiddenRoll => m_HasHiddenRoll;

    public void Init(GameContext gameContext)
    {
        m_GameContext = gameContext;
        ResetFlags();
        m_RollManager = gameObject.world.FindObjectOfType<DiceRollManager>(true);
        if (m_RollManager is null)
        {
            M.LogWarning("DiceView", "The scene has no dice");
            return;
        }

        m_RollManager.SetRandom(gameContext.PresentationRandom);
        m_RollManager.Controller?.SetWorldCanvasRef((gameContext.GameView as GameView)?.WorldCanvas);
        m_RollManager.RegisterRollAnimationDone(_OnRollShown);
        m_RollManager.RegisterDoubleAnimationDone(_OnRollShown);
        m_RollManager.RegisterDiceHidden(_OnHidden);
    }

    public void Cleanup()
    {
        ResetFlags();
        if (m_RollManager is null || !m_RollManager.IsAlive)
        {
            return;
        }

        m_RollManager.UnregisterRollAnimationDone(_OnRollShown);
        m_RollManager.UnregisterDoubleAnimationDone(_OnRollShown);
        m_RollManager.UnregisterDiceHidden(_OnHidden);
        m_RollManager.ResetDice();
    }

    public void ResetFlags()
    {
        m_HasShownRoll = false;
        m_HasHiddenRoll = false;
    }

    /// <summary>Shows the dice (drawing the turn's two faces), with the hint arrows when asked; or hides them.</summary>
    public void SetDiceVisibility(bool visible, bool withArrows)
    {
        if (m_RollManager is null)
        {
            return;
        }

        if (visible)
        {
            m_RollManager.ShowDice(withArrows);
        }
        else
        {
            m_RollManager.HideDice();
        }
    }

    /// <summary>
    /// Rolls the dice onto stored faces. The shown flag is cleared first: a roll skipped earlier may report
    /// late, and must not end this roll's wait before the dice land.
    /// </summary>
    public void FEEDBACK_RollDice(int first, int second, Strength strength, Direction direction)
    {
        m_HasShownRoll = false;
        m_RollManager?.RollDice(first, second, strength, direction);
    }

    void _OnRollShown() => m_HasShownRoll = true;

    void _OnHidden() => m_HasHiddenRoll = true;
}

/// <summary>The throw hint arrows: its own object, shown or hidden, with the prompt saying how to throw for the local player.</summary>
public sealed class DiceArrowsView : Component
{
    public const string PROMPT_KEY = "General InGame/Text/ThrowDice";

    [SerializeField] GameObject? m_Prompt = null;
    [SerializeField] Vesk.Engine.Drawing.TextLabel? m_PromptLabel = null;

    /// <summary>The prompt under the arrows: shown only when the one to throw plays on this computer.</summary>
    public GameObject? Prompt => m_Prompt;

    public Vesk.Engine.Drawing.TextLabel? PromptLabel => m_PromptLabel;

    public void ShowArrows(bool show) => ShowArrows(show, false);

    public void ShowArrows(bool show, bool prompt)
    {
        gameObject.SetActive(show);
        if (m_PromptLabel is not null && prompt)
        {
            m_PromptLabel.text = Tazun.Utils.U.GetLocalization(PROMPT_KEY);
        }

        m_Prompt?.SetActive(show && prompt);
    }

    public void Init() => _ResetView();

    public void Cleanup() => _ResetView();

    void _ResetView() => gameObject.SetActive(false);
}

/// <summary>The glow under the dice and its two arrows; the world canvas forwards animator parameters to all three.</summary>
public sealed class DiceGlow : Component
{
    [SerializeField] Animator? m_DiceGlowAnimator = null;
    [SerializeField] Animator? m_DiceGlowArrowLAnimator = null;
    [SerializeField] Animator? m_DiceGlowArrowRAnimator = null;

    public void Init(bool enabled)
    {
        gameObject.SetActive(enabled);
        foreach (Animator? a in (ReadOnlySpan<Animator?>)[m_DiceGlowAnimator, m_DiceGlowArrowLAnimator, m_DiceGlowArrowRAnimator])
        {
            if (a is not null)
            {
                a.enabled = enabled;
            }
        }
    }

    public void SetAnimatorBool(int parameterId, bool value)
    {
        m_DiceGlowAnimator?.SetBool(parameterId, value);
        m_DiceGlowArrowLAnimator?.SetBool(parameterId, value);
        m_DiceGlowArrowRAnimator?.SetBool(parameterId, value);
    }

    public void SetAnimatorTrigger(int parameterId)
    {
        m_DiceGlowAnimator?.SetTrigger(parameterId);
        m_DiceGlowArrowLAnimator?.SetTrigger(parameterId);
        m_DiceGlowArrowRAnimator?.SetTrigger(parameterId);
    }
}
