/*
 * Turns a running game into one ordered block of text and folds that text into a number for
 * comparing devices. Compute calls Describe, which passes a single StringBuilder through the
 * private helpers: scalars go out as key=value lines, then lobby slots and players by seat, then
 * the encounter while its phase lasts, then the action histories. Append order, separators and
 * number formats all feed the hash, so changing any of them changes the result for an unchanged
 * game, and devices being compared must run the same format.
 */
using System.Globalization;
using System.Text;
using Tazun.Action;
using Tazun.Data;

namespace Tazun.Logic;

/// <summary>
/// The synced state every device must agree on, written as canonical text (so two digests that differ can
/// be diffed line by line) and hashed. Covers the records, not presentation or the random source: peers
/// never draw, so their sources need not agree. Records added by later rules extend <see cref="Describe"/>.
/// </summary>
public static class GameStateDigest
{
    /// <summary>A 64-bit FNV-1a hash of <see cref="Describe"/>.</summary>
    public static ulong Compute(Game game)
    {
        string text = Describe(game);
        // FNV-1a needs this exact starting value, and for each character the XOR must come before
        // the multiplication; swapping the two steps gives a different hash.
        ulong hash = 14695981039346656037UL;
        foreach (char c in text)
        {
            // Takes a whole UTF-16 code unit per step. For ASCII text this equals hashing byte by
            // byte, but a character outside ASCII, say in a player name, gives another result than
            // hashing its UTF-8 bytes would.
            hash ^= c;
            // Relies on the product wrapping modulo 2^64; in a checked context it would throw on
            // overflow instead.
            hash *= 1099511628211UL;
        }

        return hash;
    }

