using Tazun.Data;
using Tazun.Logic;
using Tazun.View;

namespace Tazun.Feedback;

/// <summary>Activates or deactivates a player view (the board's or the encounter scene's) at its end; nothing for a player without a view.</summary>
internal sealed class FeedbackPlayerViewShow(GameContext gameContext, string? playerId, bool enabled) : FeedbackAtEnd
{
    public string? PlayerId => playerId;

    public bool Enabled => enabled;

    public override void OnEnd()
    {
        if (FeedbackViews.PlayerView(gameContext, playerId) is { } board)
        {
            board.gameObject.SetActive(enabled);
            return;
        }

        ViewUtil.SetActive(EncounterViewLookup.PlayerView(gameContext, playerId)?.gameObject, enabled);
    }
}

/// <summary>Plays an animation state on one player's character (on the board or in the encounter scene) at its end.</summary>
internal sealed class FeedbackPlayerViewSetCharacterAnimation(GameContext gameContext, string? playerId, int state) : FeedbackAtEnd
{
    public FeedbackPlayerViewSetCharacterAnimation(GameContext gameContext, string? playerId, CharacterView.ECharacterAnimationState characterAnimationState)
        : this(gameContext, playerId, (int)characterAnimationState)
    {
    }

    public string? PlayerId => playerId;

    public CharacterView.ECharacterAnimationState State => (CharacterView.ECharacterAnimationState)state;

    public override void OnEnd()
    {
        if (FeedbackViews.PlayerView(gameContext, playerId) is { } board)
        {
            board.FEEDBACK_END_PlayCharacterAnimation((CharacterView.ECharacterAnimationState)state);
            return;
        }

        EncounterViewLookup.PlayerView(gameContext, playerId)?.FEEDBACK_END_PlayCharacterAnimation(state);
    }
}

/// <summary>Plays animation states in order on one player's character at its end.</summary>
internal sealed class FeedbackPlayerViewSetCharacterAnimations(GameContext gameContext, string? playerId, CharacterView.ECharacterAnimationState[] characterAnimationStates) : IFeedback
{
    PlayerView? m_PlayerView;
    bool m_Finished;

    public void OnStart(FeedbackController controller)
    {
        m_PlayerView = FeedbackViews.PlayerView(gameContext, playerId);
        m_Finished = true;
    }

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
        if (m_PlayerView is { IsAlive: true } view && characterAnimationStates is { Length: > 0 })
        {
            view.FEEDBACK_END_PlayCharacterAnimations(characterAnimationStates);
        }
    }

    public bool IsFinished() => m_Finished;
}

/// <summary>The same animation state on every player's character, one step per player in seat order, together.</summary>
internal sealed class FeedbackPlayCharacterAnimations : FeedbackList
{
    public FeedbackPlayCharacterAnimations(GameContext gameContext, CharacterView.ECharacterAnimationState characterAnimationState)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        foreach (GamePlayer? player in gameContext.GameData.Players ?? [])
        {
            if (player?.PlayerId is { } id)
            {
                Add(new FeedbackPlayerViewSetCharacterAnimation(gameContext, id, characterAnimationState));
            }
        }
    }

    /// <summary>The state by its number.</summary>
    public FeedbackPlayCharacterAnimations(GameContext gameContext, int state)
        : this(gameContext, (CharacterView.ECharacterAnimationState)state)
    {
    }
}
