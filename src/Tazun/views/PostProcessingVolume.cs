using Tazun.App;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;

namespace Tazun.View;

/// <summary>
/// The game scene's post-processing and render settings (the object "PostProcessing"). The fog and the sky
/// that scene configurations switch (<see cref="SceneRenderOptions"/>) reach the game camera here: fog in
/// this volume's colour and range while it is on, and a sky material naming a colour ("#RRGGBB") as the
/// camera's background. And a gaussian depth of field that
/// keeps everything nearer than its start sharp and blurs fully from its end. Each frame it hands the game
/// camera the matching blur, or none while the start lies beyond the scene (the usual state, so the blur
/// pass costs nothing in play) or the camera's render options switch post-processing off. The end screen
/// pulls start and end to 0 behind its metrics and puts the start back on leaving.
/// </summary>
public sealed class PostProcessingVolume : Component
{
    public const string OBJECT_NAME = "PostProcessing";

    /// <summary>A start at or beyond this distance (world units) blurs nothing in the scene: the pass is off.</summary>
    public const float OFF_DISTANCE = 500f;

    /// <summary>Whether the volume has a depth of field at all.</summary>
    [SerializeField] bool m_DepthOfField = true;

    /// <summary>Distance from the camera where the blur starts (world units).</summary>
    [SerializeField] float m_GaussianStart = 1000f;

    /// <summary>Distance from the camera where the blur is full (world units).</summary>
    [SerializeField] float m_GaussianEnd = 1000f;

    /// <summary>Blur radius at full blur, in pixels of a 1080-pixel-high window.</summary>
    [SerializeField] float m_MaxBlur = 7f;

    /// <summary>The fog's colour and its start and full distances (world units) while scene options switch fog on.</summary>
    [SerializeField] Rgba m_FogColor = new(120, 150, 132);
    [SerializeField] float m_FogStart = 28f;
    [SerializeField] float m_FogEnd = 80f;

    readonly DepthOfFieldProfile m_Profile = new();
    readonly FogProfile m_Fog = new();
    SceneCamera? m_Camera;
    Rgba? m_OwnBackground;
    string? m_ParsedSky;
    Rgba? m_SkyColour;

    public bool HasDepthOfField => m_DepthOfField;

    public float GaussianStart
    {
        get => m_GaussianStart;
        set => m_GaussianStart = value;
    }

    public float GaussianEnd
    {
        get => m_GaussianEnd;
        set => m_GaussianEnd = value;
    }

    /// <summary>The blur the game camera gets now; none while it is off.</summary>
    public DepthOfFieldProfile? ActiveDepthOfField => _IsOn(m_Camera) ? m_Profile : null;

    protected override void LateUpdate()
    {
        m_Camera ??= CameraDirector.FindGameDirector(gameObject.world)?.GetGameCamera();
        if (m_Camera is not { } camera || !camera.IsAlive)
        {
            m_Camera = null;
            return;
        }

        _ApplySceneOptions(camera);
        if (!_IsOn(camera))
        {
            if (ReferenceEquals(camera.depthOfField, m_Profile))
            {
                camera.depthOfField = null;
            }

            return;
        }

        // Sharp from the camera to the start, fully soft from the end on.
        float start = MathF.Max(0f, m_GaussianStart);
        m_Profile.enabled = true;
        m_Profile.focusDistance = start * 0.5f;
        m_Profile.focusRange = start;
        m_Profile.falloff = MathF.Max(0.5f, m_GaussianEnd - start);
        m_Profile.maxBlur = m_MaxBlur;
        camera.depthOfField = m_Profile;
    }

    protected override void OnDestroy()
    {
        if (m_Camera is { IsAlive: true } camera && ReferenceEquals(camera.depthOfField, m_Profile))
        {
            camera.depthOfField = null;
        }
    }

    void _ApplySceneOptions(SceneCamera camera)
    {
        if (SceneRenderOptions.Fog)
        {
            m_Fog.enabled = true;
            m_Fog.color = m_FogColor;
            m_Fog.start = m_FogStart;
            m_Fog.end = m_FogEnd;
            camera.fog = m_Fog;
        }
        else if (ReferenceEquals(camera.fog, m_Fog))
        {
            camera.fog = null;
        }

        m_OwnBackground ??= camera.background;
        camera.background = _SkyColour(SceneRenderOptions.Skybox?.Sky) ?? m_OwnBackground.Value;
    }

    // Parsed once per sky named; a sky that is not a colour is reported once and leaves the background.
    Rgba? _SkyColour(string? sky)
    {
        if (string.IsNullOrEmpty(sky))
        {
            return null;
        }

        if (!string.Equals(sky, m_ParsedSky, StringComparison.Ordinal))
        {
            m_ParsedSky = sky;
            try
            {
                m_SkyColour = Rgba.FromHex(sky);
            }
            catch (FormatException)
            {
                m_SkyColour = null;
                Tazun.Feedback.StepGaps.Report("the renderer", "the sky " + sky + " (only a colour, #RRGGBB, can be drawn)");
            }
        }

        return m_SkyColour;
    }

    bool _IsOn(SceneCamera? camera) =>
        m_DepthOfField && m_GaussianStart < OFF_DISTANCE && m_MaxBlur > 0f
        && camera?.GetComponent<CameraRenderOptions>() is not { postProcessing: false };
}
