/*
 * Exercises the desktop settings store on real files in temporary folders: what a restart reads
 * back, how the key file is made and protected, and what happens to a file that cannot be read.
 * _Saved fills and saves a store, and _Open builds a new one on the same folder, which plays the
 * part of a restart. Tests that expect a complaint add a log sink around the call and remove it in
 * a finally block. The second test class covers the atomic writer underneath, using a static hook
 * that throws between writing the temporary file and renaming it.
 */
using Vesk.Engine;
using Vesk.FileSystem;
using File = System.IO.File;
using Vesk.Storage;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Services.Storage;

/// <summary>Tests that install the atomic writer's hook; the hook acts only on their own folders.</summary>
[CollectionDefinition(nameof(AtomicHookCollection), DisableParallelization = true)]
public sealed class AtomicHookCollection;

public class DesktopSettingsFileTests
{
    /// <summary>
    /// Builds a new store object on the folder and runs _Init, which must come before values are
    /// read or set. Nothing is carried over in memory from an earlier store, so what it returns
    /// came from disk.
    /// </summary>
    static FilePersistentStorage _Open(TempDir dir)
    {
        FilePersistentStorage storage = DesktopSettingsFile.Create(dir.Path);
        storage._Init();
        return storage;
    }

    /// <summary>
    /// Returns the sealed bytes as they lie on disk, so callers can inspect or damage them. It also
    /// leaves the key file behind, which several tests rely on.
    /// </summary>
    static byte[] _Saved(TempDir dir, Action<FilePersistentStorage> fill)
    {
        FilePersistentStorage storage = _Open(dir);
        fill(storage);
        storage._Save();
        return File.ReadAllBytes(dir.File(DesktopSettingsFile.FILE_NAME));
    }

    [Fact]
    public void Settings_survive_a_restart_in_the_signed_envelope()
    {
        using TempDir dir = new();
        byte[] bytes = _Saved(dir, s =>
        {
            s._SetInt("hints", 1);
            s._SetFloat("musicVolume", 0.3f);
            s._SetString("custom_username", "Ana|Bo");
            s._SetString("$type", "not metadata");
        });

        Assert.Equal("KX"u8.ToArray(), bytes[..2]);
        // After the 18 bytes of signature and IV, the rest must be whole 16-byte cipher blocks.
        Assert.Equal(0, (bytes.Length - 18) % 16);
        // The defaults passed below differ from the stored values, so a setting that was lost
        // would not pass unnoticed.
        FilePersistentStorage again = _Open(dir);
        Assert.Equal(1, again._GetInt("hints", 0));
        Assert.Equal(0.3f, again._GetFloat("musicVolume", 1f));
        Assert.Equal("Ana|Bo", again._GetString("custom_username", null));
        Assert.Equal("not metadata", again._GetString("$type", null));

        // The plaintext is one gzip stream of the store's graph.
        string key = File.ReadAllText(dir.File(DesktopSettingsFile.KEY_FILE_NAME));
        // The key is used as the text in the file, not decoded from Base64 first. RawSerializer
        // stops the unwrapping at the envelope, which leaves the gzip bytes visible.
        byte[] plain = new EncryptSerializer<byte[]>("KX", key, new RawSerializer()).Deserialize(bytes);
        Assert.Equal(new byte[] { 0x1f, 0x8b }, plain[..2]);
    }

    [Fact]
    public void No_file_gives_an_empty_store_and_no_file_until_the_first_save()
    {
        using TempDir dir = new();
        FilePersistentStorage storage = _Open(dir);

        Assert.False(storage._HasKey("hints"));
        Assert.False(File.Exists(storage.TargetLocation));
        storage._SetInt("hints", 1);
        // Setting a value changes memory alone; the file appears with _Save.
        Assert.False(File.Exists(storage.TargetLocation));
        storage._Save();
        Assert.True(File.Exists(storage.TargetLocation));
    }

    [Fact]
    public void DeleteAll_leaves_a_file_holding_an_empty_store()
    {
        using TempDir dir = new();
        _Saved(dir, s => s._SetInt("hints", 1));
        FilePersistentStorage storage = _Open(dir);

        // No _Save follows, so the empty store found by the next open shows that _DeleteAll writes
        // the file itself.
        storage._DeleteAll();

        Assert.False(_Open(dir)._HasKey("hints"));
        Assert.True(File.Exists(storage.TargetLocation));
    }

