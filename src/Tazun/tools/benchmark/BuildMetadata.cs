using System.Reflection;
using System.Text;

/// <summary>
/// What the build writes into the program: changelist, versions, branch and platform identifiers. The
/// program only carries them; the build machine is the one this build runs on.
/// </summary>
public static class BuildMetadata
{
    public const string PERFORCE_CHANGELIST = "567366";
    public const string BUILD_TIMESTAMP = "2021-11-16_11-42-42";
    public const string BUILD_LOG_SERVER = "";
    public const string BUILD_ANALYTICS_SERVER = "";
    public const string BUILD_BRANCH = "mainline";
    public const string ASSETBUNDLE_NAME = "android";
    public const string MULTIPLAYER_VERSION = "2";
    public const string GAME_VERSION = "0.0.8";
    public const string ASSET_QUALITY_VARIANT = "";

    /// <summary>The build machine's name (not known when the source is written, so not a constant).</summary>
    public static readonly string BUILD_MACHINE = Environment.MachineName;

    /// <summary>The metadata as a block of text, one label and value per line.</summary>
    public static string Print()
    {
        var sb = new StringBuilder();
        sb.Append("BUILD METADATA: ").Append('\n');
        sb.Append("-------------------").Append('\n');
        sb.Append("PERFORCE_CHANGELIST: ").Append(PERFORCE_CHANGELIST).Append('\n');
        sb.Append("MULTIPLAYER_VERSION: ").Append(MULTIPLAYER_VERSION).Append('\n');
        sb.Append("BUILD_MACHINE: ").Append(BUILD_MACHINE).Append('\n');
        sb.Append("BUILD_TIMESTAMP: ").Append(BUILD_TIMESTAMP).Append('\n');
        sb.Append("BUILD_LOG_SERVER: ").Append(BUILD_LOG_SERVER).Append('\n');
        sb.Append("BUILD_BRANCH: ").Append(BUILD_BRANCH).Append('\n');
        sb.Append("ASSETBUNDLE_NAME: ").Append(ASSETBUNDLE_NAME).Append('\n');
        sb.Append("ENGINE_VERSION: ").Append(_EngineVersion()).Append('\n');
        sb.Append("-------------------").Append('\n');
        return sb.ToString();
    }

    static string _EngineVersion()
    {
        Assembly engine = typeof(Vesk.Engine.EngineLog).Assembly;
        return engine.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? engine.GetName().Version?.ToString()
            ?? "unknown";
    }
}
