/*
 * Damages saved games as JSON and checks that loading them is refused with the right reason. A
 * test plays or generates a game, edits the parsed JSON, and hands it to Load, which deserializes
 * it and drives a GameController until the replay ends or fails. A refusal shows in one of two
 * places: checks before the replay give a null context and write to the log, while a failing
 * replay leaves a context in the Failed state and reports to the host. One test takes the network
 * path instead and sends a damaged whole game from the master to a joined device.
 */
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Tests.Actions;
using Tazun.Tests.Harness;
using Vesk.Engine;
using Vesk.Network;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Logic;

/// <summary>Saves and whole games are checked whole before replay; a replay that still fails refuses the load.</summary>
public class DamagedSaveTests
{
    /// <summary>
    /// Keeps each reason reported through OnLoadFailed, so a test can check both the text and that
    /// it came only once.
    /// </summary>
    sealed class FailureHost : IGameHost
    {
        public List<string> Failures { get; } = [];

        public void OnLoadFailed(GameContext gameContext, string reason) => Failures.Add(reason);
    }

    /// <summary>A single-player autosave that offered jewels at least once, as JSON to damage.</summary>
    static JObject _SaveWithJewelChoices()
    {
        var host = new CapturingHost();
        var table = new LocalTable(EGameType.SinglePlayer, 4, host);
        // Play also stops when the game finishes, which could happen before any jewels were
        // offered. The assert after it tells the two endings apart.
        BoardDriver.PlayUntil(table, new RandomSource(4), static g => g.GameHistory.FindAction(EAction.DetermineJewelChoices, EAction.Undefined) is not null || g.HasGameFinished(), 0.7f);
        Assert.NotNull(table.Game.GameHistory.FindAction(EAction.DetermineJewelChoices, EAction.Undefined));
        return JObject.Parse(Encoding.UTF8.GetString(host.LastSave!));
    }

    /// <summary>
    /// Recognises an action by its two members and finds nested consequences as well as roots, in
    /// document order. The objects are the live nodes of the save, so changing one changes what is
    /// loaded.
    /// </summary>
    static IEnumerable<JObject> Actions(JObject save) =>
        save.Descendants().OfType<JObject>().Where(static o => o["m_Type"] is not null && o["m_ActionId"] is not null);

    /// <summary>
    /// Turns the edited JSON back into bytes and loads it the way a stored save is read. A null
    /// context means the checks refused it; otherwise the caller reads the logic's state and the
    /// host's failures.
    /// </summary>
    static (GameController Controller, GameContext? Context, FailureHost Host) Load(JObject save)
    {
        LoadGameData? data = GameJson.Shared.Deserialize<LoadGameData>(Encoding.UTF8.GetBytes(save.ToString(Formatting.None)));
        Assert.NotNull(data);
        var host = new FailureHost();
        // Clock and random source are fixed, so a load gives the same result on every run.
        var controller = new GameController { Clock = new ManualClock { Time = 3 }, CreateRandom = static () => new RandomSource(1), Host = host };
        GameContext? context = controller.Load(data!.GameData!, data.Options, ShippedContent.Store, new TazunMultiplayer());
        // The replay advances with the updates. The loop ends early when there is no context, when
        // the replay has given way to another logic, or when it failed; the limit of 50 stops a
        // replay that does neither from hanging the test.
        for (int i = 0; i < 50 && context?.GameLogic is LoadGameLogic2 { CurrentState: not LoadGameLogic2.State.Failed }; i++)
        {
            controller.Update();
        }

        return (controller, context, host);
    }

