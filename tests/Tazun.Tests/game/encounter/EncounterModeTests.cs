/*
 * Plays whole encounters through EncounterScript on linked devices and checks how they end and
 * that replays reach the same state. A test starts a script, runs frames until a condition holds,
 * kills dangers or registers actions on the master, and then compares devices and replays. Each
 * finished encounter must have ended exactly once. Further tests cover the way back to the board,
 * the hunter, the team-up pause, and a sweep over modes and seeds with three devices.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;

namespace Tazun.Tests.Encounters;

/// <summary>Each mode played from entry to its won and its lost end on linked devices, replay included.</summary>
public class EncounterModeTests
{
    /// <summary>
    /// The number is the count of dangers asked for, and the array gives key danger counts, which
    /// only the key danger mode needs.
    /// </summary>
    [Theory]
    [InlineData("encounter_bats", Encounter.EGameMode.DefeatDangers, 4, null)]
    [InlineData("encounter_monsoon_defeatkeydangers", Encounter.EGameMode.DefeatKeyDangers, 12, new[] { 1, 1 })]
    [InlineData("encounter_monkeys_beatthealpha", Encounter.EGameMode.BeatTheAlpha, 6, null)]
    [InlineData("encounter_vegetation_survival", Encounter.EGameMode.Survival, 4, null)]
    public void Defeating_dangers_wins(string encounterId, Encounter.EGameMode mode, int total, int[]? keys)
    {
        EncounterScript s = EncounterScript.Start(encounterId, mode, 600, total, keys);
        // The first time mark lies at the start itself, so the encounter begins paused and its
        // clock stands at zero until the first resume adds a second mark.
        Assert.Equal(s.Encounter.EncounterStartTime, s.Encounter.TimeMarks[0]);
        s.RunUntil(static e => e.FirstResumeGameTimeRegistered);
        Assert.False(s.Encounter.IsGameTimePaused());
        s.KillUntilEnded();

        Assert.True(s.Won());
        Assert.Equal(1, s.CountEnds());
        Assert.All(s.Master.Game.Players!, p => Assert.Equal((int)EPlayerState.EncounterPhaseEnded, p!.LogicStateIndex));
        // In this mode and in the alpha mode the goal can be met while other dangers are still
        // about, so the test also checks that none is left active at the end.
        if (mode == Encounter.EGameMode.DefeatKeyDangers)
        {
            Assert.True(s.Encounter.AllKeyDangersDefeated(s.Master.Context));
            Assert.Equal(0, s.Encounter.CountActiveDangers());
        }

        if (mode == Encounter.EGameMode.BeatTheAlpha)
        {
            Assert.Contains(s.Encounter.Dangers, static d => d.HasModifierType(EDangerModifierType.Alpha) && !d.IsAlive);
            Assert.Equal(0, s.Encounter.CountActiveDangers());
        }

        // Only these two modes are held to the full number of spawned dangers; the other two may
        // end on their own goal before that.
        if (mode is Encounter.EGameMode.DefeatDangers or Encounter.EGameMode.Survival)
        {
            Assert.Equal(total, s.Encounter.CountTotalDangersSpawned());
        }

        // Replays are checked for the default device and for the second one, so a state that
        // differs only on a linked device is noticed too.
        s.Harness.AssertReplayMatches();
        s.Harness.AssertReplayMatches(s.Harness.Devices[1]);
        s.Exit();
    }

    /// <summary>
    /// A limit of 6 with 20 dangers and no kills leaves time as the way to lose. Survival has no
    /// row here because time does not lose it.
    /// </summary>
    [Theory]
    [InlineData("encounter_bats", Encounter.EGameMode.DefeatDangers, null)]
    [InlineData("encounter_monsoon_defeatkeydangers", Encounter.EGameMode.DefeatKeyDangers, new[] { 2, 3 })]
    [InlineData("encounter_monkeys_beatthealpha", Encounter.EGameMode.BeatTheAlpha, null)]
    public void Running_out_of_time_loses(string encounterId, Encounter.EGameMode mode, int[]? keys)
    {
        EncounterScript s = EncounterScript.Start(encounterId, mode, 6, 20, keys);
        s.RunUntil(static e => e.Ended);

        Assert.False(s.Won());
        Assert.True(s.Encounter.GetGameTimeRemaining(s.Master.Context.TimeProvider) <= 0);
        // Runs on after the end to show that an expired clock does not register a second end.
        s.Harness.Frames(20);
        Assert.Equal(1, s.CountEnds());
        s.Harness.AssertReplayMatches(s.Harness.Devices[1]);
        s.Exit();
    }

    /// <summary>
    /// The limit is only 3, yet the encounter is still open after 60 more frames. After that the
    /// players are trapped one by one, and only the last one may end it.
    /// </summary>
    [Fact]
    public void Survival_is_not_lost_by_time_but_when_the_last_player_is_trapped()
    {
        EncounterScript s = EncounterScript.Start("encounter_monkeys_survival", Encounter.EGameMode.Survival, 3, 30);
        s.RunUntil(static e => e.FirstResumeGameTimeRegistered);
        s.Harness.Frames(60);
        Assert.False(s.Encounter.Ended);

        int max = EncounterFixtures.Config.MaxTazunLevel;
        string[] ids = s.PlayerIds;
        for (int i = 0; i < ids.Length; i++)
        {
            // Checked at the top of each turn, so trapping any player but the last must leave the
            // encounter running.
            Assert.False(s.Encounter.Ended);
            // A drawn curse item worth more than the levels left still traps at the maximum.
            s.Harness.Register(s.Master, new ActionRaiseTazunLevel(ids[i], max + 2, false));
            EncounterPlayerData p = s.Encounter.GetPlayerById(ids[i])!;
            Assert.True(p.IsTrapped);
            Assert.Equal(max, p.TazunLevel);
            Assert.False(string.IsNullOrEmpty(p.RescueItem));
            // The rescue item drawn for a trapped player has to be a cheap one, with a value of at
            // most 1.
            Assert.True(EncounterFixtures.Store.GetItem(p.RescueItem!)!.Value <= 1f);
        }

        Assert.True(s.Encounter.Ended);
        Assert.False(s.Won());
        Assert.Equal(1, s.CountEnds());
        s.Harness.AssertReplayMatches();
        s.Exit();
    }
}

public class EncounterBoardFlowTests
{
    /// <summary>
    /// The result is read before Exit and then handed to ActionEndEncounter, which marks the
    /// location as overtaken on every device when the encounter was lost.
    /// </summary>
    [Fact]
    public void A_lost_encounter_overtakes_its_location_through_the_board()
    {
        EncounterScript s = EncounterScript.Start("encounter_lion", Encounter.EGameMode.DefeatDangers, 4, 10);
        s.RunUntil(static e => e.Ended);
        bool won = s.Won();
        s.Exit();

        string? starter = s.Master.Game.Players![0]!.PlayerId;
        s.Harness.Register(s.Master, new ActionEndEncounter(starter, s.Encounter.EncounterId, s.Encounter.LocationId, s.Encounter.EncounterGameMode, won));
        Assert.False(won);
        Assert.All(s.Harness.Devices, d => Assert.True(d.Game.IsLocationOvertaken(EncounterScript.LOCATION)));
        Assert.Contains("encounter_lion", s.Master.Game.EncountersPlayed);
    }
}

public class EncounterLinkedDeviceTests
{
    [Fact]
    public void The_hunter_traps_players_alike_on_every_device()
    {
        EncounterScript? s = null;
        // Whether the hunter takes part depends on the seed, so seeds 1 to 39 are tried until one
        // has him enabled. The assertion after the loop fails if none does.
        for (int seed = 1; seed < 40; seed++)
        {
            s = EncounterScript.Start("encounter_monkeys", Encounter.EGameMode.DefeatDangers, 600, 40, seed: seed, korrow: true);
            if (s.Encounter.KorrowData.KorrowState != EKorrowState.Disabled)
            {
                break;
            }
        }

        Assert.NotEqual(EKorrowState.Disabled, s!.Encounter.KorrowData.KorrowState);
        s.RunUntil(static e => e.EncounterPlayers.Any(static p => p.IsTrapped), maxFrames: 1200);
        // Having trapped his target he is reloading, and CurrentTarget still names the player he
        // caught.
        Assert.Equal(EKorrowState.Reloading, s.Encounter.KorrowData.KorrowState);
        Assert.True(s.Encounter.GetPlayerById(s.Encounter.KorrowData.CurrentTarget)!.IsTrapped);
        s.Harness.AssertReplayMatches();
        s.Harness.AssertReplayMatches(s.Harness.Devices[1]);
    }

    [Fact]
    public void A_team_up_pauses_every_device_until_the_resume()
    {
        EncounterScript s = EncounterScript.Start("encounter_bats", Encounter.EGameMode.DefeatDangers, 600, 10);
        // Waits for two living, active dangers so that the team-up happens in the middle of play.
        s.RunUntil(static e => e.Dangers.Count(static d => d.IsAlive && d.DangerState == EncounterDanger.EDangerState.Active) >= 2);
        int spawned = s.Encounter.CountTotalDangersSpawned();
        s.Harness.Register(s.Master, new ActionTeamUp(s.PlayerIds[0]));
        Assert.All(s.Harness.Devices, d => Assert.True(d.Game.EncounterGame!.IsGameTimePaused()));
        double elapsed = s.Encounter.GetElapsedGameTime(s.Master.Context.TimeProvider);
        s.Harness.Frames(30);
        Assert.Equal(elapsed, s.Encounter.GetElapsedGameTime(s.Master.Context.TimeProvider), 9);
        // The pause stops the clock but not the spawning: more dangers have appeared during the 30
        // frames while the elapsed time stayed the same.
        Assert.True(s.Encounter.CountTotalDangersSpawned() > spawned);

        s.Harness.Register(s.Master, new ActionResumeGameTime(s.Master.Context.TimeProvider.GetTime()));
        s.Harness.Frames(10);
        Assert.True(s.Encounter.GetElapsedGameTime(s.Master.Context.TimeProvider) > elapsed);
        s.Harness.AssertReplayMatches(s.Harness.Devices[1]);
    }
}

public class EncounterSeedSweepTests
{
    /// <summary>
    /// Three seeds times four modes give twelve cases.
    /// </summary>
    public static TheoryData<string, Encounter.EGameMode, int> Cases()
    {
        var data = new TheoryData<string, Encounter.EGameMode, int>();
        foreach (int seed in new[] { 5, 17, 29 })
        {
            data.Add("encounter_stampede", Encounter.EGameMode.DefeatDangers, seed);
            data.Add("encounter_vegetation_defeatkeydangers", Encounter.EGameMode.DefeatKeyDangers, seed);
            data.Add("encounter_monsoon_beatthealpha", Encounter.EGameMode.BeatTheAlpha, seed);
            data.Add("encounter_stampede_survival", Encounter.EGameMode.Survival, seed);
        }

        return data;
    }

    /// <summary>Whole encounters with the hunter, modifiers and slow kills on three devices: every device and both replays agree.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Three_devices_and_their_replays_agree_through_a_whole_encounter(string encounterId, Encounter.EGameMode mode, int seed)
    {
        EncounterScript s = EncounterScript.Start(encounterId, mode, 90, 9, mode == Encounter.EGameMode.DefeatKeyDangers ? [2, 2] : null, devices: 3, bots: 1, seed: seed, korrow: true);
        // At most 80 rounds of 25 frames, 2000 in all, with one kill attempted per round. Kills
        // are this slow so that the hunter and the modifiers get time to act. Either outcome is
        // accepted; only the end itself is required.
        for (int i = 0; i < 80 && !s.Encounter.Ended; i++)
        {
            s.Harness.Frames(25);
            s.KillFirstActiveDanger();
        }

        Assert.True(s.Encounter.Ended);
        Assert.Equal(1, s.CountEnds());
        // Some frames after the end let late actions reach the devices before their replays are
        // compared.
        s.Harness.Frames(30);
        foreach (Tazun.Tests.Harness.Device d in s.Harness.Devices)
        {
            s.Harness.AssertReplayMatches(d);
        }

        s.Exit();
    }
}
