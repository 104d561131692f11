using Vesk.Engine.Storage;

namespace Vesk.FileSystem;

/// <summary>
/// The persistent data path every storage path of the system is built from: the engine's persistent
/// data path (the profile's folder) unless a platform binding sets its own.
/// </summary>
public static class Application
{
    static string? s_PersistentDataPath;

    /// <summary>Setting null goes back to the engine's path.</summary>
    public static string persistentDataPath
    {
        get => s_PersistentDataPath ?? GamePaths.Current.PersistentDataPath;
        [param: System.Diagnostics.CodeAnalysis.AllowNull]
        set => s_PersistentDataPath = value;
    }

    /// <summary>The path a platform binding set, or null while the engine's path is followed; lets a caller put back exactly what it found.</summary>
    public static string? PersistentDataPathOverride
    {
        get => s_PersistentDataPath;
        set => s_PersistentDataPath = value;
    }
}

/// <summary>The game's own data folder name and the engine's paths under it until the start-up sets its own.</summary>
public static class GamePaths
{
    /// <summary>The folder under the user's data and settings folders.</summary>
    public const string FOLDER_NAME = "tazun";

    /// <summary>The paths in use: the start-up's, else the default profile's under <see cref="FOLDER_NAME"/>.</summary>
    public static DataPaths Current => DataPaths.Current ??= DataPaths.Create(FOLDER_NAME, null, null);
}
