using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.View;
using Vesk.Engine.Rendering;
using Vesk.Utils;

namespace Tazun.Feedback;

/// <summary>Finds the local human's encounter panel of a game (one per device), or null.</summary>
internal static class LocalHud
{
    /// <summary>The panel of the seat when it is played at this device (each person at the device has their own), else the first local human's.</summary>
    public static PlayerHUDView? Of(GameContext? gameContext, string? playerId = null) =>
        EncounterViewLookup.PhaseView(gameContext)?.GetPlayerHUDViewForPlayer(playerId) is PlayerHUDView hud && ViewUtil.Live(hud) ? hud : null;

    /// <summary>Whether the seat is one of several people at this device, each with a panel of their own.</summary>
    public static bool HasOwnPanel(GameContext? gameContext, string? playerId) =>
        EncounterViewLookup.IsHuman(gameContext, playerId) && All(gameContext).Count > 1;

    /// <summary>The panels of every person at this device.</summary>
    public static List<PlayerHUDView> All(GameContext? gameContext) => EncounterViewLookup.PhaseView(gameContext)?.LocalPlayerHUDViews ?? [];

    /// <summary>Every seat in seat order presented as a local human and not trapped: with one panel, the first of them only (it shows one person's buttons).</summary>
    public static List<string> FreeHumans(GameContext gameContext)
    {
        List<string> ids = [];
        foreach (GamePlayer? player in gameContext.GameData.Players ?? [])
        {
            if (player?.PlayerId is { } id && EncounterViewLookup.IsHuman(gameContext, id)
                && gameContext.GameData.EncounterGame?.GetPlayerById(id) is { IsTrapped: false })
            {
                ids.Add(id);
            }
        }

        return ids.Count > 1 && All(gameContext).Count <= 1 ? [ids[0]] : ids;
    }

    /// <summary>The first seat in seat order presented as the local human and not trapped, or null.</summary>
    public static string? FirstFreeHuman(GameContext gameContext)
    {
        foreach (GamePlayer? player in gameContext.GameData.Players ?? [])
        {
            if (player?.PlayerId is { } id && EncounterViewLookup.IsHuman(gameContext, id)
                && gameContext.GameData.EncounterGame?.GetPlayerById(id) is { IsTrapped: false })
            {
                return id;
            }
        }

        return null;
    }
}

/// <summary>Binds the panel to the first seat presented as the local human.</summary>
internal sealed class FeedbackPlayerHUDViewInit(GameContext gameContext) : FeedbackAtEnd
{
    readonly string? m_LocalPlayerId = EncounterViewLookup.FirstHumanInLogicOrder(gameContext);

    public override void OnEnd()
    {
        if (m_LocalPlayerId is not null)
        {
            LocalHud.Of(gameContext)?.FEEEDBACK_END_SetPlayerId(m_LocalPlayerId);
            EncounterViewLookup.PhaseView(gameContext)?.LayOutPlayerHUDViews();
        }
    }
}

/// <summary>The panel's reset at an encounter's start or rebuild; it also binds the panel to the first local human, as the game start would.</summary>
internal sealed class FeedbackPlayerHUDViewReset(GameContext gameContext) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (LocalHud.Of(gameContext) is not { } hud)
        {
            return;
        }

        hud.FEEDBACK_END_ResetView();
        if (EncounterViewLookup.FirstHumanInLogicOrder(gameContext) is { } id)
        {
            hud.FEEEDBACK_END_SetPlayerId(id);
        }

        // Every further person at this device has a panel of their own, bound to their seat.
        EncounterPhaseView? phase = EncounterViewLookup.PhaseView(gameContext);
        foreach (PlayerHUDView own in LocalHud.All(gameContext))
        {
            if (!ReferenceEquals(own, hud))
            {
                string? seat = own.PlayerId;
                own.FEEDBACK_END_ResetView();
                own.FEEEDBACK_END_SetPlayerId(seat);
            }
        }

        foreach (PlayerHUDView stale in phase?.StalePlayerHUDViews ?? [])
        {
            stale.FEEDBACK_SetActive(false);
        }

        phase?.LayOutPlayerHUDViews();
    }
}

