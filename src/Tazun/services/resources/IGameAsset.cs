namespace Tazun.Resources;

/// <summary>
/// A content record that names a game asset, as the resource manager loads it: its names, and the folder,
/// file and bundle names it derives from them.
/// </summary>
public interface IGameAsset
{
    string AssetName { get; }

    string AssetType { get; }

    /// <summary>A fixed bundle replacing the derived bundle name; empty for none.</summary>
    string AssetBundle { get; }

    string GetAssetDirectory(Tazun.DataStore.EGameAssetKind kind, params string[] variations);

    string GetAssetFileName(params string[] variations);

    string GetAssetBundleName(Tazun.DataStore.EGameAssetKind kind, params string[] variations);
}
