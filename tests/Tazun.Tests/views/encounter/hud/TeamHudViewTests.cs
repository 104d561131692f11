/*
 * Drives the team-up gauge, the team-up presentation, the location bar and the instructions card
 * in a loaded, headless encounter and reads the views back. TeamHudKit loads one scene that the
 * TeamHudViewTests cases share, so a case can find gauge points, pool size or clock time left by
 * another; what the load itself gave is kept apart in the kit. The step comparison goes through
 * _Play or _Skip and ends in _Snapshot, while the other cases register actions or step the views
 * by hand. EncounterEntryCardTests loads and disposes a scene of its own, because it needs a
 * different starting point.
 */
using System.Globalization;
using Tazun.Action;
using Tazun.Data;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Vesk.Engine;
using Xunit.Abstractions;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>One loaded encounter (a team-up within reach) shared by the cases of a class: loading is the slow part.</summary>
public sealed class TeamHudKit : IDisposable
{
    /// <summary>
    /// Runs 90 frames after the load, then copies the gauge, the points and the hunter's state in
    /// one go. The three copies belong to the same moment, so a test may compare them with each
    /// other even after other cases have changed the live scene.
    /// </summary>
    public TeamHudKit()
    {
        Kit = EncounterSceneKit.Headless();
        Kit.Load(EncounterSceneKit.Generate("TeamUpAvailable"));
        Kit.PresentationFrames(90);
        var gauge = (TeamUpGaugeView)Kit.PhaseView.TeamUpGaugeView!;
        Loaded = (gauge.LabelText, gauge.Usable, gauge.IsShown);
        LoadedPoints = Kit.Encounter.TeamUpPoints;
        LoadedHunter = Kit.Encounter.KorrowData.KorrowState;
    }

    public EncounterSceneKit Kit { get; }

    /// <summary>The gauge as the load left it, before any case changed it.</summary>
    public (string Label, bool Usable, bool Shown) Loaded { get; }

    /// <summary>
    /// Kept beside the label because the expected label and the usable flag are both worked out
    /// from these points.
    /// </summary>
    public float LoadedPoints { get; }

    /// <summary>
    /// The gauge's expected visibility depends on this state, so it is taken at the same moment as
    /// Loaded.
    /// </summary>
    public EKorrowState LoadedHunter { get; }

    /// <summary>
    /// xUnit disposes a class fixture after the last test of the class, so the scene lives through
    /// all the cases.
    /// </summary>
    public void Dispose() => Kit.Dispose();
}

