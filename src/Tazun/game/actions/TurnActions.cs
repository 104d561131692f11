/*
 * Drives the turn cycle of the board game as a chain of actions: game start, order of play, turn
 * start, dice roll and turn end, plus a switch that hands a seat to a bot or back. Do applies an
 * action to the shared game state, and when triggerConsequences is set it also queues the next
 * action, so one device drives the chain while the others replay what they receive. Fields marked
 * JsonProperty travel with an action; unmarked ones are worked out again inside Do from the game
 * state or the history. CheckReceived vets the transmitted values that Do then relies on.
 */
using System.Globalization;
using Newtonsoft.Json;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Players;

namespace Tazun.Action;

/// <summary>Puts every token on the first space of its lane; the originator then decides the order of play.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionStartGame : BaseAction
{
    public ActionStartGame()
        : base(EAction.StartGame)
    {
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        // A game without a player array is treated as having no seats, and an empty seat is
        // skipped. The seat index doubles as the lane number, so seat 2 lands on space 0 of lane
        // 2.
        GamePlayer?[] players = gameContext.GameData.Players ?? [];
        for (int i = 0; i < players.Length; i++)
        {
            players[i]?.ACTION_SetBoardLocation(new BoardLocation(i, 0));
        }

        if (triggerConsequences)
        {
            _AddConsequence(new ActionDetermineOrderOfPlay());
        }
    }

    public override void RegisterAnalyticsEvent(GameContext gameContext, object? pendingAnalyticsEvent)
    {
        // The log delegate is optional; without one there is nothing to collect, so the method
        // leaves before it looks up any content.
        if (gameContext.Services.LogEvent is not { } log)
        {
            return;
        }

        Game game = gameContext.GameData;
        var parameters = new List<KeyValuePair<string, object>>
        {
            new("GameMode", game.GameType.ToString()),
            new("Stage", game.Stage ?? string.Empty),
        };
        foreach (GamePlayer? player in game.Players ?? [])
        {
            // Only the first seat whose feedback type is Human is reported, then the loop breaks.
            // That keeps the Token and Character keys from being added twice. A missing id or
            // content record yields an empty string, so the keys are still sent.
            if (player is not null && gameContext.GameLogic?.GetPlayerLogic(player.PlayerId)?.FeedbackType == EPlayerLogicType.Human)
            {
                TazunDataStore store = gameContext.DataStore;
                parameters.Add(new("Token", store.GetMetadata<Token>(ETazunDataType.Token, player.TokenId ?? string.Empty)?.AssetName ?? string.Empty));
                parameters.Add(new("Character", store.GetMetadata<Character>(ETazunDataType.Character, player.CharacterId ?? string.Empty)?.AssetName ?? string.Empty));
                break;
            }
        }

        log("GameStarted", parameters);
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => new FeedbackStartGame(gameContext, null);

    public override string ToString() => "Game started";
}

/// <summary>
/// Draws who starts (the others follow in seat order), the token-upgrade guarantee space and each seat's
/// upgrade range, then starts the first turn.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionDetermineOrderOfPlay : BaseAction
{
    /// <summary>The guarantee space lies this many spaces from the upgrade riddle's minimum, upper bound excluded.</summary>
    const int GUARANTEE_SPREAD = 8;

    /// <summary>
    /// Seat indexes in playing order. This field and the two below are drawn by the originator and
    /// serialised, so a receiving device applies the same results without drawing.
    /// </summary>
    [JsonProperty("m_OrderOfPlay")]
    int[] m_OrderOfPlay = [];

    [JsonProperty("m_BoardSpaceUpgradeTokenRanges")]
    IndexRange[] m_BoardSpaceUpgradeTokenRanges = [];

    [JsonProperty("m_TokenUpgradeGuaranteeBoardSpace")]
    int m_TokenUpgradeGuaranteeBoardSpace = -1;

    public ActionDetermineOrderOfPlay()
        : base(EAction.DetermineOrderOfPlay)
    {
    }

    public int[] OrderOfPlay => m_OrderOfPlay;

    public int TokenUpgradeGuaranteeBoardSpace => m_TokenUpgradeGuaranteeBoardSpace;

    public IndexRange[] BoardSpaceUpgradeTokenRanges => m_BoardSpaceUpgradeTokenRanges;

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        Game game = gameContext.GameData;
        GamePlayer?[] players = game.Players ?? [];
        int n = players.Length;
        // Random numbers are drawn only on the originating side. With the flag off, the fields
        // keep what was received and the code after this block applies them.
        if (triggerConsequences)
        {
            // The draws in this order (start, guarantee, ranges in seat order) fix a seeded game's sequence.
            Vesk.Engine.IRandomSource random = gameContext.Random;
            // The empty game is tested first, so no draw is made from an empty range.
            int a = n > 0 ? random.Range(0, n) : 0;
            m_OrderOfPlay = new int[n];
            for (int i = 0; i < n; i++)
            {
                // Rotates the seats from the starter and wraps at the end: with n = 4 and a = 2
                // the order becomes 2, 3, 0, 1.
                m_OrderOfPlay[i] = (a + i) % n;
            }

            // A missing riddle or board section counts as 0, so the draws below still have bounds
            // to work with.
            int min = gameContext.DataStore.GetBoardRiddleByType(EBoardRiddle.UpgradeToken)?.MinimumSpacesTravelled ?? 0;
            int size = gameContext.DataStore.GetBoard().GetSection(0)?.spaces.Count ?? 0;
            m_TokenUpgradeGuaranteeBoardSpace = random.Range(min, min + GUARANTEE_SPREAD);
            m_BoardSpaceUpgradeTokenRanges = new IndexRange[n];
            for (int i = 0; i < n; i++)
            {
                // Draws from min up to, but not including, size - 1: with min 10 and size 40 the
                // start lies in 10 to 38. If the section is too short for that, min is used and no
                // random number is consumed, which also affects the later draws of a seeded game.
                int start = size - 1 > min ? random.Range(min, size - 1) : min;
                m_BoardSpaceUpgradeTokenRanges[i] = new IndexRange(start, -1);
            }
        }

        // From here on both sides run the same code, on drawn or received values. The order is set
        // before the index that points to its first place.
        game.ACTION_SetPlayOrder(m_OrderOfPlay);
        game.ACTION_SetCurrentPlayOrderIndex(0);
        // Bounded by both arrays, so a difference in length cannot lead to an index past the end
        // of either one.
        for (int i = 0; i < n && i < m_BoardSpaceUpgradeTokenRanges.Length; i++)
        {
            players[i]?.ACTION_SetBoardSpaceTokenUpgradeRange(m_BoardSpaceUpgradeTokenRanges[i]);
        }

        game.ACTION_SetTokenUpgradeGuaranteeBoardSpaceIndex(m_TokenUpgradeGuaranteeBoardSpace);
        // Without seats there is no first entry in the order to read, so the chain stops here.
        if (triggerConsequences && n > 0)
        {
            _AddConsequence(new ActionStartTurn(players[m_OrderOfPlay[0]]?.PlayerId, ActionStartTurn.EReason.Regular));
        }
    }

    /// <summary>
    /// Returns the first reason for refusal, or null when the action is acceptable. The steps build
    /// on each other: nulls are ruled out before lengths are read, and lengths before the seats are
    /// used as indexes.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        // Deserialised data can put null into these fields in spite of their non-nullable types
        // and their initial values.
        if (m_OrderOfPlay is null || m_BoardSpaceUpgradeTokenRanges is null)
        {
            return "no order of play or no ranges";
        }

        // One place in the order and one range per seat of the game.
        int n = m_OrderOfPlay.Length;
        if (n != (gameContext.GameData.Players?.Length ?? 0) || m_BoardSpaceUpgradeTokenRanges.Length != n || m_BoardSpaceUpgradeTokenRanges.Any(static r => r is null))
        {
            return "order of play and ranges do not match the seats";
        }

        // A permutation of the seats.
        bool[] seen = new bool[n];
        foreach (int seat in m_OrderOfPlay)
        {
            // The cast turns a negative seat into a huge unsigned number, so one comparison covers
            // both ends of the range. As there are exactly n entries, being in range and
            // unrepeated is enough for a permutation: with n = 3, the order 0, 2, 2 fails at the
            // second 2.
            if ((uint)seat >= (uint)n || seen[seat])
            {
                return "order of play is not a permutation of the seats";
            }

            seen[seat] = true;
        }

        // The field's initial value of -1 is accepted; anything lower is refused.
        return m_TokenUpgradeGuaranteeBoardSpace < -1 ? "guarantee space out of range" : null;
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => new FeedbackDebug(ToString());

    public override string ToString() =>
        "Order of play determined: " + string.Join(", ", m_OrderOfPlay) + "\nUpgradeTokenRanges: " + string.Join(", ", (IEnumerable<IndexRange>)m_BoardSpaceUpgradeTokenRanges);
}

