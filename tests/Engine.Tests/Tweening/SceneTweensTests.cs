/*
 * Tests the TweenEngine helpers that animate transforms, rects and shapes. Each test makes a scene
 * object, starts tweens on it and steps m_Tweens.Update by hand, so tween time moves only by the
 * amounts given. xUnit builds a new instance per test, which gives each one its own world scope
 * and engine; Dispose then closes the scope.
 */
using System.Numerics;
using Engine.Tests.Scene;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Scene objects live in the process's current world, so these run apart from other tests.</summary>
[CollectionDefinition(nameof(SceneTweensTests), DisableParallelization = true)]
[Collection(nameof(SceneTweensTests))]
public sealed class SceneTweensTests : IDisposable
{
    readonly WorldScope m_World = new();
    /// <summary>
    /// Linear easing makes a half-way value the plain midpoint, so it can be compared exactly.
    /// </summary>
    readonly TweenEngine m_Tweens = new() { DefaultEase = EEase.Linear };

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void Transform_tweens_start_from_the_current_value_and_land_on_the_target()
    {
        GameObject go = new("mover");
        go.transform.localPosition = new Vector3(1f, 0f, 0f);
        Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        m_Tweens.MoveLocal(go.transform, new Vector3(3f, 2f, 0f), 1f);
        m_Tweens.ScaleLocal(go.transform, new Vector3(2f, 2f, 2f), 1f);
        m_Tweens.RotateLocal(go.transform, turned, 1f);

        m_Tweens.Update(0.5f);
        // Half-way from the position set above: x is 1 + (3 - 1) * 0.5 = 2 and y is 0 + 2 * 0.5 =
        // 1. Scale runs from the default 1 to 2, hence 1.5.
        Assert.Equal(new Vector3(2f, 1f, 0f), go.transform.localPosition);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), go.transform.localScale);
        m_Tweens.Update(0.5f);
        Assert.Equal(new Vector3(3f, 2f, 0f), go.transform.localPosition);
        Assert.True(Quaternion.Dot(turned, go.transform.localRotation) > 0.99999f);
        Assert.Equal(0, m_Tweens.Count);
    }

    [Fact]
    public void Rect_tweens_move_the_anchored_position_and_size()
    {
        // The rect argument gives the object a RectTransform, which the cast below needs.
        GameObject go = new("panel", null, rect: true);
        RectTransform rect = (RectTransform)go.transform;
        m_Tweens.MoveAnchored(rect, new Vector2(100f, -40f), 0.5f);
        m_Tweens.SizeDelta(rect, new Vector2(300f, 200f), 0.5f);
        m_Tweens.Update(0.5f);
        Assert.Equal(new Vector2(100f, -40f), rect.anchoredPosition);
        Assert.Equal(new Vector2(300f, 200f), rect.sizeDelta);
    }

    [Fact]
    public void A_spin_about_z_can_make_several_turns()
    {
        GameObject go = new("swirl");
        // 810 degrees ends in the same pose as 90, the quarter turn compared below. The dot
        // product is taken as an absolute value because q and -q describe the same rotation.
        m_Tweens.RotateAroundZ(go.transform, 720f + 90f, 1f);
        m_Tweens.Update(1f);
        Quaternion quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Assert.True(MathF.Abs(Quaternion.Dot(quarter, go.transform.localRotation)) > 0.9999f);
    }

    [Fact]
    public void Colour_tweens_keep_the_other_channels_and_reach_the_colour()
    {
        GameObject go = new("image", null, rect: true);
        RectShape shape = go.AddComponent<RectShape>();
        shape.color = new Rgba(10, 20, 30, 255);
        m_Tweens.Alpha(shape, 0f, 1f);
        m_Tweens.Update(0.5f);
        // Changed in the middle of the tween: Alpha must write only A over the current colour, so
        // R stays 99 instead of going back to 10.
        shape.color = shape.color with { R = 99 };
        m_Tweens.Update(0.5f);
        Assert.Equal(new Rgba(99, 20, 30, 0), shape.color);

        m_Tweens.Colour(shape, new Rgba(255, 0, 0, 255), 1f);
        m_Tweens.Update(1f);
        Assert.Equal(new Rgba(255, 0, 0, 255), shape.color);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_stops_writing_and_ends_without_its_callback()
    {
        GameObject go = new("doomed");
        bool completed = false;
        Tween tween = m_Tweens.MoveLocal(go.transform, Vector3.One * 10f, 1f).OnComplete(() => completed = true);
        // A quarter of the way to 10 is 2.5, the value that must remain after the object is
        // destroyed.
        m_Tweens.Update(0.25f);
        EngineObject.DestroyImmediate(go);
        Assert.False(tween.IsTargetAlive);
        // The engine drops the tween on the next update after its target dies, without another
        // write and without OnComplete.
        m_Tweens.Update(0.25f);
        Assert.False(tween.IsAlive);
        Assert.False(completed);
        Assert.Equal(Vector3.One * 2.5f, go.transform.localPosition);
    }
}
