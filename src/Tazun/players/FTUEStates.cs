using Tazun.Action;
using Tazun.Data;
using Tazun.FTUE;

namespace Tazun.Logic.Player;

/// <summary>
/// A tutorial state of the human's seat: it stands for one recorded action and reports when the human has
/// done the matching move, so the scripted game can go on to its next recorded action.
/// </summary>
public interface IFTUEState
{
    event System.Action OnCompleted;

    void Enter(GameContext gameContext);

    bool Update(GameContext gameContext);

    void Exit(GameContext gameContext);

    void SetScriptedAction(BaseAction? action);

    BaseAction? ScriptedAction { get; }
}

/// <summary>
/// The human's roll in the scripted game: any throw triggers it, and the recorded roll (its numbers, its
/// move) is registered in its place. The throw is made on the board's dice as in any game (the human's own
/// dice state, which hands it to <see cref="Throw"/>); without views a caller may throw directly.
/// </summary>
internal sealed class FTUERollDiceState : PlayerState, IFTUEState
{
    BaseAction? m_ScriptedAction;
    readonly int[] m_Thrown = [0, 0];
    readonly HRollDiceState m_Dice;

    public FTUERollDiceState(string playerId, BaseAction? scriptedAction)
        : base(playerId)
    {
        m_ScriptedAction = scriptedAction;
        m_Dice = new HRollDiceState(playerId, Throw);
    }

    public override void Enter(GameContext gameContext) => m_Dice.Enter(gameContext);

    public override void Exit(GameContext gameContext) => m_Dice.Exit(gameContext);

    public event System.Action? OnCompleted;

    public BaseAction? ScriptedAction => m_ScriptedAction;

    public override int GetStateIndex() => (int)EPlayerState.RollDice;

    public void SetScriptedAction(BaseAction? action) => m_ScriptedAction = action;

    /// <summary>The human threw the dice (the faces the throw showed; only that both are set matters).</summary>
    public void Throw(int first, int second)
    {
        m_Thrown[0] = first;
        m_Thrown[1] = second;
    }

    public override bool Update(GameContext gameContext)
    {
        m_Dice.Update(gameContext);
        if (m_Thrown[0] == 0 || m_Thrown[1] == 0 || m_ScriptedAction is not ActionRollDice roll)
        {
            return false;
        }

        m_Thrown[0] = 0;
        m_Thrown[1] = 0;
        roll.SetTimestamp(gameContext.TimeProvider.GetTime());
        gameContext.GameLogic?.RegisterAction(gameContext, roll, false);
        OnCompleted?.Invoke();
        return true;
    }
}

/// <summary>
/// The human's encounter moves in the scripted game, made on the real HUD (drags, taps, buttons, keys, the
/// pad) as in any encounter: a move is accepted only when it is the kind the recording does next and no
/// blocking lesson is on screen, and then the recorded outcome is what happens. Without a HUD (a game
/// without views) a caller hands moves to <see cref="TryMove"/> directly.
/// </summary>
internal sealed class FTUEEncounterState : HEncounterState, IFTUEState
{
    /// <summary>While one of these lessons is on screen the human's moves wait.</summary>
    public static readonly ELesson[] BlockingLessons =
    [
        ELesson.TazunVine, ELesson.TazunThreatLevel, ELesson.DamageDanger, ELesson.MagicFlaskUsed, ELesson.MagicFlaskFound,
        ELesson.TeamUpPoints, ELesson.TeamUpPower, ELesson.BonusTime, ELesson.DrawShield, ELesson.SpecialDangers,
        ELesson.GoldenDanger, ELesson.AngryDanger, ELesson.AlphaDanger,
    ];

    BaseAction? m_ScriptedAction;
    GameContext? m_Context;

    public FTUEEncounterState(string playerId, BaseAction? scriptedAction, Func<GameContext, string, IHumanEncounterControls?>? controls = null)
        : base(playerId, controls)
    {
        m_ScriptedAction = scriptedAction;
    }

    public override void Enter(GameContext gameContext)
    {
        m_Context = gameContext;
        base.Enter(gameContext);
    }

    public event System.Action? OnCompleted;

    public BaseAction? ScriptedAction => m_ScriptedAction;

    public void SetScriptedAction(BaseAction? action) => m_ScriptedAction = action;

    protected override bool _RegisterAction(GameContext gameContext, BaseAction action) => TryMove(gameContext, action);

