using System.Collections.Concurrent;
using Tazun.Action;
using Tazun.Data;

namespace Tazun.Logic;

/// <summary>The phases in which an action class may arrive as the root of a tree.</summary>
[Flags]
internal enum ERootPhases
{
    /// <summary>Only ever a consequence of another action.</summary>
    None = 0,
    Lobby = 1,
    Board = 2,
    Encounter = 4,
    Any = Lobby | Board | Encounter,
}

/// <summary>
/// The shape of every action tree the game can make, class by class: the type field each class is written
/// with, the phases that take it as a root, and the consequences its execution on the originator can
/// append (with the seat and state they act for). A tree from outside (a peer, a save, a whole game) that
/// leaves this shape was not made by the rules and is refused whole before any of it runs; in particular a
/// member can never smuggle actions it has no right to under a root it may send.
/// </summary>
internal static class ActionTreeRules
{
    /// <summary>Whose seat a consequence acts for.</summary>
    public enum ESeat
    {
        /// <summary>Any seat (the rules pick it: the next player, every seat in turn).</summary>
        Any = 0,

        /// <summary>The seat its parent acts for.</summary>
        Same = 1,
    }

    /// <summary>One consequence a class may append: its class, its seat and, for a state change, the state.</summary>
    public readonly record struct Carry(Type Child, ESeat Seat, EPlayerState? State);

    /// <summary>What the rules say of one class.</summary>
    public sealed class Kind
    {
        internal Kind(EAction type, ERootPhases roots, Carry[]? consequences)
        {
            Type = type;
            Roots = roots;
            Consequences = consequences;
        }

        /// <summary>The type field the class is written with; Undefined for a stand-in, which may use any.</summary>
        public EAction Type { get; }

        public ERootPhases Roots { get; }

        /// <summary>The consequences the class can append; null for a stand-in whose consequences are not checked.</summary>
        public IReadOnlyList<Carry>? Consequences { get; }

        /// <summary>Whether <paramref name="parent"/> (of this kind) can have appended <paramref name="child"/>.</summary>
        public bool Allows(BaseAction parent, BaseAction child)
        {
            IReadOnlyList<Carry>? carries = Consequences;
            if (carries is null)
            {
                return true;
            }

            for (int i = 0; i < carries.Count; i++)
            {
                Carry carry = carries[i];
                if (child.GetType() != carry.Child)
                {
                    continue;
                }

                if (carry.Seat == ESeat.Same && !string.Equals(_SeatOf(child), parent.AuthorityPlayerId, StringComparison.Ordinal))
                {
                    continue;
                }

                if (carry.State is { } state && _StateOf(child) != state)
                {
                    continue;
                }

                return true;
            }

            return false;
        }
    }

    static readonly ConcurrentDictionary<Type, Kind> s_Kinds = new();

