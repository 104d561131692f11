/*
 * Builds, changes and closes the lobby through actions that work on the game's Lobby record. A Do
 * call with triggerConsequences set makes the choices, such as stage, bots and slot, stores them
 * in the action and queues follow-up actions; a call without it applies what was stored. Creating
 * the lobby queues one ActionAddLobbyPlayer per seat, and each of those queues the seat's starting
 * state. Closing it turns the seats into GamePlayer objects and moves the game to the board phase.
 * CheckReceived refuses an action by returning a reason and accepts it with null.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Vesk.Debugging;
using Vesk.Engine;

namespace Tazun.Action;

/// <summary>
/// Creates the lobby: the game type, the stage and the creator's seat, plus three bots in single-player and
/// simulated games. The originator draws the stage, the seats' tokens, characters and bots; the seats
/// travel as stored consequences, the stage in <c>m_Stage</c>.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionCreateLobby : PlayerAction
{
    const string CHANNEL = "ActionCreateLobby";
    const int NUM_BOTS = 3;

    [JsonProperty("m_GameType")]
    [JsonConverter(typeof(StringEnumConverter))]
    EGameType m_GameType;

    [JsonProperty("m_LobbyPlayers")]
    List<LobbyPlayer> m_LobbyPlayers = [];

    // Drawn by the originator and stored, so peers and replays seat the same stage.
    [JsonProperty("m_Stage")]
    string? m_Stage;

    /// <summary>
    /// Json.NET can call this private constructor because of the attribute, then fills the marked
    /// fields. A new field that must survive storage needs its own JsonProperty, as the class is
    /// opt-in.
    /// </summary>
    [JsonConstructor]
    ActionCreateLobby()
    {
    }

    public ActionCreateLobby(string? playerId, EGameType gameType)
        : base(EAction.CreateLobby, playerId)
    {
        m_GameType = gameType;
    }

    public EGameType GameType => m_GameType;

    public string? Stage => m_Stage;

    public IReadOnlyList<LobbyPlayer> LobbyPlayers => m_LobbyPlayers;

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        Game game = gameContext.GameData;
        TazunDataStore store = gameContext.DataStore;
        game.ACTION_SetGameType(m_GameType);
        if (triggerConsequences)
        {
            // Stays null when the content has no stages; CheckReceived and ActionCloseLobby both
            // accept a null stage.
            IReadOnlyList<Stage> stages = store.GetRecords<Stage>(ETazunDataType.Stage);
            m_Stage = stages.Count == 0 ? null : stages[gameContext.Random.Range(0, stages.Count)].Name;
        }

        // Runs in both modes and after the draw, so the lobby gets either the stage just drawn or
        // the stored one.
        game.LobbyData.ACTION_SetStage(m_Stage);

        if (triggerConsequences)
        {
            _CreateSeats(gameContext);
        }

        // Sets the phase only when it differs, so creating a lobby while already in the Lobby
        // phase does not set it again.
        if (game.CurrentPhase != Game.EPhase.Lobby)
        {
            game.ACTION_SetCurrentPhase(Game.EPhase.Lobby);
        }

        // Counts every slot, filled or not, because seats may still be added. ActionCloseLobby
        // later sets the number of players really seated.
        gameContext.GameLogic?.SetNumPlayers(Lobby.NUM_SLOTS);
    }

    /// <summary>
    /// Fills m_LobbyPlayers with the creator first and the bots after, then queues one add action
    /// per seat in that order. Called only with triggerConsequences set, because it draws at
    /// random.
    /// </summary>
    void _CreateSeats(GameContext gameContext)
    {
        TazunDataStore store = gameContext.DataStore;
        IRandomSource random = gameContext.Random;
        m_LobbyPlayers = [];
        // In a simulation the creator's seat is played by the AI as well, so no seat made here is
        // human.
        EPlayerType creatorType = m_GameType == EGameType.Simulation ? EPlayerType.AI : EPlayerType.Human;
        var creator = new LobbyPlayer(m_PlayerId, creatorType, gameContext.Services.DisplayName(store, m_PlayerId), m_PlayerId);
        var tokens = new Deck<Token>(store.GetRecords<Token>(ETazunDataType.Token));
        var characters = new Deck<Character>(store.GetRecords<Character>(ETazunDataType.Character));
        // An empty deck leaves the creator without a token or character instead of failing the
        // draw; the seat is still created.
        creator.ACTION_SetToken(tokens.Size > 0 ? tokens.DrawOne(random, true).UniqueId : null);
        creator.ACTION_SetCharacter(characters.Size > 0 ? characters.DrawOne(random, true).UniqueId : null);
        m_LobbyPlayers.Add(creator);

        if (m_GameType is EGameType.SinglePlayer or EGameType.Simulation)
        {
            IReadOnlyList<Bot> bots = store.GetRecords<Bot>(ETazunDataType.Bot);
            var chosen = new List<Bot>(NUM_BOTS);
            // The loop starts at 1, so the bots get the ids player_1 to player_3. It ends early
            // when characters or tokens run out: with three characters in the content, the creator
            // takes one and at most two bots follow.
            for (int k = 1; k <= NUM_BOTS && characters.Size > 0 && tokens.Size > 0; k++)
            {
                Character character = characters.DrawOne(random, true);
                // The character is drawn first because its gender steers which bot is picked.
                Bot? bot = PickBot(bots, chosen, character.Gender, random);
                if (bot is null)
                {
                    // Running out of bots ends the filling but keeps the seats made so far, so the
                    // lobby is created with fewer bots.
                    M.LogWarning(CHANNEL, "No unseated bot is left for seat " + k.ToString(CultureInfo.InvariantCulture));
                    break;
                }

                // Recorded at once, since PickBot excludes only the bots in this list; without it
                // the same bot could sit twice.
                chosen.Add(bot);
                var seat = new LobbyPlayer(string.Format(CultureInfo.InvariantCulture, "player_{0}", k), EPlayerType.AI, bot.Name, null);
                seat.ACTION_SetToken(tokens.DrawOne(random, true).UniqueId);
                seat.ACTION_SetCharacter(character.UniqueId);
                seat.ACTION_SetAIPersona(bot.Persona);
                m_LobbyPlayers.Add(seat);
            }
        }

        for (int i = 0; i < m_LobbyPlayers.Count; i++)
        {
            // Each add action carries the creator's id as its player, while the seat inside holds
            // its own id. ActionAddLobbyPlayer therefore prefers the seat's id for its authority.
            _AddConsequence(new ActionAddLobbyPlayer(m_PlayerId, m_LobbyPlayers[i]));
        }
    }

    /// <summary>
    /// A bot not yet chosen, of <paramref name="gender"/> when one is left, else any one not yet chosen;
    /// null when every bot is seated. The candidates are filtered before the draw, so it never loops.
    /// </summary>
    internal static Bot? PickBot(IReadOnlyList<Bot> bots, List<Bot> chosen, EGender gender, IRandomSource random)
    {
        var candidates = new List<Bot>(bots.Count);
        for (int i = 0; i < bots.Count; i++)
        {
            if (bots[i].Gender == gender && !chosen.Contains(bots[i]))
            {
                candidates.Add(bots[i]);
            }
        }

        // Falls back to the other bots only when no unchosen bot has the wanted gender. If two
        // bots match and one is already chosen, the first pass leaves exactly one candidate and
        // this pass is skipped.
        if (candidates.Count == 0)
        {
            for (int i = 0; i < bots.Count; i++)
            {
                if (!chosen.Contains(bots[i]))
                {
                    candidates.Add(bots[i]);
                }
            }
        }

        return candidates.Count == 0 ? null : candidates[random.Range(0, candidates.Count)];
    }

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        // Needed although the type is written as text: by default the converter also reads plain
        // numbers, which can lie outside the defined values.
        if (!Enum.IsDefined(m_GameType))
        {
            return "unknown game type";
        }

        // A null stage passes, as it is what a draw from content without stages stores.
        if (m_Stage is not null && gameContext.DataStore.GetStageByName(m_Stage) is null)
        {
            return "unknown stage " + m_Stage;
        }

        return m_LobbyPlayers.Count > Lobby.NUM_SLOTS ? "more seats than the lobby has" : null;
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => BoardActionFeedbacks.CreateLobby(gameContext);

    public override string ToString() => "Lobby created";
}

/// <summary>Seats a player in the lobby: the originator picks the slot and stores it.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionAddLobbyPlayer : PlayerAction
{
    const string CHANNEL = "ActionAddLobbyPlayer";
    const int MAX_NAME_LENGTH = 64;

    /// <summary>
    /// The slot chosen by the run with triggerConsequences; -1 means none was found. The value is
    /// stored, so other runs use the same slot without searching.
    /// </summary>
    [JsonProperty("m_LobbyIndex")]
    int m_LobbyIndex = -1;

    [JsonProperty("m_LobbyPlayer")]
    LobbyPlayer? m_LobbyPlayer;

    [JsonConstructor]
    ActionAddLobbyPlayer()
    {
    }

    public ActionAddLobbyPlayer(string? playerId, LobbyPlayer lobbyPlayer)
        : base(EAction.AddLobbyPlayer, playerId)
    {
        m_LobbyPlayer = lobbyPlayer ?? throw new ArgumentNullException(nameof(lobbyPlayer));
    }

    public int LobbyIndex => m_LobbyIndex;

    public LobbyPlayer? LobbyPlayer => m_LobbyPlayer;

    // A joining device sends its own seat: the seat does not exist yet, so its claimed owner is checked.
    public override string? AuthorityPlayerId => m_LobbyPlayer?.PlayerId ?? m_PlayerId;

    public override string? ClaimedOwnerId => m_LobbyPlayer?.OwnerId;

    /// <summary>
    /// Picks or reuses a slot, puts a copy of the seat there and sets up the player's logic.
    /// Without a seat it does nothing.
    /// </summary>
    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        Lobby lobby = gameContext.GameData.LobbyData;
        if (m_LobbyPlayer is null)
        {
            return;
        }

        if (triggerConsequences)
        {
            m_LobbyIndex = _ChooseSlot(lobby);
            // The index stays at -1 here, so a later run of the stored action stops at the range
            // check below and seats nobody either.
            if (m_LobbyIndex < 0)
            {
                M.LogError(CHANNEL, "Joined a multiplayer room, but couldn't find an empty slot to occupy");
                return;
            }

            // ActionSetLobbyPlayerState finds its seat by id in the lobby, so it depends on
            // SetLobbyPlayer below having run.
            _AddConsequence(new ActionSetLobbyPlayerState(m_LobbyPlayer.PlayerId, EPlayerState.Lobby));
        }

        // Guards the array access for a stored index, which may be -1 after a failed search.
        if (m_LobbyIndex < 0 || m_LobbyIndex >= Lobby.NUM_SLOTS)
        {
            return;
        }

        // The seat is the lobby's own record: the action keeps the seat as it came, so its written form
        // (and a save's kept text of it) never changes after it ran.
        lobby.SetLobbyPlayer(new LobbyPlayer(m_LobbyPlayer), m_LobbyIndex);
        GameLogic? logic = gameContext.GameLogic;
        if (logic is not null)
        {
            (EPlayerLogicType logicType, EPlayerLogicType feedbackType) = GameLogic.DeducePlayerLogicTypeForPlayer(gameContext, m_LobbyPlayer.PlayerId);
            // The logic is assigned only when a type could be deduced and the player has an index;
            // otherwise the seat stands without one.
            if (logicType != EPlayerLogicType.None && logic.GetPlayerIndexForId(gameContext, m_LobbyPlayer.PlayerId) >= 0)
            {
                logic.SetPlayerLogic(gameContext, m_LobbyPlayer.PlayerId, logicType, feedbackType);
            }
        }
    }

    /// <summary>
    /// Returns the first empty slot, or for a human in a full lobby the first AI seat, or -1. With
    /// slots human, AI, AI, human, a joining human gets index 1 and a joining bot gets -1.
    /// </summary>
    int _ChooseSlot(Lobby lobby)
    {
        LobbyPlayer?[] slots = lobby.LobbyPlayers;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is null)
            {
                return i;
            }
        }

        if (m_LobbyPlayer!.PlayerType != EPlayerType.Human)
        {
            return -1;
        }

        // A human takes the place of the first bot.
        for (int i = 0; i < slots.Length; i++)
        {
            // The null-forgiving access holds because the first loop has returned if any slot was
            // empty.
            if (slots[i]!.PlayerType == EPlayerType.AI)
            {
                return i;
            }
        }

        return -1;
    }

    public override string? CheckReceived(GameContext gameContext)
    {
        string? reason = base.CheckReceived(gameContext);
        if (reason is not null)
        {
            return reason;
        }

        // Lets -1 through, because that is the stored result of a full lobby and Do ignores it.
        if (m_LobbyIndex < -1 || m_LobbyIndex >= Lobby.NUM_SLOTS)
        {
            return "lobby index out of range";
        }

        if (m_LobbyPlayer is null || string.IsNullOrEmpty(m_LobbyPlayer.PlayerId))
        {
            return "no seat";
        }

        string? name = m_LobbyPlayer.PlayerDisplayName;
        // A missing name is allowed. A name of 64 characters passes and one of 65 is refused, as
        // is any control character such as a line break.
        if (name is not null && (name.Length > MAX_NAME_LENGTH || name.Any(char.IsControl)))
        {
            return "display name too long or holding control characters";
        }

        return LobbyChecks.CheckSeatContent(gameContext, m_LobbyPlayer.TokenId, m_LobbyPlayer.CharacterId);
    }

    // The seat's record as the whole tree left it, so later choices in the same tree show too.
    public override IFeedback CreateFeedback(GameContext gameContext) => BoardActionFeedbacks.AddLobbyPlayer(gameContext, LobbyFeedbackLists.Seat(gameContext, m_LobbyIndex) ?? m_LobbyPlayer, m_LobbyIndex);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Player {0} added to lobby at index {1}", m_PlayerId, m_LobbyIndex);
}

/// <summary>Frees the seat of a player who left; a lone remaining seat is no longer ready.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionRemoveLobbyPlayer : PlayerAction
{
    const string CHANNEL = "ActionRemoveLobbyPlayer";

    /// <summary>
    /// Looked up while the seat still exists and then stored, so a run without triggerConsequences
    /// clears the slot by index and needs no search by id.
    /// </summary>
    [JsonProperty("m_LobbyIndex")]
    int m_LobbyIndex = -1;

    [JsonConstructor]
    ActionRemoveLobbyPlayer()
    {
    }

    public ActionRemoveLobbyPlayer(string? playerId)
        : base(EAction.RemoveLobbyPlayer, playerId)
    {
    }

    public int LobbyIndex => m_LobbyIndex;

    public override EActionAuthority Authority => EActionAuthority.Master;

    /// <summary>
    /// Empties the slot and clears its player logic in both modes; only the run with
    /// triggerConsequences goes on to look for a lone seat.
    /// </summary>
    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        Lobby lobby = gameContext.GameData.LobbyData;
        if (triggerConsequences)
        {
            m_LobbyIndex = lobby.GetLobbyPlayerIndexForId(m_PlayerId);
            if (m_LobbyIndex < 0)
            {
                // Reached from a room event: a logged skip instead of an exception out of the frame.
                M.LogError(CHANNEL, "LobbyLogic: Player " + m_PlayerId + " left the room, but we couldn't find the slot he was occupying");
                return;
            }
        }

        if (m_LobbyIndex < 0 || m_LobbyIndex >= Lobby.NUM_SLOTS)
        {
            return;
        }

        lobby.SetLobbyPlayer(null, m_LobbyIndex);
        GameLogic? logic = gameContext.GameLogic;
        // PlayerLogic has its own length, so the index is checked against it separately from the
        // lobby's slot count.
        if (logic is not null && m_LobbyIndex < logic.PlayerLogic.Length)
        {
            logic.ClearPlayerLogic(m_LobbyIndex);
        }

        if (!triggerConsequences)
        {
            return;
        }

        // Counts after the slot was emptied, so the player who left is not included. When exactly
        // one seat is filled, lone is that seat.
        LobbyPlayer? lone = null;
        int filled = 0;
        foreach (LobbyPlayer? p in lobby.LobbyPlayers)
        {
            if (p is not null)
            {
                filled++;
                lone = p;
            }
        }

        // The toggle turns a ready seat back to Lobby, so it is queued only for a ready one; on a
        // seat that was not ready it would do the opposite. If one of two seated players leaves
        // and the other is ready, the other loses readiness; if two remain, nothing is queued.
        if (filled == 1 && lone!.LogicStateIndex == (int)EPlayerState.LobbyReady)
        {
            _AddConsequence(new ActionToggleLobbyReady(lone.PlayerId));
        }
    }

    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext) ?? (m_LobbyIndex < -1 || m_LobbyIndex >= Lobby.NUM_SLOTS ? "lobby index out of range" : null);

    public override IFeedback CreateFeedback(GameContext gameContext) => BoardActionFeedbacks.RemoveLobbyPlayer(gameContext, m_LobbyIndex);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Player {0} was removed from lobby at index {1}", m_PlayerId, m_LobbyIndex);
}

/// <summary>A seat chooses its character.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionSetLobbyPlayerCharacter : PlayerAction
{
    [JsonProperty("m_CharacterId")]
    string? m_CharacterId;

    [JsonConstructor]
    ActionSetLobbyPlayerCharacter()
    {
    }

    public ActionSetLobbyPlayerCharacter(string? playerId, string? characterId)
        : base(EAction.SetLobbyPlayerCharacter, playerId)
    {
        m_CharacterId = characterId;
    }

    /// <summary>
    /// A player without a seat is skipped silently, unlike in the token and state actions, which
    /// log an error.
    /// </summary>
    public override void Do(GameContext gameContext, bool triggerConsequences) =>
        gameContext.GameData.LobbyData.GetLobbyPlayerById(m_PlayerId)?.ACTION_SetCharacter(m_CharacterId);

    /// <summary>
    /// Passes null for the token so that only the character is checked; a null or empty character
    /// id is accepted.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext) ?? LobbyChecks.CheckSeatContent(gameContext, null, m_CharacterId);

    public override IFeedback CreateFeedback(GameContext gameContext) => BoardActionFeedbacks.SetLobbyCharacter(gameContext, m_PlayerId);

    public override string ToString() => "Lobby player " + m_PlayerId + " set his character to " + m_CharacterId;
}

/// <summary>A seat chooses its token.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionSetLobbyPlayerToken : PlayerAction
{
    const string CHANNEL = "ActionSetLobbyPlayerToken";

    [JsonProperty("m_TokenId")]
    string? m_TokenId;

    [JsonConstructor]
    ActionSetLobbyPlayerToken()
    {
    }

    public ActionSetLobbyPlayerToken(string? playerId, string? tokenId)
        : base(EAction.SetLobbyPlayerToken, playerId)
    {
        m_TokenId = tokenId;
    }

    public string? TokenId => m_TokenId;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        LobbyPlayer? seat = gameContext.GameData.LobbyData.GetLobbyPlayerById(m_PlayerId);
        if (seat is null)
        {
            // Logged and skipped, so a choice for a seat that is gone leaves the lobby as it was.
            M.LogError(CHANNEL, "Could not find lobby player with id " + m_PlayerId);
            return;
        }

        seat.ACTION_SetToken(m_TokenId);
    }

    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext) ?? LobbyChecks.CheckSeatContent(gameContext, m_TokenId, null);

    public override IFeedback CreateFeedback(GameContext gameContext) => BoardActionFeedbacks.SetLobbyToken(gameContext, m_PlayerId, m_TokenId);

    public override string ToString() => "Lobby player " + m_PlayerId + " set his token to " + m_TokenId;
}

/// <summary>Sets a lobby seat's logic state (Lobby or LobbyReady).</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionSetLobbyPlayerState : PlayerAction
{
    const string CHANNEL = "ActionSetLobbyPlayerState";

    [JsonProperty("m_PlayerState")]
    EPlayerState m_PlayerState;

    [JsonConstructor]
    ActionSetLobbyPlayerState()
    {
    }

    /// <summary>
    /// The type is EAction.SetPlayerState, not a value specific to the lobby, so Type alone does
    /// not show that the action changes a lobby seat.
    /// </summary>
    public ActionSetLobbyPlayerState(string? playerId, EPlayerState playerState)
        : base(EAction.SetPlayerState, playerId)
    {
        m_PlayerState = playerState;
    }

    public EPlayerState PlayerState => m_PlayerState;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        LobbyPlayer? seat = gameContext.GameData.LobbyData.GetLobbyPlayerById(m_PlayerId);
        if (seat is null)
        {
            // Lists the ids of all slots for the log; an empty slot shows as a gap between commas.
            string ids = string.Join(", ", gameContext.GameData.LobbyData.LobbyPlayers.Select(static p => p?.PlayerId));
            M.LogError(CHANNEL, string.Format(CultureInfo.InvariantCulture, "Couldn't find player with id {0}, target state was {1}. Player ids: {2}", m_PlayerId, m_PlayerState, ids));
            return;
        }

        seat.ACTION_SetLogicState((int)m_PlayerState);
    }

    /// <summary>
    /// NumStates is the exclusive upper bound. The check matters because the state is later stored
    /// in the seat as a plain integer.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext) ?? (m_PlayerState < EPlayerState.Idle || m_PlayerState >= EPlayerState.NumStates ? "player state out of range" : null);

    public override IFeedback CreateFeedback(GameContext gameContext) => new FeedbackDebug(ToString());

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Set {0}'s lobby state to {1}", m_PlayerId, m_PlayerState);
}

/// <summary>Toggles a seat's readiness.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionToggleLobbyReady : PlayerAction
{
    /// <summary>
    /// Worked out anew by Do on each run, so a value read from storage is overwritten before the
    /// feedback uses it.
    /// </summary>
    [JsonProperty("m_Ready")]
    bool m_Ready;

    [JsonConstructor]
    ActionToggleLobbyReady()
    {
    }

    public ActionToggleLobbyReady(string? playerId)
        : base(EAction.SetLobbyReady, playerId)
    {
    }

    public bool Ready => m_Ready;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        LobbyPlayer? seat = gameContext.GameData.LobbyData.GetLobbyPlayerById(m_PlayerId);
        // Reads the seat before the queued state change is applied; afterwards the comparison
        // would give the opposite answer. A seat in LobbyReady gives false and queues Lobby, a
        // seat in another state gives true and queues LobbyReady, and a missing seat gives false.
        m_Ready = seat is not null && seat.LogicStateIndex != (int)EPlayerState.LobbyReady;
        if (triggerConsequences)
        {
            _AddConsequence(new ActionSetLobbyPlayerState(m_PlayerId, m_Ready ? EPlayerState.LobbyReady : EPlayerState.Lobby));
        }
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => BoardActionFeedbacks.ToggleLobbyReady(gameContext, m_PlayerId, m_Ready);

    public override string ToString() => "Lobby player " + m_PlayerId + " readied up";
}

/// <summary>Stores the room's name in the game.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionSetRoomName : BaseAction
{
    const int MAX_LENGTH = 64;

    [JsonProperty("m_RoomName")]
    string? m_RoomName;

    [JsonConstructor]
    ActionSetRoomName()
    {
    }

    public ActionSetRoomName(string? roomName)
        : base(EAction.SetRoomName)
    {
        m_RoomName = roomName;
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences) => gameContext.GameData.ACTION_SetRoomName(m_RoomName);

    /// <summary>
    /// A null name passes and 64 characters is the longest accepted; the pattern binds n only when
    /// there is a name to test.
    /// </summary>
    public override string? CheckReceived(GameContext gameContext) =>
        base.CheckReceived(gameContext) ?? (m_RoomName is { } n && (n.Length > MAX_LENGTH || n.Any(char.IsControl)) ? "room name too long or holding control characters" : null);

    public override IFeedback CreateFeedback(GameContext gameContext) => BoardActionFeedbacks.SetRoomName(gameContext, m_RoomName);

    public override string ToString() => "Room name set " + m_RoomName;
}

/// <summary>Shows the countdown; the master closes the lobby when it is due.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionStartLobbyCountdown : BaseAction
{
    /// <summary>
    /// Json.NET can use this public constructor directly, so no separate private one is needed; the
    /// action has no data of its own.
    /// </summary>
    public ActionStartLobbyCountdown()
        : base(EAction.StartLobbyCountdown)
    {
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    /// <summary>
    /// Changes no game state: the action's only visible effect is the feedback it creates.
    /// </summary>
    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => BoardActionFeedbacks.StartLobbyCountdown(gameContext);

    public override string ToString() => "Lobby countdown started!";
}

/// <summary>Closes the lobby: the board-phase players are made from the seats, and the board phase begins.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionCloseLobby : BaseAction
{
    public ActionCloseLobby()
        : base(EAction.CloseLobby)
    {
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    /// <summary>
    /// Makes no random choice, so the players follow from the lobby's content alone in both modes.
    /// Only the queued player states depend on triggerConsequences.
    /// </summary>
    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        Game game = gameContext.GameData;
        Lobby lobby = game.LobbyData;
        game.ACTION_SetCurrentPhase(Game.EPhase.Board);

        // Seats in slot order; an empty slot (never expected here) is left out rather than becoming a hole.
        var players = new List<GamePlayer>(Lobby.NUM_SLOTS);
        foreach (LobbyPlayer? seat in lobby.LobbyPlayers)
        {
            if (seat is null)
            {
                continue;
            }

            var player = new GamePlayer(seat);
            // Uses the count before the player is added, so positions have no holes: with the
            // second of three slots empty, the players get 0 and 1.
            player.ACTION_SetBoardLocation(new BoardLocation(players.Count, 0));
            players.Add(player);
        }

        game.ACTION_SetPlayers([.. players]);
        game.ACTION_SetStage(lobby.Stage);
        // The game starts at the first location of the stage; without a stage, or with a stage
        // that has no locations, the current location becomes null.
        Location[] locations = lobby.Stage is null ? [] : gameContext.DataStore.GetStageLocations(lobby.Stage);
        game.ACTION_SetCurrentLocationId(locations.Length > 0 ? locations[0].UniqueId : null);

        GameLogic? logic = gameContext.GameLogic;
        if (logic is not null)
        {
            // Replaces the slot count set when the lobby was created with the number of seated
            // players, before any logic is assigned to them.
            logic.SetNumPlayers(players.Count);
            foreach (GamePlayer player in players)
            {
                (EPlayerLogicType logicType, EPlayerLogicType feedbackType) = GameLogic.DeducePlayerLogicTypeForPlayer(gameContext, player.PlayerId);
                if (logicType != EPlayerLogicType.None)
                {
                    logic.SetPlayerLogic(gameContext, player.PlayerId, logicType, feedbackType);
                }
            }
        }

        if (triggerConsequences)
        {
            foreach (GamePlayer player in players)
            {
                _AddConsequence(new ActionSetPlayerState(player.PlayerId, EPlayerState.EnterBoardFromLobby));
            }
        }
    }

    public override IFeedback CreateFeedback(GameContext gameContext) => BoardActionFeedbacks.CloseLobby(gameContext);

    public override string ToString() => "Lobby closed!";
}

/// <summary>Checks of received seat content: ids must name records of the content.</summary>
internal static class LobbyChecks
{
    /// <summary>
    /// Checks the token first, then the character, and returns the first problem found. Null and
    /// empty ids pass, which lets a caller check one of the two by giving null for the other and
    /// lets a seat come without either.
    /// </summary>
    public static string? CheckSeatContent(GameContext gameContext, string? tokenId, string? characterId)
    {
        TazunDataStore store = gameContext.DataStore;
        if (!string.IsNullOrEmpty(tokenId) && store.GetMetadata<Token>(ETazunDataType.Token, tokenId) is null)
        {
            return "unknown token " + tokenId;
        }

        if (!string.IsNullOrEmpty(characterId) && store.GetMetadata<Character>(ETazunDataType.Character, characterId) is null)
        {
            return "unknown character " + characterId;
        }

        return null;
    }
}

/// <summary>The lobby actions' presentation lists.</summary>
internal static class LobbyFeedbackLists
{
    /// <summary>
    /// Keeps the steps in the order given; with no arguments the list is empty.
    /// </summary>
    public static FeedbackList Of(params IFeedback[] steps)
    {
        var list = new FeedbackList();
        foreach (IFeedback step in steps)
        {
            list.Add(step);
        }

        return list;
    }

    /// <summary>
    /// The unsigned comparison covers both bounds at once: -1 becomes 4294967295, which is beyond
    /// the array, so the result is null. ActionAddLobbyPlayer then falls back to the seat it
    /// carries.
    /// </summary>
    public static LobbyPlayer? Seat(GameContext gameContext, int index) =>
        (uint)index < (uint)gameContext.GameData.LobbyData.LobbyPlayers.Length ? gameContext.GameData.LobbyData.LobbyPlayers[index] : null;
}
