/*
 * Supplies small serializable actions that carry a test game from an open lobby through dice turns
 * and an encounter, then back to the board. Values drawn under triggerConsequences go into JSON
 * fields, so a later execution without that flag reads them instead of drawing again.
 * TestCloseLobby, TestRoll and TestReturnToBoard each append a TestStartTurn, which hands the dice
 * to the next player and keeps the turn cycle going. The encounter actions lean on the shared
 * steps of TestEncounterAction, while TestMove takes the provisional route with its own CanDo
 * check. Where CheckReceived is overridden, it runs the base check first and then holds the stored
 * values to the ranges the draws can give or the test allows.
 */
using Newtonsoft.Json;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;

namespace Tazun.Tests.Harness;

// Small actions that exercise the pipeline the way the real lobby, board and encounter actions do:
// the originator draws and stores outcomes and appends consequences; every other execution only applies
// what is stored. They reach the records only through ACTION_ methods.

/// <summary>Creates the lobby with its host in seat 0; the originator draws the stage.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TestCreateLobby : PlayerAction
{
    /// <summary>
    /// Null until the first flagged execution draws it; serialized so that other executions set the
    /// same stage.
    /// </summary>
    [JsonProperty]
    string? m_Stage;

    [JsonProperty]
    EGameType m_GameType;

    [JsonConstructor]
    TestCreateLobby()
    {
    }

    public TestCreateLobby(string playerId, EGameType gameType)
        : base(EAction.CreateLobby, playerId)
    {
        m_GameType = gameType;
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        Game game = gameContext.GameData;
        if (triggerConsequences)
        {
            // The upper bound of Range is exclusive, as the dice below show (Range(1, 7) for faces
            // 1 to 6), so this gives stage_1, stage_2 or stage_3.
            m_Stage = "stage_" + gameContext.Random.Range(1, 4);
        }

        game.ACTION_SetGameType(m_GameType);
        // The stage is kept in two places, the game and its lobby data, and both must get the same
        // value.
        game.ACTION_SetStage(m_Stage);
        game.LobbyData.ACTION_SetStage(m_Stage);
        // The last argument is the owner, as in TestAddLobbyPlayer, so the host owns its own seat.
        var host = new LobbyPlayer(m_PlayerId, EPlayerType.Human, m_PlayerId, m_PlayerId);
        host.ACTION_SetLogicState((int)EPlayerState.Lobby);
        // Slot 0 is filled without a search, so this action has to run before any
        // TestAddLobbyPlayer, which would otherwise take that slot as the first free one.
        game.LobbyData.SetLobbyPlayer(host, 0);
    }
}