    static ActionTreeRules()
    {
        const ERootPhases lobby = ERootPhases.Lobby;
        const ERootPhases board = ERootPhases.Board;
        const ERootPhases encounter = ERootPhases.Encounter;
        const ERootPhases never = ERootPhases.None;

        // Lobby.
        _Add<ActionCreateLobby>(EAction.CreateLobby, lobby, C<ActionAddLobbyPlayer>());
        _Add<ActionAddLobbyPlayer>(EAction.AddLobbyPlayer, lobby, C<ActionSetLobbyPlayerState>(ESeat.Same, EPlayerState.Lobby));
        _Add<ActionRemoveLobbyPlayer>(EAction.RemoveLobbyPlayer, lobby, C<ActionToggleLobbyReady>());
        _Add<ActionSetLobbyPlayerCharacter>(EAction.SetLobbyPlayerCharacter, lobby);
        _Add<ActionSetLobbyPlayerToken>(EAction.SetLobbyPlayerToken, lobby);
        _Add<ActionSetLobbyPlayerState>(EAction.SetPlayerState, lobby);
        _Add<ActionToggleLobbyReady>(EAction.SetLobbyReady, lobby, C<ActionSetLobbyPlayerState>(ESeat.Same));
        _Add<ActionStartLobbyCountdown>(EAction.StartLobbyCountdown, lobby);
        _Add<ActionCloseLobby>(EAction.CloseLobby, lobby, C<ActionSetPlayerState>(ESeat.Any, EPlayerState.EnterBoardFromLobby));
        _Add<ActionSetRoomName>(EAction.SetRoomName, ERootPhases.Any);
        _Add<ActionSetPlayerAITakeover>(EAction.SetPlayerAITakeover, ERootPhases.Any);

        // Board.
        _Add<ActionSetPlayerState>(EAction.SetPlayerState, board | encounter);
        _Add<ActionStartGame>(EAction.StartGame, board, C<ActionDetermineOrderOfPlay>());
        _Add<ActionDetermineOrderOfPlay>(EAction.DetermineOrderOfPlay, never, C<ActionStartTurn>());
        _Add<ActionStartTurn>(EAction.StartTurn, never, C<ActionSetPlayerState>(ESeat.Same, EPlayerState.RollDice));
        _Add<ActionRollDice>(EAction.RollDice, board, C<ActionMove>(ESeat.Same));
        _Add<ActionMove>(
            EAction.Move,
            never,
            C<ActionEndGame>(),
            C<ActionEndTurn>(ESeat.Same),
            C<ActionDetermineLocation>(),
            C<ActionStartEncounter>(ESeat.Same),
            C<ActionGoBack>(ESeat.Same),
            C<ActionDetermineJewelChoices>());
        _Add<ActionGoBack>(EAction.GoBack, never, C<ActionEndTurn>(ESeat.Same));
        _Add<ActionDetermineLocation>(EAction.DetermineLocation, never);
        _Add<ActionStartEncounter>(EAction.StartEncounter, never, C<ActionSetPlayerState>(ESeat.Any, EPlayerState.BoardPhaseEnded));
        _Add<ActionEndEncounter>(EAction.EndEncounter, board, C<ActionEndGame>(), C<ActionDetermineLocation>(), C<ActionEndTurn>(ESeat.Same));
        _Add<ActionEndGame>(EAction.EndGame, never);
        _Add<ActionDetermineJewelChoices>(EAction.DetermineJewelChoices, never, C<ActionSetPlayerState>(ESeat.Same, EPlayerState.PickJewel));
        _Add<ActionPickJewel>(EAction.PickJewel, board);
        _Add<ActionEndJewelUpgrade>(EAction.EndJewel, board, C<ActionEndTurn>());
        _Add<ActionEndTurn>(EAction.EndTurn, never, C<ActionStartTurn>());

        // Entering, running and leaving an encounter.
        _Add<ActionEnterEncounterPhase>(EAction.EnterEncounterPhase, board, C<ActionSetPlayerState>(ESeat.Any, EPlayerState.Encounter), C<ActionPauseGameTime>());
        _Add<ActionEncounterPhaseEnded>(EAction.EncounterPhaseEnded, encounter, C<ActionSetPlayerState>(ESeat.Any, EPlayerState.EncounterPhaseEnded));
        _Add<ActionExitEncounterPhase>(EAction.ExitEncounterPhase, encounter, C<ActionSetPlayerState>(ESeat.Any, EPlayerState.ReturnToBoard));
        _Add<ActionScriptedEncounterSetup>(EAction.ScriptedEncounterSetup, encounter);
        _Add<ActionPauseGameTime>(EAction.PauseGameTime, encounter);
        _Add<ActionResumeGameTime>(EAction.ResumeGameTime, encounter, C<ActionSetPlayerState>(ESeat.Any, EPlayerState.Encounter));
        _Add<ProvisionalActionWrapper>(EAction.ProvisionalAction, encounter, C<ActionSetPlayerState>(ESeat.Same, EPlayerState.WaitForAck));
        _Add<ActionAcknowledgementWrapper>(EAction.ActionAck, encounter, C<ActionSetPlayerState>());

        // The hunter, the team-up and harm to players (master only, like the dangers below).
        _Add<ActionTeamUp>(EAction.TeamUp, encounter, C<ActionPauseGameTime>(), C<ActionSetPlayerState>(ESeat.Any, EPlayerState.ResumeGameTime), C<ActionDealDamageToDanger>());
        _Add<ActionActivateKorrow>(EAction.ActivateKorrow, encounter);
        _Add<ActionKorrowAimAtTarget>(EAction.KorrowAttackPlayer, encounter);
        _Add<ActionKorrowAttackPlayer>(EAction.KorrowAttackPlayer, encounter, C<ActionDamageShield>(), C<ActionRaiseTazunLevel>());
        _Add<ActionDangerAttackPlayer>(EAction.DangerAttackPlayer, encounter, C<ActionDamageShield>(), C<ActionRaiseTazunLevel>());
        _Add<ActionDamageShield>(EAction.DamageShield, encounter);
        _Add<ActionRaiseTazunLevel>(EAction.RaiseTazunLevel, encounter, C<ActionEncounterPhaseEnded>());

        // Dangers and their modifiers. Only the master sends these; it may register any of them as a root
        // (scripted encounters and tools do), so they are taken in the encounter phase.
        Carry[] modifierResults = [C<ActionDangerModifierDeactivate>(), C<ActionDefeatDanger>(), C<ActionDangerModifierAttach>(), C<ActionDangerModifierActionSchedule>()];
        _Add<ActionSpawnDanger>(EAction.SpawnDanger, encounter, C<ActionDangerModifierActivate>());
        _Add<ActionSetDangerState>(EAction.SetDangerState, encounter, [.. modifierResults, C<ActionDangerModifierActivate>()]);
        _Add<ActionClearDangerState>(EAction.ClearDangerState, encounter);
        _Add<ActionDealDamageToDanger>(EAction.DealDamageToDanger, encounter, modifierResults);
        _Add<ActionDefeatDanger>(EAction.DefeatDanger, encounter, [.. modifierResults, C<ActionEncounterPhaseEnded>(), C<ActionSpawnDanger>()]);
        _Add<ActionDangerModifierAttach>(EAction.DangerModifierAttach, encounter, C<ActionDangerModifierActivate>());
        _Add<ActionDangerModifierActivate>(EAction.DangerModifierActivate, encounter, modifierResults);
        _Add<ActionDangerModifierDeactivate>(EAction.DangerModifierDeactivate, encounter, C<ActionDefeatDanger>());
        _Add<ActionDangerModifierActionSchedule>(EAction.DangerModifierActionShedule, encounter);
        _Add<ActionDangerModifierActionExecute>(EAction.DangerModifierActionExecute, encounter, C<ActionDangerAttackPlayer>(), C<ActionDangerModifierActionSchedule>());

        // A player's encounter moves: registered by the master once acknowledged, some also as consequences.
        _Add<ActionAttackDanger>(EAction.AttackDanger, encounter, C<ActionDealDamageToDanger>(), C<ActionDrawItem>(ESeat.Same));
        _Add<ActionDrawItem>(EAction.DrawItem, encounter, C<ActionRaiseTazunLevel>(ESeat.Same), C<ActionDamageShield>(ESeat.Same));
        _Add<ActionAttackKorrow>(EAction.AttackKorrow, encounter, C<ActionDrawItem>(ESeat.Same));
        _Add<ActionDamageVines>(EAction.ClearVine, encounter, C<ActionDrawItem>());
        _Add<ActionGiftMagic>(EAction.GiftMagic, encounter, C<ActionDrawItem>(ESeat.Same));
        _Add<ActionGiftShield>(EAction.GiftShield, encounter, C<ActionDrawItem>(ESeat.Same));
        _Add<ActionRescuePlayer>(EAction.RescuePlayer, encounter, C<ActionDamageVines>(ESeat.Same), C<ActionDrawItem>(ESeat.Same));
        _Add<ActionActivateTeamUp>(EAction.ActivateTeamUp, encounter, C<ActionTeamUp>());
        _Add<ActionActivateToken>(EAction.ActivateToken, encounter);
    }

