using Tazun.View;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>The encounter's top display as numbers: the whole-second timer, the warning's measures and the one countdown.</summary>
public sealed class EncounterInfoRulesTests
{
    [Theory]
    [InlineData(75.4f, "01:15")]
    [InlineData(59.99f, "00:59")]
    [InlineData(0.4f, "00:00")]
    [InlineData(0f, "00:00")]
    [InlineData(-3f, "00:00")]
    [InlineData(600f, "10:00")]
    [InlineData(float.NaN, "00:00")]
    public void The_timer_shows_whole_seconds_and_never_a_negative_time(float seconds, string shown)
    {
        Assert.Equal(shown, EncounterInfoRules.TimerString(seconds));
        // The label's cached text is the same, made once for its whole second.
        EncounterInfoRules.PrepareTimerTexts(700f);
        string cached = EncounterInfoRules.TimerText(seconds);
        Assert.Equal(shown, cached);
        Assert.Same(cached, EncounterInfoRules.TimerText(seconds));
    }

    [Theory]
    [InlineData(0.55f, 0.5f, 0f)]
    [InlineData(0.85f, 1f, 0.5f)]
    [InlineData(0.3f, 0f, 0f)]
    [InlineData(1f, 1f, 1f)]
    public void The_music_layers_fade_in_with_the_time_used(float used, float b, float c)
    {
        (float B, float C) layers = EncounterInfoRules.MusicLayers(100f * (1f - used), 100f);
        Assert.Equal(b, layers.B, 3);
        Assert.Equal(c, layers.C, 3);
    }

    [Fact]
    public void The_overlay_grows_from_the_maps_start_to_full_when_time_is_up()
    {
        // Two locations overtaken: (2 x 6.25 + 25) / 100.
        const float start = 0.375f;
        Assert.Equal(start, EncounterInfoRules.Growth(60f, 60f, start), 4);
        Assert.Equal(0.6875f, EncounterInfoRules.Growth(30f, 60f, start), 4);
        Assert.Equal(1f, EncounterInfoRules.Growth(0f, 60f, start), 4);
        Assert.Equal(1f, EncounterInfoRules.Growth(-5f, 60f, start), 4);
    }

    [Fact]
    public void The_warning_starts_below_the_threat_countdown_and_is_full_when_time_is_up()
    {
        Assert.Equal(0f, EncounterInfoRules.RunningOut(20f, 20f));
        Assert.True(EncounterInfoRules.RunningOut(19.9f, 20f) > 0f);
        Assert.Equal(0.5f, EncounterInfoRules.RunningOut(10f, 20f), 4);
        Assert.Equal(1f, EncounterInfoRules.RunningOut(0f, 20f));
    }

    [Fact]
    public void The_countdown_is_queued_once_per_stretch_of_short_time()
    {
        var cue = new CountdownCue();
        int queued = 0;

        // Frames before the sound has started: the audio system does not report it yet.
        foreach (float remaining in new[] { 21f, 20f, 19.9f, 19.8f, 19.7f, 5f })
        {
            queued += cue.ShouldStart(remaining, 20f, audioReportsPlaying: false, encounterEnded: false) ? 1 : 0;
        }

        Assert.Equal(1, queued);

        // A time bonus lifts the time above the countdown: the next short stretch starts it again.
        Assert.False(cue.ShouldStart(25f, 20f, false, false));
        Assert.True(cue.ShouldStart(15f, 20f, false, false));

        // A playing countdown and an ended encounter start none.
        var other = new CountdownCue();
        Assert.False(other.ShouldStart(5f, 20f, audioReportsPlaying: true, encounterEnded: false));
        Assert.False(other.ShouldStart(5f, 20f, audioReportsPlaying: false, encounterEnded: true));
    }
}
