/*
 * Loads the shipped tuning through SeatTuning, then feeds SeatTuning.Read the same text with one
 * fragment swapped, so every refusal is provoked in an otherwise shipped file.
 */
using Tazun.Logic.Player;

namespace Tazun.Tests.Players;

public class SeatTuningTests
{
    [Fact]
    public void The_shipped_tuning_loads_and_holds_both_fake_human_paces()
    {
        SeatTuning tuning = SeatTuning.Load(SeatContent.Root);
        Assert.Empty(tuning.Validate());
        Assert.Equal(4, tuning.GetPace(FakeHumanLobbyState.EChooserPersonality.Slow).SecondsBetweenChoices);
        Assert.Equal(1, tuning.GetPace(FakeHumanLobbyState.EChooserPersonality.Fast).TokenChanges);
    }

    /// <summary>
    /// A row holds a shipped fragment, its replacement and part of the expected message. Turning [
    /// 1, 2 ] into [ 2, 1 ], for example, puts min above max.
    /// </summary>
    [Theory]
    [InlineData("\"Version\": 1", "\"Version\": 2", "Version 2 is not supported")]
    [InlineData("\"RollDiceThinkTime\": [ 1, 2 ]", "\"RollDiceThinkTime\": [ 2, 1 ]", "RollDiceThinkTime must be [min, max]")]
    [InlineData("\"PickJewelThinkTime\": [ 0.5, 1 ]", "\"PickJewelThinkTime\": [ 0.5 ]", "PickJewelThinkTime must be [min, max]")]
    [InlineData("\"TeamUpResumeFallback\": 4", "\"TeamUpResumeFallback\": -1", "TeamUpResumeFallback must be")]
    [InlineData("\"Weight\": 0.6", "\"Weight\": 0.6, \"Colour\": 3", "Colour")]
    [InlineData("\"FakeHumanReadyDelay\": 2,", "", "FakeHumanReadyDelay")]
    [InlineData("\"Personality\": \"Slow\"", "\"Personality\": \"Instant\"", "Instant has no pace")]
    public void Broken_tuning_is_refused_with_its_reason(string from, string to, string reason)
    {
        string json = File.ReadAllText(Path.Combine(SeatContent.Root, SeatTuning.FILE));
        // Without this check a fragment missing from the shipped text would make Replace change
        // nothing, and the failure would point at Read instead of at the row.
        Assert.Contains(from, json);
        var e = Assert.Throws<InvalidDataException>(() => SeatTuning.Read(json.Replace(from, to, StringComparison.Ordinal)));
        Assert.Contains(reason, e.Message);
    }
}
