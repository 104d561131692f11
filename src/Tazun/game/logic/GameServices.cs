using Tazun.Audio;
using Tazun.DataStore;
using Tazun.FTUE;
using Vesk.Engine;

namespace Tazun.Logic;

/// <summary>Picks the game mode of a new encounter. Called by the originator only, while it executes.</summary>
public interface IGameModePicker
{
    /// <summary>A mode other than <see cref="Encounter.EGameMode.ANY"/>, drawn from <paramref name="random"/>.</summary>
    Encounter.EGameMode PickGameMode(GameContext gameContext, IRandomSource random);
}

/// <summary>Counts finished games for the rate-the-app prompt on the device where the player is the local human.</summary>
public interface IRateThisAppCounter
{
    void IncrementGamesPassed(bool localWinner, GameContext gameContext, string? playerId);
}

/// <summary>What a scripted tutorial game asks of the tutorial's lesson keeper while it plays.</summary>
public interface IGameTutorial
{
    /// <summary>The lesson was taught (always true while the tutorial is off).</summary>
    bool IsLessonCompleted(ELesson lesson);

    /// <summary>A lesson or hint is on screen, so the scripted game holds its clock.</summary>
    bool HasActiveLessonOrHint();
}

/// <summary>
/// Services of other parts of the game that the rules call: the game-mode picker of the encounter rules,
/// the local player's display name, and the rate-the-app counter of the menus. Each has a plain default
/// so headless games and tests need none of them.
/// </summary>
public sealed class GameServices
{
    public static GameServices Default { get; } = new();

    /// <summary>The encounter rules' mode picker; by default a uniform draw over the four playable modes.</summary>
    public IGameModePicker GameModePicker { get; init; } = UniformGameModePicker.Instance;

    /// <summary>The local player's display name (never empty); by default the player id itself.</summary>
    public Func<TazunDataStore, string?, string> DisplayName { get; init; } = static (_, playerId) => playerId ?? "player";

    /// <summary>Sends an analytics event with its named parameters in order; none by default (nothing leaves the device).</summary>
    public Action<string, IReadOnlyList<KeyValuePair<string, object>>>? LogEvent { get; init; }

    /// <summary>The rate-the-app counter; none by default.</summary>
    public IRateThisAppCounter? RateThisApp { get; init; }

    /// <summary>The tutorial lesson keeper the game's presentation asks; none by default (the application's, when one runs).</summary>
    public IGameTutorial? Tutorial { get; init; }

    /// <summary>The sound the game's logic and views play through; none by default (a game without sound).</summary>
    public AudioSystem? Audio { get; init; }
}

/// <summary>Draws one of the four playable modes with equal chance.</summary>
internal sealed class UniformGameModePicker : IGameModePicker
{
    public static readonly UniformGameModePicker Instance = new();

    public Encounter.EGameMode PickGameMode(GameContext gameContext, IRandomSource random) =>
        (Encounter.EGameMode)random.Range(0, (int)Encounter.EGameMode.ANY);
}