/// <summary>Starts a player's turn: a regular turn lifts the player's curse. The player then rolls.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionStartTurn : PlayerAction
{
    /// <summary>Why the turn starts. Written as a number.</summary>
    public enum EReason
    {
        /// <summary>
        /// The numeric values are part of the serialised form, so renumbering them would change the
        /// meaning of turns already written.
        /// </summary>
        Regular = 0,
        DoubleRoll = 1,
    }

    [JsonProperty("m_Reason")]
    EReason m_Reason;

    /// <summary>
    /// Not serialised: Do sets it on the device where it runs, and CreateFeedback passes it on, so
    /// Do has to come first.
    /// </summary>
    bool m_WasCursed;

    /// <summary>
    /// Used by the deserialiser, which then fills in the fields marked JsonProperty.
    /// </summary>
    [JsonConstructor]
    ActionStartTurn()
    {
    }

    public ActionStartTurn(string? playerId, EReason reason)
        : base(EAction.StartTurn, playerId)
    {
        m_Reason = reason;
    }

    public EReason Reason => m_Reason;

    /// <summary>The player was cursed when this regular turn started (the curse is lifted now).</summary>
    public bool WasCursed => m_WasCursed;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        GamePlayer? player = _GetPlayer(gameContext);
        // A turn granted by a double skips this block, so a curse picked up earlier in the same
        // round of play stays in force during the extra turn.
        if (m_Reason == EReason.Regular && player is not null)
        {
            // The old value has to be read before the next line clears it; otherwise the feedback
            // could not tell that a curse was lifted.
            m_WasCursed = player.Cursed;
            player.ACTION_SetCursed(false);
        }

        if (triggerConsequences)
        {
            _AddConsequence(new ActionSetPlayerState(m_PlayerId, EPlayerState.RollDice));
        }
    }

    public override void RegisterStats(GameContext gameContext) => gameContext.GameData.SIM_IncrementNumTurnsToEndGame();

    /// <summary>
    /// The base check goes first and its reason wins. The enum test is needed because a number
    /// outside the declared members, such as 2, can still be deserialised into the field.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext) ?? (Enum.IsDefined(m_Reason) ? null : "unknown turn reason");

    public override IFeedback CreateFeedback(GameContext gameContext) => new FeedbackStartTurn(gameContext, gameContext.GameData.GetGamePlayerFromId(m_PlayerId), m_WasCursed);

    public override string ToString() => "Started turn for player " + m_PlayerId;
}