    [Fact]
    public void Two_profiles_keep_separate_settings_and_keys()
    {
        using TempDir one = new();
        using TempDir two = new();
        _Saved(one, s => s._SetString("username", "one"));
        _Saved(two, s => s._SetString("username", "two"));

        Assert.Equal("one", _Open(one)._GetString("username", null));
        Assert.Equal("two", _Open(two)._GetString("username", null));
        // The key belongs to the folder, so a settings file copied to another profile would not
        // open there.
        Assert.NotEqual(File.ReadAllText(one.File("SaveData.key")), File.ReadAllText(two.File("SaveData.key")));
    }

    [Fact]
    public void The_key_is_random_kept_in_a_user_only_file_and_reused()
    {
        using TempDir dir = new();

        string key = DesktopSettingsFile.LoadOrCreateKey(dir.Path);
        string keyPath = dir.File(DesktopSettingsFile.KEY_FILE_NAME);

        // The key is 32 random bytes kept as Base64 text, and the file must hold exactly that text
        // with no line ending.
        Assert.Equal(32, Convert.FromBase64String(key).Length);
        Assert.Equal(key, File.ReadAllText(keyPath));
        Assert.Equal(key, DesktopSettingsFile.LoadOrCreateKey(dir.Path));
        if (!OperatingSystem.IsWindows())
        {
            // Read and write for the owner is mode 600. Windows has no Unix file modes, so these
            // checks are skipped there.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));

            // A key file whose permissions were widened is narrowed again.
            File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
            // Narrowing the permissions must not replace the key, because settings already sealed
            // with it would become unreadable.
            Assert.Equal(key, DesktopSettingsFile.LoadOrCreateKey(dir.Path));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));
        }

        using TempDir other = new();
        if (!OperatingSystem.IsWindows())
        {
            // A world-readable temporary file left by a crash never holds the new key.
            string staleTemp = other.File(DesktopSettingsFile.KEY_FILE_NAME) + AtomicFile.TEMP_SUFFIX;
            // Opening an existing file for writing keeps its mode, so a writer that reused this
            // leftover would put the new key in a file others can read. The mode of the final key
            // file is checked below.
            File.WriteAllText(staleTemp, "stale");
            File.SetUnixFileMode(staleTemp, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        }

        Assert.NotEqual(key, DesktopSettingsFile.LoadOrCreateKey(other.Path));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(other.File(DesktopSettingsFile.KEY_FILE_NAME)));
        }
    }

    [Fact]
    public void A_sealed_settings_file_that_inflates_past_its_cap_is_refused_while_it_inflates()
    {
        using TempDir dir = new();
        // Saving once creates the key file, which is needed to seal the oversized content so that
        // it decrypts properly.
        _Saved(dir, static s => s._SetInt("hints", 1));
        string key = File.ReadAllText(dir.File(DesktopSettingsFile.KEY_FILE_NAME));
        using (var zeros = new MemoryStream())
        {
            // The gzip stream must be closed before the bytes are taken, since closing writes the
            // last data and the trailer; leaveOpen keeps the memory stream usable afterwards.
            using (var gzip = new System.IO.Compression.GZipStream(zeros, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            {
                byte[] block = new byte[1024 * 1024];
                for (int i = 0; i < 128; i++)
                {
                    gzip.Write(block);
                }
            }

            // 128 MiB of zeros in a file of well under a megabyte, sealed with the user's own key.
            byte[] bomb = new EncryptSerializer<byte[]>("KX", key, new RawSerializer()).Serialize(zeros.ToArray());
            // The sealed file is itself smaller than the plaintext cap, so a check of the file's
            // size could not be what refuses it.
            Assert.InRange(bomb.Length, 1, DesktopSettingsFile.MAX_PLAIN_BYTES);
            File.WriteAllBytes(dir.File(DesktopSettingsFile.FILE_NAME), bomb);
        }

        MemoryLogSink log = MemoryLogSink.ForThisFlow();
        EngineLog.AddSink(log);
        // Counting starts after the large input is built, so the figure covers opening the store
        // and not the preparation.
        long before = Vesk.Testing.Allocations.Start();
        FilePersistentStorage storage;
        try
        {
            storage = _Open(dir);
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The refusal does not stop the game: the store opens empty and the reason goes to the
        // log.
        Assert.False(storage._HasKey("hints"));
        Assert.Contains(log.Lines, static l => l.Line.Contains("inflates past the limit of 1048576 bytes", StringComparison.Ordinal));
        // The budget is eight times the 1048576-byte cap, or 8 MiB, against 128 MiB of content.
        // Inflating everything first and checking the size afterwards would exceed it.
        Assert.InRange(allocated, 0, 8L * DesktopSettingsFile.MAX_PLAIN_BYTES);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)] // 1e300 as a float
    [InlineData(-0.5f)]
    [InlineData(1.5f)]
    public void A_volume_out_of_its_range_reads_as_its_default(float stored)
    {
        using TempDir dir = new();
        _Saved(dir, s =>
        {
            s._SetFloat(SettingsKeys.MUSIC_VOLUME, stored);
            // A valid neighbour is stored as well, to show that one bad volume does not reset the
            // other.
            s._SetFloat(SettingsKeys.SFX_VOLUME, 0.25f);
        });

        FilePersistentStorage again = _Open(dir);
        Assert.Equal(SettingsKeys.MUSIC_VOLUME_DEFAULT, SettingsKeys.ReadVolume(again, SettingsKeys.MUSIC_VOLUME, SettingsKeys.MUSIC_VOLUME_DEFAULT));
        Assert.Equal(0.25f, SettingsKeys.ReadVolume(again, SettingsKeys.SFX_VOLUME, SettingsKeys.SFX_VOLUME_DEFAULT));
        // Even the plain read, which skips the range check in ReadVolume, must not hand out NaN or
        // infinity.
        Assert.True(float.IsFinite(again._GetFloat(SettingsKeys.MUSIC_VOLUME, 1f)));
    }

    /// <summary>
    /// Each name needs a case in the switch below. A name without one would leave the file intact,
    /// and the test would fail because the settings are still read.
    /// </summary>
    public static TheoryData<string> Damages => ["empty", "truncated", "short", "signature", "cipher byte", "last byte", "garbage", "other key", "lost key"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_kept_aside_under_a_dated_name_and_a_fresh_store_starts(string damage)
    {
        using TempDir dir = new();
        byte[] good = _Saved(dir, s =>
        {
            s._SetInt("hints", 1);
            s._SetString("username", string.Concat(Enumerable.Repeat("long name ", 20)));
        });
        string target = dir.File(DesktopSettingsFile.FILE_NAME);
        // An older file set aside earlier must survive, so the new one may not overwrite or remove
        // it.
        string older = target + FilePersistentStorage.UNREADABLE_SUFFIX + "20200101-000000";
        File.WriteAllText(older, "settings kept aside by an earlier run");
        byte[] damaged = (byte[])good.Clone();
        switch (damage)
        {
            case "empty": damaged = []; break;
            // Drops exactly one cipher block, so the length is still a multiple of 16 and the
            // damage has to be noticed in the content.
            case "truncated": damaged = good[..(good.Length - 16)]; break;
            // Ten bytes are fewer than the 18 of signature and IV, so there is not even a complete
            // header.
            case "short": damaged = good[..10]; break;
            case "signature": damaged[0] = (byte)'Q'; break;
            // Offset 38 lies in the second cipher block, bytes 34 to 49. In CBC the change garbles
            // that block and flips one bit in the next.
            case "cipher byte": damaged[18 + 20] ^= 0x40; break;
            // Garbles the last block, which holds the padding.
            case "last byte": damaged[^1] ^= 0x01; break;
            // Random bytes behind a correct signature, so the signature check passes and a later
            // step must fail. The 182 bytes after the header are not whole blocks.
            case "garbage": damaged = System.Security.Cryptography.RandomNumberGenerator.GetBytes(200); damaged[0] = (byte)'K'; damaged[1] = (byte)'X'; break;
            // A well-formed envelope sealed under another key text: the file is sound, but it does
            // not open with this folder's key.
            case "other key": damaged = DesktopSettingsFile.CreateSerializer("another install").Serialize(new CustomPersistentStorage.SaveData()); break;
            // The settings bytes stay as they were; opening the store makes a new key that does
            // not fit them.
            case "lost key": File.Delete(dir.File(DesktopSettingsFile.KEY_FILE_NAME)); break;
        }

        File.WriteAllBytes(target, damaged);
        MemoryLogSink log = MemoryLogSink.ForThisFlow();
        EngineLog.AddSink(log);
        FilePersistentStorage storage;
        try
        {
            storage = _Open(dir);
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }

        Assert.False(storage._HasKey("hints"));
        // The bad file is moved, not copied: its old name is free and its bytes are found
        // unchanged under the new one.
        Assert.False(File.Exists(target));
        string aside = Assert.IsType<string>(storage.SetAsideLocation);
        Assert.Matches(@"\.unreadable-\d{8}-\d{6}$", aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Equal("settings kept aside by an earlier run", File.ReadAllText(older));
        // Exactly one log line may mention the settings file, so a second report of the same
        // failure would break this.
        var said = Assert.Single(log.Lines, l => l.Line.Contains(DesktopSettingsFile.FILE_NAME, StringComparison.Ordinal));
        Assert.Equal(ELogLevel.Warning, said.Level);
        // Compares the text up to the first parenthesis, because the reason inside it differs with
        // the kind of damage.
        Assert.Equal("FilePersistentStorage: the settings at " + target + " could not be read (", said.Line[..said.Line.IndexOf('(', StringComparison.Ordinal)] + "(");
        Assert.EndsWith("; the file is kept as " + aside + " and the game starts with default settings", said.Line, StringComparison.Ordinal);

        // The fresh store must work normally. Reading 0 back instead of the default 5 shows that
        // the value was really saved.
        storage._SetInt("hints", 0);
        storage._Save();
        Assert.Equal(0, _Open(dir)._GetInt("hints", 5));

        // Damaged again within the same second: a second name, the first kept as it was.
        File.WriteAllBytes(target, [1, 2, 3]);
        // Names are stamped to the second, so two failures close together would collide without a
        // further distinction. Both files must keep their own content.
        string second = Assert.IsType<string>(_Open(dir).SetAsideLocation);
        Assert.NotEqual(aside, second);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(second));
    }
}

/// <summary>
/// The hook is a static field shared by the whole process, so this class runs in a collection that
/// does not overlap with others.
/// </summary>
[Collection(nameof(AtomicHookCollection))]
public class AtomicWriteTests
{
    /// <summary>Stands in for a crash after the temporary file is written and before the rename.</summary>
    sealed class CrashBeforeRename : IDisposable
    {
        /// <summary>
        /// Installs the hook on construction, so a using block marks how long it lasts. It throws
        /// for temporary files whose path starts with the given folder and lets other writes
        /// through.
        /// </summary>
        public CrashBeforeRename(string folder)
        {
            AtomicFile.s_BeforeRename = temp =>
            {
                if (temp.StartsWith(folder, StringComparison.Ordinal))
                {
                    throw new IOException("simulated crash before rename");
                }
            };
        }

        /// <summary>
        /// Must run even when an assertion fails, or later writes in that folder would go on
        /// throwing; callers therefore hold the object in a using statement.
        /// </summary>
        public void Dispose() => AtomicFile.s_BeforeRename = null;
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_file()
    {
        using TempDir dir = new();
        string path = dir.File("data.bin");
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        using (new CrashBeforeRename(dir.Path))
        {
            Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(path, [9, 9, 9, 9]));
        }

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        // A failed write removes its own temporary file, because the exception still lets the
        // writer tidy up.
        Assert.False(File.Exists(path + AtomicFile.TEMP_SUFFIX));

        // A stale temporary file (a real crash leaves one) does not stop the next write.
        File.WriteAllBytes(path + AtomicFile.TEMP_SUFFIX, [7]);
        // Writes two bytes over three, so a leftover from the old content would show in the
        // comparison.
        AtomicFile.WriteAllBytes(path, [4, 5]);
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_failed_settings_save_is_logged_keeps_the_old_file_and_never_throws()
    {
        using TempDir dir = new();
        FilePersistentStorage storage = DesktopSettingsFile.Create(dir.Path);
        storage._Init();
        storage._SetInt("hints", 1);
        storage._Save();
        byte[] before = File.ReadAllBytes(storage.TargetLocation);

        // Memory now holds 0 while the file still holds 1, so the two outcomes can be told apart
        // after the failed save.
        storage._SetInt("hints", 0);
        MemoryLogSink log = MemoryLogSink.ForThisFlow();
        EngineLog.AddSink(log);
        try
        {
            using (new CrashBeforeRename(dir.Path))
            {
                // No assertion surrounds the call: an exception leaving _Save would fail the test
                // by itself.
                storage._Save();
            }
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }

        Assert.Equal(before, File.ReadAllBytes(storage.TargetLocation));
        Assert.Contains(log.Lines, l => l.Level == ELogLevel.Error && l.Line.Contains(storage.TargetLocation, StringComparison.Ordinal));
        // A new store reads from disk, so 1 proves the old file is intact and readable; 0 would
        // mean the new value got through, and 5 that the file was lost.
        FilePersistentStorage reopened = DesktopSettingsFile.Create(dir.Path);
        reopened._Init();
        Assert.Equal(1, reopened._GetInt("hints", 5));
    }
}