    /// <remarks>
    /// The phase-changed flag is left out: it only tells the running logic to switch its phase logic at
    /// the next update, and a restored game enters the phase logic of its current phase at once.
    /// A seat's state saved before an acknowledgement is left out: it only means something while a move
    /// waits (the pending moves are listed), and a replay, which never sees the wrappers, cannot rebuild it.
    /// </remarks>
    public static string Describe(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var sb = new StringBuilder(1024);
        _Line(sb, "type", game.GameType);
        _Line(sb, "phase", game.CurrentPhase);
        _Line(sb, "stage", game.Stage);
        _Line(sb, "room", game.RoomName);
        // A missing play order is written as "-" and an empty one as nothing, so the two states
        // stay distinct in the text.
        _Line(sb, "order", game.PlayOrder is null ? "-" : string.Join(",", game.PlayOrder));
        _Line(sb, "orderIndex", game.CurrentPlayerOrderIndex);
        _Line(sb, "rounds", game.Rounds);
        _Line(sb, "location", game.CurrentLocationId);
        _Line(sb, "mapPhase", game.GetCurrentMapPhase());
        _Line(sb, "overtaken", string.Join(",", game.OvertakenLocations));
        _Line(sb, "korrow", game.KorrowEnabled);
        _Line(sb, "encountersPlayed", string.Join(",", game.EncountersPlayed));
        _Line(sb, "upgradeGuarantee", game.TokenUpgradeGuaranteeBoardSpaceIndex);
        _Line(sb, "upgradesTriggered", game.NumUpgradeTokensTriggered);
        _Line(sb, "lastRiddle", game.LastBoardRiddle);
        _Line(sb, "riddleCounters", _Counters(game.RiddleCounters));

        LobbyPlayer?[] slots = game.LobbyData.LobbyPlayers;
        _Line(sb, "lobby.stage", game.LobbyData.Stage);
        // Walks slots by index and writes empty ones too, for example "lobby.2=-", so the same
        // person sitting in another slot changes the digest.
        for (int i = 0; i < slots.Length; i++)
        {
            LobbyPlayer? p = slots[i];
            _Line(sb, "lobby." + i.ToString(CultureInfo.InvariantCulture), p is null
                ? "-"
                : string.Join("|", p.PlayerId, p.OwnerId, p.PlayerDisplayName, p.PlayerType, p.TokenId, p.CharacterId, p.LogicStateIndex.ToString(CultureInfo.InvariantCulture), p.AITakeover, ((int)p.AIPersona).ToString(CultureInfo.InvariantCulture)));
        }

        // A null array yields no player lines, whereas an array holding empty seats yields one "-"
        // line per seat.
        GamePlayer?[] players = game.Players ?? [];
        for (int i = 0; i < players.Length; i++)
        {
            GamePlayer? p = players[i];
            // Fields are told apart only by their position between the bars, so a new field shifts
            // those after it. AIPersona and JewelEffects are cast to int, which makes their text
            // depend on the numeric values and not on the enum names.
            _Line(sb, "player." + i.ToString(CultureInfo.InvariantCulture), p is null
                ? "-"
                : string.Join(
                    "|",
                    p.PlayerId,
                    p.OwnerId,
                    p.PlayerName,
                    p.PlayerType,
                    p.TokenId,
                    p.CharacterId,
                    p.AITakeover,
                    ((int)p.AIPersona).ToString(CultureInfo.InvariantCulture),
                    p.LogicStateIndex.ToString(CultureInfo.InvariantCulture),
                    p.Turns.ToString(CultureInfo.InvariantCulture),
                    p.BoardLocation.ToString(),
                    p.BoardSpaceTokenUpgradeRange.ToString(),
                    p.Cursed,
                    ((int)p.JewelEffects).ToString(CultureInfo.InvariantCulture),
                    string.Join(",", p.JewelsSeen),
                    p.LastBoardRiddle,
                    _Counters(p.RiddleCounters),
                    p.GamePlayerStats.DangerDamageDealt.ToString(CultureInfo.InvariantCulture),
                    p.GamePlayerStats.PlayersRescuedOrMagicGifted.ToString(CultureInfo.InvariantCulture)));
        }

        // The encounter record is the current one only during an encounter; outside it is left over.
        EncounterGame? encounter = game.EncounterGame;
        if (encounter is not null && game.CurrentPhase == Game.EPhase.Encounter)
        {
            _Line(sb, "encounter", string.Join("|", encounter.EncounterId, encounter.LocationId, encounter.EncounterStartTime.ToString("R", CultureInfo.InvariantCulture), encounter.Ended));
            _Line(sb, "encounter.players", string.Join(",", encounter.EncounterPlayers.Select(static p => p.PlayerId)));
            // Lists waiting moves in their stored order, with an "x" after a canceled one: ids 12
            // and 13, the latter canceled, give "12,13x".
            _Line(sb, "encounter.pending", string.Join(",", encounter.ProvisionalActions.Select(static w => w.ActionId.ToString(CultureInfo.InvariantCulture) + (w.Canceled ? "x" : string.Empty))));
            _History(sb, "encounter.history", encounter.EncounterHistory);
            _Encounter(sb, encounter);
        }

        _History(sb, "lobby.history", game.LobbyData.LobbyHistory);
        _History(sb, "history", game.GameHistory);
        return sb.ToString();
    }

