namespace Vesk.Testing;

/// <summary>
/// Where window tests leave the pictures they render, for people to look at: the folder named by
/// TAZUN_TEST_PICTURES when it is set, otherwise "test-pictures" under the system's temporary folder.
/// Pictures are kept after the run; each test names its own files.
/// </summary>
public static class TestPictures
{
    public const string ENVIRONMENT_VARIABLE = "TAZUN_TEST_PICTURES";

    public static string Folder
    {
        get
        {
            string? set = Environment.GetEnvironmentVariable(ENVIRONMENT_VARIABLE);
            string folder = string.IsNullOrWhiteSpace(set)
                ? Path.Combine(Path.GetTempPath(), "test-pictures")
                : Path.GetFullPath(set);
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>The full path for a picture named <paramref name="name"/> (a plain file name, ".png" added when missing).</summary>
    public static string PathFor(string name)
    {
        string file = Path.GetFileName(name);
        if (file.Length == 0 || file != name)
        {
            throw new ArgumentException("A picture name is a plain file name: " + name, nameof(name));
        }

        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            file += ".png";
        }

        return Path.Combine(Folder, file);
    }
}