/// <summary>The player's two dice; the originator moves the token by their sum.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionRollDice : PlayerAction
{
    [JsonProperty("m_NumbersRolled")]
    int[] m_NumbersRolled = [0, 0];

    [JsonProperty("m_DiceStrength")]
    TouchPathDirection.Strength m_DiceStrength;

    [JsonProperty("m_DiceDirection")]
    TouchPathDirection.Direction m_DiceDirection;

    bool m_WillPlayAgain;

    [JsonConstructor]
    ActionRollDice()
    {
    }

    public ActionRollDice(string? playerId, int[] numbersRolled, TouchPathDirection.Strength rollStrength, TouchPathDirection.Direction rollDirection)
        : base(EAction.RollDice, playerId)
    {
        ArgumentNullException.ThrowIfNull(numbersRolled);
        // Copies the array so that a caller who reuses its buffer later cannot change a roll that
        // is already recorded.
        m_NumbersRolled = (int[])numbersRolled.Clone();
        m_DiceStrength = rollStrength;
        m_DiceDirection = rollDirection;
    }

    public int[] NumbersRolled => m_NumbersRolled;

    public TouchPathDirection.Strength DiceStrength => m_DiceStrength;

    public TouchPathDirection.Direction DiceDirection => m_DiceDirection;

    /// <summary>
    /// The length test comes first, so an array of another size reads as no double instead of
    /// failing on an index.
    /// </summary>
    public bool RolledDouble => m_NumbersRolled.Length == 2 && m_NumbersRolled[0] == m_NumbersRolled[1];

    /// <summary>This double gives the player another turn (a double on a repeated turn does not).</summary>
    public bool WillPlayAgain => m_WillPlayAgain;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        var lastEndTurn = HistorySearch.FindNewestBefore(gameContext.GameData.GameHistory, this, EAction.EndTurn) as PlayerAction;
        // If the newest turn end before this roll belongs to the same player, this is already the
        // extra turn. Example: A rolls 3,3 after B's turn end and will play again; A's next roll
        // of 5,5 follows A's own turn end, so the flag stays false.
        m_WillPlayAgain = RolledDouble
            && (lastEndTurn is null || !string.Equals(lastEndTurn.PlayerId, m_PlayerId, StringComparison.Ordinal));
        if (triggerConsequences)
        {
            // Reads both dice by index, which is why CheckReceived insists on exactly two. With
            // faces from 1 to 6 the move is 2 to 12 spaces.
            _AddConsequence(new ActionMove(m_PlayerId, m_NumbersRolled[0] + m_NumbersRolled[1]));
        }
    }

    public override void RegisterStats(GameContext gameContext)
    {
        if (RolledDouble)
        {
            _GetPlayer(gameContext)?.SIM_ReportDoubleRolled();
        }
    }

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        // The null and length tests must stay ahead of the two index reads, as the condition stops
        // at its first true part.
        if (m_NumbersRolled is null || m_NumbersRolled.Length != 2 || m_NumbersRolled[0] is < 1 or > 6 || m_NumbersRolled[1] is < 1 or > 6)
        {
            return "dice out of range";
        }

        return Enum.IsDefined(m_DiceStrength) && Enum.IsDefined(m_DiceDirection) ? null : "unknown throw";
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => BoardActionFeedbacks.RollDice(gameContext, this);

    public override string ToString() => "Player " + m_PlayerId + " rolled " + string.Join(",", m_NumbersRolled);
}

