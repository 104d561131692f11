using Tazun.Data;
using Tazun.Logic;
using Tazun.Utils;
using Tazun.View;

namespace Tazun.Feedback;

/// <summary>Vines damaged by taps or a rescue: the grip bar lowers; at 0 the player is free and the panel goes.</summary>
internal sealed class FeedbackDamageVines : FeedbackQueue
{
    public FeedbackDamageVines(GameContext gameContext, string? playerId, float vinesPreviousHealth, float vinesCurrentHealth)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(gameContext);
        bool human = EncounterViewLookup.IsHuman(gameContext, playerId);
        var grip = new FeedbackList();
        grip.Add(new FeedbackSetVinesGripAmount(gameContext, playerId, vinesCurrentHealth));
        if (human)
        {
            grip.AddOptional(hud.PlayerHUDViewSetTazunLevelFill(gameContext, vinesPreviousHealth, vinesCurrentHealth, playerId));
        }

        Add(grip);
        if (vinesCurrentHealth != 0f)
        {
            if (human)
            {
                Add(new FeedbackAudio("SFX_VineClick"));
            }

            return;
        }

        Add(new FeedbackEncounterHUDHide(EncounterViewLookup.PlayerView(gameContext, playerId)?.EncounterHUDView, 0.1f));
        this.AddOptional(hud.PlayerHUDViewUpdateItemMatch(gameContext));
        Add(new FeedbackEncounterHUDDestroy(gameContext, playerId));
        Add(new FeedbackClearCharacterVines(gameContext, playerId));
    }
}

/// <summary>Moves the grip bar of the player's panel to the vines' health over 0.1 s (ease-out).</summary>
internal sealed class FeedbackSetVinesGripAmount(GameContext gameContext, string? playerId, float vinesCurrentHealth) : FeedbackTimedStep(0.1f)
{
    VinesGripBarView? m_Bar;
    float m_Start;

    public override void OnStart(FeedbackController controller)
    {
        m_Bar = EncounterViewLookup.PlayerView(gameContext, playerId)?.EncounterHUDView?.GetVinesGripBarView();
        if (m_Bar is null)
        {
            m_Finished = true;
            return;
        }

        m_Start = m_Bar.m_Fill;
    }

    public override void OnEnd() => m_Bar?.FEEDBACK_END_SetFill(vinesCurrentHealth);

    protected override void _Apply(float p)
    {
        float eased = 1f - ((1f - p) * (1f - p));
        m_Bar?.FEEDBACK_END_SetFill(m_Start + ((vinesCurrentHealth - m_Start) * eased));
    }
}

