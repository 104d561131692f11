using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Tests.Harness;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Players;

[Collection(SeatCollection.NAME)]
public class NetworkedGameTests
{
    /// <summary>The derived state without the raw root order, which concurrent relays make differ per device.</summary>
    static string _State(Game game) =>
        string.Join("\n", GameStateDigest.Describe(game).Split('\n').Where(static l => !l.Contains("history:", StringComparison.Ordinal)));

    static List<string> _Roots(Game game) =>
        [.. game.GameHistory.Actions.Select(static a => a.Type + "#" + a.ActionId).Order(StringComparer.Ordinal)];

    [Fact]
    public void A_friends_room_of_two_devices_and_two_bots_plays_to_the_end_with_every_seat_driven_by_one_device()
    {
        var services = new SeatServices(new SeatActions(new StandInEncounterActions()), SeatContent.Tuning);
        bool ready = false;
        var seats = new PlayerLogicFactory(services, new StandInEncounterMasterFactory())
        {
            CreateHumanLogic = (feedback, s) => new ScriptedHumanLogic(feedback, s, rollWhenAsked: true) { ReadyGate = () => ready },
        };
        DeterminismHarness h = DeterminismHarness.CreateLobby(2, new TazunLogicFactory(seats), seed: 4, dataStore: SeatContent.Store, createLobby: static id => new ActionCreateLobby(id, EGameType.PlayWithFriends));

        // Who sent each tree, as device 0 hears the others and device 1 hears device 0.
        var sent = new List<(string Sender, BaseAction Action)>();
        foreach (Device d in h.Devices)
        {
            Device receiver = d;
            d.Client.OnMessageReceivedEvent += m =>
            {
                if (m.Code == 0)
                {
                    string sender = h.Devices.Single(x => x.Client.GetLocalPlayer()!.ActorNumber == m.SenderActorNumber).UserId;
                    sent.Add((sender, GameJson.Shared.Deserialize<BaseAction>(m.Message as byte[])!));
                }
            };
        }

        ready = true;
        for (int i = 0; i < 3000 && !h.Devices.All(static d => d.Game.HasGameFinished()); i++)
        {
            h.Settle();
        }

        Device master = h.Master;
        Assert.All(h.Devices, static d => Assert.True(d.Game.HasGameFinished()));
        Assert.Equal(4, master.Game.Players!.Length);
        Assert.Equal(2, master.Game.Players.Count(static p => p!.PlayerType == EPlayerType.AI));
        Assert.All(h.Devices, d => Assert.Equal(_State(master.Game), _State(d.Game)));
        Assert.All(h.Devices, d => Assert.Equal(_Roots(master.Game), _Roots(d.Game)));

        // Every roll, pick and encounter result came from the device that drives its seat.
        // The master passes each member's lobby move on to everyone under the same id; the first copy heard is the
        // one its owner sent.
        int checkedActions = 0;
        var heard = new HashSet<int>();
        foreach ((string sender, BaseAction action) in sent)
        {
            if (!heard.Add(action.ActionId))
            {
                continue;
            }

            if (action is ActionRollDice or ActionPickJewel or ActionEndEncounter or ActionToggleLobbyReady)
            {
                string? seat = ((PlayerAction)action).PlayerId;
                GamePlayer? player = master.Game.GetGamePlayerFromId(seat);
                string expected = player is null || player.PlayerType == EPlayerType.AI ? master.UserId : player.OwnerId!;
                Assert.Equal(expected, sender);
                checkedActions++;
            }
        }

        Assert.True(checkedActions > 10);

        // Both devices rolled, the master for its human and for both bots.
        List<ActionRollDice> rolls = [.. master.Game.GameHistory.Actions.OfType<ActionRollDice>()];
        Assert.All(master.Game.Players, p => Assert.Contains(rolls, r => r.PlayerId == p!.PlayerId));
        Assert.Contains(master.Game.GameHistory.Actions, static a => a is ActionEndEncounter);
    }
}