/// <summary>
/// The team-up gauge and full-screen team-up, the location progress bar and the instructions card driven by
/// their steps in the loaded scene: each step played and skipped lands on the same state, and that state is
/// the one the step is about.
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class TeamHudViewTests(TeamHudKit fixture, ITestOutputHelper output) : IClassFixture<TeamHudKit>
{
    /// <summary>
    /// The views below are looked up through the kit on each access and cast to their concrete
    /// types, which gives the tests the state members they read.
    /// </summary>
    EncounterSceneKit Kit => fixture.Kit;

    TeamUpGaugeView Gauge => (TeamUpGaugeView)Kit.PhaseView.TeamUpGaugeView!;

    TeamUpPowerView Power => (TeamUpPowerView)Kit.PhaseView.TeamUpPowerView!;

    LocationProgressBarView Bar => (LocationProgressBarView)Kit.PhaseView.LocationProgressBarView!;

    EncounterInstructionsView Card => (EncounterInstructionsView)Kit.PhaseView.EncounterInstructionsView!;

    /// <summary>
    /// Each name must have an arm in the switch of the theory below; a name without one ends in
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Cases => new() { "gauge-in", "gauge-out", "gauge-points", "gauge-usable", "gauge-segments", "power", "bar", "card-in", "card-out" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_step_played_and_skipped_lands_on_the_same_state(string name)
    {
        // Each arm of the switch yields three delegates: prepare moves the view away from the
        // step's target, step builds the feedback, and check gives null when the state is right or
        // else a message. The step is a factory because it is run twice and each run needs a
        // feedback that has not been played.
        GameContext c = Kit.Context;
        IEncounterHudSteps hud = EncounterSteps.Hud(c);
        // The bar follows the encounter's clock, which runs on between the two runs: it stands still for the comparison.
        Bar.FEEDBACK_SetUpdateState(false);
        // Read before any step of this case runs, to compare with the width after the last one. It
        // is 0 when the divider has no RectTransform, and the closing comparison then uses 0 on
        // its side too.
        float designDivider = Card.LeftDivider!.transform is RectTransform r ? r.rect.width : 0f;
        (System.Action prepare, Func<IFeedback> step, Func<string?> check) = name switch
        {
            "gauge-in" => _Case(() => Gauge.FEEDBACK_END_ResetView(), () => hud.TeamUpGaugeViewShow(c, true, false)!,
                () => Gauge.IsShown && Gauge.Offset == System.Numerics.Vector2.Zero ? null : "the gauge did not slide in"),
            "gauge-out" => _Case(() => Gauge.FEEDBACK_SetActive(true), () => hud.TeamUpGaugeViewShow(c, false, false)!,
                () => !Gauge.IsShown && Gauge.Offset.X < -400f ? null : "the gauge did not slide out to the left by a quarter of the screen: " + Gauge.Offset.X),
            "gauge-points" => _Case(() => Gauge.FEEDBACK_SetTeamUpGaugePoints(0.25f), () => hud.TeamUpAddPoints(c, 0.25f)!,
                // The game's points win over the sum shown.
                () => Gauge.LabelText == TeamHudRules.GaugeLabel(Kit.Encounter.TeamUpPoints, false) && !Gauge.BonusGlowOn
                    && Gauge.ProgressState == TeamUpGaugeView.ETeamUpGaugeState.Default ? null : "the gauge does not show the game's points: " + Gauge.LabelText),
            "gauge-usable" => _Case(() => Gauge.FEEDBACK_SetTeamUpUsableState(false), () => hud.TeamUpGaugeSetUsableState(c, true, false)!,
                () => Gauge.Usable && Gauge.FireShown && Gauge.IconBackgroundScale == System.Numerics.Vector3.One ? null : "the gauge does not burn"),
            "gauge-segments" => _Case(() => Gauge.FEEDBACK_END_SetActiveSegments(0), () => hud.TeamUpGaugeSetActiveSegments(c, 2)!,
                () => Gauge.ActiveSegments == 2 ? null : "not two segments lit"),
            "power" => _Case(() => { }, () => _TeamUp(c, hud),
                () => !Power.IsShown && !Power.IsPlaying && Power.AvailableCount == Power.PoolCount && Power.PendingHits == 0 ? null : "the team-up did not end"),
            "bar" => _Case(() =>
            {
                // Starts the case from a stopped and hidden bar, so that the visible state checked
                // afterwards can only come from the step. The limit of 70 is the 60 s that _Bar
                // sets up plus the 10 s it gives back.
                Bar.FEEDBACK_SetUpdateState(false);
                Bar.FEEDBACK_SetVisible(false);
            }, () => _Bar(c, hud),
                () => Bar.IsVisible && Bar.TimeLimit == 70f && Bar.Progress < 0.15f ? null : "the bar is not set up, shown and pushed back: " + Bar.TimeLimit + " " + Bar.Progress),
            "card-in" => _Case(() => Card.Hide(), () => hud.EnableEncounterInstructions(c, 90f, true)!,
                () => Card.IsShown && Card.InfoGroup!.alpha == 1f && Card.DividerGroup!.alpha == 1f && Card.DurationText == "01:30" && Card.Targets.Count > 0 ? null : "the card is not shown whole"),
            "card-out" => _Case(() => _Play(hud.EnableEncounterInstructions(c, 90f, true)!), () => hud.EnableEncounterInstructions(c, 90f, false)!,
                () => !Card.IsShown && Card.Targets.Count == 0 ? null : "the card is still shown"),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };

        // The same prepare comes before both runs. Without the second one the skipped step would
        // start from the finished state, and a skip that does nothing would pass.
        prepare();
        _Play(step());
        List<string> played = _Snapshot();
        // Taken now, while the played state is still there; the second prepare overwrites it. The
        // result is asserted later, after the snapshots have been compared.
        string? playedCheck = check();
        prepare();
        _Skip(step());
        List<string> skipped = _Snapshot();
        output.WriteLine(string.Join("\n", played));
        // Joined into one string, so a failure points at the place where the two states part.
        Assert.Equal(string.Join("\n", played), string.Join("\n", skipped));
        Assert.Null(playedCheck);
        // Runs the check afresh, this time on the state the skip left. Equal snapshots alone would
        // also pass if both runs ended in the same wrong state.
        Assert.Null(check());
        // The hide gives the card its design widths back, so the next show starts from them.
        Assert.Equal(designDivider, Card.LeftDivider!.transform is RectTransform after ? after.rect.width : 0f, 1);
    }

    [Fact]
    public void A_team_up_keeps_its_presentation_playing_until_its_last_hit_and_ends_it_when_nothing_is_hit()
    {
        // Goes through the game's own action instead of a single HUD step, so the order of show,
        // hide and hits is the one the game builds.
        GameContext c = Kit.Context;
        string human = c.GameData.GetGamePlayerFromIdx(0)!.PlayerId!;
        int pool = Power.PoolCount;
        // The frame ranges below hold only if something is hit, so a scene without dangers has to
        // fail here and not later with a puzzling number.
        Assert.NotEmpty(Kit.Encounter.GetActiveDangers());
        c.GameLogic!.RegisterAction(c, new ActionTeamUp(human), true);
        var playing = new List<bool>();
        // Samples 8 s at 60 frames a second, 480 values, which leaves room after the 6 s upper
        // bound to see that the presentation stays over.
        for (int i = 0; i < 60 * 8; i++)
        {
            Kit.PresentationFrames(1);
            playing.Add(Power.IsPlaying);
        }

        // Shown at once, kept through the hide (about 2.5 s) while the hits (after 4 s) run, and over when they end.
        int last = playing.LastIndexOf(true);
        output.WriteLine("played " + playing.Count(p => p) + " frames, last at " + last + ", pool " + pool + " -> " + Power.PoolCount);
        // IndexOf gives -1 when the presentation never played, and that falls outside the range as
        // well.
        Assert.InRange(playing.IndexOf(true), 0, 3);
        // Frames 240 to 360, that is 4 s to 6 s. An end at the hide, near frame 150, would fall
        // below the range.
        Assert.InRange(last, 60 * 4, 60 * 6);
        // Compared with the current pool size and not with the one read at the start, since the
        // hits may have made the pool grow.
        Assert.Equal(Power.PoolCount, Power.AvailableCount);

        // With no danger left to hit there is no hit step: the hide ends the presentation.
        foreach (EncounterDanger danger in Kit.Encounter.GetActiveDangers())
        {
            danger.ACTION_ClearDangerHealth();
        }

        c.GameLogic.RegisterAction(c, new ActionTeamUp(human), true);
        // 4 s is longer than the hide's 2.5 s or so, so a presentation still playing now is not
        // merely waiting for the hide.
        Kit.PresentationFrames(60 * 4);
        Assert.False(Power.IsPlaying, "a team-up that hits nothing never ended");
        Assert.False(Power.IsShown);
    }

    [Fact]
    public void The_gauge_shows_the_game_s_points_burns_when_team_up_is_usable_and_adds_points_over_a_third_of_a_second()
    {
        // The loaded encounter: the game's points, and the fire exactly when the gauge is full and the hunter is away.
        EncounterGame encounter = Kit.Encounter;
        // Uses the state copied at load time; the live one may have moved on in another case.
        bool hunterAway = fixture.LoadedHunter is not (EKorrowState.Reloading or EKorrowState.Aiming);
        // The tuple order is label, usable, shown. A hunter who is reloading or aiming makes both
        // flags false, whatever the points; with the hunter away, 0.8 points give shown but not
        // usable, and 1 gives both.
        Assert.Equal((TeamHudRules.GaugeLabel(fixture.LoadedPoints, false), fixture.LoadedPoints >= 1f && hunterAway, hunterAway), fixture.Loaded);

        // 0.25 added to 0.5 arrives in per-frame shares over 0.35 s; the end shows the game's own points.
        Gauge.FEEDBACK_SetTeamUpGaugePoints(0.5f);
        // The step is started, updated and ended by hand, without the controller, so the updates
        // can be counted and their length is exactly 1/60 s. Only the display is moved: the game's
        // points are not touched, which is why the end can show another number than 0.75.
        var step = new FeedbackTeamUpAddPoints(Kit.Context, 0.25f);
        step.OnStart(Kit.Context.FeedbackController!);
        var shown = new List<float>();
        // The limit of 60 updates keeps a step that never finishes from hanging the test; the
        // count below then fails.
        for (int i = 0; i < 60 && !step.IsFinished(); i++)
        {
            step.OnUpdate(1f / 60f);
            shown.Add(Gauge.CurrentPoints);
            Assert.Equal(TeamUpGaugeView.ETeamUpGaugeState.Increasing, Gauge.ProgressState);
        }

        // 0.35 s at 60 updates a second is 21 updates, with up to two more allowed for rounding.
        Assert.InRange(shown.Count, 21, 23);
        // The list equals its sorted self only if the points never went down.
        Assert.Equal(shown.OrderBy(p => p), shown);
        // An even rise gives about 0.63 here: with 21 values the middle one is the eleventh, 0.5 +
        // 0.25 * 11 / 21. A jump at the start or the end would miss the range.
        Assert.InRange(shown[shown.Count / 2], 0.55f, 0.7f);
        Assert.Equal(0.75f, shown[^1], 4);
        // Only now does the gauge drop its own sum of 0.75 and take the encounter's points.
        step.OnEnd();
        Assert.Equal(encounter.TeamUpPoints, Gauge.CurrentPoints);
        Assert.False(Gauge.BonusGlowOn);
    }

    [Fact]
    public void The_hit_markers_are_taken_in_pool_order_and_the_pool_grows_only_for_what_is_missing()
    {
        // Needs a pool that has not grown yet, since the positions and totals below count from its
        // starting size.
        Assert.Equal(Power.m_PoolSize, Power.PoolCount);
        List<TeamUpPowerView.TeamUpHit> first = Power.GetAvailableHitObjects(10);
        List<TeamUpPowerView.TeamUpHit> second = Power.GetAvailableHitObjects(10);
        Assert.Equal(Power.HitPool.Take(10), first);
        Assert.Equal(Power.HitPool.Skip(10).Take(10), second);
        // With a pool of 30, the first three calls take 10 + 10 + 7 = 27 markers and leave 3 free.
        // The fourth call wants 10, takes those 3 and adds the 7 that are missing, so the pool
        // ends at 37 and not at 40.
        List<TeamUpPowerView.TeamUpHit> third = Power.GetAvailableHitObjects(7);
        List<TeamUpPowerView.TeamUpHit> fourth = Power.GetAvailableHitObjects(10);
        // The free markers must come first in the result, and the new ones only after them.
        Assert.Equal(Power.HitPool.Skip(27).Take(3), fourth.Take(3));
        Assert.Equal(37, Power.PoolCount);
        Assert.All(fourth, h => Assert.False(h.IsAvailable()));
        // Gives all 37 markers back, which the count below confirms and which leaves the shared
        // scene with none taken.
        foreach (TeamUpPowerView.TeamUpHit hit in first.Concat(second).Concat(third).Concat(fourth))
        {
            Power.ReturnToPool(hit);
        }

        Assert.Equal(37, Power.AvailableCount);
    }

    [Fact]
    public void The_bar_follows_the_time_used_and_pulses_only_in_the_last_stretch()
    {
        GameContext c = Kit.Context;
        // The length of the last stretch comes from the encounter's configuration, so the limits
        // below are built around it instead of using fixed seconds.
        float threat = c.DataStore.GetEncounterConfig().ThreatCountdown;
        float elapsed = (float)Kit.Encounter.GetElapsedGameTime(c.TimeProvider);
        // The limits are counted from the time already used. The first leaves 30 s more than the
        // last stretch, the second only half of it, so one case lies clearly on each side of the
        // border.
        var cases = new (float Limit, bool Pulses)[] { (elapsed + threat + 30f, false), (elapsed + (threat * 0.5f), true) };
        foreach ((float limit, bool pulses) in cases)
        {
            Bar.FEEDBACK_SetupInfo(Kit.Encounter.EncounterId, limit);
            Bar.FEEDBACK_SetVisible(true);
            Bar.FEEDBACK_SetUpdateState(true);
            // Steps only the bar, for half a second of its own time, instead of running frames of
            // the whole scene.
            for (int i = 0; i < 30; i++)
            {
                Bar.Step(1f / 60f);
            }

            // This is the used share of the limit: with 15 s used of 60 s, 1 - (45 / 60) = 0.25.
            // The elapsed time is read again here, not taken from the value above.
            float expected = 1f - ((limit - (float)Kit.Encounter.GetElapsedGameTime(c.TimeProvider)) / limit);
            Assert.Equal(expected, Bar.Progress, 3);
            Assert.Equal(Bar.FullWidth * TeamHudRules.FillShare(Bar.Progress, Bar.StartPercent), Bar.FillWidth, 1);
            Assert.Equal(pulses, Bar.PulsePhase != LocationProgressBarView.EPulsePhase.None);
            Assert.Equal(pulses, Bar.HighlightShown);
        }

        // A bonus larger than the time left takes the bar out of its last stretch, and the pulse lets go of the bar.
        Bar.FEEDBACK_SetUpdateState(false);
        Bar.FEEDBACK_AddTime(threat * 4f);
        // One step is needed after the bonus, because the pulse phase and the scale are read from
        // what the step leaves.
        Bar.Step(1f / 60f);
        Assert.Equal(LocationProgressBarView.EPulsePhase.None, Bar.PulsePhase);
        Assert.False(Bar.HighlightShown);
        Assert.Equal(1f, Bar.PulseTargetScale.X, 4);
        // With a width of 0 the fill comparison in the loop would hold as 0 = 0, so this shows
        // that it compared something.
        Assert.True(Bar.FullWidth > 0f, "the bar has no width to fill");
    }

    /// <summary>
    /// Only hands its arguments back as a tuple. Its parameter types are what give the lambdas in
    /// the switch arms their delegate types.
    /// </summary>
    static (System.Action, Func<IFeedback>, Func<string?>) _Case(System.Action prepare, Func<IFeedback> step, Func<string?> check) => (prepare, step, check);

    /// <summary>
    /// Builds a team-up from HUD steps alone, with no action registered: one queue shows the view,
    /// waits and hides it, and one queue for each danger view waits 2 s and then plays its hit.
    /// Steps that the HUD may return as null go in through AddOptional.
    /// </summary>
    static IFeedback _TeamUp(GameContext c, IEncounterHudSteps hud)
    {
        var all = new FeedbackList();
        var power = new FeedbackQueue();
        power.AddOptional(hud.TeamUpPowerViewShow(c, true));
        power.Add(new FeedbackWait(1.5f));
        power.AddOptional(hud.TeamUpPowerViewShow(c, false));
        all.Add(power);
        foreach (EncounterDangerView danger in EncounterViewLookup.PhaseView(c)!.DangerViews)
        {
            var hit = new FeedbackQueue();
            hit.Add(new FeedbackWait(2f));
            hit.AddOptional(hud.TeamUpPowerViewShowDangerHit(c, danger));
            all.Add(hit);
        }

        return all;
    }

    /// <summary>
    /// The order matters: the setup gives the limit that the last step then raises by 10 s.
    /// </summary>
    static IFeedback _Bar(GameContext c, IEncounterHudSteps hud)
    {
        var queue = new FeedbackQueue();
        queue.AddOptional(hud.LocationProgressBarViewSetup(c, c.GameData.EncounterGame!.EncounterId, 60f));
        queue.AddOptional(hud.LocationProgressBarViewShow(c, true, false));
        queue.AddOptional(hud.LocationProgressBarViewLowerProgress(c, 10f));
        return queue;
    }

    /// <summary>
    /// Plays the step to its natural end. A call queued behind it sets the flag, so the loop stops
    /// when the step is over, whatever its length; after 600 frames without that it fails.
    /// </summary>
    void _Play(IFeedback step)
    {
        FeedbackController controller = Kit.Context.FeedbackController!;
        var done = new FeedbackQueue();
        bool ended = false;
        done.Add(step);
        done.Add(new FeedbackViewCall(() => ended = true));
        controller.AppendAsync(done);
        for (int i = 0; i < 60 * 10 && !ended; i++)
        {
            Kit.PresentationFrames(1);
        }

        Assert.True(ended, "the step did not end within 10 s");
        // The same two closing frames as in _Skip, so both snapshots are taken equally long after
        // the end.
        Kit.PresentationFrames(2);
    }

    /// <summary>
    /// Appends the step and resets the controller with no frame in between, so the end state has to
    /// come from the reset and not from frames played.
    /// </summary>
    void _Skip(IFeedback step)
    {
        FeedbackController controller = Kit.Context.FeedbackController!;
        controller.AppendAsync(step);
        controller.ForceResetAsync();
        Kit.PresentationFrames(2);
    }

    /// <summary>
    /// Describes the four views as text, one line for each. A value missing here can differ between
    /// a played and a skipped step unnoticed, so new view state belongs in this list.
    /// </summary>
    List<string> _Snapshot()
    {
        // Three decimals hide float noise between the two runs, and the invariant culture keeps
        // the text the same on every machine.
        static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        return
        [
            "gauge " + Gauge.IsShown + " at " + F(Gauge.Offset.X) + " " + Gauge.LabelText + " usable " + Gauge.Usable + " fire " + Gauge.FireShown + " segments " + Gauge.ActiveSegments
                + " glow " + Gauge.BonusGlowOn + " icon " + F(Gauge.IconBackgroundScale.X) + " " + Gauge.ProgressState,
            "power " + Power.IsShown + " alpha " + F(Power.BackgroundAlpha) + " playing " + Power.IsPlaying + " free " + Power.AvailableCount + "/" + Power.PoolCount,
            "bar " + Bar.IsVisible + " limit " + F(Bar.TimeLimit) + " progress " + F(Bar.Progress) + " update " + Bar.CanUpdate,
            "card " + Card.IsShown + " " + Card.Description + " " + Card.DurationText + " targets " + Card.Targets.Count + " info " + F(Card.InfoGroup!.alpha) + " dividers " + F(Card.DividerGroup!.alpha)
                + " widths " + F(((RectTransform)Card.LeftDivider!.transform).rect.width) + "/" + F(((RectTransform)Card.BgShadow1!.transform).rect.width),
        ];
    }
}

/// <summary>The first encounter's entry as the game presents it: the instructions card, once, and only then the item shuffle.</summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class EncounterEntryCardTests(ITestOutputHelper output)
{
    [Fact]
    public void At_the_first_encounter_the_card_shows_once_and_goes_before_the_item_shuffle_deals()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        // Picks a state by its action as well as by its name: an encounter phase being entered
        // while no encounter has been played.
        kit.Load(EncounterSceneKit.GenerateWhere("FirstEncounterEntry", static (gc, a) => a is ActionEnterEncounterPhase && gc.GameData.NumEncountersPlayed == 0));
        kit.PresentationFrames(600);
        GameContext c = kit.Context;
        Assert.Equal(0, c.GameData.NumEncountersPlayed);
        var card = (EncounterInstructionsView)kit.PhaseView.EncounterInstructionsView!;
        var shuffle = (ItemShuffleView)kit.PhaseView.ItemShuffleView!;
        // Takes the entry action out of the game's history so that its presentation can be played
        // again without registering the action a second time.
        var entry = (ActionEnterEncounterPhase)c.GameData.GameHistory.FindLastActionOf(EAction.Undefined, [EAction.EnterEncounterPhase])!;
        // The load and the 600 frames may already have shown the card, so the test counts from
        // here.
        int shownBefore = card.ShowCount;
        shuffle.Init(c);

        c.FeedbackController!.AppendAsync(entry.CreateFeedback(c));
        int lastCard = -1;
        int firstShuffle = -1;
        int frame = 0;
        // Stops when the intro flag is set, the shuffle is finished and the card is gone, or after
        // 20 s. All three are needed: stopping earlier could miss a card that is still on screen.
        for (; frame < 60 * 20 && !(kit.PhaseView.EncounterIntroPlayedFlag && shuffle.ShuffleFinished && !card.IsShown); frame++)
        {
            kit.PresentationFrames(1);
            // Overwritten on each frame with the card visible, so it ends as the last such frame.
            if (card.IsShown)
            {
                lastCard = frame;
            }

            // The two phases form one pattern, so the test for a negative firstShuffle guards both
            // and only the first dealing or shaking frame is kept.
            if (firstShuffle < 0 && shuffle.Phase is ItemShuffleView.EPhase.Dealing or ItemShuffleView.EPhase.Shaking)
            {
                firstShuffle = frame;
            }
        }

        output.WriteLine("card last shown at frame " + lastCard + ", shuffle first dealt at " + firstShuffle + ", all done at " + frame);
        Assert.Equal(shownBefore + 1, card.ShowCount);
        Assert.True(lastCard >= 0, "the card never showed");
        // This also fails when the shuffle never dealt: firstShuffle is then still -1, below any
        // frame of the card.
        Assert.True(firstShuffle > lastCard, "the shuffle dealt while the card was on screen");
        Assert.True(kit.PhaseView.EncounterIntroPlayedFlag && shuffle.ShuffleFinished, "the entry never finished");
    }
}
