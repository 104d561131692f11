using System.Numerics;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Tweening;

/// <summary>
/// Tweens of scene objects: each starts from the object's value when it is made, writes the object every
/// update, and is cancelled without callbacks once the object is destroyed.
/// </summary>
public static class SceneTweens
{
    public static Tween MoveLocal(this TweenEngine engine, Transform target, Vector3 to, float duration) =>
        engine.Value(target.localPosition, to, duration, v => target.localPosition = v).SetTarget(target, () => _Alive(target));

    public static Tween Move(this TweenEngine engine, Transform target, Vector3 to, float duration) =>
        engine.Value(target.position, to, duration, v => target.position = v).SetTarget(target, () => _Alive(target));

    /// <summary>Moves a UI rectangle by its anchored position (reference-canvas units).</summary>
    public static Tween MoveAnchored(this TweenEngine engine, RectTransform target, Vector2 to, float duration) =>
        engine.Value(target.anchoredPosition, to, duration, v => target.anchoredPosition = v).SetTarget(target, () => _Alive(target));

    public static Tween SizeDelta(this TweenEngine engine, RectTransform target, Vector2 to, float duration) =>
        engine.Value(target.sizeDelta, to, duration, v => target.sizeDelta = v).SetTarget(target, () => _Alive(target));

    public static Tween ScaleLocal(this TweenEngine engine, Transform target, Vector3 to, float duration) =>
        engine.Value(target.localScale, to, duration, v => target.localScale = v).SetTarget(target, () => _Alive(target));

    public static Tween RotateLocal(this TweenEngine engine, Transform target, Quaternion to, float duration) =>
        engine.Value(target.localRotation, to, duration, q => target.localRotation = q).SetTarget(target, () => _Alive(target));

    /// <summary>Turns about the local z axis by <paramref name="degrees"/> (any amount, also several turns).</summary>
    public static Tween RotateAroundZ(this TweenEngine engine, Transform target, float degrees, float duration)
    {
        Quaternion start = target.localRotation;
        return engine.Value(0f, degrees, duration, d => target.localRotation = start * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, d * MathF.PI / 180f))
            .SetTarget(target, () => _Alive(target));
    }

    /// <summary>Fades a drawable's alpha (0..1), keeping its red, green and blue as they are at each update.</summary>
    public static Tween Alpha(this TweenEngine engine, UiDrawable target, float to, float duration) =>
        engine.Value(target.color.A / 255f, to, duration, a => target.color = target.color.WithAlpha(_Byte(a))).SetTarget(target, () => _Alive(target));

    public static Tween Colour(this TweenEngine engine, UiDrawable target, Rgba to, float duration) =>
        engine.Value(_Vector(target.color), _Vector(to), duration, v => target.color = Rgba.FromFloats(v.X, v.Y, v.Z, v.W)).SetTarget(target, () => _Alive(target));

    static bool _Alive(Component c) => c.IsAlive && c.gameObject.IsAlive;

    static byte _Byte(float a) => float.IsNaN(a) ? (byte)0 : (byte)MathF.Round(Math.Clamp(a, 0f, 1f) * 255f);

    static Vector4 _Vector(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
