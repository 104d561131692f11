using Tazun.Resources;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Templates;

namespace Tazun.View;

/// <summary>
/// Builds a template of a bundle as its child when it is made: a scene assembled from halves kept in files
/// of their own (the base game scene's board half and encounter half sit side by side this way).
/// </summary>
public sealed class ScenePart : Component
{
    [SerializeField] string m_Template = string.Empty;
    [SerializeField] string m_Directory = string.Empty;
    [SerializeField] string m_Bundle = string.Empty;
    [SerializeField] string m_Tag = GameView.TAG;

    GameObject? m_Built;

    public GameObject? Built => m_Built;

    protected override void Awake()
    {
        Template? template = ResourceManager.LoadResource<Template>(m_Template, m_Directory, m_Bundle, m_Tag);
        if (template is null)
        {
            M.LogError("ScenePart", "No template " + m_Directory + m_Template + " for " + gameObject.name);
            return;
        }

        m_Built = ViewAssets.TryBuild(template, transform);
    }
}
