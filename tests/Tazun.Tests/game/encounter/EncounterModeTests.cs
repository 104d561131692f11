using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;

namespace Tazun.Tests.Encounters;

/// <summary>Each mode played from entry to its won and its lost end on linked devices, replay included.</summary>
public class EncounterModeTests
{
    [Theory]
    [InlineData("encounter_bats", Encounter.EGameMode.DefeatDangers, 4, null)]
    [InlineData("encounter_monsoon_defeatkeydangers", Encounter.EGameMode.DefeatKeyDangers, 12, new[] { 1, 1 })]
    [InlineData("encounter_monkeys_beatthealpha", Encounter.EGameMode.BeatTheAlpha, 6, null)]
    [InlineData("encounter_vegetation_survival", Encounter.EGameMode.Survival, 4, null)]
    public void Defeating_dangers_wins(string encounterId, Encounter.EGameMode mode, int total, int[]? keys)
    {
        EncounterScript s = EncounterScript.Start(encounterId, mode, 600, total, keys);
        Assert.Equal(s.Encounter.EncounterStartTime, s.Encounter.TimeMarks[0]);
        s.RunUntil(static e => e.FirstResumeGameTimeRegistered);
        Assert.False(s.Encounter.IsGameTimePaused());
        s.KillUntilEnded();

        Assert.True(s.Won());
        Assert.Equal(1, s.CountEnds());
        Assert.All(s.Master.Game.Players!, p => Assert.Equal((int)EPlayerState.EncounterPhaseEnded, p!.LogicStateIndex));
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

        if (mode is Encounter.EGameMode.DefeatDangers or Encounter.EGameMode.Survival)
        {
            Assert.Equal(total, s.Encounter.CountTotalDangersSpawned());
        }

        s.Harness.AssertReplayMatches();
        s.Harness.AssertReplayMatches(s.Harness.Devices[1]);
        s.Exit();
    }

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
        s.Harness.Frames(20);
        Assert.Equal(1, s.CountEnds());
        s.Harness.AssertReplayMatches(s.Harness.Devices[1]);
        s.Exit();
    }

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
            Assert.False(s.Encounter.Ended);
            // A drawn curse item worth more than the levels left still traps at the maximum.
            s.Harness.Register(s.Master, new ActionRaiseTazunLevel(ids[i], max + 2, false));
            EncounterPlayerData p = s.Encounter.GetPlayerById(ids[i])!;
            Assert.True(p.IsTrapped);
            Assert.Equal(max, p.TazunLevel);
            Assert.False(string.IsNullOrEmpty(p.RescueItem));
            Assert.True(EncounterFixtures.Store.GetItem(p.RescueItem!)!.Value <= 1f);
        }

        Assert.True(s.Encounter.Ended);
        Assert.False(s.Won());
        Assert.Equal(1, s.CountEnds());
        s.Harness.AssertReplayMatches();
        s.Exit();
    }
}
