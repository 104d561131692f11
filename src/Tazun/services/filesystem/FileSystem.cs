/*
 * Wraps System.IO calls under the same short names, which hide the System.IO types inside this
 * namespace. The forwarding calls therefore spell out System.IO in full; without it a method would
 * call itself. FileSystemCache sits one layer higher, going through File and keeping no bytes
 * between calls. Nothing here catches exceptions, so I/O failures reach the caller.
 */
namespace Vesk.FileSystem;

/// <summary>Forwards to the operating system's directory calls.</summary>
internal static class Directory
{
    public static bool Exists(string path) => System.IO.Directory.Exists(path);

    /// <summary>
    /// Creates missing parent folders too; an existing folder is no error.
    /// </summary>
    public static DirectoryInfo CreateDirectory(string path) => System.IO.Directory.CreateDirectory(path);

    public static string[] GetDirectories(string path) => System.IO.Directory.GetDirectories(path);

    public static string[] GetFiles(string path) => System.IO.Directory.GetFiles(path);

    public static string[] GetFiles(string path, string searchPattern) => System.IO.Directory.GetFiles(path, searchPattern);
}

/// <summary>Forwards to the operating system's file calls.</summary>
internal static class File
{
    public static bool Exists(string path) => System.IO.File.Exists(path);

    public static void WriteAllText(string path, string contents) => System.IO.File.WriteAllText(path, contents);

    public static void AppendAllText(string path, string contents) => System.IO.File.AppendAllText(path, contents);

    public static void WriteAllBytes(string path, byte[] bytes) => System.IO.File.WriteAllBytes(path, bytes);

    public static byte[] ReadAllBytes(string path) => System.IO.File.ReadAllBytes(path);

    public static string ReadAllText(string path) => System.IO.File.ReadAllText(path);

    /// <summary>
    /// Throws an IOException when the destination exists, since no overwrite is asked for.
    /// </summary>
    public static void Move(string sourceFileName, string destFileName) => System.IO.File.Move(sourceFileName, destFileName);

    public static void Copy(string sourceFileName, string destFileName) => System.IO.File.Copy(sourceFileName, destFileName);

    /// <summary>
    /// A missing file is no error, but a missing parent folder throws.
    /// </summary>
    public static void Delete(string path) => System.IO.File.Delete(path);
}

/// <summary>Reads and writes whole files; a seam for a cache, which this build does not need.</summary>
internal static class FileSystemCache
{
    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public static void WriteAllBytes(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);

    public static void Tick()
    {
    }
}

/// <summary>Path building with forward slashes on every platform.</summary>
internal static class Path
{
    public static string Combine(string path, params string[] parts)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(parts);
        string combined = path;
        foreach (string part in parts)
        {
            // A rooted part discards everything before it: "a/b" then "/c" gives "/c".
            combined = System.IO.Path.Combine(combined, part);
        }

        // Converts the whole result, including backslashes the inputs brought along: "a\b" with
        // "c" gives "a/b/c".
        return combined.Replace('\\', '/');
    }
}
