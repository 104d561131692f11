using Vesk.Engine.Templates;

namespace Vesk.Engine.Animation;

/// <summary>
/// Animator controllers (bundle entries of kind "animator") and clips (kind "clip") by name, parsed
/// once and shared; code can register its own. Later bundles win. A missing or faulty asset is
/// reported through the error text, never thrown. Main thread only.
/// </summary>
public sealed class AnimationLibrary
{
    public const string CONTROLLER_KIND = "animator";
    public const string CLIP_KIND = "clip";

    readonly BundleAssets<AnimatorController> m_Controllers = new(CONTROLLER_KIND, AnimationJson.ParseController);
    readonly BundleAssets<AnimationClip> m_Clips = new(CLIP_KIND, AnimationJson.ParseClipFile);

    public void AddBundle(AssetBundle bundle)
    {
        m_Controllers.AddBundle(bundle);
        m_Clips.AddBundle(bundle);
    }

    public void Register(AnimatorController controller) => m_Controllers.Register(controller.Name, controller);

    public void Register(AnimationClip clip) => m_Clips.Register(clip.Name, clip);

    public AnimatorController? GetController(string name, out string? error) => m_Controllers.Get(name, out error);

    public AnimationClip? GetClip(string name, out string? error) => m_Clips.Get(name, out error);
}
