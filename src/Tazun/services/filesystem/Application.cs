namespace Vesk.FileSystem;

/// <summary>
/// The persistent data path every storage path of the system is built from. Platform bindings set it
/// (the desktop binding points it at the profile's folder) before anything is stored.
/// </summary>
public static class Application
{
    static string s_PersistentDataPath = _DefaultPersistentDataPath();

    public static string persistentDataPath
    {
        get => s_PersistentDataPath;
        set => s_PersistentDataPath = value ?? throw new ArgumentNullException(nameof(value));
    }

    static string _DefaultPersistentDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tazun");
}
