using System.Globalization;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Network;
using Vesk.Engine;

namespace Tazun.Logic;

/// <summary>
/// Checks of game data from outside, run over the object tree the reader built and before any of it runs:
/// a received action tree, a saved game, a whole game from the master. Every answer is null when the data
/// may be used, else the reason it is refused (short, quoting at most a few values).
/// </summary>
internal static class GameDataValidator
{
    /// <summary>Most actions one received tree may hold; the rules' largest trees have a few dozen.</summary>
    public const int MAX_TREE_ACTIONS = 4096;

    /// <summary>Longest player, display or room name taken from outside.</summary>
    public const int MAX_NAME_LENGTH = 64;

    /// <summary>
    /// A tree received from another device in <paramref name="phase"/>, checked whole: each node's class
    /// agrees with its type field and is a consequence its parent can make, for the seat and state it may
    /// act for; the root is one the phase takes; every id is set and unique in the tree; every written
    /// member is present and in range. The sender's right to the root is checked apart.
    /// </summary>
    public static string? CheckReceivedTree(GameContext gameContext, BaseAction root, Game.EPhase phase)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        ArgumentNullException.ThrowIfNull(root);
        ActionTreeRules.Kind? kind = ActionTreeRules.KindOf(root.GetType());
        if (kind is not null && !ActionTreeRules.IsTakenIn(kind.Roots, phase))
        {
            return root.Type + " is not taken as a root in the " + phase + " phase";
        }

