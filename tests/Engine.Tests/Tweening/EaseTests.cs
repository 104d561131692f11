/*
 * Checks Ease.Evaluate, which maps a time t to an eased fraction. One theory runs over every EEase
 * value for the ends, out-of-range input and finiteness; the others pin known points, overshoot
 * and the symmetry between In and Out forms.
 */
using Vesk.Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Reads the values from the enum itself, so a newly added ease is tested without touching this
    /// list.
    /// </summary>
    public static TheoryData<EEase> AllEases()
    {
        TheoryData<EEase> data = [];
        foreach (EEase e in Enum.GetValues<EEase>())
        {
            data.Add(e);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_stays_finite(EEase ease)
    {
        Assert.Equal(0f, Ease.Evaluate(ease, 0f));
        Assert.Equal(1f, Ease.Evaluate(ease, 1f));
        // Input is clamped to 0..1, and NaN counts as 0.
        Assert.Equal(0f, Ease.Evaluate(ease, -3f));
        Assert.Equal(1f, Ease.Evaluate(ease, 7f));
        Assert.Equal(0f, Ease.Evaluate(ease, float.NaN));
        for (int i = 1; i < 100; i++)
        {
            float v = Ease.Evaluate(ease, i / 100f);
            // The band is wider than 0..1 because back, elastic and spring curves overshoot.
            Assert.True(float.IsFinite(v) && v > -1f && v < 2f, $"{ease} at {i / 100f} gave {v}");
        }
    }

    /// <summary>
    /// Several inputs give simple results: OutSine at 1/3 is sin(30 degrees) = 0.5, and InExpo at
    /// 0.9 is 2^(10 * 0.9 - 10) = 0.5. OutBounce touches 1 at 1/2.75, the end of its first arc.
    /// </summary>
    [Theory]
    [InlineData(EEase.Linear, 0.5f, 0.5f)]
    [InlineData(EEase.InQuad, 0.5f, 0.25f)]
    [InlineData(EEase.OutQuad, 0.5f, 0.75f)]
    [InlineData(EEase.InOutQuad, 0.25f, 0.125f)]
    [InlineData(EEase.InCubic, 0.5f, 0.125f)]
    [InlineData(EEase.OutCubic, 0.5f, 0.875f)]
    [InlineData(EEase.InOutCubic, 0.5f, 0.5f)]
    [InlineData(EEase.InQuart, 0.5f, 0.0625f)]
    [InlineData(EEase.OutQuint, 0.5f, 0.96875f)]
    [InlineData(EEase.InOutSine, 0.5f, 0.5f)]
    [InlineData(EEase.OutSine, 1f / 3f, 0.5f)]
    [InlineData(EEase.InExpo, 0.9f, 0.5f)]
    [InlineData(EEase.InOutExpo, 0.5f, 0.5f)]
    [InlineData(EEase.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(EEase.InOutBounce, 0.5f, 0.5f)]
    [InlineData(EEase.InOutElastic, 0.5f, 0.5f)]
    public void Known_points(EEase ease, float t, float expected) =>
        Assert.Equal(expected, Ease.Evaluate(ease, t), 4);

    [Fact]
    public void Back_and_elastic_leave_the_range_where_they_should()
    {
        Assert.True(Ease.Evaluate(EEase.InBack, 0.2f) < 0f);
        Assert.True(Ease.Evaluate(EEase.OutBack, 0.8f) > 1f);
        Assert.True(Ease.Evaluate(EEase.OutElastic, 0.1f) > 1f);
        Assert.True(Ease.Evaluate(EEase.Spring, 0.6f) > 1f);
    }

    [Theory]
    [InlineData(EEase.InQuad, EEase.OutQuad)]
    [InlineData(EEase.InCubic, EEase.OutCubic)]
    [InlineData(EEase.InBack, EEase.OutBack)]
    [InlineData(EEase.InBounce, EEase.OutBounce)]
    [InlineData(EEase.InElastic, EEase.OutElastic)]
    [InlineData(EEase.InExpo, EEase.OutExpo)]
    public void In_and_out_forms_mirror_each_other(EEase easeIn, EEase easeOut)
    {
        for (int i = 1; i < 20; i++)
        {
            float t = i / 20f;
            // Out(t) = 1 - In(1 - t); for the quad pair at t = 0.25 both sides are 1 - 0.75 * 0.75
            // = 0.4375.
            Assert.Equal(1f - Ease.Evaluate(easeIn, 1f - t), Ease.Evaluate(easeOut, t), 4);
        }
    }
}
