using Tazun.Data;
using Tazun.Logic;
using Vesk.Debugging;

namespace Tazun.FTUE;

/// <summary>Starts the scripted tutorial game in place of a first single-player game.</summary>
internal static class FTUETutorialGame
{
    /// <summary>
    /// The tutorial game's logic and the id its lobby is created with, while the tutorial's encounter is
    /// not taught; null otherwise, or when the recording cannot be read (an ordinary game is played then).
    /// </summary>
    public static (GameLogic Logic, string PlayerId)? Create(FTUEController? ftue, string contentRoot)
    {
        if (ftue is null || ftue.FTUEEncounterComplete())
        {
            return null;
        }

        string path = Path.Combine(contentRoot, FTUEScriptRecorder.ContentPath);
        LoadGameData? script = SaveGameUtils.LoadGame(path);
        string? seatZero = script?.GameData?.GetGamePlayerFromIdx(0)?.PlayerId;
        if (script is null || string.IsNullOrEmpty(seatZero))
        {
            M.LogError(FTUEController.CHANNEL, "The tutorial's recorded game could not be read from " + path + "; an ordinary game starts");
            return null;
        }

        // A tutorial left before its end teaches its encounter whole again.
        ftue.ResetIncompleteEncounterLessons();
        return (new FTUEGameLogic(script), seatZero);
    }
}
