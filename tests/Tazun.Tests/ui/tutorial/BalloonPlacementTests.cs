using System.Numerics;
using Tazun.FTUE.View;
using Vesk.Engine;

namespace Tazun.Tests.UI.Tutorial;

/// <summary>Where a lesson balloon's card goes on a 1920 x 1080 window, given what it must and had better leave clear.</summary>
public sealed class BalloonPlacementTests
{
    static readonly Vector2 s_Screen = new(1920f, 1080f);

    // The encounter as the tutorial shows it: the hand at the bottom middle, four characters across the bottom
    // (the two middle ones on either side of the hand), the intro card in the middle.
    static readonly Rect s_Hand = new(640f, 22f, 640f, 210f);
    static readonly Rect[] s_Party = [new(226f, 90f, 220f, 290f), new(616f, 90f, 220f, 290f), new(1045f, 90f, 220f, 290f), new(1420f, 90f, 220f, 290f)];
    static readonly Rect s_IntroCard = new(490f, 350f, 940f, 400f);

    static Rect _Above(Vector2 target) => new(target.X - 368f, target.Y + 69f, 736f, 310f);

    public static TheoryData<string, Vector2?, Rect[], Rect[], bool> Cases => new()
    {
        // The old place of the first item's balloon, over the two middle characters.
        { "above the hand between the party", new Vector2(960f, 170f), [s_Hand, .. s_Party], [], true },

        // Only the top of the screen is left: far from the target rather than over the card or the party.
        { "the same with the intro card up", new Vector2(960f, 170f), [s_Hand, s_IntroCard, .. s_Party], [], false },
        // A danger's lesson beside it, where the card would stand over another danger.
        { "beside a danger", new Vector2(700f, 600f), [s_Hand, .. s_Party], [new Rect(560f, 660f, 240f, 300f), new Rect(860f, 450f, 240f, 300f)], true },
        // No target: the middle of the screen, where the intro card is.
        { "no target over the intro card", null, [s_Hand, s_IntroCard, .. s_Party], [], false },
        { "a target at the top edge", new Vector2(960f, 1040f), [s_Hand, .. s_Party], [new Rect(860f, 960f, 200f, 110f)], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_card_leaves_clear_what_it_must_stays_near_its_target_and_on_screen(string name, Vector2? target, Rect[] mustClear, Rect[] ratherClear, bool near)
    {
        Rect preferred = target is { } t ? _Above(t) : new Rect(960f - 368f, 540f - 155f, 736f, 310f);
        Rect card = FTUEBalloonPlacement.Place(preferred, target, s_Screen, mustClear, ratherClear);

        Assert.Equal(preferred.size, card.size);
        Assert.True(card.xMin >= 0f && card.yMin >= 0f && card.xMax <= s_Screen.X && card.yMax <= s_Screen.Y, name + ": off screen " + card);
        foreach (Rect clear in mustClear)
        {
            Assert.True(FTUEBalloonPlacement.Overlap(card, clear) == 0f, $"{name}: {card} covers {clear}");
        }

        foreach (Rect clear in ratherClear)
        {
            Assert.True(FTUEBalloonPlacement.Overlap(card, clear) == 0f, $"{name}: {card} covers {clear} though there is room elsewhere");
        }

        if (target is { } aim)
        {
            Assert.False(card.Contains(aim), name + ": the card covers its target");
            if (near)
            {
                Assert.InRange(Vector2.Distance(FTUEBalloonPlacement.Nearest(card, aim), aim), 0f, 0.3f * s_Screen.Y);
            }
        }
    }

    [Fact]
    public void With_nothing_in_the_way_the_card_stands_above_its_target_and_with_no_room_it_covers_the_least()
    {
        Vector2 target = new(960f, 500f);
        Assert.Equal(_Above(target), FTUEBalloonPlacement.Place(_Above(target), target, s_Screen, [], []));

        // Everything must stay clear but a strip on the right: the card takes the strip rather than its first place.
        Rect[] walls = [new(0f, 0f, 1100f, 1080f)];
        Rect card = FTUEBalloonPlacement.Place(_Above(target), target, s_Screen, walls, []);
        Assert.True(card.xMin >= 1100f - 1f, "card " + card);

        // Nothing is clear at all: it still lands on screen, at its size.
        Rect cornered = FTUEBalloonPlacement.Place(_Above(target), target, s_Screen, [new Rect(0f, 0f, 1920f, 1080f)], []);
        Assert.Equal(new Vector2(736f, 310f), cornered.size);
        Assert.True(cornered.xMin >= 0f && cornered.yMax <= 1080f);
    }
}
