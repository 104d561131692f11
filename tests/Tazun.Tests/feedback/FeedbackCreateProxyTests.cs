/*
 * Checks that FeedbackCreateProxy puts off building an action's feedback until a controller plays
 * the proxy, so that the feedback sees the state left by the whole action tree. The NameRoom
 * action changes the room name in Do and notes the name it finds in CreateFeedback, which makes
 * the moment of building visible. One test queues the proxies by hand, one goes through
 * GameLogic.RegisterAction, and the last covers the flag for replayed actions and its effect on
 * skip mode.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Network;
using Vesk.Engine;

namespace Tazun.Tests.Feedback;

public sealed class FeedbackCreateProxyTests : IDisposable
{
    readonly FeedbackFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    /// <summary>Sets the room name; its feedback reports the name it sees when it is built.</summary>
    sealed class NameRoom(string name, List<string> seen, BaseAction? consequence = null) : BaseAction(EAction.SetRoomName)
    {
        public override void Do(GameContext gameContext, bool triggerConsequences)
        {
            gameContext.GameData.ACTION_SetRoomName(name);
            // The consequence is added on the first Do only, so running the action again does not
            // queue it twice.
            if (consequence != null && Consequences.Count == 0)
            {
                AppendConsequence(consequence);
            }
        }

        public override IFeedback CreateFeedback(GameContext gameContext)
        {
            seen.Add(name + " sees " + gameContext.GameData.RoomName);
            return new FeedbackDebug(name);
        }

        public override string ToString() => "NameRoom " + name;
    }

    /// <summary>
    /// The game logic is null in this context, so tests that use it run the actions and queue the
    /// proxies themselves.
    /// </summary>
    static GameContext _NewContext() =>
        new(new Game(), null, null, new TazunDataStore(new ContentPack()), new SimulationTimeProvider(), new TazunMultiplayer(), new ThrowingRandomSource());

    [Fact]
    public void Each_proxy_builds_its_feedback_at_its_turn_after_the_whole_tree_executed()
    {
        GameContext context = _NewContext();
        FeedbackController controller = m_F.NewController();
        List<string> seen = [];
        NameRoom child = new("second", seen);
        NameRoom root = new("first", seen, child);

        // The pipeline queues one proxy per action of the tree, in execution order, then the tree runs.
        controller.Append(new FeedbackCreateProxy(context, root, false));
        controller.Append(new FeedbackCreateProxy(context, child, false));
        root.Do(context, true);
        child.Do(context, true);
        Assert.Empty(seen);

        controller.UpdateAll();
        // Both entries read "second" because the child's Do ran before the first tick. Had the
        // root's feedback been built right after its own Do, it would have noted "first". One tick
        // is enough for both, as the first step ends at once and the next starts.
        Assert.Equal(["first sees second", "second sees second"], seen);
        Assert.Equal("[Proxy for action NameRoom first: ]", new FeedbackCreateProxy(context, root, false).ToString());
    }

    [Fact]
    public void Registering_a_tree_queues_its_proxies_and_the_feedbacks_are_built_only_when_played()
    {
        GameContext context = new(new Game(), new GameLogic(), null, new TazunDataStore(new ContentPack()), new SimulationTimeProvider(), new TazunMultiplayer(), new RandomSource(3));
        context.GameLogic!.Enter(context);
        // Taken from the context, this is the controller that RegisterAction queues on, as the
        // pending check below confirms.
        FeedbackController controller = context.FeedbackController!;
        List<string> seen = [];
        NameRoom child = new("second", seen);

        context.GameLogic.RegisterAction(context, new NameRoom("first", seen, child), true);
        Assert.Empty(seen);
        Assert.True(controller.HasPending());

        for (int i = 0; i < 4 && controller.HasPending(); i++)
        {
            controller.UpdateAll();
        }

        Assert.Equal(["first sees second", "second sees second"], seen);
    }

    [Fact]
    public void Replayed_proxies_play_their_actions_in_skip_mode_until_a_live_one_switches_it_off()
    {
        GameContext context = _NewContext();
        FeedbackController controller = m_F.NewController();
        List<string> seen = [];
        Probe live = new("live", m_F.Log, 2);
        controller.Append(new FeedbackCreateProxy(context, new NameRoom("old1", seen), true));
        controller.Append(new FeedbackCreateProxy(context, new NameRoom("old2", seen), true));
        // This constructor takes a text and a builder function instead of a context and an action,
        // which lets the test plug in a probe and count its updates.
        controller.Append(new FeedbackCreateProxy("live action", () => live, false));

        for (int i = 0; i < 3; i++)
        {
            controller.UpdateAll();
        }

        Assert.Equal(2, seen.Count);
        Assert.False(controller.SkipMode);
        // The replayed steps are through by the second tick, where the live probe starts and gets
        // its first update; the third brings the second. Were skip mode still on, it would have
        // ended without any update.
        Assert.Equal(2, live.Updates);
    }
}
