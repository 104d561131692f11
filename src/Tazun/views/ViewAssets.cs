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

    /// <summary>
    /// The first live component whose object is named <paramref name="prefix"/> + <paramref name="name"/>, in any
    /// letter case (the prefix may be given too); null when none is. Letter case is folded without regard to the
    /// user's language, so names with an "I" are found everywhere.
    /// </summary>
    public static T? FindByPrefixedName<T>(IReadOnlyList<T> candidates, string? name, string prefix)
        where T : Component
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        string wanted = name.ToLowerInvariant();
        if (!wanted.StartsWith(prefix, StringComparison.Ordinal))
        {
            wanted = prefix + wanted;
        }

        foreach (T candidate in candidates)
        {
            if (candidate.IsAlive && string.Equals(candidate.gameObject.name.ToLowerInvariant(), wanted, StringComparison.Ordinal))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// The world's art and media for a whole run: the engine's UI sprites, the generated art in the host's render
    /// assets and in <paramref name="library"/> (and so for every model a content record names), the content's
    /// controllers and timelines, and <paramref name="sounds"/> for the cutscenes' sound cues when given.
    /// </summary>
    public static void InstallWorldArt(EngineHost host, TemplateLibrary library, string contentRoot, ISoundCues? sounds = null, Tazun.View.Art.ArtBook? book = null)
    {
        // With the menus' art and the engine's UI sprites (each made once per assets).
        OverlayArt.Install(host.Assets);
        Tazun.View.Art.GeneratedArt art = Tazun.View.Art.ArtShowcase.Install(host, library, contentRoot, book);
        ResourceManager.GeneratedTemplates = name => library.TryLoad(name, out Template? template, out _) ? template : null;
        // The encounter scene's HUD sprites and its creatures come from the same generated art.
        EncounterHudArt.Install(host.Assets, art.Book.Palette);
        EncounterModels.GeneratedTemplates = library;
        if (sounds is not null)
        {
            WorldMedia.Of(host.World).Sounds = sounds;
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
