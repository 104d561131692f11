using System.Text.RegularExpressions;
using Tazun.DataStore;
using Tazun.Resources;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Templates;

namespace Tazun.View;

/// <summary>How views get the models of content records and build templates without letting a bad one escape.</summary>
public static partial class ViewAssets
{
    /// <summary>The model a record names (a bundle's, else the generated one); null when there is none.</summary>
    public static Template? Model(TazunAsset record, string tag) =>
        ResourceManager.LoadGameAssetResource<Template>(record, null, tag);

    /// <summary>Builds a template under a parent; null (logged) when it cannot be built.</summary>
    public static GameObject? TryBuild(Template template, Transform? parent)
    {
        try
        {
            return template.Instantiate(parent);
        }
        catch (TemplateException e)
        {
            M.LogError("ViewAssets", e.Message);
            return null;
        }
    }

    /// <summary>True for a name that may become part of an asset name: letters, digits, '_', '-' and spaces only.</summary>
    public static bool IsPlainName(string? name) => !string.IsNullOrEmpty(name) && name.Length <= 64 && PlainName().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9_ -]+$")]
    private static partial Regex PlainName();
}

/// <summary>Places its object in its parent's space when it is made: a world-space canvas (whose rect has no depth or tilt of its own) lies where it should.</summary>
public sealed class WorldPlacement : Component
{
    [SerializeField] System.Numerics.Vector3 m_LocalPosition = System.Numerics.Vector3.Zero;
    [SerializeField] System.Numerics.Vector3 m_LocalEuler = System.Numerics.Vector3.Zero;
    [SerializeField] System.Numerics.Vector3 m_LocalScale = System.Numerics.Vector3.One;

    protected override void Awake()
    {
        transform.SetLocalPositionAndRotation(m_LocalPosition, Transform.QuaternionFromEuler(m_LocalEuler));
        transform.localScale = m_LocalScale;
    }
}
