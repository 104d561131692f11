using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Tests.Harness;
using Xunit;

namespace Tazun.Tests.Players;

/// <summary>
/// Two devices, two humans who never move in encounters and two bots on the master, with the real encounter
/// rules: the bots' encounter moves go through the master's acknowledgement like anyone's, and both devices
/// end the game holding the same state.
/// </summary>
[Collection(SeatCollection.NAME)]
public class BotNetworkedGameTests
{
    static string _State(Game game) =>
        string.Join("\n", GameStateDigest.Describe(game).Split('\n').Where(static l => !l.Contains("history:", StringComparison.Ordinal)));

    [Fact]
    public void Bots_on_the_master_play_encounters_that_both_devices_agree_on()
    {
        var brain = new PersonaEncounterBrain(SeatContent.Store, BotSituation.Tuning);
        var services = new SeatServices(new SeatActions(new EncounterSeatActions()), SeatContent.Tuning, brain);
        bool ready = false;
        var seats = new PlayerLogicFactory(services, new EncounterLogicFactory())
        {
            // The humans ready only once both devices sit in the room, so the lobby's roots arrive in one order.
            CreateHumanLogic = (feedback, s) => new ScriptedHumanLogic(feedback, s, rollWhenAsked: true) { ReadyGate = () => ready },
        };
        DeterminismHarness h = DeterminismHarness.CreateLobby(2, new TazunLogicFactory(seats), seed: 9, dataStore: SeatContent.Store, createLobby: static id => new ActionCreateLobby(id, EGameType.PlayWithFriends));

        ready = true;
        int encounterMoves = 0;
        for (int i = 0; i < 6000 && !h.Devices.All(static d => d.Game.HasGameFinished()); i++)
        {
            h.Settle();
            if (h.Master.Game.EncounterGame is { } encounter)
            {
                encounterMoves = Math.Max(encounterMoves, encounter.EncounterHistory.Actions.Count(static a => a is ProvisionalActionBase));
            }
        }

        Assert.All(h.Devices, static d => Assert.True(d.Game.HasGameFinished()));
        Assert.Equal(2, h.Master.Game.Players!.Count(static p => p!.PlayerType == EPlayerType.AI));
        Assert.All(h.Devices, d => Assert.Equal(_State(h.Master.Game), _State(d.Game)));

        // The bots did play: their moves reached the encounter history as the master's acknowledged moves.
        Assert.True(encounterMoves > 0);
    }
}
