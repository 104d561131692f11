using Vesk.Engine.Templates;

namespace Vesk.Engine.Animation;

/// <summary>
/// Animator controllers (bundle entries of kind "animator") and clips (kind "clip") by name, parsed
/// once and shared; code can register its own. Later bundles win. A missing or faulty asset is
/// reported through the error text, never thrown. Main thread only.
/// </summary>
public sealed class AnimationLibrary
{
    public const string ControllerKind = "animator";
    public const string ClipKind = "clip";

    readonly List<AssetBundle> m_Bundles = [];
    readonly Dictionary<string, AnimatorController> m_Controllers = new(StringComparer.Ordinal);
    readonly Dictionary<string, AnimationClip> m_Clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> m_Errors = new(StringComparer.Ordinal);

    public void AddBundle(AssetBundle bundle)
    {
        m_Bundles.Add(bundle);
        m_Errors.Clear();
    }

    public void Register(AnimatorController controller) => m_Controllers[controller.Name] = controller;

    public void Register(AnimationClip clip) => m_Clips[clip.Name] = clip;

    public AnimatorController? GetController(string name, out string? error)
    {
        error = null;
        if (m_Controllers.TryGetValue(name, out AnimatorController? c))
        {
            return c;
        }

        c = _Load(ControllerKind, name, AnimationJson.ParseController, out error);
        if (c is not null)
        {
            m_Controllers[name] = c;
        }

        return c;
    }

    public AnimationClip? GetClip(string name, out string? error)
    {
        error = null;
        if (m_Clips.TryGetValue(name, out AnimationClip? clip))
        {
            return clip;
        }

        clip = _Load(ClipKind, name, AnimationJson.ParseClipFile, out error);
        if (clip is not null)
        {
            m_Clips[name] = clip;
        }

        return clip;
    }

    T? _Load<T>(string kind, string name, Func<string, string, T> parse, out string? error)
        where T : class
    {
        if (m_Errors.TryGetValue(kind + ":" + name, out error))
        {
            return null;
        }

        string? path = null;
        for (int i = m_Bundles.Count - 1; i >= 0 && path is null; i--)
        {
            path = m_Bundles[i].PathOf(kind, name);
        }

        try
        {
            if (path is null)
            {
                throw new AnimationDataException("no " + kind + " named '" + name + "' in the loaded bundles");
            }

            return parse(File.ReadAllText(path), name);
        }
        catch (Exception e) when (e is AnimationDataException or IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            m_Errors[kind + ":" + name] = error;
            return null;
        }
    }
}