/// <summary>Pops the panel's elements in (0.35 s, overshooting) or shrinks them out (0.175 s).</summary>
internal sealed class FeedbackPlayerHUDViewShow : FeedbackTimedStep
{
    public const float DURATION = 0.35f;

    readonly GameContext m_GameContext;
    readonly bool m_Show;
    readonly bool m_Instant;
    List<PlayerHUDView> m_Huds = [];

    public FeedbackPlayerHUDViewShow(GameContext gameContext, bool show, bool instant)
        : base(show ? DURATION : DURATION * 0.5f)
    {
        m_GameContext = gameContext;
        m_Show = show;
        m_Instant = instant;
        m_Finished = instant;
    }

    public override void OnStart(FeedbackController controller)
    {
        // Every person at this device shows or hides their own panel together.
        m_Huds = LocalHud.All(m_GameContext);
        if (m_Huds.Count == 0)
        {
            m_Finished = true;
            return;
        }

        foreach (PlayerHUDView hud in m_Huds)
        {
            hud.FEEDBACK_SetActive(!m_Instant);
            hud.FEEDBACK_SetHUDElementsScale(new Vector3(m_Show ? 0f : 1f));
            hud.FEEDBACK_SetHUDElementsAlpha(m_Show ? 0f : 1f);
        }
    }

    public override void OnEnd()
    {
        foreach (PlayerHUDView hud in m_Huds)
        {
            if (ViewUtil.Live(hud))
            {
                hud.FEEDBACK_SetActive(m_Show);
                hud.FEEDBACK_SetHUDElementsScale(new Vector3(m_Show ? 1f : 0f));
                hud.FEEDBACK_SetHUDElementsAlpha(m_Show ? 1f : 0f);
            }
        }
    }

    protected override void _Apply(float p)
    {
        foreach (PlayerHUDView hud in m_Huds)
        {
            if (!ViewUtil.Live(hud))
            {
                continue;
            }

            if (m_Show)
            {
                hud.FEEDBACK_SetHUDElementsScale(new Vector3(Interpolation.EaseOutBack(p)));
                hud.FEEDBACK_SetHUDElementsAlpha(p);
            }
            else
            {
                hud.FEEDBACK_SetHUDElementsScale(new Vector3(1f - p));
                hud.FEEDBACK_SetHUDElementsAlpha(1f - p);
            }
        }
    }
}

/// <summary>
/// Loads an item into the panel: the load ring turns a full circle while it fades in (0.35 s), fades out
/// (0.05 s), then the item pops in (0.25 s). The panel counts as loading throughout, so no move is made meanwhile.
/// </summary>
internal sealed class FeedbackPlayerHUDViewDrawItem : IFeedback
{
    public const float LOAD_DURATION = 0.35f;
    public const float WAIT_DURATION = 0.05f;
    public const float SHOW_DURATION = 0.25f;

    public enum EPhase
    {
        None = 0,
        Load = 1,
        Wait = 2,
        Show = 3,
    }

    static readonly Rgba s_ClearWhite = Rgba.White.WithAlpha(0);

    readonly GameContext m_GameContext;
    readonly TazunAsset m_Asset;
    readonly string? m_PlayerId;
    PlayerHUDView? m_Hud;
    EPhase m_Phase;
    float m_Time;
    bool m_Finished;

    /// <param name="gameContext">the game</param>
    /// <param name="asset">the item drawn</param>
    /// <param name="playerId">the person at this device who drew it (the first local human when none is named)</param>
    public FeedbackPlayerHUDViewDrawItem(GameContext gameContext, TazunAsset? asset, string? playerId = null)
    {
        m_GameContext = gameContext;
        m_PlayerId = playerId;
        m_Asset = asset ?? throw new ArgumentNullException(nameof(asset), "FeedbackPlayerHUDViewDrawItem: TazunAsset was null");
    }

