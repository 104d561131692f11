using System.Text.RegularExpressions;

namespace Vesk.Engine.Storage;

/// <summary>
/// Where the game keeps its files. The persistent data path is one folder per profile:
/// <c>ROOT/profiles/NAME</c>, where ROOT is <c>--data-dir</c> when given, else the user's data folder
/// for the game, and NAME is <c>--profile</c> (default "default"), so two processes on one machine
/// with different profiles are two players. The read-only data path is the content beside the
/// executable.
/// </summary>
public sealed partial class DataPaths
{
    public const string DefaultProfile = "default";

    DataPaths(string root, string profile, string readOnly)
    {
        Root = root;
        Profile = profile;
        PersistentDataPath = Path.Combine(root, "profiles", profile);
        ReadOnlyDataPath = readOnly;
    }

    /// <summary>The paths in use; set by the application root at start-up (defaults until then).</summary>
    public static DataPaths Current { get; set; } = Create(null, null);

    public string Root { get; }

    public string Profile { get; }

    /// <summary>The profile's own writable folder (settings, saves, logs).</summary>
    public string PersistentDataPath { get; }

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
    public static DataPaths Create(string? profile, string? dataDir, string? readOnlyDir = null, string gameFolder = "Tazun")
    {
        profile ??= DefaultProfile;
        if (!IsValidProfile(profile))
        {
            throw new ArgumentException("Profile name '" + profile + "' may hold only letters, digits, '-' and '_' (1 to 40)", nameof(profile));
        }

        string root = !string.IsNullOrEmpty(dataDir)
            ? Path.GetFullPath(dataDir)
            : Path.Combine(_UserDataFolder(), gameFolder);
        string readOnly = Path.GetFullPath(readOnlyDir ?? Path.Combine(AppContext.BaseDirectory, "content"));
        return new DataPaths(root, profile, readOnly);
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

    /// <summary>Makes sure the persistent folder exists.</summary>
    public void EnsureCreated() => Directory.CreateDirectory(PersistentDataPath);

    static string _UserDataFolder()
    {
        string folder = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(folder))
        {
            folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return folder;
    }
}
