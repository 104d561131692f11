using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Vesk.Engine.Storage;

namespace Vesk.Debugging.Remote;

/// <summary>
/// File access of the remote channel, confined to one folder (the profile's data folder): a path from
/// the tool is "/"-separated and relative; absolute paths, "..", and paths through a symbolic link are
/// refused. Only regular files with one name are read (never the settings key), size-capped; listings are count-capped, and writing is refused unless the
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

    /// <summary>Files the channel never serves wherever they sit: the key that decrypts the settings.</summary>
    public static readonly IReadOnlyList<string> NeverServed = ["SaveData.key"];

    /// <summary>
    /// A regular file of the folder, whole. It is opened without blocking and without following a link,
    /// and the open handle must be a regular file with one name: a FIFO would block the reader for ever,
    /// and a hard link may be another name of a file outside the folder.
    /// </summary>
    public byte[] Read(string? relative)
    {
        string full = Resolve(relative);
        if (NeverServed.Contains(Path.GetFileName(full), StringComparer.OrdinalIgnoreCase))
        {
            throw new UnauthorizedAccessException("'" + relative + "' is the settings key, which the remote channel never serves");
        }

        if (!OperatingSystem.IsLinux())
        {
            return _ReadPortable(relative, full);
        }

        int fd = Posix.open(full, Posix.O_RDONLY | Posix.O_NONBLOCK | Posix.O_NOFOLLOW | Posix.O_CLOEXEC);
        if (fd < 0)
        {
            throw new IOException("'" + relative + "' is not a file of the data folder (" + Marshal.GetLastPInvokeErrorMessage() + ")");
        }

        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        byte[] stat = new byte[256];
        if (Posix.statx(fd, string.Empty, Posix.AT_EMPTY_PATH, Posix.STATX_TYPE | Posix.STATX_NLINK | Posix.STATX_SIZE, stat) != 0)
        {
            throw new IOException("'" + relative + "' cannot be examined (" + Marshal.GetLastPInvokeErrorMessage() + ")");
        }

        uint links = BitConverter.ToUInt32(stat, 16);
        int type = BitConverter.ToUInt16(stat, 28) & Posix.S_IFMT;
        long length = (long)BitConverter.ToUInt64(stat, 40);
        if (type != Posix.S_IFREG)
        {
            throw new UnauthorizedAccessException("'" + relative + "' is not a regular file");
        }

        if (links != 1)
        {
            throw new UnauthorizedAccessException("'" + relative + "' has other names (hard links), which may lie outside the data folder");
        }

        _CheckSize(relative, length);
        byte[] data = new byte[length];
        int read = 0;
        while (read < data.Length)
        {
            int n = RandomAccess.Read(handle, data.AsSpan(read), read);
            if (n <= 0)
            {
                break;
            }

            read += n;
        }

        return read == data.Length ? data : data[..read];
    }

    byte[] _ReadPortable(string? relative, string full)
    {
        var info = new FileInfo(full);
        if (!info.Exists || (info.Attributes & (FileAttributes.Device | FileAttributes.ReparsePoint | FileAttributes.Directory)) != 0)
        {
            throw new IOException("'" + relative + "' is not a file of the data folder");
        }

        _CheckSize(relative, info.Length);
        return File.ReadAllBytes(full);
    }

    void _CheckSize(string? relative, long length)
    {
        if (length > MaxFileBytes)
        {
            throw new IOException(string.Format(CultureInfo.InvariantCulture, "'{0}' has {1} bytes, more than the {2} a transfer may have", relative, length, MaxFileBytes));
        }
    }

    static class Posix
    {
        public const int O_RDONLY = 0;
        public const int O_NONBLOCK = 0x800;
        public const int O_CLOEXEC = 0x80000;
        public static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
        public const int AT_EMPTY_PATH = 0x1000;
        public const uint STATX_TYPE = 0x1;
        public const uint STATX_NLINK = 0x4;
        public const uint STATX_SIZE = 0x200;
        public const int S_IFMT = 0xF000;
        public const int S_IFREG = 0x8000;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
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