    /// <summary>The encounter's rebuilt state: clock, targets, seats, dangers with their modifiers, the hunter.</summary>
    static void _Encounter(StringBuilder sb, EncounterGame e)
    {
        _Line(sb, "encounter.rules", string.Join(
            "|",
            e.EncounterGameMode,
            _R(e.TimeLimit),
            e.TotalDangers.ToString(CultureInfo.InvariantCulture),
            string.Join(",", e.KeyDangerCounts),
            e.FirstResumeGameTimeRegistered,
            _R(e.TeamUpPoints),
            e.IsScriptedFTUEEncounter));
        _Line(sb, "encounter.marks", string.Join(",", e.TimeMarks.Select(static m => _R(m))));
        KorrowData k = e.KorrowData;
        _Line(sb, "encounter.korrow", string.Join("|", k.KorrowState, k.Health.ToString(CultureInfo.InvariantCulture), _R(k.TargetSpawnTime), _R(k.PickTime), _R(k.AttackTime), _R(k.StateEnteredTime), k.Picked, k.CurrentTarget));
        foreach (EncounterPlayerData p in e.EncounterPlayers)
        {
            // Reads item entries 0 and 1 directly, so both must exist even when a player carries
            // nothing.
            _Line(sb, "encounter.player." + p.PlayerId, string.Join(
                "|",
                p.ItemIds[0],
                p.ItemIds[1],
                p.TazunLevel.ToString(CultureInfo.InvariantCulture),
                p.RescueItem,
                _R(p.VinesHealth),
                _R(p.TokenMagic),
                p.TeamUpActivated,
                p.ShieldLevel.ToString(CultureInfo.InvariantCulture),
                p.LastItemDrawn));
        }

        foreach (EncounterDanger d in e.Dangers)
        {
            // Appends directly instead of through _Line, because the bracketed modifiers must
            // follow on the same line; the line break comes only after the last of them.
            sb.Append("encounter.danger.").Append(d.Index.ToString(CultureInfo.InvariantCulture)).Append('=')
                .Append(string.Join("|", d.DangerId, d.DangerHealth.ToString(CultureInfo.InvariantCulture), d.LocatorId, string.Join(",", d.ItemIds), d.DangerState, _R(d.StateChangeTime), _R(d.StateChangeDuration), d.DefeatReason, d.DamageTaken.ToString(CultureInfo.InvariantCulture), _R(d.ActivationTime)));
            foreach (EncounterDangerModifier m in d.Modifiers)
            {
                sb.Append(" [").Append(string.Join("|", m.DangerModifierId, m.DangerModifierType, m.State, m.Health.ToString(CultureInfo.InvariantCulture), _R(m.NextActionTime), _R(m.ActionTotalInterval), string.Join(",", m.LinkedSupportModifier))).Append(']');
            }

            sb.Append('\n');
        }
    }

    /// <summary>
    /// Round-trip format keeps doubles that differ in the last bit apart: 0.1 + 0.2 is written as
    /// 0.30000000000000004, not 0.3. Times and points must therefore match exactly between devices,
    /// with no tolerance.
    /// </summary>
    static string _R(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Puts a whole history on one line, closing each root action with ";". An empty history still
    /// writes its name and a colon.
    /// </summary>
    static void _History(StringBuilder sb, string name, ActionHistory history)
    {
        sb.Append(name).Append(':');
        foreach (BaseAction root in history.Actions)
        {
            _Action(sb, root);
            sb.Append(';');
        }

        sb.Append('\n');
    }

    /// <summary>
    /// Writes an action and, depth first, everything it caused, so both nesting and sibling order
    /// count. Action 1 with consequences 2 and 3, all at time 5, reads "T#1@5(T#2@5 T#3@5 )", where
    /// T stands for each action's type. Only type, id and timestamp are written; other data of an
    /// action does not show here.
    /// </summary>
    static void _Action(StringBuilder sb, BaseAction action)
    {
        sb.Append(action.Type).Append('#').Append(action.ActionId.ToString(CultureInfo.InvariantCulture))
            .Append('@').Append(action.Timestamp.ToString("R", CultureInfo.InvariantCulture));
        if (action.Consequences.Count > 0)
        {
            sb.Append('(');
            foreach (BaseAction c in action.Consequences)
            {
                _Action(sb, c);
                sb.Append(' ');
            }

            sb.Append(')');
        }
    }

    /// <summary>
    /// Keeps the list's own order without sorting, so equal counts stored in a different order give
    /// different text.
    /// </summary>
    static string _Counters(IList<KeyValuePair<Tazun.DataStore.EBoardRiddle, int>> counters) =>
        string.Join(",", counters.Select(static kv => kv.Key + "=" + kv.Value.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// A null value becomes empty text after the equals sign, so the key's line is still present.
    /// The invariant culture keeps a device's regional settings out of the digest.
    /// </summary>
    static void _Line(StringBuilder sb, string key, object? value) =>
        sb.Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append('\n');
}
