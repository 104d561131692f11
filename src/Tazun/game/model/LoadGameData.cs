using Newtonsoft.Json;

namespace Tazun.Data;

/// <summary>
/// The root record of a save file: a version, the load options and the whole game (identities and
/// action histories; everything else is rebuilt by replay).
/// </summary>
/// <remarks>
/// Versions:
/// 0 - first version.
/// </remarks>
[JsonObject(MemberSerialization.OptIn)]
public sealed class LoadGameData
{
    public const int VERSION = 0;

    [JsonProperty("Version")]
    public int Version = VERSION;

    [JsonProperty("Options")]
    public LoadGameOptions Options = new();

    [JsonProperty("GameData")]
    public Game? GameData;

    public LoadGameData()
    {
    }

    /// <summary>A record of <paramref name="game"/>; null options keep the default options.</summary>
    public LoadGameData(Game game, LoadGameOptions? options)
    {
        GameData = game ?? throw new ArgumentNullException(nameof(game));
        if (options != null)
        {
            Options = options;
        }

        Version = VERSION;
    }

    /// <summary>
    /// The later of the last board action's time and the last encounter action's time (0 when there is no
    /// encounter or its history is empty); a loaded offline game's clock starts here.
    /// </summary>
    /// <exception cref="InvalidOperationException">The game's board history is empty (a loaded save never is).</exception>
    public static double GetLastActionTime(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        List<Tazun.Action.BaseAction> board = game.GameHistory.Actions;
        if (board.Count == 0)
        {
            throw new InvalidOperationException("LoadGameData.GetLastActionTime: the game's history is empty");
        }

        double boardTime = board[^1].Timestamp;
        List<Tazun.Action.BaseAction>? encounter = game.EncounterGame?.EncounterHistory.Actions;
        double encounterTime = encounter is { Count: > 0 } ? encounter[^1].Timestamp : 0;
        return Math.Max(boardTime, encounterTime);
    }
}
