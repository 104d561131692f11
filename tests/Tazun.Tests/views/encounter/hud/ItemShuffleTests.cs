/*
 * Checks the item shuffle of an encounter scene along two routes, each on its own headless kit
 * loaded with a generated encounter. One test resets the view, deals, starts the animator and
 * steps presentation frames until the view reports that it finished, recording the phases it
 * passes through. The other puts the shuffle step in a feedback controller and force-skips it,
 * then looks at the view and the phase view for the result. In the played route the order matters:
 * Init clears the finished flag, Deal fills the cards, and only then does the animator run.
 */
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Vesk.Engine.Rendering;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>The first encounter's item shuffle always finishes: played to its end, skipped, or not needed at all.</summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class ItemShuffleTests
{
    [Fact]
    public void A_played_shuffle_deals_only_allowed_items_and_finishes()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_DangersLeft"));
        var view = (ItemShuffleView)kit.PhaseView.ItemShuffleView!;
        GameContext c = kit.Context;

        // The loaded game's own start has already run its (skipped) shuffle: a new game's scene starts afresh.
        Assert.True(view.ShuffleFinished);
        view.Init(c);
        Assert.False(view.ShuffleFinished);
        view.Deal(c);
        // Cards are compared by sprite name, so the set holds the names of "ingame" sprites; an
        // item without such a sprite adds nothing. Tokens are left out, and tool items count only
        // up to a Value of 1.
        var allowed = new HashSet<string>(StringComparer.Ordinal);
        foreach (Item item in c.DataStore.GetMetadataCollectionArray<Item>(ETazunDataType.Item))
        {
            if (item.Type != Item.EItemType.Token && EncounterSprites.ForAsset(item, "ingame") is { } s)
            {
                allowed.Add(s.Name);
            }
        }

        foreach (ToolItem tool in c.DataStore.GetMetadataCollectionArray<ToolItem>(ETazunDataType.ToolItem))
        {
            if (tool.Value <= 1f && EncounterSprites.ForAsset(tool, "ingame") is { } s)
            {
                allowed.Add(s.Name);
            }
        }

        Assert.All(view.m_Items, card => Assert.Contains(card!.sprite!.Name, allowed));
        // No sprite may be dealt twice: a repeated name makes the distinct count smaller than the
        // number of cards.
        Assert.Equal(view.m_Items.Length, view.m_Items.Select(i => i!.sprite!.Name).Distinct().Count());

        // The animator paces it: leaving its shaking state starts the cards' shake, leaving its shuffle state ends it.
        int shakingLeft = 0, shuffleLeft = 0;
        // Both counters are attached before the animator starts, so that no exit from a state is
        // missed.
        view.ShakingHook.m_ShakeEnded += () => shakingLeft++;
        view.ShuffleHook.m_ItemShuffleEnded += () => shuffleLeft++;
        view.FEEDBACK_BeginAnimator();
        var seen = new HashSet<ItemShuffleView.EPhase>();
        int shakeFrame = -1;
        // The limit is 480 frames, which is 8 seconds at 60 frames a second, so a stuck shuffle
        // fails the assertion below instead of looping forever.
        for (int frame = 0; frame < 60 * 8 && !view.ShuffleFinished; frame++)
        {
            // The phase is read before the frame advances, so seen and shakeFrame describe the
            // state at the start of each frame.
            seen.Add(view.Phase);
            if (view.Phase == ItemShuffleView.EPhase.Shaking && shakeFrame < 0)
            {
                shakeFrame = frame;
            }

            kit.PresentationFrames(1);
        }

        Assert.True(view.ShuffleFinished, "the shuffle never finished");
        Assert.Equal((1, 1), (shakingLeft, shuffleLeft));
        // The lower bound of 1 rejects both a shake already under way at frame 0 and the -1 left
        // when none was seen. With a deal of 1 second the upper bound would be frame 90.
        Assert.InRange(shakeFrame, 1, (int)((view.m_DealSeconds + 0.5f) * 60f));
        Assert.Contains(ItemShuffleView.EPhase.Dealing, seen);
        Assert.Contains(ItemShuffleView.EPhase.Shaking, seen);
        Assert.Contains(ItemShuffleView.EPhase.Shuffling, seen);
    }

    [Fact]
    public void A_skipped_shuffle_is_finished_and_hidden_and_a_later_encounter_has_none()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_DangersLeft"));
        var view = (ItemShuffleView)kit.PhaseView.ItemShuffleView!;
        GameContext c = kit.Context;

        // The fixed step of 1/60 second keeps the controller independent of real time.
        var skipped = new FeedbackController(static () => 1f / 60f);
        skipped.Append(new FeedbackInitItemShuffleView(c));
        skipped.Start();
        skipped.ForceSkip();
        Assert.True(view.ShuffleFinished);
        Assert.False(view.gameObject.activeSelf);
        Assert.True(kit.PhaseView.ItemShuffleFinished);

        // A game that played an encounter before finishes the step on its first update.
        if (c.GameData.NumEncountersPlayed > 0)
        {
            // The step is started by hand and asked at once, with no update in between.
            var step = new FeedbackInitItemShuffleView(c);
            step.OnStart(skipped);
            Assert.True(step.IsFinished());
        }
    }
}