/// <summary>Gives the character's vines the curse level when it starts.</summary>
internal sealed class FeedbackSetCharacterVinesLevel(GameContext gameContext, string? playerId, int level) : IFeedback
{
    public void OnStart(FeedbackController controller) => EncounterViewLookup.PlayerView(gameContext, playerId)?.CharacterVines?.FEEDBACK_START_SetTazunLevel(level);

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>Clears the character's vines when it starts.</summary>
internal sealed class FeedbackClearCharacterVines(GameContext gameContext, string? playerId) : IFeedback
{
    public void OnStart(FeedbackController controller) => EncounterViewLookup.PlayerView(gameContext, playerId)?.CharacterVines?.FEEDBACK_START_ClearTazunLevel();

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    public bool IsFinished() => true;
}

/// <summary>Plays the vines' hit at its end.</summary>
internal sealed class FeedbackPlayerVinesHitFX(GameContext gameContext, string? playerId) : FeedbackAtEnd
{
    public override void OnEnd() => EncounterViewLookup.PlayerView(gameContext, playerId)?.CharacterVines?.PlayHitAnimation();
}

/// <summary>Sets the vines' hover look at its end.</summary>
internal sealed class FeedbackPlayerVinesSetHoverFX(GameContext gameContext, string? playerId, bool status) : FeedbackAtEnd
{
    public override void OnEnd() => EncounterViewLookup.PlayerView(gameContext, playerId)?.CharacterVines?.FEEDBACK_END_SetHover(status);
}

/// <summary>The trapped look of a player: view, HUD, shield row and, for anyone but the local human, the help badge.</summary>
internal sealed class FeedbackPlayerSetTrappedState : FeedbackList
{
    public FeedbackPlayerSetTrappedState(GameContext gameContext, string? playerId, bool trapped)
    {
        IEncounterHudSteps hud = EncounterSteps.Hud(gameContext);
        Add(new FeedbackPlayerViewSetTrappedState(gameContext, playerId, trapped));
        if (EncounterViewLookup.IsHuman(gameContext, playerId))
        {
            this.AddOptional(hud.PlayerHUDViewSetTrappedState(gameContext, trapped, playerId));
            this.AddOptional(hud.ShieldVisibility(gameContext, playerId, !trapped));
        }
        else
        {
            this.AddOptional(hud.ShieldVisibility(gameContext, playerId, !trapped));
            Add(new FeedbackSetVisibilityTrappedHelpView(gameContext, playerId, trapped));
        }
    }
}

/// <summary>The player view takes the trapped state at its end.</summary>
internal sealed class FeedbackPlayerViewSetTrappedState(GameContext gameContext, string? playerId, bool trappedState) : FeedbackAtEnd
{
    public override void OnEnd() => EncounterViewLookup.PlayerView(gameContext, playerId)?.FEEDBACK_END_SetTrappedState(trappedState);
}

/// <summary>Creates a help badge for every seat's view at its end.</summary>
internal sealed class FeedbackCreateTrappedHelpView(GameContext gameContext) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        EncounterPhaseView? phase = EncounterViewLookup.PhaseView(gameContext);
        foreach (GamePlayer? player in gameContext.GameData.Players ?? [])
        {
            phase?.FEEDBACK_END_CreateTrappedHelpView(EncounterViewLookup.PlayerView(gameContext, player?.PlayerId));
        }
    }
}

/// <summary>Shows or hides the help badge of a player's view at its end.</summary>
internal sealed class FeedbackSetVisibilityTrappedHelpView : FeedbackAtEnd
{
    readonly IEncounterPlayerView? m_PlayerView;
    readonly bool m_Enabled;

    public FeedbackSetVisibilityTrappedHelpView(GameContext gameContext, string? playerId, bool enabled)
    {
        m_PlayerView = EncounterViewLookup.PlayerView(gameContext, playerId);
        m_Enabled = enabled;
    }

    public override void OnEnd()
    {
        if (m_PlayerView?.TrappedHelpView is { } badge && ViewUtil.Live(badge))
        {
            badge.FEEDBACK_SetVisibility(m_Enabled);
        }
    }
}

/// <summary>Clears every seat's help badge at its end.</summary>
internal sealed class FeedbackClearTrappedHelpViews(GameContext gameContext) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        foreach (GamePlayer? player in gameContext.GameData.Players ?? [])
        {
            EncounterViewLookup.PlayerView(gameContext, player?.PlayerId)?.FEEDBACK_END_ClearTrappedHelpView();
        }
    }
}

/// <summary>Creates a shield row for every seat's view at its end.</summary>
internal sealed class FeedbackCreateShieldViews(GameContext gameContext) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        EncounterPhaseView? phase = EncounterViewLookup.PhaseView(gameContext);
        foreach (GamePlayer? player in gameContext.GameData.Players ?? [])
        {
            phase?.FEEDBACK_END_CreatePlayerShieldView(EncounterViewLookup.PlayerView(gameContext, player?.PlayerId));
        }
    }
}

/// <summary>Clears every seat's shield row at its end.</summary>
internal sealed class FeedbackClearShieldViews(GameContext gameContext) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        foreach (GamePlayer? player in gameContext.GameData.Players ?? [])
        {
            EncounterViewLookup.PlayerView(gameContext, player?.PlayerId)?.FEEDBACK_END_ClearShieldView();
        }
    }
}

