/*
 * Pins how a FeedbackResolver lets a newer step replace older ones that carry the same identifier.
 * Tests wrap probes in FeedbackResolvableWrapper objects, which are registered with the resolver
 * before they start, and then drive them by hand or through controllers. The shared log shows
 * which probe started and ended and in what order, and RegisteredCount shows that entries are
 * removed. The order in which wrappers are made decides which is older, so the construction lines
 * in these tests matter.
 */
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Network;
using Vesk.Engine;

namespace Tazun.Tests.Feedback;

public sealed class FeedbackResolverTests : IDisposable
{
    readonly FeedbackFixture m_F = new();
    readonly FeedbackResolver m_Resolver = new();

    public void Dispose() => m_F.Dispose();

    List<string> Log => m_F.Log;

    /// <summary>
    /// Arguments are joined in call order with their plain text, so "p2" and 3 give the suffix
    /// "_p2_3", no argument gives the bare member name, and 1.5 must be written with a point.
    /// </summary>
    [Fact]
    public void Identifiers_join_the_member_name_and_each_argument_with_underscores()
    {
        Assert.Equal("THREAT_LEVEL_p1", FeedbackResolver.GetIdentifier(FeedbackResolver.EIdentifier.THREAT_LEVEL, "p1"));
        Assert.Equal("SURVIVAL_PORTRAIT_p2_3", FeedbackResolver.GetIdentifier(FeedbackResolver.EIdentifier.SURVIVAL_PORTRAIT, "p2", 3));
        Assert.Equal("THREAT_LEVEL", FeedbackResolver.GetIdentifier(FeedbackResolver.EIdentifier.THREAT_LEVEL));
        Assert.Equal("THREAT_LEVEL_1.5", FeedbackResolver.GetIdentifier(FeedbackResolver.EIdentifier.THREAT_LEVEL, 1.5));
    }

    [Fact]
    public void Starting_a_wrapper_ends_the_older_ones_of_its_identifier_and_leaves_newer_and_other_ones()
    {
        string id = FeedbackResolver.GetIdentifier(FeedbackResolver.EIdentifier.THREAT_LEVEL, "p1");
        string otherId = FeedbackResolver.GetIdentifier(FeedbackResolver.EIdentifier.THREAT_LEVEL, "p2");
        FeedbackController c = m_F.NewController();
        Probe a = new("A", Log);
        Probe b = new("B", Log);
        Probe cc = new("C", Log);
        Probe other = new("O", Log);
        // Made in the order A, B, C, which fixes their age: when B starts, A counts as older and C
        // as newer, although C is registered already.
        FeedbackResolvableWrapper wa = new(m_Resolver, id, a);
        FeedbackResolvableWrapper wb = new(m_Resolver, id, b);
        FeedbackResolvableWrapper wc = new(m_Resolver, id, cc);
        FeedbackResolvableWrapper wo = new(m_Resolver, otherId, other);
        wo.OnStart(c);

        wa.OnStart(c);
        wb.OnStart(c);
        Assert.Equal(1, a.Ends);
        Assert.True(wa.IsFinished());
        // C shares the identifier and waits its turn; had B's start ended it too, a queued step
        // would be lost.
        Assert.Equal(0, cc.Starts);
        Assert.Equal(0, other.Ends);

        wc.OnStart(c);
        Assert.Equal(1, b.Ends);
        Assert.Equal(0, cc.Ends);
        // A.end stands before B.start and B.end before C.start: a wrapper ends its predecessors
        // first and starts its own step afterwards, so two steps of one identifier do not overlap.
        Assert.Equal(["O.start", "A.start", "A.end", "B.start", "B.end", "C.start"], Log);

        wc.OnEnd();
        wo.OnEnd();
        // A and B left the register when they were superseded, C and O through their own OnEnd.
        Assert.Equal(0, m_Resolver.RegisteredCount);
    }

    /// <summary>
    /// Covers two controllers whose turns come in the opposite order to that in which their
    /// wrappers were made.
    /// </summary>
    [Fact]
    public void A_wrapper_superseded_before_its_turn_plays_nothing_when_its_turn_comes()
    {
        string id = FeedbackResolver.GetIdentifier(FeedbackResolver.EIdentifier.SURVIVAL_PORTRAIT, "p9");
        FeedbackController board = m_F.NewController();
        FeedbackController encounter = m_F.NewController();
        Probe old = new("old", Log);
        Probe fresh = new("fresh", Log, 0);
        // The long wait keeps the older wrapper queued but unstarted while the other controller
        // plays the newer one.
        board.Append(new FeedbackWait(10f));
        board.Append(new FeedbackResolvableWrapper(m_Resolver, id, old));
        encounter.AppendAsync(new FeedbackResolvableWrapper(m_Resolver, id, fresh));

        // One update is enough for the whole life of "fresh": it finishes after 0 updates, so it
        // starts and ends without an update line.
        encounter.UpdateAll();
        // Skipping runs the board's queue to its end, so the older wrapper does get its turn here.
        // It must then neither start nor end its probe, hence no "old" line in the log.
        board.ForceSkip();

        Assert.Equal(["fresh.start", "fresh.end"], Log);
        Assert.Equal(0, old.Starts);
        Assert.Equal(0, m_Resolver.RegisteredCount);
    }

