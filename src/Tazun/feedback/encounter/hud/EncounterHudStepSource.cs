namespace Tazun.Feedback;

/// <summary>The steps of the local player's HUD, the timer, the progress bar and the team-up views in the encounter compositions.</summary>
public sealed partial class EncounterHudStepSource : IEncounterHudSteps
{
    public static readonly EncounterHudStepSource Instance = new();
}