/// <summary>
/// Moves a Survival portrait's curse fill to the player's level over 0.5 s. Its end sets the target, so a
/// skipped or superseded sync still lands on the record's level.
/// </summary>
internal sealed class FeedbackSyncSurvivalPortraitProgress : IFeedback
{
    public const float STEP_PROGRESS = 2f;

    readonly string? m_PlayerId;
    readonly IEncounterInfoDisplay? m_View;
    readonly float m_Target;
    float m_Start;
    float m_Progress;

    public FeedbackSyncSurvivalPortraitProgress(GameContext gameContext, string? playerId)
    {
        m_PlayerId = playerId;
        m_View = EncounterViewLookup.PhaseView(gameContext)?.EncounterInfoView;
        float max = gameContext.DataStore.GetEncounterConfig().MaxTazunLevel;
        int level = gameContext.GameData.EncounterGame?.GetPlayerById(playerId)?.TazunLevel ?? 0;
        m_Target = max > 0f ? level / max : 0f;
    }

    public void OnStart(FeedbackController controller) => m_Start = m_View?.GetCurseProgress(m_PlayerId) ?? 0f;

    public void OnUpdate(float dt)
    {
        m_Progress += STEP_PROGRESS * dt;
        m_View?.FEEDBACK_SetSurvivalPortraitCurseProgress(m_PlayerId, m_Start + ((m_Target - m_Start) * Math.Clamp(m_Progress, 0f, 1f)));
    }

    public void OnEnd() => m_View?.FEEDBACK_SetSurvivalPortraitCurseProgress(m_PlayerId, m_Target);

    public bool IsFinished() => m_Progress >= 1f;
}

/// <summary>
/// Grows or withers the vines on a Survival portrait over 0.2 s and dims or restores its elements; its end
/// sets the target values, so a skipped toggle lands on them.
/// </summary>
internal sealed class FeedbackToggleSurvivalPortraitVines : IFeedback
{
    public const float STEP_PROGRESS = 5f;

    readonly string? m_PlayerId;
    readonly IEncounterInfoDisplay? m_View;
    readonly float m_StartVines;
    readonly float m_TargetVines;
    readonly float m_StartAlpha;
    readonly float m_TargetAlpha;
    float m_Progress;

    public FeedbackToggleSurvivalPortraitVines(GameContext gameContext, string? playerId, bool enable)
    {
        m_PlayerId = playerId;
        m_View = EncounterViewLookup.PhaseView(gameContext)?.EncounterInfoView;
        (m_StartVines, m_TargetVines) = enable ? (0f, 1f) : (1f, 0f);
        (m_StartAlpha, m_TargetAlpha) = enable ? (1f, 0.5f) : (0.5f, 1f);
    }

    public void OnStart(FeedbackController controller) => _Set(0f);

    public void OnUpdate(float dt)
    {
        m_Progress += STEP_PROGRESS * dt;
        _Set(Math.Clamp(m_Progress, 0f, 1f));
    }

    public void OnEnd() => _Set(1f);

    public bool IsFinished() => m_Progress >= 1f;

    void _Set(float p)
    {
        m_View?.FEEDBACK_SetSurvivalPortraitVinesProgress(m_PlayerId, m_StartVines + ((m_TargetVines - m_StartVines) * p));
        m_View?.FEEDBACK_SetSurvivalPortraitElementsAlpha(m_PlayerId, m_StartAlpha + ((m_TargetAlpha - m_StartAlpha) * p));
    }
}

/// <summary>The localised texts of the encounter steps with a player's name filled in, escaped so it stays plain text.</summary>
internal static class EncounterTexts
{
    public const int NAME_LENGTH = 24;

    public static string WithPlayerName(GameContext gameContext, string term, string? playerId)
    {
        string name = gameContext.GameData.GetGamePlayerFromId(playerId)?.PlayerName ?? string.Empty;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, U.GetLocalization(term), Vesk.Engine.UI.RichText.Escape(name, NAME_LENGTH));
    }
}