        // Written members first: the tree walk relies on every non-null member being there.
        return WrittenFieldChecks.Check(root) ?? CheckTree(gameContext, root, new HashSet<int>(), true);
    }

    /// <summary>
    /// The structure of one tree (no phase, no sender): class against type field, consequences the parent
    /// can make, ids set and not in <paramref name="ids"/> (which collects them); with
    /// <paramref name="values"/> also each action's own checks of its values against the game as it is now,
    /// that is as it is just before the tree runs. Written members are checked apart
    /// (<see cref="WrittenFieldChecks"/>).
    /// </summary>
    public static string? CheckTree(GameContext gameContext, BaseAction root, HashSet<int> ids, bool values)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(ids);
        var scope = new TreeScope(gameContext.GameData);
        return _CheckNode(gameContext, root, null, null, ids, values, ref scope, 0);
    }

    /// <summary>What the tree has made so far, walking it in execution order: the dangers it may name.</summary>
    struct TreeScope
    {
        public TreeScope(Game game)
        {
            Encounter = game.CurrentPhase == Game.EPhase.Encounter ? game.EncounterGame : null;
            Existing = Encounter?.Dangers.Count ?? 0;
            Dangers = Existing;
        }

        public readonly EncounterGame? Encounter;

        /// <summary>Dangers of the encounter before the tree.</summary>
        public readonly int Existing;

        /// <summary>Dangers there are at this point of the tree (its own spawns counted).</summary>
        public int Dangers;

        /// <summary>Actions walked so far.</summary>
        public int Count;

        /// <summary>Seats the tree itself made before this point (a lobby opened, a player seated).</summary>
        public HashSet<string>? NewSeats;

        /// <summary>Modifier counts of the dangers the tree spawned or attached modifiers to, by danger index.</summary>
        public Dictionary<int, int>? Modifiers;

        /// <summary>How many modifiers the danger has at this point of the tree (it exists).</summary>
        public readonly int ModifiersOf(int dangerIndex) =>
            Modifiers is not null && Modifiers.TryGetValue(dangerIndex, out int n) ? n : Encounter?.GetDangerByIndex(dangerIndex).Modifiers.Count ?? 0;
    }

    static string? _CheckNode(GameContext gameContext, BaseAction? action, BaseAction? parent, ActionTreeRules.Kind? parentKind, HashSet<int> ids, bool values, ref TreeScope scope, int depth)
    {
        if (action is null)
        {
            return "a consequence of " + parent?.Type + " is missing";
        }

        if (++scope.Count > MAX_TREE_ACTIONS || depth > MAX_TREE_ACTIONS)
        {
            return "the tree holds more than " + MAX_TREE_ACTIONS.ToString(CultureInfo.InvariantCulture) + " actions";
        }

        string? reason = _CheckKind(action);
        if (reason is not null)
        {
            return reason;
        }

        if (parent is not null && parentKind is not null && !parentKind.Allows(parent, action))
        {
            return parent.Type + " cannot have " + action.Type + _Seat(action) + " as a consequence";
        }

        // A walk back starts where the move it follows ended.
        if (action is ActionGoBack back && parent is ActionMove move
            && back.TraveledBoardLocations is { Count: > 0 } backPath && move.TraveledBoardLocations is { Count: > 0 } movePath
            && backPath[0] != movePath[^1])
        {
            return "GoBack does not start where its move ended";
        }

        if (action.ActionId == BaseAction.DEFAULT_ACTION_ID)
        {
            return action.Type + " was never executed (id 0)";
        }

        if (!ids.Add(action.ActionId))
        {
            return "action id " + action.ActionId.ToString(CultureInfo.InvariantCulture) + " is given twice";
        }

        reason = values
            ? _CheckValues(gameContext, action) ?? _CheckSeat(gameContext.GameData, action, ref scope) ?? _CheckNamed(gameContext, action, ref scope) ?? _CheckDangers(action, ref scope)
            : null;
        if (reason is not null)
        {
            return action.Type + ": " + reason;
        }

        ActionTreeRules.Kind kind = ActionTreeRules.KindOf(action.GetType())!;
        var consequences = action.Consequences;

        for (int i = 0; i < consequences.Count; i++)
        {
            reason = _CheckNode(gameContext, consequences[i], action, kind, ids, values, ref scope, depth + 1);
            if (reason is not null)
            {
                return reason;
            }
        }

        return null;
    }

    /// <summary>The class is an action of the game and is written with its own type field; a wrapped move too.</summary>
    static string? _CheckKind(BaseAction action)
    {
        ActionTreeRules.Kind? kind = ActionTreeRules.KindOf(action.GetType());
        if (kind is null)
        {
            return action.GetType().Name + " is not an action of the game";
        }

        if (kind.Type != action.Type && kind.Type != EAction.Undefined)
        {
            return action.GetType().Name + " is written as " + action.Type;
        }

        ProvisionalActionBase? move = action switch
        {
            ProvisionalActionWrapper w => _Wrapped(w),
            ActionAcknowledgementWrapper a => _Wrapped(a),
            _ => null,
        };
        if (move is not null)
        {
            ActionTreeRules.Kind? moveKind = ActionTreeRules.KindOf(move.GetType());
            if (moveKind is null || (moveKind.Type != move.Type && moveKind.Type != EAction.Undefined))
            {
                return action.Type + " carries " + move.GetType().Name + " written as " + move.Type;
            }
        }

        return null;
    }

    static ProvisionalActionBase? _Wrapped(ProvisionalActionWrapper wrapper)
    {
        try
        {
            return wrapper.Action;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    static ProvisionalActionBase? _Wrapped(ActionAcknowledgementWrapper ack)
    {
        try
        {
            return ack.Action;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// The seat a player's action is for exists when it runs: a seat of the game or of its lobby, or one the
    /// tree made before it. Only opening a lobby and seating a player name a seat that is not there yet.
    /// </summary>
    static string? _CheckSeat(Game game, BaseAction action, ref TreeScope scope)
    {
        if (action is ActionAddLobbyPlayer { LobbyPlayer.PlayerId: { } seated })
        {
            (scope.NewSeats ??= new HashSet<string>(StringComparer.Ordinal)).Add(seated);
        }

        if (action is not PlayerAction { PlayerId: { } id })
        {
            return null;
        }

        if (action.Type is EAction.CreateLobby or EAction.AddLobbyPlayer)
        {
            (scope.NewSeats ??= new HashSet<string>(StringComparer.Ordinal)).Add(id);
            return null;
        }

        return _SeatExists(game, id, ref scope) ? null : "player id " + _Quote(id) + " names no seat";
    }

    /// <summary>
    /// The other seats and the items an action names beside its own seat exist: a seat of the game (or one
    /// the tree made before it), an item or tool item of the content. Empty means none where the action
    /// allows none (a hit no player made, a weak spot left open).
    /// </summary>
    static string? _CheckNamed(GameContext gameContext, BaseAction action, ref TreeScope scope)
    {
        switch (action)
        {
            case ActionAttackDanger attack:
                return _CheckItem(gameContext, attack.ItemId, "item");
            case ActionAttackKorrow korrow:
                return _CheckItem(gameContext, korrow.ItemId, "item");
            case ActionRescuePlayer rescue:
                return _CheckOtherSeat(gameContext.GameData, rescue.VictimPlayerId, "victim", ref scope) ?? _CheckItem(gameContext, rescue.ItemId, "item");
            case GiftActionBase gift:
                return _CheckOtherSeat(gameContext.GameData, gift.RecipientId, "recipient", ref scope);
            case ActionDamageVines vines:
                return _CheckOtherSeat(gameContext.GameData, vines.TargetPlayerId, "target", ref scope);
            case ActionDealDamageToDanger damage:
                return _CheckOtherSeat(gameContext.GameData, damage.AttackingPlayerId, "attacker", ref scope);
            case ActionDefeatDanger defeat:
                return _CheckOtherSeat(gameContext.GameData, defeat.AttackingPlayerId, "attacker", ref scope);
            case ActionSpawnDanger spawn:
                foreach (string? item in spawn.DangerItems)
                {
                    if (_CheckItem(gameContext, item, "weak spot") is { } reason)
                    {
                        return reason;
                    }
                }

                return null;
            default:
                return null;
        }
    }

    static string? _CheckItem(GameContext gameContext, string? id, string what) =>
        string.IsNullOrEmpty(id) || gameContext.DataStore.GetItem(id) is not null ? null : what + " " + _Quote(id) + " names no item";

    static string? _CheckOtherSeat(Game game, string? id, string what, ref TreeScope scope) =>
        string.IsNullOrEmpty(id) || _SeatExists(game, id, ref scope) ? null : what + " " + _Quote(id) + " names no seat";

    static bool _SeatExists(Game game, string id, ref TreeScope scope)
    {
        if (game.GetGamePlayerFromId(id) is not null || scope.NewSeats?.Contains(id) == true)
        {
            return true;
        }

        foreach (LobbyPlayer? seat in game.LobbyData.LobbyPlayers)
        {
            if (string.Equals(seat?.PlayerId, id, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>An id from outside as it may be logged: cut to a name's length.</summary>
    static string _Quote(string id) => id.Length > MAX_NAME_LENGTH ? id[..MAX_NAME_LENGTH] + "…" : id;

    /// <summary>
    /// The dangers and modifiers an action names exist when it runs: those of the encounter before the
    /// tree and those the tree spawned before it (the action's own check only bounds the numbers).
    /// </summary>
    static string? _CheckDangers(BaseAction action, ref TreeScope scope)
    {
        int limit = scope.Dangers;
        switch (action)
        {
            case ActionSpawnDanger spawn:
                scope.Dangers++;
                (scope.Modifiers ??= [])[limit] = spawn.DangerModifiers?.Count ?? 0;
                return spawn.PreviousDangerIndex == -1 || (uint)spawn.PreviousDangerIndex < (uint)limit ? null : "no danger " + spawn.PreviousDangerIndex.ToString(CultureInfo.InvariantCulture) + " before it";
            case ActionDealDamageToDanger damage:
                foreach (int index in damage.DangerIndices)
                {
                    if ((uint)index >= (uint)limit)
                    {
                        return "no danger " + index.ToString(CultureInfo.InvariantCulture);
                    }
                }

                return null;
            case DangerModifierAction modifier:
                return _CheckDanger(modifier.DangerIndex, limit) ?? _CheckModifier(modifier.DangerIndex, modifier.DangerModifierIndex, ref scope);
            case ActionDangerModifierAttach attach:
                if (_CheckDanger(attach.DangerIndex, limit) is { } missing)
                {
                    return missing;
                }

                int count = scope.ModifiersOf(attach.DangerIndex);
                (scope.Modifiers ??= [])[attach.DangerIndex] = count + 1;
                return null;
            case ActionDefeatDanger defeat:
                return _CheckDanger(defeat.DangerIndex, limit);
            case ActionSetDangerState state:
                return _CheckDanger(state.DangerIndex, limit);
            case ActionClearDangerState clear:
                return _CheckDanger(clear.DangerIndex, limit);
            case ActionDangerAttackPlayer attack:
                return _CheckDanger(attack.DangerIndex, limit);
            case ActionAttackDanger hit:
                return _CheckDanger(hit.DangerIndex, limit);
            default:
                return null;
        }
    }

    static string? _CheckDanger(int index, int limit) =>
        (uint)index < (uint)limit ? null : "no danger " + index.ToString(CultureInfo.InvariantCulture);

    static string? _CheckModifier(int dangerIndex, int modifierIndex, ref TreeScope scope) =>
        (uint)modifierIndex < (uint)scope.ModifiersOf(dangerIndex)
            ? null
            : "danger " + dangerIndex.ToString(CultureInfo.InvariantCulture) + " has no modifier " + modifierIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>The action's own checks; a check that fails on odd data refuses the action.</summary>
    static string? _CheckValues(GameContext gameContext, BaseAction action)
    {
        try
        {
            return action.CheckReceived(gameContext);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "its check failed (" + e.GetType().Name + ")";
        }
    }

    static string _Seat(BaseAction action) => action is PlayerAction p ? " for " + p.PlayerId : string.Empty;

    /// <summary>
    /// Whether <paramref name="root"/> is a tree the game already holds: a root of the same type with the
    /// same id and timestamp. Ids are drawn apart on every device, so two trees may share an id by chance,
    /// but not also their type and time; a tree sent again (or held while a whole game was awaited and
    /// already part of it) is recognised this way.
    /// </summary>
    public static bool IsAlreadyTakenIn(Game game, BaseAction root)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(root);
        return _HoldsRoot(game.GameHistory, root)
            || _HoldsRoot(game.LobbyData.LobbyHistory, root)
            || (game.EncounterGame is { } encounter && _HoldsRoot(encounter.EncounterHistory, root));
    }

    static bool _HoldsRoot(ActionHistory history, BaseAction root)
    {
        List<BaseAction> roots = history.Actions;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            BaseAction r = roots[i];
            if (r.ActionId == root.ActionId && r.Type == root.Type && r.Timestamp.Equals(root.Timestamp))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A saved game, or a whole game from the master, before it is replayed or adopted: every written
    /// member present and in range, the records it is rebuilt from (seats, play order, lobby, names)
    /// consistent with each other, every tree of every history shaped as the rules make
    /// trees with ids unique in the whole game, and the pending moves' ids distinct. The actions' own checks of their values read the game as it
    /// is before each tree, so the replay runs them root by root (<see cref="LoadGameLogic2"/>).
    /// </summary>
    public static string? CheckGame(Game game, TazunDataStore dataStore)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(dataStore);
        string? reason = WrittenFieldChecks.Check(game) ?? _CheckRecords(game);
        if (reason is not null)
        {
            return reason;
        }

        var context = new GameContext(game, null, null, dataStore, s_NoTime, new TazunMultiplayer(), s_NoRandom);
        // One device's game draws every id from one set that also counts the ids it received: an id met
        // twice in the game's histories is a tree written twice.
        var ids = new HashSet<int>();
        reason = _CheckHistory(context, "lobby", game.LobbyData.LobbyHistory, ids)
            ?? _CheckLobbySeats(game.LobbyData.LobbyHistory)
            ?? _CheckHistory(context, "game", game.GameHistory, ids);
        if (reason is not null || game.EncounterGame is not { } encounter)
        {
            return reason;
        }

        reason = _CheckHistory(context, "encounter", encounter.EncounterHistory, ids);
        if (reason is not null)
        {
            return reason;
        }

        var pending = new HashSet<int>();
        foreach (ProvisionalActionWrapper wrapper in encounter.ProvisionalActions)
        {
            reason = CheckTree(context, wrapper, pending, false);
            if (reason is not null)
            {
                return "pending move: " + reason;
            }
        }

        return null;
    }

    static readonly ITimeProvider s_NoTime = new SimulationTimeProvider();
    static readonly IRandomSource s_NoRandom = new ThrowingRandomSource();

    static string? _CheckHistory(GameContext context, string name, ActionHistory history, HashSet<int> ids)
    {
        List<BaseAction> roots = history.Actions;
        for (int i = 0; i < roots.Count; i++)
        {
            string? reason = CheckTree(context, roots[i], ids, false);
            if (reason is not null)
            {
                return "root " + i.ToString(CultureInfo.InvariantCulture) + " of the " + name + " history: " + reason;
            }
        }

        return null;
    }

    /// <summary>
    /// The lobby's history is not replayed, only what closing it did: each of its player actions must name
    /// a seat opened or taken earlier in it.
    /// </summary>
    static string? _CheckLobbySeats(ActionHistory lobby)
    {
        var seats = new HashSet<string>(StringComparer.Ordinal);
        var flat = new List<BaseAction>();
        List<BaseAction> roots = lobby.Actions;
        for (int i = 0; i < roots.Count; i++)
        {
            flat.Clear();
            _Flatten(roots[i], flat);
            foreach (BaseAction action in flat)
            {
                if (action is ActionAddLobbyPlayer { LobbyPlayer.PlayerId: { } seated })
                {
                    seats.Add(seated);
                }

                if (action is not PlayerAction { PlayerId: { } id })
                {
                    continue;
                }

                if (action.Type is EAction.CreateLobby or EAction.AddLobbyPlayer)
                {
                    seats.Add(id);
                }
                else if (!seats.Contains(id))
                {
                    return "root " + i.ToString(CultureInfo.InvariantCulture) + " of the lobby history: " + action.Type + ": player id "
                        + _Quote(id) + " names no seat";
                }
            }
        }

        return null;
    }

    static void _Flatten(BaseAction action, List<BaseAction> into)
    {
        into.Add(action);
        foreach (BaseAction c in action.Consequences)
        {
            _Flatten(c, into);
        }
    }

    static string? _CheckRecords(Game game)
    {
        if (game.CurrentPhase == Game.EPhase.None)
        {
            return "the game is in no phase";
        }

        if (_CheckName(game.RoomName) is { } badRoom)
        {
            return "room name " + badRoom;
        }

        GamePlayer?[] players = game.Players ?? [];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < players.Length; i++)
        {
            if (players[i] is not { } player)
            {
                continue;
            }

            string? reason = _CheckSeat(player.PlayerId, player.PlayerName, seen);
            if (reason is not null)
            {
                return "player " + i.ToString(CultureInfo.InvariantCulture) + ": " + reason;
            }
        }

        int[]? order = game.PlayOrder;
        if (order is not null && order.Length > 0)
        {
            if (order.Length != players.Length)
            {
                return "the play order does not fit the players";
            }

            bool[] placed = new bool[order.Length];
            foreach (int seat in order)
            {
                if ((uint)seat >= (uint)order.Length || placed[seat])
                {
                    return "the play order is not an order of the seats";
                }

                placed[seat] = true;
            }
        }

        if (game.CurrentPlayerOrderIndex < -1 || game.CurrentPlayerOrderIndex >= Math.Max(1, order?.Length ?? 0))
        {
            return "the current play order index is out of range";
        }

        seen.Clear();
        LobbyPlayer?[] seats = game.LobbyData.LobbyPlayers;
        if (seats.Length != Lobby.NUM_SLOTS)
        {
            return "the lobby does not have " + Lobby.NUM_SLOTS.ToString(CultureInfo.InvariantCulture) + " seats";
        }

        for (int i = 0; i < seats.Length; i++)
        {
            if (seats[i] is not { } seat)
            {
                continue;
            }

            string? reason = _CheckSeat(seat.PlayerId, seat.PlayerDisplayName, seen)
                ?? (seat.LogicStateIndex is < 0 or >= (int)EPlayerState.NumStates ? "state out of range" : null);
            if (reason is not null)
            {
                return "lobby seat " + i.ToString(CultureInfo.InvariantCulture) + ": " + reason;
            }
        }

        return null;
    }

    static string? _CheckSeat(string? playerId, string? name, HashSet<string> seen)
    {
        if (string.IsNullOrEmpty(playerId) || _CheckName(playerId) is not null)
        {
            return "bad player id";
        }

        if (!seen.Add(playerId))
        {
            return "player id " + playerId + " is given twice";
        }

        return _CheckName(name) is { } badName ? "name " + badName : null;
    }

    /// <summary>Null for an acceptable name (or none), else why not.</summary>
    static string? _CheckName(string? name)
    {
        if (name is null)
        {
            return null;
        }

        if (name.Length > MAX_NAME_LENGTH)
        {
            return "too long";
        }

        foreach (char c in name)
        {
            if (char.IsControl(c))
            {
                return "holding control characters";
            }
        }

        return null;
    }
}
