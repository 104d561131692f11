/*
 * Checks the on-screen view that draws aiming targets as coloured sectors and dots, with a line
 * for the stick. xUnit builds the class anew for each test case, so the constructor supplies a
 * fresh canvas with a 300 by 300 view, and Dispose tears that canvas down. A test feeds the view
 * through SetTargets or SetInput, calls Refresh to bring the shapes up to date, then reads the
 * shapes back.
 */
using System.Numerics;
using Tazun.Input;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Testing;

namespace Tazun.Tests.Input;

/// <summary>The pad aiming's on-screen check: colours along the ramps, the stick line's threshold, sectors kept in step with the targets.</summary>
public sealed class AimingDebugViewTests : IDisposable
{
    readonly UiHarness m_Ui = new(1920, 1080);
    readonly EncounterControllerDebugView m_View;

    public AimingDebugViewTests()
    {
        var go = new GameObject("AimDebug", m_Ui.Canvas.transform, rect: true);
        // Half of this width is the 150 that the stick line's length is checked against.
        go.rectTransform!.sizeDelta = new Vector2(300f, 300f);
        m_View = go.AddComponent<EncounterControllerDebugView>();
        m_View.m_DrawOriginal = true;
    }

    public void Dispose() => m_Ui.Dispose();

    /// <summary>
    /// Places the target at the given degrees on a circle of radius 0.8, so angle and position
    /// agree: 90 gives about (0, 0.8).
    /// </summary>
    static EncounterInputTarget _Target(EncounterInputTarget.ETargetType type, float angle, float size = 30f) => new()
    {
        InputTargetType = type,
        InputAngle = angle,
        InputAngleSize = size,
        InputPosition = new Vector2(MathF.Cos(angle * MathF.PI / 180f), MathF.Sin(angle * MathF.PI / 180f)) * 0.8f,
    };

    /// <summary>
    /// A player's place on the ramp is its rank among the players over their count less one: list
    /// indexes 0, 2 and 3 give 0/2, 1/2 and 2/2. A lone danger would divide by zero that way, so it
    /// must land on 0. The slice names, by contrast, count through the whole list.
    /// </summary>
    [Fact]
    public void Players_take_their_ramp_from_end_to_end_and_a_lone_danger_its_start()
    {
        var p = EncounterInputTarget.ETargetType.Player;
        m_View.SetTargets([_Target(p, 0f), _Target(EncounterInputTarget.ETargetType.Danger, 90f), _Target(p, 180f), _Target(p, 270f)]);
        m_View.Refresh();

        Assert.Equal(3, m_View.PlayerCount);
        Assert.Equal(1, m_View.DangerCount);
        Rgba[] expected =
        [
            m_View.m_PlayerColour.Evaluate(0f), m_View.m_DangerColour.Evaluate(0f), m_View.m_PlayerColour.Evaluate(0.5f), m_View.m_PlayerColour.Evaluate(1f),
        ];
        for (int i = 0; i < expected.Length; i++)
        {
            Rgba dot = m_View.TargetIndicators[i].color;
            Assert.Equal((expected[i].R, expected[i].G, expected[i].B), (dot.R, dot.G, dot.B));
        }

        Assert.Equal(["PlayerSlice0", "DangerSlice1", "PlayerSlice2", "PlayerSlice3"], m_View.TargetSlices.Select(s => s.gameObject.name));
    }

    /// <summary>
    /// The rows close in on the threshold from both sides: a stick length of 0.049 must hide the
    /// line, while (0.05, 0.01), about 0.051 long, must show it.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 0f, false)]
    [InlineData(0.049f, 0f, false)]
    [InlineData(0.05f, 0.01f, true)]
    [InlineData(0.7f, -0.7f, true)]
    public void The_stick_line_shows_only_from_the_threshold(float x, float y, bool shown)
    {
        m_View.SetInput(new Vector2(x, y));
        m_View.Refresh();
        Assert.Equal(shown, m_View.Line!.enabled);
        if (shown)
        {
            // The line runs from the centre out to the rim, whatever the stick's length.
            Assert.Equal(150f, m_View.Line.points[1].Length(), 1);
        }
    }

    [Fact]
    public void Fewer_targets_destroy_the_surplus_sectors_and_dots_and_the_selected_sector_stands_out()
    {
        m_View.m_DrawOriginal = false;
        var d = EncounterInputTarget.ETargetType.Danger;
        m_View.SetTargets([_Target(d, 0f), _Target(d, 72f), _Target(d, 144f), _Target(d, 216f), _Target(d, 288f)]);
        m_View.SetInput(new Vector2(1f, 0f));
        m_View.Refresh();
        CircleShape[] firstSlices = [.. m_View.TargetSlices];
        CircleShape[] firstDots = [.. m_View.TargetIndicators];
        Assert.Equal(5, firstSlices.Length);

        // The stick isn't set again: the view keeps (1, 0), which still points into the sector
        // centred on 0 degrees.
        m_View.SetTargets([_Target(d, 0f), _Target(d, 120f), _Target(d, 240f)]);
        m_View.Refresh();

        Assert.Equal(3, m_View.TargetSlices.Count);
        // The survivors must be the same objects in the same order, so a shorter list trims the
        // tail and rebuilds nothing.
        Assert.Equal(firstSlices[..3], m_View.TargetSlices);
        Assert.Equal(firstDots[..3], m_View.TargetIndicators);
        Assert.All(firstSlices[3..].Concat(firstDots[3..]), s => Assert.False(s.IsAlive));
        // Background, stick line and stick dot, then three sectors and three dots: nothing left over.
        Assert.Equal(3 + 3 + 3, m_View.transform.childCount);

        // The one sector under the stick grows outward and is more opaque than the others.
        CircleShape[] grown = m_View.TargetSlices.Where(x => x.gameObject.rectTransform!.sizeDelta.X > 300f).ToArray();
        CircleShape selected = Assert.Single(grown);
        Assert.All(m_View.TargetSlices.Where(x => x != selected), x => Assert.True(selected.color.A > x.color.A));
    }
}
