namespace Tazun.Tests.Views.EncounterScene;

/// <summary>The encounter scene's tests share the process-wide resource manager and bundles: they run alone.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class EncounterSceneCollection
{
    public const string NAME = "EncounterScene";
}