/// <summary>
/// Ends a turn: every player idles, and the turn passes on unless the last roll was a double on the first
/// roll of the turn. The originator then starts the next turn.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionEndTurn : PlayerAction
{
    /// <summary>
    /// Both flags are derived in Do from the history and are not serialised.
    /// </summary>
    bool m_RepeatedPlayer;
    bool m_EnabledKorrow;

    [JsonConstructor]
    ActionEndTurn()
    {
    }

    public ActionEndTurn(string? playerId)
        : base(EAction.EndTurn, playerId)
    {
    }

    public bool RepeatedPlayer => m_RepeatedPlayer;

    /// <summary>The turn's move summoned the hunter.</summary>
    public bool EnabledKorrow => m_EnabledKorrow;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        Game game = gameContext.GameData;
        // Counts a turn for each turn end, so a double followed by the extra turn adds two.
        _GetPlayer(gameContext)?.ACTION_IncTurnsPlayed();
        GamePlayer?[] players = game.Players ?? [];
        for (int i = 0; i < players.Length; i++)
        {
            players[i]?.ACTION_SetIdle();
        }

        (ActionRollDice? lastRoll, int rollsInARow) = _LastRolls(game);
        // One double in a row repeats the turn; a second does not. For A rolling 4,4 the count is
        // 1 and A goes again; if A then rolls 2,2 the count is 2 and the turn passes on.
        bool repeat = lastRoll is not null && lastRoll.RolledDouble && rollsInARow < 2;
        if (repeat)
        {
            m_RepeatedPlayer = true;
        }
        else
        {
            game.ACTION_AdvancePlayerTurn();
        }

        // Looks only at history older than this action. With no move found the cast gives null and
        // the flag becomes false.
        var lastMove = HistorySearch.FindNewestBefore(game.GameHistory, this, EAction.Move) as ActionMove;
        m_EnabledKorrow = lastMove is not null && lastMove.BoardRiddle == EBoardRiddle.Korrow;

        if (triggerConsequences)
        {
            // The current player is read after the turn has or has not been advanced, so the same
            // call yields the next player or the repeating one. Queuing this before that step
            // would start the wrong player's turn.
            _AddConsequence(new ActionStartTurn(game.GetCurrentPlayer()?.PlayerId, repeat ? ActionStartTurn.EReason.DoubleRoll : ActionStartTurn.EReason.Regular));
        }
    }

    /// <summary>The newest roll before this turn end, and how many rolls in a row at the end of the history are this player's.</summary>
    (ActionRollDice? LastRoll, int InARow) _LastRolls(Game game)
    {
        var state = (Last: (ActionRollDice?)null, Count: 0, Player: m_PlayerId);
        // Walks the rolls from newest to oldest and stops at the first one by another player. The
        // static lambda captures nothing, so its results travel through the ref state. For the
        // rolls B, A, A, oldest first, and A ending the turn, Last is A's second roll and Count is
        // 2.
        HistorySearch.WalkNewestFirstBefore(game.GameHistory, this, EAction.RollDice, ref state, static (BaseAction a, ref (ActionRollDice? Last, int Count, string? Player) s) =>
        {
            var roll = (ActionRollDice)a;
            s.Last ??= roll;
            if (!string.Equals(roll.PlayerId, s.Player, StringComparison.Ordinal))
            {
                return false;
            }

            s.Count++;
            return true;
        });
        return (state.Last, state.Count);
    }

    public override void RegisterStats(GameContext gameContext)
    {
        (ActionRollDice? lastRoll, int rollsInARow) = _LastRolls(gameContext.GameData);
        // Evaluates the history again rather than reading a flag from Do, because RepeatedPlayer
        // is false both after a plain roll and after a second double.
        if (lastRoll is not null && lastRoll.RolledDouble && rollsInARow > 1)
        {
            _GetPlayer(gameContext)?.SIM_ReportDoubleRolledTwice();
        }
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => BoardActionFeedbacks.EndTurn(gameContext, this);

    public override string ToString() => "Ended turn for player " + m_PlayerId;
}