    public EPhase Phase => m_Phase;

    public void OnStart(FeedbackController controller)
    {
        m_Hud = LocalHud.Of(m_GameContext, m_PlayerId);
        if (m_Hud is not { } hud)
        {
            m_Finished = true;
            return;
        }

        hud.FEEDBACK_SetLoadingItemFlag(true);
        hud.FEEDBACK_START_ShowItem(m_Asset);
        hud.FEEDBACK_SetItemViewScale(Vector3.Zero);
        hud.FEEDBACK_SetItemLoadColor(s_ClearWhite);
        hud.FEEDBACK_SetItemLoadVisible(true);
        m_Phase = EPhase.Load;
        m_Time = 0f;
    }

    public void OnUpdate(float dt)
    {
        if (m_Finished || m_Hud is not { } hud || !ViewUtil.Live(hud))
        {
            m_Finished = true;
            return;
        }

        float duration = m_Phase switch
        {
            EPhase.Load => LOAD_DURATION,
            EPhase.Wait => WAIT_DURATION,
            _ => SHOW_DURATION,
        };
        float p = Math.Clamp(m_Time / duration, 0f, 1f);
        switch (m_Phase)
        {
            case EPhase.Load:
                hud.FEEDBACK_SetItemLoadRotation(-MathF.Tau * p);
                hud.FEEDBACK_SetItemLoadColor(Rgba.Lerp(s_ClearWhite, Rgba.White, Math.Clamp(2f * p, 0f, 1f)));
                break;
            case EPhase.Wait:
                hud.FEEDBACK_SetItemLoadColor(Rgba.Lerp(Rgba.White, s_ClearWhite, Math.Clamp(2f * p, 0f, 1f)));
                break;
            default:
                hud.FEEDBACK_SetItemViewScale(new Vector3(Interpolation.EaseOutBack(p)));
                break;
        }

        if (p < 1f)
        {
            m_Time += dt;
            return;
        }

        // The frame that ends a phase starts the next one without adding time.
        m_Time = 0f;
        if (m_Phase == EPhase.Show)
        {
            m_Finished = true;
        }
        else
        {
            m_Phase = m_Phase == EPhase.Load ? EPhase.Wait : EPhase.Show;
        }
    }

    public void OnEnd()
    {
        if (m_Hud is { } hud && ViewUtil.Live(hud))
        {
            hud.FEEDBACK_SetItemViewScale(Vector3.One);
            hud.FEEDBACK_SetItemLoadColor(Rgba.White);
            hud.FEEDBACK_SetItemLoadVisible(false);
            hud.FEEDBACK_SetLoadingItemFlag(false);
        }
    }

    public bool IsFinished() => m_Finished;
}

internal sealed class FeedbackPlayerHUDViewUseItem(GameContext gameContext, string? playerId = null) : IFeedback
{
    public void OnStart(FeedbackController controller) => LocalHud.Of(gameContext, playerId)?.FEEDBACK_START_ConsumeItem();

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>Marks how the local human's held item fits what is in the encounter now.</summary>
internal sealed class FeedbackPlayerHUDViewUpdateItemMatch(GameContext gameContext) : IFeedback
{
    public void OnStart(FeedbackController controller)
    {
        // What is in the encounter changes every person's match, so every panel at this device is marked anew;
        // a single panel shows the first free local human's.
        List<PlayerHUDView> huds = LocalHud.All(gameContext);
        foreach (PlayerHUDView hud in huds)
        {
            hud.FEEDBACK_START_SetItemMatchable(MatchFor(gameContext, huds.Count > 1 ? hud.PlayerId : null));
        }
    }

