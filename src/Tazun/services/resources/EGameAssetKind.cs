namespace Tazun.DataStore;

/// <summary>What kind of engine asset a record is loaded as; decides the folder root and bundle prefix.</summary>
public enum EGameAssetKind
{
    /// <summary>A sprite or texture: folder root "UI", bundle prefix "ui".</summary>
    Image = 0,

    /// <summary>A template or its transform: folder root "3D", bundle prefix "template".</summary>
    SceneObject = 1,

    /// <summary>Any other kind: no bundle prefix, and no folder root.</summary>
    Other = 2,
}
