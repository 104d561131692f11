using System.Text;

namespace Vesk.Engine.Storage;

/// <summary>
/// File operations for the game: text is UTF-8 without a byte-order mark; listings are sorted so
/// their order is the same on every machine. Errors surface as the usual IO exceptions, except
/// where a method says it returns false.
/// </summary>
public static class Files
{
    static readonly UTF8Encoding s_Utf8 = new(false);

    public static bool Exists(string path) => File.Exists(path);

    public static bool DirectoryExists(string path) => Directory.Exists(path);

    /// <summary>Creates the folder and its parents; nothing happens when it exists.</summary>
    public static void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>Files in a folder matching a pattern, sorted by path (ordinal); empty when the folder is missing.</summary>
    public static List<string> List(string folder, string pattern = "*", bool recursive = false)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        List<string> files = [.. Directory.EnumerateFiles(folder, pattern, recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)];
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>Sub-folders of a folder, sorted; empty when the folder is missing.</summary>
    public static List<string> ListDirectories(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        List<string> dirs = [.. Directory.EnumerateDirectories(folder)];
        dirs.Sort(StringComparer.Ordinal);
        return dirs;
    }

    public static byte[] ReadBytes(string path) => File.ReadAllBytes(path);

    public static string ReadText(string path) => File.ReadAllText(path, s_Utf8);

    /// <summary>Writes through a temporary file renamed over the target, so a crash leaves the old file or the new one, never half of one.</summary>
    public static void WriteBytes(string path, ReadOnlySpan<byte> data)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        string temp = path + ".tmp";
        using (FileStream stream = new(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(data);
            stream.Flush(true);
        }

        File.Move(temp, path, true);
    }

    /// <summary>Writes text atomically (see <see cref="WriteBytes"/>).</summary>
    public static void WriteText(string path, string text) => WriteBytes(path, s_Utf8.GetBytes(text));

    public static void AppendText(string path, string text)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        File.AppendAllText(path, text, s_Utf8);
    }

    public static void Move(string from, string to, bool overwrite = false) => File.Move(from, to, overwrite);

    public static void Copy(string from, string to, bool overwrite = false) => File.Copy(from, to, overwrite);

    /// <summary>Deletes a file; false when there was none.</summary>
    public static bool Delete(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        File.Delete(path);
        return true;
    }

    /// <summary>Deletes a folder with its content; false when there was none.</summary>
    public static bool DeleteDirectory(string path)
    {
        if (!Directory.Exists(path))
        {
            return false;
        }

        Directory.Delete(path, true);
        return true;
    }

    /// <summary>
    /// Joins a folder and a relative name that may come from data, refusing a result outside the
    /// folder (absolute names, "..", drive or root prefixes). Throws <see cref="ArgumentException"/>.
    /// </summary>
    public static string CombineInside(string folder, string relative)
    {
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (Path.IsPathRooted(relative) || !full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            throw new ArgumentException("'" + relative + "' leaves the folder " + root, nameof(relative));
        }

        return full;
    }
}