/// <summary>Stores the room's name in the game.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TestSetRoomName : BaseAction
{
    [JsonProperty]
    string? m_RoomName;

    [JsonConstructor]
    TestSetRoomName()
    {
    }

    public TestSetRoomName(string roomName)
        : base(EAction.SetRoomName)
    {
        m_RoomName = roomName;
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    /// <summary>
    /// The flag is not used: the name arrives through the constructor, so there is nothing to draw
    /// and every execution stores the same value.
    /// </summary>
    public override void Do(GameContext gameContext, bool triggerConsequences) => gameContext.GameData.ACTION_SetRoomName(m_RoomName);
}

/// <summary>Seats a player in the first free lobby slot; the originator draws persona and token.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TestAddLobbyPlayer : PlayerAction
{
    [JsonProperty]
    string? m_OwnerId;

    [JsonProperty]
    EPlayerType m_PlayerType;

    /// <summary>
    /// -1 means not drawn yet; CheckReceived refuses it, so a tree whose persona was never drawn
    /// does not pass.
    /// </summary>
    [JsonProperty]
    int m_Persona = -1;

    [JsonProperty]
    string? m_TokenId;

    [JsonConstructor]
    TestAddLobbyPlayer()
    {
    }

    public TestAddLobbyPlayer(string playerId, string? ownerId, EPlayerType playerType)
        : base(EAction.AddLobbyPlayer, playerId)
    {
        m_OwnerId = ownerId;
        m_PlayerType = playerType;
    }

    public override string? ClaimedOwnerId => m_OwnerId;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        // Drawn before the seat search, so persona and token are stored even when the lobby turns
        // out to be full and nobody is seated.
        if (triggerConsequences)
        {
            m_Persona = gameContext.Random.Range(0, 3);
            m_TokenId = "token_" + gameContext.Random.Range(0, 100);
        }

        Lobby lobby = gameContext.GameData.LobbyData;
        // IndexOf gives the lowest empty slot, or -1 when there is none: with the host in 0 and
        // the rest empty, the result is 1. A full lobby or an id that already has a seat leaves
        // the lobby as it is, without an error.
        int free = Array.IndexOf(lobby.LobbyPlayers, null);
        if (free < 0 || lobby.GetLobbyPlayerById(m_PlayerId) is not null)
        {
            return;
        }

        var seat = new LobbyPlayer(m_PlayerId, m_PlayerType, m_PlayerId, m_OwnerId);
        seat.ACTION_SetAIPersona((EPersona)m_Persona);
        seat.ACTION_SetToken(m_TokenId);
        // An AI seat is ready from the start; any other seat waits in Lobby until a
        // TestSetLobbyReady names it.
        seat.ACTION_SetLogicState((int)(m_PlayerType == EPlayerType.AI ? EPlayerState.LobbyReady : EPlayerState.Lobby));
        lobby.SetLobbyPlayer(seat, free);
    }

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        // The limits mirror the draw Range(0, 3), which gives 0, 1 or 2; widening one means
        // widening the other.
        if (m_Persona is < 0 or > 2)
        {
            return "persona out of range";
        }

        // Null is the accepting answer. An id of 64 characters still passes, one of 65 is refused.
        return m_PlayerId is null || m_PlayerId.Length > 64 ? "bad player id" : null;
    }
}

/// <summary>Marks a lobby seat ready.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TestSetLobbyReady : PlayerAction
{
    [JsonConstructor]
    TestSetLobbyReady()
    {
    }

    public TestSetLobbyReady(string playerId)
        : base(EAction.SetLobbyReady, playerId)
    {
    }

    /// <summary>
    /// An id without a seat changes nothing, because the null-conditional call is skipped.
    /// </summary>
    public override void Do(GameContext gameContext, bool triggerConsequences) =>
        gameContext.GameData.LobbyData.GetLobbyPlayerById(m_PlayerId)?.ACTION_SetLogicState((int)EPlayerState.LobbyReady);
}

/// <summary>Closes the lobby: seats become players, the originator shuffles the play order, the board starts.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TestCloseLobby : BaseAction
{
    /// <summary>
    /// Holds indexes into the player array that Do builds, in the order of play; null until
    /// shuffled.
    /// </summary>
    [JsonProperty]
    int[]? m_PlayOrder;

    public TestCloseLobby()
        : base(EAction.CloseLobby)
    {
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        Game game = gameContext.GameData;
        // Empty slots are skipped, so player indexes can differ from slot numbers: seats in slots
        // 0 and 2 become players 0 and 1.
        var players = new List<GamePlayer>();
        foreach (LobbyPlayer? seat in game.LobbyData.LobbyPlayers)
        {
            if (seat is not null)
            {
                players.Add(new GamePlayer(seat));
            }
        }

        if (triggerConsequences)
        {
            m_PlayOrder = [.. Enumerable.Range(0, players.Count)];
            // Shuffles from the end by swapping each entry with one at or before it, hence the
            // bound i + 1. For [0, 1, 2], a first draw of 0 gives [2, 1, 0], and a second draw of
            // 1 leaves that as it is. With fewer than two players nothing is drawn.
            for (int i = m_PlayOrder.Length - 1; i > 0; i--)
            {
                int j = gameContext.Random.Range(0, i + 1);
                (m_PlayOrder[i], m_PlayOrder[j]) = (m_PlayOrder[j], m_PlayOrder[i]);
            }
        }

        game.ACTION_SetPlayers([.. players]);
        game.ACTION_SetPlayOrder(m_PlayOrder);
        // No entry of the order is current yet; the TestStartTurn appended below makes the first
        // advance.
        game.ACTION_SetCurrentPlayOrderIndex(-1);
        game.ACTION_SetCurrentPhase(Game.EPhase.Board);
        if (triggerConsequences)
        {
            // Appended only under the flag: a received tree already carries this child, and adding
            // it again would be an error.
            _AddConsequence(new TestStartTurn());
        }
    }

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        // The order may be as long as NUM_MAX_PLAYERS, but each index has to stay below it. The
        // null test comes first because the others read the array.
        return m_PlayOrder is null || m_PlayOrder.Length > Game.NUM_MAX_PLAYERS || m_PlayOrder.Any(static i => i is < 0 or >= Game.NUM_MAX_PLAYERS)
            ? "bad play order"
            : null;
    }
}

