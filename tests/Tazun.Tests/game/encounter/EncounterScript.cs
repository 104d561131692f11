using Newtonsoft.Json;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Tests.Harness;

namespace Tazun.Tests.Encounters;

/// <summary>Lets the hunter into the game (the board riddle that does so belongs to the board rules).</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TestEnableKorrow : BaseAction
{
    public TestEnableKorrow()
        : base(EAction.Undefined)
    {
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences) => gameContext.GameData.ACTION_SetKorrowEnabled(true);
}

/// <summary>
/// Plays one encounter on linked devices with scripted moves: the master registers the damage a player's
/// acknowledged attack would deal, curse rises a drawn curse item would cause, and team-ups. The harness
/// checks after every step that peers agree.
/// </summary>
public sealed class EncounterScript
{
    public const string LOCATION = "location_dunlowhouseattic";

    EncounterScript(DeterminismHarness harness)
    {
        Harness = harness;
    }

    public DeterminismHarness Harness { get; }

    public Device Master => Harness.Master;

    public EncounterGame Encounter => Master.Game.EncounterGame ?? throw new InvalidOperationException("no encounter");

    public string[] PlayerIds => [.. Encounter.EncounterPlayers.Select(static p => p.PlayerId!)];

    public static EncounterScript Start(string encounterId, Encounter.EGameMode mode, float timeLimit, int totalDangers, int[]? keyCounts = null, int devices = 2, int bots = 1, int seed = 3, bool korrow = false)
    {
        var harness = DeterminismHarness.CreateLobby(devices, new EncounterLogicFactory(), seed, EncounterFixtures.Store);
        harness.StartBoard(bots);
        var script = new EncounterScript(harness);
        if (korrow)
        {
            harness.Register(script.Master, new TestEnableKorrow());
        }

        harness.Register(script.Master, new ActionEnterEncounterPhase(LOCATION, encounterId, mode, timeLimit, totalDangers, keyCounts));
        return script;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<EncounterGame, bool> done, int maxFrames = 3000, int step = 5)
    {
        for (int f = 0; f < maxFrames; f += step)
        {
            if (done(Encounter))
            {
                return;
            }

            Harness.Frames(step);
        }

        throw new Xunit.Sdk.XunitException("the encounter did not reach the expected state in time");
    }

    /// <summary>Kills the first active danger with one hit from the first seat.</summary>
    public void KillFirstActiveDanger()
    {
        RunUntil(static e => e.Ended || e.Dangers.Any(static d => d.IsAlive && d.DangerState == EncounterDanger.EDangerState.Active));
        if (Encounter.Ended)
        {
            return;
        }

        EncounterDanger danger = Encounter.Dangers.First(static d => d.IsAlive && d.DangerState == EncounterDanger.EDangerState.Active);
        Harness.Register(Master, new ActionDealDamageToDanger(danger.Index, danger.GetTotalHealth(), ActionDealDamageToDanger.EReason.AttackDanger, PlayerIds[0]));
    }

    /// <summary>Kills dangers one by one until the encounter ends.</summary>
    public void KillUntilEnded(int maxKills = 60)
    {
        for (int i = 0; i < maxKills && !Encounter.Ended; i++)
        {
            KillFirstActiveDanger();
        }

        Assert.True(Encounter.Ended, "the encounter did not end after " + maxKills + " kills");
    }

    /// <summary>The outcome the newest end action recorded.</summary>
    public bool Won()
    {
        BaseAction? ended = Encounter.EncounterHistory.FindAction(EAction.EncounterPhaseEnded, EAction.Undefined);
        return Assert.IsType<ActionEncounterPhaseEnded>(ended).Won;
    }

    /// <summary>Counts the end actions of the encounter (an encounter ends once).</summary>
    public int CountEnds()
    {
        int n = 0;
        foreach (BaseAction root in Encounter.EncounterHistory.Actions)
        {
            n += _Count(root, EAction.EncounterPhaseEnded);
        }

        return n;
    }

    /// <summary>Leaves the encounter as the exit barrier does and checks every device, then a replay.</summary>
    public void Exit()
    {
        Harness.Register(Master, new ActionExitEncounterPhase());
        Harness.Frames(2);
        Assert.All(Harness.Devices, d => Assert.Equal(Game.EPhase.Board, d.Game.CurrentPhase));
        Assert.All(Master.Game.Players!, p => Assert.Equal((int)EPlayerState.ReturnToBoard, p!.LogicStateIndex));
    }

    static int _Count(BaseAction action, EAction type)
    {
        int n = action.Type == type ? 1 : 0;
        foreach (BaseAction c in action.Consequences)
        {
            n += _Count(c, type);
        }

        return n;
    }
}
