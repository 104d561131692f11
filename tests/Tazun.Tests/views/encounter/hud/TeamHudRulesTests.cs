using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Vesk.Engine;
using Vesk.Testing;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>The view-free rules of the team-up gauge, the location progress bar and the instructions card.</summary>
public sealed class TeamHudRulesTests
{
    [Theory]
    [InlineData(0.5f, false, "50<size=70>/100</size>")]
    [InlineData(0.125f, false, "12<size=70>/100</size>")]
    [InlineData(0.135f, false, "14<size=70>/100</size>")]
    [InlineData(1f, false, "100<size=70>/100</size>")]
    [InlineData(0f, false, "0<size=70>/100</size>")]
    [InlineData(0.75f, true, "<size=140>75</size><voffset=-0.027em><size=70>/100</size></voffset>")]
    public void The_gauge_shows_its_points_out_of_a_hundred_rounded_half_to_even(float points, bool increasing, string expected) =>
        Assert.Equal(expected, TeamHudRules.GaugeLabel(points, increasing));

    [Theory]
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(0f, 0.3f, 0.3f)]
    [InlineData(0.5f, 0.3f, 0.65f)]
    [InlineData(1f, 0.3f, 1f)]
    // Past the time limit the fill stays in its frame; the progress itself is not clamped.
    [InlineData(1.4f, 0f, 1f)]
    [InlineData(-0.2f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void The_bar_fills_from_its_start_share_to_full_and_never_out_of_its_frame(float progress, float start, float expected) =>
        Assert.Equal(expected, TeamHudRules.FillShare(progress, start), 3);

    [Fact]
    public void The_bar_pulses_in_the_last_threat_countdown_seconds_and_a_bonus_takes_it_back()
    {
        // Limit 60 s, countdown 15 s: from more than 45 s used.
        Assert.False(TeamHudRules.Pulsing(TeamHudRules.Progress(60f - 45f, 60f), 15f, 60f));
        Assert.True(TeamHudRules.Pulsing(TeamHudRules.Progress(60f - 45.5f, 60f), 15f, 60f));

        // A 10 s bonus at 50 s used: limit 70, 20 s left, progress 0.714, no pulse.
        float progress = TeamHudRules.Progress(10f + 10f, 60f + 10f);
        Assert.Equal(0.714f, progress, 3);
        Assert.False(TeamHudRules.Pulsing(progress, 15f, 70f));

        // A bonus at 30 s used of 60 moves the bar back from 0.5 to 0.43.
        Assert.Equal(0.43f, TeamHudRules.Progress(30f + 10f, 70f), 2);

        // A zero limit is all used, never NaN, and does not pulse for ever.
        Assert.Equal(1f, TeamHudRules.Progress(0f, 0f));
        Assert.False(TeamHudRules.Pulsing(1f, 15f, 0f));
    }

    [Theory]
    [InlineData(0f, 0.5f, new[] { 1f, 0.5f, 0f })]
    [InlineData(0.5f, 0.5f, new[] { 0.75f, 0.5f, 0.25f })]
    [InlineData(0f, 0f, new[] { 0f, 0f, 0f })]
    [InlineData(0.5f, 1f, new[] { 1f, 1f, 1f })]
    public void The_growth_overlay_grows_its_layers_one_after_the_other(float overlap, float growth, float[] expected)
    {
        float[] layers = [.. Enumerable.Range(0, 3).Select(k => Tazunification.GrowthForLayer(3, k, overlap, growth))];
        Assert.Equal(expected, layers, (a, b) => MathF.Abs(a - b) < 1e-4f);
        Assert.Equal(0f, Tazunification.GrowthForLayer(0, 0, overlap, growth));
    }

    [Theory]
    [InlineData(90f, "01:30")]
    [InlineData(75f, "01:15")]
    [InlineData(59.6f, "00:59")]
    [InlineData(119.5f, "01:59")]
    [InlineData(600f, "10:00")]
    [InlineData(0f, null)]
    [InlineData(-5f, null)]
    [InlineData(float.NaN, null)]
    public void The_card_shows_the_duration_in_whole_seconds_or_none(float limit, string? expected) =>
        Assert.Equal(expected, TeamHudRules.Duration(limit));

    [Fact]
    public void The_fire_advances_one_frame_once_a_fifteenth_of_a_second_is_spent_and_starts_over_when_switched_off()
    {
        var fire = new FireFrames();
        var frames = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            fire.Step(0.02f, 15f, 3);
            frames.Add(fire.Index);
        }

        // 0.02 s a frame: the fifth frame finds 0.08 s spent; the time on the new frame starts at 0 (the delta is not carried).
        Assert.Equal([0, 0, 0, 0, 1, 1, 1, 1, 1, 2, 2, 2], frames);
        Assert.Equal(0.04f, fire.TimeOnFrame, 3);
        for (int i = 0; i < 3; i++)
        {
            fire.Step(0.02f, 15f, 3);
        }

        // Past the last of the three frames it starts over.
        Assert.Equal(0, fire.Index);
        fire.Step(0.02f, 15f, 3);
        fire.Restart();
        Assert.Equal((0, 0f), (fire.Index, fire.TimeOnFrame));
    }

    public static TheoryData<string> Modes => new() { "DefeatDangers", "DefeatKeyDangers", "BeatTheAlpha", "Survival" };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_card_explains_the_mode_played_with_its_targets_and_duration(string mode)
    {
        LoadGameData save = EncounterSceneKit.Generate("Encounter_FirstDanger_" + mode, attempts: 60);
        TazunDataStore store = TazunDataStore.LoadFromFolder(RepoPaths.Content);
        var context = new GameContext(save.GameData!, null, null, store, new LocalTimeProvider(new ManualClock()), new TazunMultiplayer(), new RandomSource(1));
        EncounterGame encounter = context.GameData.EncounterGame!;
        Encounter record = store.GetMetadata<Encounter>(ETazunDataType.Encounter, encounter.EncounterId!)!;
        Encounter.EGameMode played = Enum.Parse<Encounter.EGameMode>(mode);

        InstructionContent content = EncounterInstructionsView.Content(context, 75f)!;
        Assert.Equal(played, content.Mode);
        Assert.Equal(played == Encounter.EGameMode.Survival ? null : "01:15", content.Duration);
        switch (played)
        {
            case Encounter.EGameMode.DefeatKeyDangers:
                {
                    // Only the types with dangers to defeat get an entry, each with its own count.
                    int[] counts = new int[record.DangerTypes.Length];
                    for (int i = 1; i < counts.Length; i++)
                    {
                        counts[i] = i + 1;
                    }

                    encounter.ACTION_SetKeyDangerCounts(counts);
                    content = EncounterInstructionsView.Content(context, 75f)!;
                    Assert.Equal(counts.Skip(1).ToArray(), content.Targets.Select(t => t.Amount).ToArray());
                    Assert.Equal(record.DangerTypes.Skip(1).Select(t => store.GetDanger(t)!.UniqueId), content.Targets.Select(t => t.Picture.UniqueId));
                    break;
                }

            case Encounter.EGameMode.BeatTheAlpha:
                Assert.Equal(("Alpha", 1), (content.Targets.Single().Variation, content.Targets.Single().Amount));
                break;
            default:
                Assert.Equal(encounter.TotalDangers, content.Targets.Single().Amount);
                Assert.Equal(record.NameLocalisationKey, content.Targets.Single().NameKey);
                break;
        }
    }
}
