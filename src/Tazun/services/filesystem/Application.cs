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
        get => s_PersistentDataPath ?? DataPaths.Current.PersistentDataPath;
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
