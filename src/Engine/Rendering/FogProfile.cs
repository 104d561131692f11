namespace Vesk.Engine.Rendering;

/// <summary>
/// Distance fog as data: from <see cref="start"/> in front of the camera the scene fades linearly to
/// <see cref="color"/>, fully at <see cref="end"/> (world units). The backend mixes it into every lit draw
/// of the 3D pass; without a profile the scene is clear.
/// </summary>
[Serializable]
public sealed class FogProfile
{
    public bool enabled = true;

    public Rgba color = new(160, 176, 168);

    public float start = 25f;

    public float end = 90f;

    /// <summary>0 (clear) to 1 (all fog) at a distance from the camera.</summary>
    public float AmountAt(float distance) =>
        !enabled ? 0f : Math.Clamp((distance - start) / MathF.Max(1e-3f, end - start), 0f, 1f);
}