    /// <summary>
    /// The first text picks the case in the switch below, the second is a fragment the log must
    /// contain. A new row needs a matching case, or the switch throws.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "jewel choices null", "m_JewelChoices is missing" },
        { "one jewel choice null", "m_JewelChoices is missing (item 1)" },
        { "a record's statistics null", "m_GamePlayerStats is missing" },
        { "a state out of its enumeration", "holds no EPlayerState" },
        { "an endless timestamp", "is not a finite number" },
        { "a class written as another type", "is written as StartGame" },
        { "an action id of 0", "was never executed" },
        { "a play order with a seat twice", "the play order is not an order of the seats" },
        { "a name with a control character", "holding control characters" },
        { "two seats with one id", "is given twice" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_save_is_refused_before_the_replay_with_what_is_wrong(string damage, string reason)
    {
        JObject save = _SaveWithJewelChoices();
        JObject game = (JObject)save["GameData"]!;
        JObject choices = Actions(save).First(static a => (string?)a["m_Type"] == "DetermineJewelChoices");
        switch (damage)
        {
            case "jewel choices null":
                choices["m_JewelChoices"] = null;
                break;
            case "one jewel choice null":
                // Positions in the reason count from zero: the second choice is emptied, and the
                // log must name item 1.
                choices["m_JewelChoices"]![1] = null;
                break;
            case "a record's statistics null":
                game["m_Players"]![2]!["m_GamePlayerStats"] = null;
                break;
            case "a state out of its enumeration":
                // The filter skips SetPlayerState actions without an m_PlayerState member, since
                // adding one would be a different kind of damage. 99 lies outside EPlayerState.
                Actions(save).First(static a => (string?)a["m_Type"] == "SetPlayerState" && a["m_PlayerState"] is not null)["m_PlayerState"] = 99;
                break;
            case "an endless timestamp":
                // The text is read as an infinite number, so the JSON itself parses and only the
                // check for finite values can refuse it.
                choices["m_Timestamp"] = "Infinity";
                break;
            case "a class written as another type":
                // The object keeps its own class but claims the type of another action, so class
                // and m_Type disagree.
                choices["m_Type"] = "StartGame";
                break;
            case "an action id of 0":
                // 0 stands for an action that has not been executed, which cannot be true of one
                // in a history.
                choices["m_ActionId"] = 0;
                break;
            case "a play order with a seat twice":
                // Seat 0 stands twice and seat 3 is absent. Each entry is a plausible seat by
                // itself, so only a check of the whole list notices.
                game["m_PlayOrder"] = new JArray(0, 0, 1, 2);
                break;
            case "a name with a control character":
                game["m_Players"]![1]!["m_PlayerName"] = "Bot\u0007";
                break;
            case "two seats with one id":
                game["m_Players"]![1]!["m_PlayerId"] = (string?)game["m_Players"]![0]!["m_PlayerId"];
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }

        // Capturing starts before the load, because a refusal at this stage is looked for in the
        // log and not at the host.
        using var log = new LogCapture();
        (GameController controller, GameContext? context, _) = Load(save);

        // Neither the return value nor the controller may hold a context, so a refused save leaves
        // no half-loaded game behind.
        Assert.Null(context);
        Assert.Null(controller.GameContext);
        Assert.True(log.Contains("Refused the game to load") && log.Contains(reason), damage + "\n" + string.Join("\n", log.Lines));
    }

    [Fact]
    public void A_value_only_the_game_of_its_moment_can_judge_refuses_the_load_when_the_replay_reaches_it()
    {
        JObject save = _SaveWithJewelChoices();
        // A move along another seat's lane: seen only against the seats of the game being rebuilt.
        JObject move = Actions(save).First(static a => (string?)a["m_Type"] == "Move" && ((JArray)a["m_TraveledBoardLocations"]!).Count > 1);
        foreach (JToken location in (JArray)move["m_TraveledBoardLocations"]!)
        {
            // Shifting by one modulo 4 keeps the section between 0 and 3, for example 3 becomes 0.
            // The locations stay well formed and consistent with each other, so the early checks
            // pass and only the lane is wrong.
            location["section"] = ((int)location["section"]! + 1) % 4;
        }

        using var log = new LogCapture();
        (GameController controller, GameContext? context, FailureHost host) = Load(save);

        // A context exists this time: the save was accepted, and the failure arose in the replay.
        LoadGameLogic2 logic = Assert.IsType<LoadGameLogic2>(context!.GameLogic);
        Assert.Equal(LoadGameLogic2.State.Failed, logic.CurrentState);
        string failure = Assert.Single(host.Failures);
        Assert.Contains("path leaves the player's lane", failure, StringComparison.Ordinal);

        // The frame loop goes on, and nothing more happens.
        controller.Update();
        // A failed load stays failed, and further updates must not report it to the host again.
        controller.Update();
        Assert.Single(host.Failures);
    }

    [Fact]
    public void A_tree_that_passes_its_checks_and_still_fails_in_the_replay_refuses_the_load_without_escaping_the_frame()
    {
        var table = new LocalTable(EGameType.SinglePlayer, 6);
        BoardDriver.PlayUntil(table, new RandomSource(6), static g => g.GameHistory.Actions.Count >= 10);
        // The order matters. The action is registered while the room name is still harmless, so it
        // completes here. The name is changed afterwards without an action, goes into the save,
        // and makes the same action break when it is replayed.
        table.Register(null, new TestBreaksOnDriftedDevice("renamed"));
        table.Game.ACTION_SetRoomName(TestBreaksOnDriftedDevice.DRIFTED);
        // The save is written directly from the table, so it holds the name set just before.
        JObject save = JObject.Parse(Encoding.UTF8.GetString(GameJson.Shared.Serialize(new LoadGameData(table.Game, null))));

        (GameController controller, GameContext? context, FailureHost host) = Load(save);

        Assert.Equal(LoadGameLogic2.State.Failed, Assert.IsType<LoadGameLogic2>(context!.GameLogic).CurrentState);
        Assert.Contains("broken half way", Assert.Single(host.Failures), StringComparison.Ordinal);
        // One more update after the failure must return normally; an exception here would fail the
        // test.
        controller.Update();
    }

    [Fact]
    public void A_damaged_whole_game_from_the_master_is_dropped_before_it_replaces_anything()
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(2, seed: 3);
        h.StartBoard();
        Device joiner = h.Devices[1];
        var host = new CountingHost();
        // The host is replaced only once the board is running, so anything it records comes from
        // the message sent below.
        joiner.Context.Host = host;
        JObject game = JObject.Parse(Encoding.UTF8.GetString(GameJson.Shared.Serialize(h.Master.Game)));
        // One missing id is enough to make the whole game unusable, and the expected log line
        // names this seat as player 0.
        game["m_Players"]![0]!["m_PlayerId"] = null;
        using var log = new LogCapture();

        // Sent as the resync every device takes whenever the master sends it.
        Assert.True(h.Master.Client.SendMessage(new NetworkMessage((byte)ENetworkMessageType.WholeGameResync, Encoding.UTF8.GetBytes(game.ToString(Formatting.None)))));
        // Lets the message reach the joiner; before this the asserts would pass without anything
        // having arrived.
        h.Settle();

        // The host was never told of a restored game, so the joiner did not take the damaged one.
        Assert.Empty(host.Restored);
        Assert.True(log.Contains("the game was refused: player 0: bad player id"), string.Join("\n", log.Lines));
    }

