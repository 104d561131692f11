/*
 * Tests how stick directions are shared out among aiming targets, under one layout by screen
 * position and one by slices. Each test passes the six targets of _Scene through a distribution
 * method together with the settings, then asks Contains or GetActiveInputTarget which target a
 * stick vector hits. Distribution has to come first, because _Target sets a direction but no
 * sector width.
 */
using System.Numerics;
using Tazun.Input;

namespace Tazun.Tests.Input;

/// <summary>The pad's aiming sectors: every push of the stick past the dead zone names exactly one target, and each target's own direction picks it.</summary>
public sealed class AimingSectorTests
{
    static EncounterInputTarget _Target(string id, EncounterInputTarget.ETargetType type, Vector2 position) =>
        new() { Id = id, InputTargetType = type, InputPosition = position, InputAngle = EncounterControllerInputUtils.AngleOf(Vector2.Normalize(position)) };

    public static TheoryData<string, EInputTargetDistribution> Layouts => new()
    {
        { "three dangers, the hunter and two players", EInputTargetDistribution.ScreenPositionBased },
        { "three dangers, the hunter and two players", EInputTargetDistribution.SliceBased },
    };

    /// <summary>
    /// Builds new objects on each call, so a distribution that writes to its input can't alter what
    /// a test compares against later. The tightest pair is danger-right and hunter, at about 30 and
    /// 45 degrees from the horizontal.
    /// </summary>
    static EncounterInputTarget[] _Scene() =>
    [
        _Target("danger-left", EncounterInputTarget.ETargetType.Danger, new Vector2(-0.6f, 0.5f)),
        _Target("danger-mid", EncounterInputTarget.ETargetType.Danger, new Vector2(0f, 0.8f)),
        _Target("danger-right", EncounterInputTarget.ETargetType.Danger, new Vector2(0.7f, 0.4f)),
        _Target("hunter", EncounterInputTarget.ETargetType.Korrow, new Vector2(0.9f, 0.9f)),
        _Target("player-left", EncounterInputTarget.ETargetType.Player, new Vector2(-0.5f, -0.6f)),
        _Target("player-right", EncounterInputTarget.ETargetType.Player, new Vector2(0.5f, -0.6f)),
    ];

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_stick_direction_past_the_dead_zone_names_one_target(string scene, EInputTargetDistribution layout)
    {
        // The text just labels the case; the layout decides what runs.
        _ = scene;
        var settings = new EncounterControllerInputSettings { InputTargetDistribution = layout };
        EncounterInputTarget[] targets = layout == EInputTargetDistribution.SliceBased
            ? EncounterControllerInputUtils.DistributeSliceBased(_Scene(), settings)
            : EncounterControllerInputUtils._DistributeScreenPositionBased(_Scene(), settings);
        // Tries 120 directions of unit length. Contains is counted over the targets because
        // GetActiveInputTarget returns a single target and would hide an overlap.
        for (int degrees = 0; degrees < 360; degrees += 3)
        {
            // Off the exact sector edges, where rounding may let two neighbours share a direction.
            float r = (degrees + 0.7f) * MathF.PI / 180f;
            var stick = new Vector2(MathF.Cos(r), MathF.Sin(r));
            int hits = targets.Count(t => EncounterControllerInputUtils.Contains(t, stick, settings));
            Assert.True(hits == 1, "the stick at " + degrees + " degrees names " + hits + " targets");
        }

        // Inside the dead zone nothing is aimed at.
        Assert.Null(EncounterControllerInputUtils.GetActiveInputTarget(new Vector2(0.3f, 0.3f), targets, settings));
    }

    [Fact]
    public void Pushing_towards_a_target_on_the_screen_aims_at_it()
    {
        var settings = new EncounterControllerInputSettings();
        EncounterInputTarget[] targets = EncounterControllerInputUtils._DistributeScreenPositionBased(_Scene(), settings);
        // Walks a second scene that was not distributed, so the stick is pushed along the
        // positions as first given.
        foreach (EncounterInputTarget original in _Scene())
        {
            EncounterInputTarget? aimed = EncounterControllerInputUtils.GetActiveInputTarget(Vector2.Normalize(original.InputPosition), targets, settings);
            Assert.Equal(original.Id, aimed?.Id);
        }
    }

    [Fact]
    public void In_slices_the_players_share_the_lower_arc_and_the_rest_the_upper()
    {
        var settings = new EncounterControllerInputSettings { PlayersArcSize = 220f };
        EncounterInputTarget[] targets = EncounterControllerInputUtils.DistributeSliceBased(_Scene(), settings);
        EncounterInputTarget? up = EncounterControllerInputUtils.GetActiveInputTarget(new Vector2(0f, 1f), targets, settings);
        Assert.NotNull(up);
        Assert.NotEqual(EncounterInputTarget.ETargetType.Player, up.InputTargetType);
        Assert.Equal(EncounterInputTarget.ETargetType.Player, EncounterControllerInputUtils.GetActiveInputTarget(new Vector2(0f, -1f), targets, settings)?.InputTargetType);
        // InputAngleSize is half a sector's width, hence the doubling: the two players' sizes must
        // add up to 110 for an arc of 220, which leaves 140 degrees of the circle for the other
        // four targets.
        float playersArc = targets.Where(t => t.InputTargetType == EncounterInputTarget.ETargetType.Player).Sum(t => 2f * t.InputAngleSize);
        Assert.Equal(220f, playersArc, 2);
    }
}
