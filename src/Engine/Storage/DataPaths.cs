using System.Text.RegularExpressions;

namespace Vesk.Engine.Storage;

/// <summary>
/// Where the game keeps its files. The persistent data path (saves, logs) is one folder per profile:
/// <c>ROOT/profiles/NAME</c>, where ROOT is <c>--data-dir</c> when given, else the user's data folder
/// for the game (<c>$XDG_DATA_HOME/tazun</c>, by default <c>~/.local/share/tazun</c>), and NAME is
/// <c>--profile</c> (default "default"), so two processes on one machine with different profiles are
/// two players. Settings go to the profile's config folder: <c>$XDG_CONFIG_HOME/tazun/profiles/NAME</c>
/// (by default <c>~/.config/tazun/...</c>), or the persistent data path itself under <c>--data-dir</c>,
/// so one folder then holds everything. The read-only data path is the content beside the executable.
/// </summary>
public sealed partial class DataPaths
{
    public const string DEFAULT_PROFILE = "default";

    DataPaths(string root, string configRoot, string profile, string readOnly)
    {
        Root = root;
        Profile = profile;
        PersistentDataPath = Path.Combine(root, "profiles", profile);
        ConfigPath = Path.Combine(configRoot, "profiles", profile);
        ReadOnlyDataPath = readOnly;
    }

    /// <summary>The paths in use; set by the application root at start-up (defaults until then).</summary>
    public static DataPaths Current { get; set; } = Create(null, null);

    public string Root { get; }

    public string Profile { get; }

    /// <summary>The profile's own writable folder (saves, logs, analytics).</summary>
    public string PersistentDataPath { get; }

    /// <summary>The profile's settings folder (the settings file, its key, window and engine preferences).</summary>
    public string ConfigPath { get; }

    /// <summary>The content shipped beside the executable.</summary>
    public string ReadOnlyDataPath { get; }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,40}$", RegexOptions.CultureInvariant)]
    private static partial Regex ProfilePattern();

    /// <summary>Checks a profile name: letters, digits, '-' and '_', 1 to 40 characters, so it is always one safe folder name.</summary>
    public static bool IsValidProfile(string name) => ProfilePattern().IsMatch(name);

    /// <summary>
    /// The paths for a profile and an optional data folder override. Throws <see cref="ArgumentException"/>
    /// for a profile name that is not a plain folder name.
    /// </summary>
    public static DataPaths Create(string? profile, string? dataDir, string? readOnlyDir = null, string gameFolder = "tazun")
    {
        profile ??= DEFAULT_PROFILE;
        if (!IsValidProfile(profile))
        {
            throw new ArgumentException("Profile name '" + profile + "' may hold only letters, digits, '-' and '_' (1 to 40)", nameof(profile));
        }

        string readOnly = Path.GetFullPath(readOnlyDir ?? Path.Combine(AppContext.BaseDirectory, "content"));
        if (!string.IsNullOrEmpty(dataDir))
        {
            string root = Path.GetFullPath(dataDir);
            return new DataPaths(root, root, profile, readOnly);
        }

        return new DataPaths(Path.Combine(UserDataFolder(), gameFolder), Path.Combine(UserConfigFolder(), gameFolder), profile, readOnly);
    }

    /// <summary>Reads <c>--profile NAME</c> and <c>--data-dir PATH</c> (also as <c>--x=value</c>) from command-line arguments; other arguments are ignored.</summary>
    public static DataPaths FromArguments(IReadOnlyList<string> args, string? readOnlyDir = null)
    {
        string? profile = null;
        string? dataDir = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? value = null;
            string key = a;
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                key = a[..eq];
                value = a[(eq + 1)..];
            }
            else if (i + 1 < args.Count && (a == "--profile" || a == "--data-dir"))
            {
                value = args[++i];
            }

            if (key == "--profile")
            {
                profile = value;
            }
            else if (key == "--data-dir")
            {
                dataDir = value;
            }
        }

        return Create(profile, dataDir, readOnlyDir);
    }

    /// <summary>Makes sure the persistent and settings folders exist.</summary>
    public void EnsureCreated()
    {
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(ConfigPath);
    }

    /// <summary>The user's data folder: $XDG_DATA_HOME when it is an absolute path, else ~/.local/share (Linux); the application data folder elsewhere.</summary>
    public static string UserDataFolder() => _Xdg("XDG_DATA_HOME", Path.Combine(".local", "share"), Environment.SpecialFolder.LocalApplicationData);

    /// <summary>The user's settings folder: $XDG_CONFIG_HOME when it is an absolute path, else ~/.config (Linux); the application data folder elsewhere.</summary>
    public static string UserConfigFolder() => _Xdg("XDG_CONFIG_HOME", ".config", Environment.SpecialFolder.ApplicationData);

    static string _Xdg(string variable, string homeRelative, Environment.SpecialFolder other)
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            // The XDG base directory rules: a relative value is ignored.
            string? set = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(set) && Path.IsPathRooted(set))
            {
                return set;
            }

            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), homeRelative);
        }

        return Environment.GetFolderPath(other, Environment.SpecialFolderOption.DoNotVerify);
    }
}