    /// <summary>The first action of the encounter history of that type with the member set.</summary>
    static JObject _EncounterAction(JObject game, string type, string member) =>
        Actions((JObject)game["m_EncounterGame"]!).First(a => (string?)a["m_Type"] == type && a[member] is JToken v && v.Type != JTokenType.Null && v.ToString() != string.Empty && !(v is JArray { Count: 0 }));

    /// <summary>
    /// Two kinds of damage: ids that occur more than once, and ids that match no seat or item. The
    /// JSON stays well formed, so the refusal needs a comparison with the rest of the game or with
    /// the content.
    /// </summary>
    public static TheoryData<string, string> NamesOfNothing => new()
    {
        { "a board root written twice", "is given twice" },
        { "an encounter root copied into the board history", "is given twice" },
        { "an encounter state set for a seat nobody holds", "names no seat" },
        { "a lobby state set for a seat nobody holds", "names no seat" },
        { "a seat id of five million characters", "longer than" },
        { "a drawn item the content does not know", "unknown item" },
        { "an attack with an item that names nothing", "AttackDanger: item nobody names no item" },
        { "a rescue of a seat nobody holds", "RescuePlayer: victim nobody names no seat" },
        { "a rescue with an item that is a path", "RescuePlayer: item ../../etc/ names no item" },
        { "a weak spot that names nothing", "SpawnDanger: weak spot ../../etc/ names no item" },
        { "a hit credited to a seat nobody holds", "DealDamageToDanger: attacker nobody names no seat" },
    };