/// <summary>Advances the turn; the originator sets the new current player to rolling.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TestStartTurn : BaseAction
{
    public TestStartTurn()
        : base(EAction.StartTurn)
    {
    }

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        Game game = gameContext.GameData;
        // The advance has to come before GetCurrentPlayer is read, or RollDice would go to the
        // player whose turn just ended.
        game.ACTION_AdvancePlayerTurn();
        if (triggerConsequences && game.GetCurrentPlayer() is { } current)
        {
            _AddConsequence(new ActionSetPlayerState(current.PlayerId, EPlayerState.RollDice));
        }
    }
}

/// <summary>A player's roll: the originator draws two faces; the riddle follows from them on every device.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TestRoll : PlayerAction
{
    [JsonProperty]
    int[]? m_NumbersRolled;

    [JsonConstructor]
    TestRoll()
    {
    }

    public TestRoll(string playerId)
        : base(EAction.RollDice, playerId)
    {
    }

    public int[]? NumbersRolled => m_NumbersRolled;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        if (triggerConsequences)
        {
            // Two separate draws, one for each die; a single draw from 2 to 12 would lose the
            // faces that CheckReceived looks at.
            m_NumbersRolled = [gameContext.Random.Range(1, 7), gameContext.Random.Range(1, 7)];
        }

        GamePlayer? player = _GetPlayer(gameContext);
        // With an unknown player or no stored faces the roll does nothing, and since no
        // consequence is added, the turn does not move on from here.
        if (player is null || m_NumbersRolled is null)
        {
            return;
        }

        // Derived from the stored faces, so it needs no field of its own: 3 and 4 make 7 and give
        // riddle 1, two sixes make 12 and give 0.
        var riddle = (EBoardRiddle)((m_NumbersRolled[0] + m_NumbersRolled[1]) % 6);
        player.ACTION_IncTurnsPlayed();
        // The section is kept and the space grows by the sum: from space 5, a roll of 3 and 4
        // leads to space 12.
        player.ACTION_SetBoardLocation(new BoardLocation(player.BoardLocation.section, player.BoardLocation.space + m_NumbersRolled[0] + m_NumbersRolled[1]));
        player.ACTION_SetLastBoardRiddle(riddle);
        gameContext.GameData.ACTION_SetLastBoardRiddle(riddle);
        if (triggerConsequences)
        {
            // Idle is listed ahead of the next turn: if the turn comes round to the same player,
            // the RollDice state must follow the Idle and not be overwritten by it.
            _AddConsequence(new ActionSetPlayerState(m_PlayerId, EPlayerState.Idle));
            _AddConsequence(new TestStartTurn());
        }
    }

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        // The length is tested before the faces, and Do relies on it when it reads indexes 0 and
        // 1.
        return m_NumbersRolled is not { Length: 2 } || m_NumbersRolled.Any(static n => n is < 1 or > 6)
            ? "dice faces out of range"
            : null;
    }
}

/// <summary>Enters an encounter; the originator draws which one.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TestEnterEncounter : TestEncounterAction
{
    [JsonProperty]
    string? m_EncounterId;

    public TestEnterEncounter()
        : base(EAction.EnterEncounterPhase)
    {
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        if (triggerConsequences)
        {
            // Gives encounter_0 to encounter_17. It is drawn before the shared step runs, because
            // that step writes the id into the new encounter.
            m_EncounterId = "encounter_" + gameContext.Random.Range(0, 18);
        }

        _StartEncounterForSeats(gameContext, triggerConsequences, m_EncounterId);
    }
}

