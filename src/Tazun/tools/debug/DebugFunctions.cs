using Newtonsoft.Json;
using Tazun.App;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Utils;
using Vesk.Achievements;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.SceneConfig;
using Vesk.Network;
using Vesk.Storage;
using Vesk.Storage.Serializers;

namespace Tazun;

/// <summary>The privacy consent flow as automation drives it; the consent screens register it while the flow runs.</summary>
public interface IConsentFlowDebug
{
    /// <summary>The age gate when it is the flow's current screen, else null.</summary>
    IConsentAgeGate? CurrentAgeGate { get; }

    /// <summary>The agreements screen when it is the flow's current screen, else null.</summary>
    IConsentAgreements? CurrentAgreements { get; }
}

public interface IConsentAgeGate
{
    void SetManualDate(int year, int month, int day);

    void OnClickButton();
}

public interface IConsentAgreements
{
    void OnPressConfirm();
}

/// <summary>
/// The game's debug functions: static methods the debug settings screen lists by their marker, and
/// that the play-test commands call directly. Each does nothing (with a log line) when what it acts on
/// is not there. Logs on channel "DebugFunctions".
/// </summary>
public static class DebugFunctions
{
    const string CHANNEL = "DebugFunctions";

    /// <summary>The running consent flow; it sets itself here when it starts and clears it when it ends.</summary>
    public static IConsentFlowDebug? ConsentFlow { get; set; }

    [DebugFunction("Reset achievements")]
    public static void ResetAchievements()
    {
    }

    [DebugFunction("Switches a scene object on or off, by its \"/\"-separated path")]
    public static void EnableSceneObject(string sceneObject, bool enable) =>
        SceneConfigTasks.FindSceneObject(sceneObject, true)?.SetActive(enable);

    [DebugFunction("Destroys a scene object, by its \"/\"-separated path")]
    public static void DestroySceneObject(string sceneObject)
    {
        if (SceneConfigTasks.FindSceneObject(sceneObject, true) is { } found)
        {
            EngineObject.Destroy(found);
        }
    }

    [DebugFunction("Test achievement progress")]
    public static void TestAchievementProgress(EAchievementStat achievementStat, int increment) =>
        Achievements.IncrementAchievementStatProgress(achievementStat.ToString(), increment);

    [DebugFunction("GDPR: Pass Age Gate")]
    public static void GDPRPassAgeGate()
    {
        if (ConsentFlow?.CurrentAgeGate is not { } gate)
        {
            M.LogWarning(CHANNEL, "GDPRPassAgeGate: the consent age gate is not the current screen");
            return;
        }

        gate.SetManualDate(1967, 6, 25);
        gate.OnClickButton();
    }

    [DebugFunction("GDPR: Pass Agreements")]
    public static void GDPRPassAgreements()
    {
        if (ConsentFlow?.CurrentAgreements is not { } agreements)
        {
            M.LogWarning(CHANNEL, "GDPRPassAgreements: the consent agreements screen is not the current screen");
            return;
        }

        agreements.OnPressConfirm();
    }

    [DebugFunction("Test gain achievement")]
    public static void TestGainAchievement(EAchievement achievement) => Achievements.GainAchievement(achievement.ToString());

    [DebugFunction("Reset FTUE")]
    public static void ResetFTUE() => _FTUE("ResetFTUE")?.ResetFTUE();

    [DebugFunction("Disable FTUE")]
    public static void DisableFTUE(bool savePrefs) => _FTUE("DisableFTUE")?.Disable(savePrefs);

    [DebugFunction("Set channel volume")]
    public static void SetChannelVolume(Tazun.DataStore.Audio.EVolumeChannel channel, float volume)
    {
        if (AppController.Instance?.Audio is not { } audio)
        {
            M.LogWarning(CHANNEL, "SetChannelVolume: there is no audio system");
            return;
        }

        audio.SetChannelVolume(channel, volume);
    }

    /// <summary>Stores a known region code and reconnects the multiplayer controller there; an unknown code changes nothing.</summary>
    [DebugFunction("Connects to a region of the room service")]
    public static void ConnectToRegion(string regionCode)
    {
        AppController? root = AppController.Instance;
        if (root?.DataStore is not { } store || store.GetRoomServiceRegionByCode(regionCode ?? string.Empty) is null)
        {
            M.LogWarning(CHANNEL, "ConnectToRegion: '" + regionCode + "' is not a region of the room service");
            return;
        }

        PersistentStorage.SetString(TazunRoomServiceConnectionHandler.REGION_SETTINGS_KEY, regionCode!);

        // The connect waits until the old connection has closed; staying in the same region keeps it.
        root.Multiplayer.SwitchRegion(regionCode!);
    }

    static IFTUEController? _FTUE(string function)
    {
        IFTUEController? ftue = AppController.Instance?.FTUEController;
        if (ftue is null)
        {
            M.LogWarning(CHANNEL, function + ": there is no tutorial lesson controller");
        }

        return ftue;
    }
}

/// <summary>
/// The running game's two debug saves into the debug session: the game itself and what its
/// presentation is doing. Each does nothing without a running game.
/// </summary>
public static class GameDebugSaves
{
    public const string GAME_FILE = "game.json";
    public const string DEBUG_DATA_FILE = "DebugData.json";

    /// <summary>
    /// Writes the game as indented JSON with type names to "game.json" of the session (replacing an earlier
    /// dump, so the file stays one readable document), then saves it under its autosave name.
    /// </summary>
    [DebugFunction("Saves the running game to the persistent data folder")]
    public static void SaveGameToDisk()
    {
        if (AppController.Instance?.GameController?.GameContext is not { } context)
        {
            return;
        }

        SaveGameToDisk(context);
    }

    public static void SaveGameToDisk(GameContext context)
    {
        var json = new GameJson(GameJson.GameBinder, indented: true);
        Vesk.Debugging.Utils.WriteFileContents(DebugSystem.SessionId, GAME_FILE, json.SerializeToString(context.GameData), EDebugFileTypes.GameData);
        SaveGameUtils.SaveGame(context.GameData, SaveGameUtils.GetAutoSaveFilename(context.GameData.GameType));
    }

    /// <summary>Writes what the game's presentation and players are doing as indented JSON to "DebugData.json" of the session.</summary>
    [DebugFunction("Saves the running game's debug data to the persistent data folder")]
    public static void SaveDebugDataToDisk()
    {
        if (AppController.Instance?.GameController?.GameContext is not { } context)
        {
            return;
        }

        SaveDebugDataToDisk(context);
    }

    public static void SaveDebugDataToDisk(GameContext context) =>
        Vesk.Debugging.Utils.WriteFileContents(DebugSystem.SessionId, DEBUG_DATA_FILE, JsonConvert.SerializeObject(context.CollectDebugData(), Formatting.Indented), EDebugFileTypes.Debug);
}