    protected override bool _ShowingBlockingFTUELesson() => m_Context is { } c && ShowingBlockingFTUELesson(c);

    /// <summary>True while a lesson the player must read first is on screen.</summary>
    public static bool ShowingBlockingFTUELesson(GameContext gameContext) =>
        FTUEController.Of(gameContext) is { } ftue && Array.Exists(BlockingLessons, ftue.IsLessonActive);

    /// <summary>The human's move: registered (as the recording has it) and true, or refused (nothing happens) and false.</summary>
    public bool TryMove(GameContext gameContext, BaseAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (ShowingBlockingFTUELesson(gameContext) || m_ScriptedAction is not { } recorded || recorded.Type != action.Type)
        {
            return false;
        }

        BaseAction registered;
        switch (action.Type)
        {
            case EAction.DrawItem or EAction.RescuePlayer or EAction.ClearVine:
                registered = recorded;
                break;
            case EAction.GiftMagic:
                if (_IsSeatZero(gameContext, action) && action is ActionGiftMagic { RecipientId: { } to } gift && to == gift.PlayerId)
                {
                    return false;
                }

                registered = _WithRecordedConsequences(action, recorded);
                break;
            case EAction.GiftShield:
                if (_IsSeatZero(gameContext, action) && action is ActionGiftShield shield && shield.RecipientId != shield.PlayerId)
                {
                    return false;
                }

                registered = _WithRecordedConsequences(action, recorded);
                break;
            case EAction.AttackDanger:
                registered = _Attack(gameContext, (ActionAttackDanger)action, recorded);
                break;
            default:
                // Registered without replication the move adds no consequences of its own (a team-up's
                // closing press its team-up): the recorded ones are its outcome.
                registered = _WithRecordedConsequences(action, recorded);
                break;
        }

        registered.SetTimestamp(gameContext.TimeProvider.GetTime());
        gameContext.GameLogic?.RegisterAction(gameContext, registered, false);
        OnCompleted?.Invoke();
        return true;
    }

    static bool _IsSeatZero(GameContext gameContext, BaseAction action) =>
        action is PlayerAction p && gameContext.GameData.GetGamePlayerIndexForId(p.PlayerId) == 0;

    // The recorded move handed back as itself already holds its outcome: copying it in again would double it.
    static BaseAction _WithRecordedConsequences(BaseAction action, BaseAction recorded)
    {
        if (ReferenceEquals(action, recorded))
        {
            return recorded;
        }

        foreach (BaseAction c in recorded.Consequences)
        {
            action.AppendConsequence(c);
        }

        return action;
    }

    // A plain danger keeps the human's aim with the recorded damage; a special one takes the recorded attack
    // whole. So does a hit whose recorded outcome (a defeat, the next danger's arrival) or whose damage on
    // the aimed danger would make the aimed danger and the recording part ways: the aimed danger would be
    // left at no health and never defeated, while the recorded one died in its place.
    static BaseAction _Attack(GameContext gameContext, ActionAttackDanger attack, BaseAction recorded)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        EncounterDanger? danger = encounter is not null && (uint)attack.DangerIndex < (uint)encounter.Dangers.Count ? encounter.Dangers[attack.DangerIndex] : null;
        if (danger is null || danger.Modifiers.Count > 0 || ReferenceEquals(attack, recorded))
        {
            return recorded;
        }

        foreach (BaseAction c in recorded.Consequences)
        {
            if (c is ActionDealDamageToDanger hit && !_IsOnlyOn(hit, attack.DangerIndex)
                && (hit.Consequences.Count > 0 || (hit.Damages.Length > 0 ? hit.Damages[0] : 0) >= danger.Health))
            {
                return recorded;
            }
        }

        foreach (BaseAction c in recorded.Consequences)
        {
            if (c is ActionDealDamageToDanger hit && !_IsOnlyOn(hit, attack.DangerIndex))
            {
                int damage = hit.Damages.Length > 0 ? hit.Damages[0] : 0;
                attack.AppendConsequence(new ActionDealDamageToDanger(attack.DangerIndex, damage, ActionDealDamageToDanger.EReason.AttackDanger, attack.PlayerId));
            }
            else
            {
                attack.AppendConsequence(c);
            }
        }

        return attack;
    }

    static bool _IsOnlyOn(ActionDealDamageToDanger hit, int dangerIndex) => hit.DangerIndices.Length == 1 && hit.DangerIndices[0] == dangerIndex;
}