    /// <summary>What the rules say of <paramref name="type"/>, or null when it is no action class of the game.</summary>
    public static Kind? KindOf(Type type) => s_Kinds.TryGetValue(type, out Kind? kind) ? kind : null;

    /// <summary>
    /// Lets in a stand-in action class of another assembly (test doubles): any type field, roots in any
    /// phase, consequences unchecked. The game's own classes always keep their rules.
    /// </summary>
    public static void AdmitStandIn(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(BaseAction).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException(type + " is not a concrete action class", nameof(type));
        }

        if (type.Assembly == typeof(BaseAction).Assembly)
        {
            throw new ArgumentException("The game's own action classes keep their rules", nameof(type));
        }

        s_Kinds[type] = new Kind(EAction.Undefined, ERootPhases.Any, null);
    }

    /// <summary>Every class the rules know, for the tests that prove the table against the game.</summary>
    public static IReadOnlyCollection<Type> KnownTypes => [.. s_Kinds.Keys];

    public static bool IsTakenIn(ERootPhases roots, Game.EPhase phase) => phase switch
    {
        Game.EPhase.Lobby => (roots & ERootPhases.Lobby) != 0,
        Game.EPhase.Board => (roots & ERootPhases.Board) != 0,
        Game.EPhase.Encounter => (roots & ERootPhases.Encounter) != 0,
        _ => false,
    };

    /// <summary>The seat a consequence acts for (its player, or a wrapper's move's player).</summary>
    static string? _SeatOf(BaseAction action) => action is PlayerAction p ? p.PlayerId : action.AuthorityPlayerId;

    static EPlayerState? _StateOf(BaseAction action) => action switch
    {
        ActionSetPlayerState s => s.PlayerState,
        ActionSetLobbyPlayerState s => s.PlayerState,
        _ => null,
    };

    static Carry C<T>(ESeat seat = ESeat.Any, EPlayerState? state = null)
        where T : BaseAction => new(typeof(T), seat, state);

    static void _Add<T>(EAction type, ERootPhases roots, params Carry[] consequences)
        where T : BaseAction
    {
        if (!s_Kinds.TryAdd(typeof(T), new Kind(type, roots, consequences)))
        {
            throw new InvalidOperationException(typeof(T).Name + " is listed twice");
        }
    }
}
