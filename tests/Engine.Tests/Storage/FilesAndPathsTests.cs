/*
 * Exercises the Files helpers and DataPaths against real folders on disk. The Files calls run in
 * sequence inside a TempDir, where later asserts depend on what earlier steps left behind.
 * DataPaths is built from command-line arguments or from direct values, and the tests compare the
 * resulting folders with paths put together by hand. Names that would climb out of their folder
 * must raise ArgumentException.
 */
using Vesk.Engine.Storage;

namespace Engine.Tests.Storage;

public class FilesAndPathsTests
{
    [Fact]
    public void Files_write_read_append_list_move_copy_delete()
    {
        using TempDir dir = new();
        // TempDir makes only the root folder, so this write passes only if WriteText creates "sub"
        // itself.
        string a = Path.Combine(dir.Path, "sub", "a.txt");
        Files.WriteText(a, "one");
        Files.AppendText(a, "\ntwo");
        Assert.Equal("one\ntwo", Files.ReadText(a));
        Files.WriteBytes(Path.Combine(dir.Path, "sub", "b.bin"), [1, 2, 3]);
        Assert.Equal(["a.txt", "b.bin"], Files.List(Path.Combine(dir.Path, "sub")).Select(Path.GetFileName));
        Files.Copy(a, Path.Combine(dir.Path, "c.txt"));
        Files.Move(Path.Combine(dir.Path, "c.txt"), Path.Combine(dir.Path, "d.txt"));
        Assert.True(Files.Exists(Path.Combine(dir.Path, "d.txt")));
        Assert.True(Files.Delete(Path.Combine(dir.Path, "d.txt")));
        Assert.False(Files.Delete(Path.Combine(dir.Path, "d.txt")));
        Assert.Empty(Files.List(Path.Combine(dir.Path, "missing")));
        // Only a.txt and b.bin in "sub" remain, since c.txt was renamed to d.txt and then deleted;
        // the folder "sub" is not counted.
        Assert.Equal(2, Files.List(dir.Path, "*", recursive: true).Count);
    }

    /// <summary>
    /// The second name enters a, steps back and then goes one above the root; the third is rooted,
    /// which a plain Path.Combine would return unchanged.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("/etc/passwd")]
    public void CombineInside_refuses_names_that_leave_the_folder(string name)
    {
        using TempDir dir = new();
        Assert.Throws<ArgumentException>(() => Files.CombineInside(dir.Path, name));
    }

    [Fact]
    public void Profiles_get_their_own_folder_and_bad_names_are_refused()
    {
        using TempDir dir = new();
        DataPaths alice = DataPaths.FromArguments("vesk-tests", ["--profile", "alice", "--data-dir", dir.Path]);
        // Both spellings, in either order, must parse, and the unknown --other must not disturb
        // them.
        DataPaths bob = DataPaths.FromArguments("vesk-tests", ["--data-dir=" + dir.Path, "--profile=bob", "--other"]);
        DataPaths plain = DataPaths.FromArguments("vesk-tests", ["--data-dir", dir.Path]);
        Assert.Equal(Path.Combine(dir.Path, "profiles", "alice"), alice.PersistentDataPath);
        Assert.Equal(Path.Combine(dir.Path, "profiles", "bob"), bob.PersistentDataPath);
        Assert.Equal(Path.Combine(dir.Path, "profiles", "default"), plain.PersistentDataPath);
        Assert.EndsWith("content", alice.ReadOnlyDataPath, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => DataPaths.FromArguments("vesk-tests", ["--profile", "../evil"]));
        // An empty profile is refused, whereas null means "default".
        Assert.Throws<ArgumentException>(() => DataPaths.Create("vesk-tests", "", null));
        // Without --data-dir the application's own folder name sits under the user's folders; a name that leaves them is refused.
        Assert.Equal(Path.Combine(DataPaths.UserDataFolder(), "vesk-tests", "profiles", "default"), DataPaths.Create("vesk-tests", null, null).PersistentDataPath);
        Assert.Equal(Path.Combine(DataPaths.UserConfigFolder(), "vesk-tests", "profiles", "default"), DataPaths.Create("vesk-tests", null, null).ConfigPath);
        Assert.Throws<ArgumentException>(() => DataPaths.Create("../evil", null, null));
    }
}