    [Theory]
    [MemberData(nameof(NamesOfNothing))]
    public void A_save_whose_ids_repeat_or_name_nothing_is_refused(string damage, string reason)
    {
        JObject save = JObject.Parse(Encoding.UTF8.GetString(SaveGameUtils.GetSaveGameSerializer().Serialize(Tazun.Tests.App.GeneratedGames.InEncounter())));
        JObject game = (JObject)save["GameData"]!;
        var board = (JArray)game["m_GameHistory"]!["m_Actions"]!;
        var encounter = (JArray)game["m_EncounterGame"]!["m_EncounterHistory"]!["m_Actions"]!;
        switch (damage)
        {
            case "a board root written twice":
                // The clone keeps its action ids, so they repeat. It goes in just before the last
                // root, leaving the newest action where it was.
                board.Insert(board.Count - 1, board[board.Count / 2].DeepClone());
                break;
            case "an encounter root copied into the board history":
                // Each history is still free of repeats by itself; ids must be unique across board
                // and encounter together.
                board.Add(encounter[0].DeepClone());
                break;
            case "an encounter state set for a seat nobody holds":
                Actions((JObject)game["m_EncounterGame"]!).Last(static a => (string?)a["m_Type"] == "SetPlayerState")["m_PlayerId"] = "nobody_at_this_table";
                break;
            case "a lobby state set for a seat nobody holds":
                Actions((JObject)game["m_Lobby"]!).Last(static a => (string?)a["m_Type"] == "SetPlayerState")["m_PlayerId"] = "nobody_at_this_table";
                break;
            case "a seat id of five million characters":
                // The expected reason is the length and not the unknown seat, so the length has to
                // be judged first.
                Actions((JObject)game["m_EncounterGame"]!).Last(static a => (string?)a["m_Type"] == "SetPlayerState")["m_PlayerId"] = new string('p', 5_000_000);
                break;
            case "a drawn item the content does not know":
                // An action may hold no item, so one with an actual string is chosen; the damage
                // then replaces a real id.
                Actions((JObject)game["m_EncounterGame"]!).First(static a => (string?)a["m_Type"] == "DrawItem" && a["m_ItemId"]?.Type == JTokenType.String)["m_ItemId"] = "no_such_item";
                break;
            case "an attack with an item that names nothing":
                _EncounterAction(game, "AttackDanger", "m_ItemId")["m_ItemId"] = "nobody";
                break;
            case "a rescue of a seat nobody holds":
                _EncounterAction(game, "RescuePlayer", "m_VictimPlayerId")["m_VictimPlayerId"] = "nobody";
                break;
            case "a rescue with an item that is a path":
                _EncounterAction(game, "RescuePlayer", "m_ItemId")["m_ItemId"] = "../../etc/";
                break;
            case "a weak spot that names nothing":
                // The helper passes over empty arrays, so there is an element 0 to replace.
                _EncounterAction(game, "SpawnDanger", "m_DangerItems")["m_DangerItems"]![0] = "../../etc/";
                break;
            case "a hit credited to a seat nobody holds":
                _EncounterAction(game, "DealDamageToDanger", "m_AttackingPlayerId")["m_AttackingPlayerId"] = "nobody";
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }

        using var log = new LogCapture();
        (_, GameContext? context, FailureHost host) = Load(save);

        // Either stage may refuse these saves: before the replay, with no context, or during it,
        // with exactly one failure at the host.
        Assert.True(context is null || host.Failures.Count == 1, damage + ": the save was taken\n" + string.Join("\n", log.Lines.TakeLast(20)));
        // The reason is read from the place that belongs to the stage: the log when there is no
        // context, otherwise the host.
        string refusal = context is null ? string.Join("\n", log.Lines) : host.Failures[0];
        // The text is cut to 4000 characters, so a refusal that quotes an oversized id cannot
        // flood the test output.
        Assert.True(refusal.Contains(reason, StringComparison.Ordinal), damage + "\n" + refusal[..Math.Min(refusal.Length, 4000)]);
    }
}