/// <summary>Switches a seat between its human and a bot. Only the originator re-decides the seat's logic.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionSetPlayerAITakeover : PlayerAction
{
    [JsonProperty("m_AITakeover")]
    bool m_AITakeover;

    [JsonConstructor]
    ActionSetPlayerAITakeover()
    {
    }

    public ActionSetPlayerAITakeover(string? playerId, bool aiTakeover)
        : base(EAction.SetPlayerAITakeover, playerId)
    {
        m_AITakeover = aiTakeover;
    }

    public bool AITakeover => m_AITakeover;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        Game game = gameContext.GameData;
        bool found;
        // In the lobby a seat is a LobbyPlayer held in the lobby data; in later phases it is a
        // GamePlayer. The flag is stored in whichever of the two applies, and an unknown id
        // changes nothing.
        if (game.CurrentPhase == Game.EPhase.Lobby)
        {
            LobbyPlayer? seat = game.LobbyData.GetLobbyPlayerById(m_PlayerId);
            seat?.ACTION_SetAITakeover(m_AITakeover);
            found = seat is not null;
        }
        else
        {
            GamePlayer? player = _GetPlayer(gameContext);
            player?.ACTION_SetAITakeover(m_AITakeover);
            found = player is not null;
        }

        GameLogic? logic = gameContext.GameLogic;
        // Logic is replaced only for a seat that was found above and that the game logic knows by
        // index. The flag is stored before this point because the deduction receives just the
        // context and the id, and so has to rely on the game state.
        if (triggerConsequences && found && logic is not null && logic.GetPlayerIndexForId(gameContext, m_PlayerId) >= 0)
        {
            (EPlayerLogicType logicType, EPlayerLogicType feedbackType) = GameLogic.DeducePlayerLogicTypeForPlayer(gameContext, m_PlayerId);
            // A result of None leaves the seat's present logic in place.
            if (logicType != EPlayerLogicType.None)
            {
                logic.SetPlayerLogic(gameContext, m_PlayerId, logicType, feedbackType);
            }
        }
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => new FeedbackDebug(ToString());

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Set {0} AITakeover to '{1}'", m_PlayerId, m_AITakeover);
}