/// <summary>
/// A provisional encounter move: the master checks the amount (1 to 3 is allowed), then executes it and
/// draws a bonus that every device applies.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TestMove : ProvisionalActionBase
{
    [JsonProperty]
    int m_Amount;

    /// <summary>
    /// -1 until the flagged execution draws 0 to 9; serialized so that every device adds the same
    /// bonus.
    /// </summary>
    [JsonProperty]
    int m_Bonus = -1;

    [JsonConstructor]
    TestMove()
    {
    }

    public TestMove(string playerId, int amount)
        : base(EAction.DrawItem, playerId)
    {
        m_Amount = amount;
    }

    /// <summary>How often an intent was stopped on this thread (any device of the test running on it).</summary>
    public static int IntentsStopped
    {
        get => s_IntentsStopped;
        set => s_IntentsStopped = value;
    }

    // Per thread: a test's devices all run on its thread, and tests beside it never add to its count.
    [ThreadStatic]
    static int s_IntentsStopped;

    /// <summary>
    /// Narrower than CheckReceived on purpose of the test: an amount of 5 is accepted as received
    /// data but refused here, as is a move by a player without an encounter record.
    /// </summary>
    public override bool CanDo(GameContext gameContext) => m_Amount is >= 1 and <= 3 && _GetEncounterPlayer(gameContext) is not null;

    public override void StopIntentFeedback(GameContext gameContext) => IntentsStopped++;

    public override FeedbackWaitForAck CreateIntentFeedback(GameContext gameContext, ProvisionalActionWrapper wrapper) => new();

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        if (triggerConsequences)
        {
            m_Bonus = gameContext.Random.Range(0, 10);
        }

        // Reports amount and bonus as one figure: amount 2 with bonus 7 counts as 9. An unknown
        // player is skipped.
        _GetPlayer(gameContext)?.ACTION_ReportDangerDamageDealt(m_Amount + m_Bonus);
    }

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        // Only the amount is held to a range here, 0 to 10 inclusive; the tighter rule of 1 to 3
        // is left to CanDo.
        return m_Amount is < 0 or > 10 ? "amount out of range" : null;
    }
}

/// <summary>The master ends the encounter; the originator moves every player to the end state.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TestEndEncounter : TestEncounterAction
{
    public TestEndEncounter()
        : base(EAction.EncounterPhaseEnded)
    {
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        // The shared step does nothing when no encounter exists; otherwise it marks the end on
        // every execution and adds the state changes only under the flag.
        _EndEncounterForSeats(gameContext, triggerConsequences);
    }
}

/// <summary>Leaves the encounter phase: pending moves are cancelled and the board resumes.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TestExitEncounter : TestEncounterAction
{
    public TestExitEncounter()
        : base(EAction.ExitEncounterPhase)
    {
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        // Pending moves are cancelled before the phase is set to Board. No player state changes
        // here; that is left to TestReturnToBoard.
        _LeaveEncounter(gameContext);
    }
}

/// <summary>Back on the board after an encounter: every player idles, then the next turn starts.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TestReturnToBoard : BaseAction
{
    public TestReturnToBoard()
        : base(EAction.EndEncounter)
    {
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        Game game = gameContext.GameData;
        // After a TestExitEncounter the phase is already Board, so the setter is skipped; used
        // without it, this action makes the change itself.
        if (game.CurrentPhase != Game.EPhase.Board)
        {
            game.ACTION_SetCurrentPhase(Game.EPhase.Board);
        }

        if (triggerConsequences)
        {
            foreach (GamePlayer? p in game.Players ?? [])
            {
                if (p is not null)
                {
                    _AddConsequence(new ActionSetPlayerState(p.PlayerId, EPlayerState.Idle));
                }
            }

            // Comes after all the Idle changes, so that the RollDice it leads to is not replaced
            // by a later Idle.
            _AddConsequence(new TestStartTurn());
        }
    }
}