    /// <summary>
    /// The match of a person's held item: of the seat given (NoMatch while it is trapped), else of the first
    /// free local human (NoMatch when every local human is trapped).
    /// </summary>
    public static EMatchType MatchFor(GameContext gameContext, string? playerId = null)
    {
        string? id = playerId is null ? LocalHud.FirstFreeHuman(gameContext)
            : gameContext.GameData.EncounterGame?.GetPlayerById(playerId) is { IsTrapped: false } ? playerId : null;
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        string? itemId = id is null ? null : encounter?.GetPlayerById(id)?.ActiveItem;
        Item? item = string.IsNullOrEmpty(itemId) ? null : gameContext.DataStore.GetItem(itemId);
        if (item is null || encounter is null)
        {
            return EMatchType.NoMatch;
        }

        if (item.Type == Item.EItemType.Magic)
        {
            return EMatchType.ToolItemMatch;
        }

        if (item.Type == Item.EItemType.Token)
        {
            return EMatchType.TokenMatch;
        }

        if (encounter.HasDangerMatchForItem(item) || encounter.HasPlayerMatchForItem(gameContext, item))
        {
            return EMatchType.ToolItemMatch;
        }

        return item.Type switch
        {
            Item.EItemType.Shield => encounter.HasPlayerMatchForShield(gameContext) ? EMatchType.ToolItemMatch : EMatchType.NoMatch,
            Item.EItemType.Tazun => EMatchType.TazunMatch,
            _ => EMatchType.NoMatch,
        };
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>The team-up button pops in with a flare (usable) or shrinks away, over 0.2 s.</summary>
internal sealed class FeedbackPlayerHUDViewSetTeamUpUsableState : FeedbackTimedStep
{
    static readonly Rgba s_ClearWhite = Rgba.White.WithAlpha(0);

    readonly GameContext m_GameContext;
    readonly bool m_Usable;
    readonly bool m_Instant;
    readonly string? m_PlayerId;
    TeamUpPowerHUDView? m_Button;

    public FeedbackPlayerHUDViewSetTeamUpUsableState(GameContext gameContext, bool usable, bool instant, string? playerId = null)
        : base(0.2f)
    {
        m_GameContext = gameContext;
        m_PlayerId = playerId;
        m_Usable = usable;
        m_Instant = instant;
        m_Finished = instant;
    }

    public override void OnStart(FeedbackController controller)
    {
        m_Button = LocalHud.Of(m_GameContext, m_PlayerId)?.TeamUpPowerHUDView;
        if (m_Button is not { } button || !ViewUtil.Live(button))
        {
            m_Finished = true;
            return;
        }

        if (!m_Instant)
        {
            if (m_Usable)
            {
                button.FEEDBACK_SetFlareScale(Vector3.Zero);
                button.FEEDBACK_SetFlareColor(s_ClearWhite);
            }

            button.FEEDBACK_SetButtonScale(new Vector3(m_Usable ? 0f : 1f));
            button.FEEDBACK_SetButtonColor(m_Usable ? s_ClearWhite : Rgba.White);
        }

        if (m_Usable)
        {
            button.SetState(TeamUpPowerHUDView.EVisualState.Usable);
        }
        else
        {
            button.UnsetState(TeamUpPowerHUDView.EVisualState.Usable);
        }
    }

    public override void OnEnd()
    {
        if (m_Button is { } button && ViewUtil.Live(button))
        {
            button.FEEDBACK_SetButtonColor(m_Usable ? Rgba.White : s_ClearWhite);
            button.FEEDBACK_SetButtonScale(new Vector3(m_Usable ? 1f : 0f));
            if (m_Usable)
            {
                button.FEEDBACK_SetFlareScale(Vector3.Zero);
                button.FEEDBACK_SetFlareColor(s_ClearWhite);
            }
        }
    }

    protected override void _Apply(float p)
    {
        if (m_Button is not { } button || !ViewUtil.Live(button))
        {
            return;
        }

        if (m_Usable)
        {
            button.FEEDBACK_SetButtonScale(new Vector3(Interpolation.EaseOutBack(p)));
            button.FEEDBACK_SetButtonColor(Rgba.Lerp(s_ClearWhite, Rgba.White, p));
            float q = Interpolation.LoopProgress(p);
            button.FEEDBACK_SetFlareScale(new Vector3(q));
            button.FEEDBACK_SetFlareColor(Rgba.Lerp(s_ClearWhite, Rgba.White, q));
        }
        else
        {
            button.FEEDBACK_SetButtonScale(new Vector3(1f - p));
            button.FEEDBACK_SetButtonColor(Rgba.Lerp(Rgba.White, s_ClearWhite, p));
        }
    }
}

/// <summary>The token button greys and grows its thorn ring (cursed) or recovers, over 0.35 s.</summary>
internal sealed class FeedbackPlayerHUDViewSetTokenCursedState : FeedbackTimedStep
{
    public static readonly Rgba DEFAULT_COLOR = Rgba.White;
    public static readonly Rgba CURSED_COLOR = Rgba.FromFloats(0.5f, 0.5f, 0.5f, 250f / 255f);

    readonly GameContext m_GameContext;
    readonly bool m_Cursed;
    readonly bool m_Instant;
    readonly string? m_PlayerId;
    TokenPowerHUDView? m_Button;

    public FeedbackPlayerHUDViewSetTokenCursedState(GameContext gameContext, bool cursed, bool instant, string? playerId = null)
        : base(0.35f)
    {
        m_GameContext = gameContext;
        m_PlayerId = playerId;
        m_Cursed = cursed;
        m_Instant = instant;
    }

    public override void OnStart(FeedbackController controller)
    {
        m_Button = LocalHud.Of(m_GameContext, m_PlayerId)?.TokenPowerHUDView;
        if (m_Button is not { } button)
        {
            m_Finished = true;
            return;
        }

        button.FEEDBACK_SetCurseFXActive(true);
        button.FEEDBACK_SetCurseFXScale(new Vector3(m_Cursed ? 0f : 1f));
        if (m_Instant)
        {
            button.FEEDBACK_SetTokenImageColor(m_Cursed ? CURSED_COLOR : DEFAULT_COLOR);
            button.FEEDBACK_SetCurseFXScale(Vector3.One);
        }
        else
        {
            button.FEEDBACK_SetTokenImageColor(m_Cursed ? DEFAULT_COLOR : CURSED_COLOR);
        }
    }

    public override void OnEnd()
    {
        if (m_Button is { } button && ViewUtil.Live(button))
        {
            if (m_Cursed)
            {
                button.SetState(TokenPowerHUDView.EVisualState.Cursed);
            }
            else
            {
                button.UnsetState(TokenPowerHUDView.EVisualState.Cursed);
            }
        }
    }

    protected override void _Apply(float p)
    {
        if (m_Button is not { } button || !ViewUtil.Live(button))
        {
            return;
        }

        float e = Interpolation.EaseOut(p);
        button.FEEDBACK_SetTokenImageColor(m_Cursed ? Rgba.Lerp(DEFAULT_COLOR, CURSED_COLOR, e) : Rgba.Lerp(CURSED_COLOR, DEFAULT_COLOR, e));
        button.FEEDBACK_SetCurseFXScale(new Vector3(m_Cursed ? e : 1f - e));
    }
}

/// <summary>Sets or clears one state flag of the token button at start.</summary>
internal sealed class FeedbackPlayerHUDViewSetTokenFlag(GameContext gameContext, TokenPowerHUDView.EVisualState flag, bool on, string? playerId = null) : IFeedback
{
    public void OnStart(FeedbackController controller)
    {
        if (LocalHud.Of(gameContext, playerId)?.TokenPowerHUDView is { } button)
        {
            if (on)
            {
                button.SetState(flag);
            }
            else
            {
                button.UnsetState(flag);
            }
        }
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>The trapped look of the panel: the item dimmed, the two buttons disabled, the clear-vines button shown.</summary>
internal sealed class FeedbackPlayerHUDViewSetTrappedState(GameContext gameContext, bool trapped, string? playerId = null) : IFeedback
{
    public void OnStart(FeedbackController controller)
    {
        if (LocalHud.Of(gameContext, playerId) is not { } hud)
        {
            return;
        }

        hud.FEEDBACK_SetCurrentItemDisabledState(trapped);
        if (trapped)
        {
            hud.TokenPowerHUDView?.SetState(TokenPowerHUDView.EVisualState.Disabled);
            hud.TeamUpPowerHUDView?.SetState(TeamUpPowerHUDView.EVisualState.Disabled);
        }
        else
        {
            hud.TokenPowerHUDView?.UnsetState(TokenPowerHUDView.EVisualState.Disabled);
            hud.TeamUpPowerHUDView?.UnsetState(TeamUpPowerHUDView.EVisualState.Disabled);
        }

        hud.FEEDBACK_SetClearVinesHUDVisible(trapped);
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>Moves the curse-level fill from one fraction to another over 0.1 s.</summary>
internal sealed class FeedbackPlayerHUDViewSetTazunLevelFill : FeedbackTimedStep
{
    readonly GameContext m_GameContext;
    readonly float m_FromLevel;
    readonly float m_ToLevel;
    readonly string? m_PlayerId;
    PlayerHUDView? m_Hud;

    /// <summary>From curse levels, as fractions of the highest level.</summary>
    public FeedbackPlayerHUDViewSetTazunLevelFill(GameContext gameContext, int previousTazunLevel, int currentTazunLevel, string? playerId = null)
        : this(gameContext, _Fraction(gameContext, previousTazunLevel), _Fraction(gameContext, currentTazunLevel), playerId)
    {
    }

    /// <summary>From vines healths (already fractions).</summary>
    public FeedbackPlayerHUDViewSetTazunLevelFill(GameContext gameContext, float from, float to, string? playerId = null)
        : base(0.1f)
    {
        m_GameContext = gameContext;
        m_PlayerId = playerId;
        m_FromLevel = from;
        m_ToLevel = to;
    }

    public float From => m_FromLevel;

    public float To => m_ToLevel;

    public override void OnStart(FeedbackController controller)
    {
        m_Hud = LocalHud.Of(m_GameContext, m_PlayerId);
        if (m_Hud is null)
        {
            m_Finished = true;
            return;
        }

        m_Hud.FEEDBACK_SetTazunLevelFill(m_FromLevel);
    }

    public override void OnEnd() => m_Hud?.FEEDBACK_SetTazunLevelFill(m_ToLevel);

    protected override void _Apply(float p) => m_Hud?.FEEDBACK_SetTazunLevelFill(m_FromLevel + ((m_ToLevel - m_FromLevel) * Interpolation.EaseOut(p)));

    static float _Fraction(GameContext gameContext, int level)
    {
        int max = gameContext.DataStore.GetEncounterConfig().MaxTazunLevel;
        return max > 0 ? (float)level / max : 0f;
    }
}

internal sealed class FeedbackSetCanRedraw(GameContext gameContext, bool canRedraw, string? playerId = null) : FeedbackAtEnd
{
    readonly PlayerHUDView? m_Hud = LocalHud.Of(gameContext, playerId);

    public override void OnEnd() => m_Hud?.FEEDBACK_SetCanRedraw(canRedraw);
}

internal sealed class FeedbackPlayerAttackedFX(GameContext gameContext, string? playerId) : FeedbackAtEnd
{
    public override void OnEnd() =>
        (EncounterViewLookup.PlayerView(gameContext, playerId) as IPlayerEncounterControlsView)?.FEEDBACK_END_PlayerHitAnimation();
}
