using Vesk.Engine.Rendering;

namespace Vesk.Testing;

/// <summary>
/// Where window tests leave the pictures they render, for people to look at: the folder named by
/// TAZUN_TEST_PICTURES when it is set, otherwise "test-pictures" under the system's temporary folder.
/// Pictures are kept after the run; each test names its own files.
/// </summary>
public static class TestPictures
{
    public const string ENVIRONMENT_VARIABLE = "TAZUN_TEST_PICTURES";

    static readonly Lazy<string> s_Private = new(() =>
    {
        string folder = Path.Combine(Path.GetTempPath(), "test-pictures-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        };
        return folder;
    });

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
    public static string PathFor(string name) => Path.Combine(Folder, _FileName(name));

    /// <summary>
    /// Where this test process alone writes a picture it reads back (<see cref="LoadAndKeep"/>). The pictures
    /// folder is shared by every run on the machine: two suites at once write pictures of the same names, and
    /// a test reading back from there could assert on the other run's picture.
    /// </summary>
    public static string PrivatePathFor(string name) => Path.Combine(s_Private.Value, _FileName(name));

    /// <summary>Reads the picture written to <see cref="PrivatePathFor"/>, then moves it into the pictures folder for people to look at.</summary>
    public static ImageData LoadAndKeep(string name)
    {
        string written = PrivatePathFor(name);
        ImageData picture = PngCodec.Load(written);
        File.Move(written, PathFor(name), true);
        return picture;
    }

    static string _FileName(string name)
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

        return file;
    }
}
