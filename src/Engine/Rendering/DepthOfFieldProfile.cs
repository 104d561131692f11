namespace Vesk.Engine.Rendering;

/// <summary>
/// A depth-of-field look as data: what stays sharp and how soft the rest gets. The backend blurs a
/// 3D pass by its depth when the profile is enabled; without the blur pass the scene stays sharp.
/// </summary>
[Serializable]
public sealed class DepthOfFieldProfile
{
    public bool enabled = true;

    /// <summary>Distance in front of the camera that is in focus (world units).</summary>
    public float focusDistance = 10f;

    /// <summary>Depth around the focus distance that stays fully sharp (world units).</summary>
    public float focusRange = 3f;

    /// <summary>Depth over which sharp turns fully blurred beyond the sharp range (world units).</summary>
    public float falloff = 6f;

    /// <summary>Blur radius at full blur, in pixels of a 1080-pixel-high window.</summary>
    public float maxBlur = 6f;

    /// <summary>0 (sharp) to 1 (full blur) at a distance in front of the camera.</summary>
    public float BlurAt(float distance)
    {
        float off = MathF.Abs(distance - focusDistance) - (focusRange * 0.5f);
        return off <= 0f ? 0f : Math.Clamp(off / MathF.Max(1e-3f, falloff), 0f, 1f);
    }
}
