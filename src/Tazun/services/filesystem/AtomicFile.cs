namespace Vesk.FileSystem;

/// <summary>
/// Whole-file writes that never leave a truncated file behind: the bytes go to a temporary file beside
/// the target (flushed to the disk unless asked not to), and the temporary file is then renamed over the
/// target. A crash at any point leaves either the old file or the new one.
/// </summary>
internal static class AtomicFile
{
    public const string TEMP_SUFFIX = ".tmp";

    /// <summary>Called with the temporary path after it is written and before the rename (tests only).</summary>
    internal static Action<string>? s_BeforeRename;

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>, replacing it atomically. With
    /// <paramref name="unixCreateMode"/> the file is created with exactly those permissions (ignored on
    /// Windows).
    /// </summary>
    /// <exception cref="IOException">The file system failed; the old file is left as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">No right to write there; the old file is left as it was.</exception>
    public static void WriteAllBytes(string path, byte[] bytes, UnixFileMode? unixCreateMode = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteAllBytes(path, bytes.AsSpan(), unixCreateMode, flushToDisk: true);
    }

    /// <summary>
    /// As <see cref="WriteAllBytes(string, byte[], UnixFileMode?)"/>. Without <paramref name="flushToDisk"/>
    /// the rename still guarantees old-or-new when the process dies; only a power cut right after the
    /// write may lose the new bytes.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixCreateMode, bool flushToDisk)
    {
        ArgumentNullException.ThrowIfNull(path);
        string temp = path + TEMP_SUFFIX;
        try
        {
            FileStreamOptions options = new()
            {
                Mode = FileMode.Create,
                Access = FileAccess.Write,
                Share = FileShare.None,
            };
            if (unixCreateMode is { } mode && !OperatingSystem.IsWindows())
            {
                // A stale temporary file from a crash would keep its old, maybe wider, permissions while
                // the new bytes go in: start from a new file so the mode holds from the first byte.
                System.IO.File.Delete(temp);
                options.Mode = FileMode.CreateNew;
                options.UnixCreateMode = mode;
            }

            using (FileStream stream = new(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk);
            }

            if (unixCreateMode is { } exactMode && !OperatingSystem.IsWindows())
            {
                // The creation mode is narrowed by the umask only; set it exactly.
                System.IO.File.SetUnixFileMode(temp, exactMode);
            }

            s_BeforeRename?.Invoke(temp);
            System.IO.File.Move(temp, path, overwrite: true);
        }
        catch
        {
            _TryDelete(temp);
            throw;
        }
    }

    static void _TryDelete(string path)
    {
        try
        {
            System.IO.File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
