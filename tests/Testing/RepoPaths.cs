namespace Vesk.Testing;

/// <summary>Finds files of the repository from the test's output folder.</summary>
public static class RepoPaths
{
    public static string Root { get; } = _FindRoot();

    public static string Content => Path.Combine(Root, "content");

    /// <summary>"Debug" or "Release": the configuration this test assembly was built in.</summary>
    public static string Configuration
    {
        get
        {
            // .../bin/<Configuration>/<tfm>/
            DirectoryInfo? tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            return tfm.Parent?.Name ?? "Debug";
        }
    }

    static string _FindRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Tazun.sln")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("Tazun.sln not found above " + AppContext.BaseDirectory);
    }
}
