using System.Globalization;
using Vesk.Engine.Storage;

namespace Vesk.Debugging.Remote;

/// <summary>
/// File access of the remote channel, confined to one folder (the profile's data folder): a path from
/// the tool is "/"-separated and relative; absolute paths, "..", and paths through a symbolic link are
/// refused. Reading is size-capped, listings are count-capped, and writing is refused unless the
/// channel was started with writes allowed. Every refusal is an <see cref="UnauthorizedAccessException"/>
/// or an <see cref="IOException"/> whose message says why.
/// </summary>
public sealed class DataFolderSandbox
{
    readonly string m_Root;

    public DataFolderSandbox(string root, bool allowWrites, long maxFileBytes, int maxListingEntries)
    {
        m_Root = Path.GetFullPath(root ?? throw new ArgumentNullException(nameof(root)));
        AllowWrites = allowWrites;
        MaxFileBytes = maxFileBytes;
        MaxListingEntries = maxListingEntries;
    }

    /// <summary>The folder, ending in "/".</summary>
    public string BasePath => m_Root.EndsWith('/') ? m_Root : m_Root + "/";

    public bool AllowWrites { get; }

    public long MaxFileBytes { get; }

    public int MaxListingEntries { get; }

    /// <summary>The full path of a relative path inside the folder; throws when it would leave it.</summary>
    public string Resolve(string? relative)
    {
        string path = (relative ?? string.Empty).Trim();
        if (path.Contains('\0', StringComparison.Ordinal) || path.Contains('\\', StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            throw new UnauthorizedAccessException("'" + relative + "' is not a path relative to the data folder");
        }

        string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Any(static p => p is ".." or "."))
        {
            throw new UnauthorizedAccessException("'" + relative + "' leaves the data folder");
        }

        string full;
        try
        {
            full = parts.Length == 0 ? m_Root : Files.CombineInside(m_Root, string.Join('/', parts));
        }
        catch (ArgumentException)
        {
            throw new UnauthorizedAccessException("'" + relative + "' leaves the data folder");
        }

        // A link inside the folder may point anywhere: no step of the path may be one.
        string walked = m_Root;
        foreach (string part in parts)
        {
            walked = Path.Combine(walked, part);
            var info = new FileInfo(walked);
            if (info.Exists || Directory.Exists(walked))
            {
                FileSystemInfo entry = Directory.Exists(walked) ? new DirectoryInfo(walked) : info;
                if (entry.LinkTarget is not null)
                {
                    throw new UnauthorizedAccessException("'" + relative + "' goes through a link, which may lead out of the data folder");
                }
            }
        }

        return full;
    }

    /// <summary>The files and sub-folders of a folder, by name, at most <see cref="MaxListingEntries"/> of each.</summary>
    public DirectoryContentsMessage List(string? relative)
    {
        string full = Resolve(relative);
        if (!Directory.Exists(full))
        {
            throw new IOException("'" + relative + "' is not a folder of the data folder");
        }

        return new DirectoryContentsMessage
        {
            basePath = BasePath,
            path = relative ?? string.Empty,
            files = [.. Directory.EnumerateFiles(full).Take(MaxListingEntries).Select(Path.GetFileName).OfType<string>()],
            subdirectories = [.. Directory.EnumerateDirectories(full).Take(MaxListingEntries).Select(Path.GetFileName).OfType<string>()],
        };
    }

    public byte[] Read(string? relative)
    {
        string full = Resolve(relative);
        var info = new FileInfo(full);
        if (!info.Exists)
        {
            throw new IOException("'" + relative + "' is not a file of the data folder");
        }

        if (info.Length > MaxFileBytes)
        {
            throw new IOException(string.Format(CultureInfo.InvariantCulture, "'{0}' has {1} bytes, more than the {2} a transfer may have", relative, info.Length, MaxFileBytes));
        }

        return File.ReadAllBytes(full);
    }

    /// <summary>Checks that a file may be written there (the caller writes it later); returns its full path.</summary>
    public string PrepareWrite(string? relative)
    {
        _CheckWrites();
        string full = Resolve(relative);
        if (full == m_Root || Directory.Exists(full))
        {
            throw new IOException("'" + relative + "' is a folder");
        }

        return full;
    }

    public void Write(string fullPath, byte[] data)
    {
        _CheckWrites();
        if (data.Length > MaxFileBytes)
        {
            throw new IOException(string.Format(CultureInfo.InvariantCulture, "{0} bytes are more than the {1} a transfer may have", data.Length, MaxFileBytes));
        }

        Files.WriteBytes(fullPath, data);
    }

    public void CreateDirectory(string? relative)
    {
        _CheckWrites();
        Directory.CreateDirectory(Resolve(relative));
    }

    void _CheckWrites()
    {
        if (!AllowWrites)
        {
            throw new UnauthorizedAccessException("the remote channel is read-only (start it with writes allowed to change files)");
        }
    }
}
