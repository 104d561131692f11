using System.Globalization;
using Vesk.Debugging;
using Vesk.FileSystem;
using Vesk.Storage.Serializers;
using Directory = Vesk.FileSystem.Directory;
using File = Vesk.FileSystem.File;

namespace Tazun.Data;

/// <summary>
/// Names, writes and reads save files: UTF-8 JSON of <see cref="LoadGameData"/> with type names, in
/// "/SaveGames/" under the persistent data path, named name + ".kx". A save is always the whole game.
/// Writes are atomic (temporary file, then rename); failures are logged and reported, never thrown, so
/// the action pipeline always goes on to replicate.
/// </summary>
public static class SaveGameUtils
{
    public const string SAVE_GAME_FOLDER = "/SaveGames/";
    public const string EXTENSION = ".kx";
    public const string AUTOSAVE_FORMAT = "#auto#_{0}";
    public const string DATE_NAME_FORMAT = "yyyy-MM-dd.HH-mm-ss";

    const string CHANNEL = "SaveGame";

    /// <summary>The clock that names unnamed saves (local date and time).</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public static string GetSaveGameDirectory() => Application.persistentDataPath + SAVE_GAME_FOLDER;

    public static string GetAutoSaveFilename(EGameType gameType) =>
        string.Format(CultureInfo.InvariantCulture, AUTOSAVE_FORMAT, gameType.ToString());

    /// <summary>A JSON serializer for save files: type names on every object, read through the allow-list.</summary>
    public static Serializer<LoadGameData> GetSaveGameSerializer() =>
        new JsonSerializer<LoadGameData>(GameJson.CreateSettings(GameJson.GameBinder));

    /// <summary>
    /// The save-file serializer that reuses the text of root actions already written by an earlier save;
    /// its output is identical to <see cref="GetSaveGameSerializer"/>'s.
    /// </summary>
    static JsonSerializer<LoadGameData> _GetCachingSerializer()
    {
        Newtonsoft.Json.JsonSerializerSettings settings = GameJson.CreateSettings(GameJson.GameBinder);
        settings.Converters.Add(s_ActionCache);
        return new JsonSerializer<LoadGameData>(settings);
    }

    static readonly SavedActionCache s_ActionCache = new();

    /// <summary>The save file's bytes as an autosave writes them (from the kept text of unchanged roots).</summary>
    internal static byte[] SerializeForSave(Game gameData)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        using var stream = new MemoryStream();
        _SerializeForSave(gameData, stream);
        return stream.ToArray();
    }

    static void _SerializeForSave(Game gameData, Stream into) =>
        _GetCachingSerializer().SerializeTo(new LoadGameData(gameData, null), into);

    /// <summary>Reused between saves so a large save allocates no new large buffers.</summary>
    static readonly MemoryStream s_Buffer = new();

    /// <summary>
    /// Writes the whole game under <paramref name="filenameWithoutExtension"/> (the date and time when
    /// empty), replacing an older save of that name. Does nothing for a simulated game.
    /// </summary>
    /// <returns>True when the save was written; false when skipped (simulated game), refused (a name that
    /// is not a plain file name) or failed (logged).</returns>
    public static bool SaveGame(Game gameData, string? filenameWithoutExtension)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        if (gameData.IsSimulation)
        {
            return false;
        }

        string name = string.IsNullOrEmpty(filenameWithoutExtension)
            ? Clock.GetLocalNow().ToString(DATE_NAME_FORMAT, CultureInfo.InvariantCulture)
            : filenameWithoutExtension;
        string? path = GetSavePath(name);
        if (path == null)
        {
            M.LogError(CHANNEL, "SaveGame: refused the save name \"" + name + "\": it is not a plain file name");
            return false;
        }

        lock (s_Buffer)
        {
            s_Buffer.SetLength(0);
            try
            {
                _SerializeForSave(gameData, s_Buffer);
            }
            catch (Newtonsoft.Json.JsonException e)
            {
                // The game could not be written as JSON; the old save stays and the pipeline goes on.
                M.LogError(CHANNEL, "SaveGame: couldn't serialise the game for " + path + ": " + e.Message);
                return false;
            }

            try
            {
                Directory.CreateDirectory(GetSaveGameDirectory());
                // No flush to the disk: the rename alone keeps the old or the new save whatever happens to
                // the process, and a flush per board action would take most of the autosave's budget.
                AtomicFile.WriteAllBytes(path, s_Buffer.GetBuffer().AsSpan(0, (int)s_Buffer.Length), null, flushToDisk: false);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                M.LogError(CHANNEL, "SaveGame: couldn't write " + path + ": " + e.Message);
                return false;
            }
        }
    }

    /// <summary>The record in the file, or null when it is missing, unreadable, malformed, too large, names a
    /// type outside the allow-list, or holds no game with a history. Another version is still returned.</summary>
    public static LoadGameData? LoadGame(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        try
        {
            if (!File.Exists(filePath))
            {
                return null;
            }

            if (new FileInfo(filePath).Length > JsonSerializer<LoadGameData>.MAX_INPUT_BYTES)
            {
                M.LogWarning(CHANNEL, "LoadGame: " + filePath + " is too large to be a save");
                return null;
            }

            LoadGameData data = GetSaveGameSerializer().Deserialize(File.ReadAllBytes(filePath));
            if (data.GameData?.GameHistory?.Actions is not { Count: > 0 } || data.Options == null)
            {
                M.LogWarning(CHANNEL, "LoadGame: " + filePath + " holds no game with a history");
                return null;
            }

            return data;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            M.LogWarning(CHANNEL, "LoadGame: couldn't load " + filePath + ": " + e.Message);
            return null;
        }
    }

    public static LoadGameData? LoadAutoSave(EGameType gameType) =>
        LoadGame(GetSaveGameDirectory() + GetAutoSaveFilename(gameType) + EXTENSION);

    /// <summary>
    /// The file path of a save named <paramref name="nameWithoutExtension"/>, or null when the name could
    /// leave the save folder or is not a file name on this system (a separator, "..", a rooted path, a
    /// control character).
    /// </summary>
    public static string? GetSavePath(string nameWithoutExtension)
    {
        if (string.IsNullOrEmpty(nameWithoutExtension) || nameWithoutExtension is "." or ".." ||
            nameWithoutExtension.Contains("..", StringComparison.Ordinal) ||
            nameWithoutExtension.IndexOfAny(['/', '\\', ':']) >= 0 ||
            nameWithoutExtension.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0 ||
            nameWithoutExtension.Any(char.IsControl) ||
            nameWithoutExtension.Trim().Length != nameWithoutExtension.Length)
        {
            return null;
        }

        string folder = System.IO.Path.GetFullPath(GetSaveGameDirectory());
        string path = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, nameWithoutExtension + EXTENSION));
        if (!string.Equals(System.IO.Path.GetDirectoryName(path), System.IO.Path.TrimEndingDirectorySeparator(folder), StringComparison.Ordinal))
        {
            return null;
        }

        return path;
    }
}