    [Fact]
    public void Nothing_stays_registered_once_wrappers_end_and_Clear_drops_the_rest()
    {
        string id = FeedbackResolver.GetIdentifier(FeedbackResolver.EIdentifier.THREAT_LEVEL, "p3");
        FeedbackResolvableWrapper endedUnstarted = new(m_Resolver, id, new Probe("x", Log));
        endedUnstarted.OnEnd();
        Assert.Equal(0, m_Resolver.RegisteredCount);
        // After its end the wrapper no longer prints the inner step, so the place where "Probe x"
        // would stand is empty.
        Assert.Equal("[ResolvableWrapper for feedback ]", endedUnstarted.ToString());

        // A queue reset without ends leaves its wrappers registered until game clean-up clears them.
        FeedbackController c = m_F.NewController();
        c.Append(new FeedbackResolvableWrapper(m_Resolver, id, new Probe("y", Log)));
        // Reset drops the queued wrapper without calling its OnEnd, which is the call that would
        // have unregistered it; the count therefore stays at 1 until Clear.
        c.Reset();
        Assert.Equal(1, m_Resolver.RegisteredCount);
        m_Resolver.Clear();
        Assert.Equal(0, m_Resolver.RegisteredCount);
    }

    [Fact]
    public void A_resolvable_still_unfinished_after_its_end_is_logged_and_removed_all_the_same()
    {
        string id = "STUBBORN_" + Guid.NewGuid().ToString("N");
        FeedbackController c = m_F.NewController();
        Stubborn stubborn = new(id);
        // Registered directly, without a wrapper, and before the newer one is made, so it is the
        // older entry that the newer start has to end.
        m_Resolver.Register(stubborn);
        FeedbackResolvableWrapper newer = new(m_Resolver, id, new Probe("n", Log));
        newer.OnStart(c);

        Assert.Equal(1, stubborn.Ends);
        // FullName writes a nested type with a plus sign, so the message holds
        // "FeedbackResolverTests+Stubborn" after the namespace.
        Assert.True(m_F.Logged(ELogLevel.Error, "[Feedback Resolver] Called OnEnd on feedback " + typeof(Stubborn).FullName + ", but did not report as IsFinished afterwards."));
        // The one entry left is the newer wrapper. The stubborn step is removed after a single
        // OnEnd, so a step that will not finish cannot block its identifier.
        Assert.Equal(1, m_Resolver.RegisteredCount);
    }

    [Fact]
    public void Each_game_has_its_own_resolver_so_games_side_by_side_never_end_each_others_steps()
    {
        Assert.Same(FeedbackResolver.Instance, FeedbackResolver.Instance);
        GameContext one = _NewContext();
        GameContext two = _NewContext();
        Assert.Same(FeedbackResolver.For(one), FeedbackResolver.For(one));
        Assert.NotSame(FeedbackResolver.For(one), FeedbackResolver.For(two));

        string id = FeedbackResolver.GetIdentifier(FeedbackResolver.EIdentifier.THREAT_LEVEL, "same-player");
        FeedbackController c = m_F.NewController();
        Probe inOne = new("one", Log);
        Probe inTwo = new("two", Log);
        // Both wrappers use the same identifier but find their resolver through their own context.
        // With a shared resolver, the second start would end the first probe and Ends would be 1.
        new FeedbackResolvableWrapper(one, id, inOne).OnStart(c);
        new FeedbackResolvableWrapper(two, id, inTwo).OnStart(c);
        Assert.Equal(0, inOne.Ends);
    }

    /// <summary>
    /// Builds each dependency anew on every call, so two contexts have no object in common through
    /// which their resolvers could meet.
    /// </summary>
    static GameContext _NewContext() =>
        new(new Game(), null, null, new TazunDataStore(new ContentPack()), new SimulationTimeProvider(), new TazunMultiplayer(), new ThrowingRandomSource());

    /// <summary>
    /// A resolvable that counts its ends but reports unfinished even after them, which drives the
    /// resolver into its error branch. HasStarted is true so that it looks like a running step.
    /// </summary>
    sealed class Stubborn(string id) : IFeedbackResolvable, IFeedback
    {
        public int Ends { get; private set; }

        public string ResolvingIdentifier => id;

        public bool HasStarted => true;

        public void OnStart(FeedbackController controller)
        {
        }

        public void OnUpdate(float dt)
        {
        }

        public void OnEnd() => Ends++;

        public bool IsFinished() => false;
    }
}
