/*
 * Checks how the lesson controller moves a lesson from untaught to active to taught, what it
 * stores on the way, and how an encounter's clock waits on it. The tests run without a window: a
 * dictionary stands in for the settings store, a recording view counts shows and dismissals, and
 * feedback steps are played by hand. Completing a lesson takes effect in two stages, since it
 * leaves the active set at once but counts as taught only after its dismissal has played. Tests
 * that expect a dismissal therefore attach a game context and pump its feedback controller before
 * checking progress.
 */
using System.Numerics;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.FTUE;
using Tazun.FTUE.View;
using Tazun.Logic;
using Tazun.Tests.Encounters;
using Tazun.Tests.Harness;
using Vesk.Engine;
using Vesk.Engine.Templates;
using Vesk.Storage;

namespace Tazun.Tests.UI.Tutorial;

/// <summary>The tutorial's stored keys in memory, as the settings store would hold them.</summary>
public sealed class MemoryFTUEStore : IFTUEStore
{
    public Dictionary<string, int> Ints { get; } = [];

    public Dictionary<string, string> Strings { get; } = [];

    public int Saves { get; private set; }

    /// <summary>
    /// A key that was never set yields the caller's default, which is how a first start differs
    /// from a stored 0.
    /// </summary>
    public int GetInt(string key, int defaultValue) => Ints.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => Ints[key] = value;

    /// <summary>
    /// Keeps only exact enum names, in stored order and with repeats. From
    /// "GameRules|GameRules|NUM|Bogus|Jewels" it drops Bogus but passes both GameRules and NUM, so
    /// the controller itself has to remove duplicates and the end marker. A missing or empty entry
    /// gives an empty array.
    /// </summary>
    public ELesson[] GetLessons(string key) =>
        Strings.TryGetValue(key, out string? s) && s.Length > 0
            ? [.. s.Split('|').Where(n => Enum.GetNames<ELesson>().Contains(n)).Select(Enum.Parse<ELesson>)]
            : [];

    public void SetLessons(string key, ELesson[] lessons) => Strings[key] = string.Join("|", lessons);

    /// <summary>
    /// Only counts calls, as the setters have already written their values; tests compare the count
    /// before and after to see whether a change was saved.
    /// </summary>
    public void Save() => Saves++;
}

/// <summary>A lesson view that records what the lesson steps ask of it.</summary>
public sealed class RecordingLessonView(ELesson lesson) : IFTUEElementView
{
    public int Shown { get; private set; }

    public int Dismissed { get; private set; }

    public ELesson GetLesson() => lesson;

    /// <summary>
    /// The counter rises when the returned step starts, not when it is asked for, so Shown stays 0
    /// until a feedback controller plays it. The dismiss step works the same way.
    /// </summary>
    public IFeedback GetShowFeedback(GameContext gameContext) => new FeedbackCall(() => Shown++);

    public IFeedback GetDismissFeedback(GameContext gameContext) => new FeedbackCall(() => Dismissed++);

    public void SetActive(bool active)
    {
    }

    public void SetPosition(Vector3 position)
    {
    }
}

public class FTUEControllerTests
{
    /// <summary>
    /// Builds a controller over a seeded store. A null argument leaves its key absent, which is not
    /// the same as storing an empty string or 0, and the seeds must be in place before Init because
    /// that is where progress is read. Without a template source the loader returns null, so no
    /// lesson views can be made.
    /// </summary>
    static (FTUEController Ftue, MemoryFTUEStore Store) _Controller(string? taught = null, int? enabled = null, Func<string, Template[]?>? templates = null)
    {
        var store = new MemoryFTUEStore();
        if (taught is not null)
        {
            store.Strings[SettingsKeys.FTUE] = taught;
        }

        if (enabled is { } e)
        {
            store.Ints[SettingsKeys.FTUE_ENABLED] = e;
        }

        var ftue = new FTUEController(store, templates ?? (static _ => null));
        ftue.Init();
        return (ftue, store);
    }

    /// <summary>
    /// Links both ways: the context finds the tutorial through its services, and the controller
    /// learns which context it belongs to. Without the second link a completed lesson never becomes
    /// taught.
    /// </summary>
    static GameContext _Context(FTUEController ftue, Game? game = null)
    {
        GameContext context = EncounterFixtures.Context(game ?? Contexts.BoardGame("a"));
        context.Services = new GameServices { Tutorial = ftue };
        ftue.SetContext(context);
        return context;
    }

    /// <summary>
    /// Pumps only the feedback queue; neither the context's clock nor its game logic advances, so
    /// it suits steps that finish without time passing.
    /// </summary>
    static void _Play(GameContext context, int frames = 20)
    {
        FeedbackController controller = context.FeedbackController!;
        controller.Start();
        for (int i = 0; i < frames; i++)
        {
            controller.UpdateAll();
        }
    }

    /// <summary>
    /// The rows cover the switch as well as the list: an absent value or 1 means on, while 0 and
    /// also 7 mean off. The stored lessons still load when the tutorial is off.
    /// </summary>
    [Theory]
    [InlineData(null, null, new ELesson[0], true)]
    [InlineData("", 1, new ELesson[0], true)]
    [InlineData("GameRules|Jewels", 1, new[] { ELesson.GameRules, ELesson.Jewels }, true)]
    [InlineData("GameRules|GameRules|NUM|None|Bogus|Jewels", 1, new[] { ELesson.GameRules, ELesson.Jewels }, true)]
    [InlineData("GameRules", 0, new[] { ELesson.GameRules }, false)]
    [InlineData("GameRules", 7, new[] { ELesson.GameRules }, false)]
    public void Stored_progress_loads_each_real_lesson_once_and_a_switched_off_tutorial_counts_all_as_taught(string? taught, int? enabled, ELesson[] expected, bool on)
    {
        (FTUEController ftue, MemoryFTUEStore store) = _Controller(taught, enabled);
        Assert.Equal(expected, ftue.ShownLessons);
        Assert.Equal(on, ftue.Enabled);
        // Korrow is in none of the seeded lists, so a true answer here can come only from the
        // tutorial being off.
        Assert.Equal(!on, ftue.IsLessonCompleted(ELesson.Korrow));
        Assert.Equal(!on, ftue.FTUEEncounterComplete());

        // The count is taken after loading, so a save made during Init would not upset the
        // comparison. With the tutorial on, flagging adds exactly one save; switched off, it
        // neither records nor saves.
        int saves = store.Saves;
        ftue.FlagLessonShown(ELesson.Korrow);
        Assert.Equal(on, ftue.ShownLessons.Contains(ELesson.Korrow));
        Assert.Equal(on ? saves + 1 : saves, store.Saves);

        // Flagged twice: logged, nothing changes.
        saves = store.Saves;
        ftue.FlagLessonShown(ELesson.Korrow);
        Assert.Equal(saves, store.Saves);
        Assert.Equal(on ? 1 : 0, ftue.ShownLessons.Count(l => l == ELesson.Korrow));
    }

    [Fact]
    public void Forgetting_the_encounter_lessons_keeps_the_others_in_order_and_stores_them()
    {
        (FTUEController ftue, MemoryFTUEStore store) = _Controller("GameRules|Jewels|FirstItemMatch|FaceItTogether|GiftMagicFlask");
        // Of the five seeded lessons, FirstItemMatch and FaceItTogether are the encounter ones and
        // go; GiftMagicFlask comes after them and must keep its place behind Jewels.
        ftue.ResetIncompleteEncounterLessons();
        Assert.Equal([ELesson.GameRules, ELesson.Jewels, ELesson.GiftMagicFlask], ftue.ShownLessons);
        Assert.Equal("GameRules|Jewels|GiftMagicFlask", store.Strings[SettingsKeys.FTUE]);
        Assert.False(ftue.FTUEEncounterComplete());
    }

    [Fact]
    public void Switching_off_stores_only_when_asked_and_starting_over_forgets_everything()
    {
        (FTUEController ftue, MemoryFTUEStore store) = _Controller("GameRules|Korrow");
        // Passing false switches the tutorial off in memory only. The Encounter lesson was never
        // taught, yet it now counts as completed.
        ftue.Disable(false);
        Assert.False(store.Ints.ContainsKey(SettingsKeys.FTUE_ENABLED));
        Assert.True(ftue.IsLessonCompleted(ELesson.Encounter));
        ftue.Disable(true);
        Assert.Equal(0, store.Ints[SettingsKeys.FTUE_ENABLED]);

        // Starting over also undoes the stored switch-off, writing 1 over the 0 and an empty list
        // over the old lessons.
        ftue.ResetFTUE();
        Assert.Equal(1, store.Ints[SettingsKeys.FTUE_ENABLED]);
        Assert.Equal(string.Empty, store.Strings[SettingsKeys.FTUE]);
        Assert.False(ftue.IsLessonCompleted(ELesson.GameRules));

        // A fresh start reads back what was stored.
        var again = new FTUEController(store, static _ => null);
        again.Init();
        Assert.True(again.Enabled);
        Assert.Empty(again.ShownLessons);
    }

    [Fact]
    public void Templates_load_only_while_lessons_are_left_to_teach()
    {
        var asked = new List<string>();
        // Joins the name of each value from 0 up to, but not including, NUM, so a lesson added
        // before NUM is covered without changing the test.
        string all = string.Join("|", Enumerable.Range(0, (int)ELesson.NUM).Select(i => ((ELesson)i).ToString()));
        (FTUEController done, _) = _Controller(all, templates: folder => { asked.Add(folder); return null; });
        Assert.Empty(asked);
        // No templates were loaded, so asking for a view gives null rather than throwing.
        Assert.Null(done.CreateViewInstanceForLesson<FTUEPopup>(ELesson.GameRules, null));

        // One taught lesson still leaves others to teach, so both folders are requested, popups
        // before balloons.
        _Controller("GameRules", templates: folder => { asked.Add(folder); return null; });
        Assert.Equal([FTUEController.POPUP_FOLDER, FTUEController.BALLOON_FOLDER], asked);
    }

    [Fact]
    public void A_completed_lesson_is_dismissed_then_taught_and_one_that_is_not_active_stays_untaught()
    {
        (FTUEController ftue, MemoryFTUEStore store) = _Controller();
        GameContext context = _Context(ftue);
        // The recording view lets the test tell the moment a lesson becomes active from the moment
        // its show step plays.
        var view = new RecordingLessonView(ELesson.GameRules);
        var show = new FeedbackFTUEShowLesson(context, ELesson.GameRules, [view], false, ftue);

        // Active from the moment the step is built, before it plays.
        Assert.True(ftue.IsLessonActive(ELesson.GameRules));
        Assert.Same(view, ftue.GetActiveLessonViewsForLesson(ELesson.GameRules)![0]);

        // A second registration keeps the first views.
        ftue.AddActiveLesson(ELesson.GameRules, [new RecordingLessonView(ELesson.GameRules)]);
        Assert.Same(view, ftue.GetActiveLessonViewsForLesson(ELesson.GameRules)![0]);

        context.FeedbackController!.Append(show);
        _Play(context);
        Assert.Equal(1, view.Shown);

        // Completion only queues the dismissal. Until it plays the lesson is neither active nor
        // taught, so code that needs the final state must let the feedback run first.
        ftue.CompleteLesson(ELesson.GameRules);
        Assert.False(ftue.IsLessonActive(ELesson.GameRules));
        Assert.False(ftue.IsLessonCompleted(ELesson.GameRules));
        _Play(context);
        Assert.Equal(1, view.Dismissed);
        Assert.True(ftue.IsLessonCompleted(ELesson.GameRules));
        Assert.Equal("GameRules", store.Strings[SettingsKeys.FTUE]);

        // Completing a lesson nobody shows: an empty dismissal, nothing taught.
        ftue.CompleteLesson(ELesson.Jewels);
        _Play(context);
        Assert.False(ftue.IsLessonCompleted(ELesson.Jewels));
    }

    [Fact]
    public void Pending_lessons_leave_untaught_and_a_dismissed_hint_counts_as_taught()
    {
        (FTUEController ftue, _) = _Controller();
        GameContext context = _Context(ftue);
        RecordingLessonView[] views = [new(ELesson.Jewels), new(ELesson.TazunVine), new(ELesson.Korrow)];
        foreach (RecordingLessonView v in views)
        {
            // Constructing the step is enough to register the lesson as active, so the object is
            // discarded and never played.
            _ = new FeedbackFTUEShowLesson(context, v.GetLesson(), [v], false, ftue);
        }

        Assert.True(ftue.HasActiveLessonOrHint());
        // All three lessons leave the active set immediately; their dismissals play afterwards,
        // and unlike CompleteLesson this path marks nothing as taught.
        ftue.DismissPendingLessons();
        Assert.False(ftue.HasActiveLessonOrHint());
        _Play(context);
        Assert.All(views, v => Assert.Equal(1, v.Dismissed));
        Assert.All(views, v => Assert.False(ftue.IsLessonCompleted(v.GetLesson())));

        var hint = new RecordingLessonView(ELesson.KorrowDamage);
        // The true argument registers it as a hint, which is tracked as shown from construction
        // and becomes taught once its dismissal has played.
        _ = new FeedbackFTUEShowLesson(context, ELesson.KorrowDamage, [hint], true, ftue);
        Assert.True(ftue.HasShownHint(ELesson.KorrowDamage));
        ftue.DismissHint(ELesson.KorrowDamage);
        _Play(context);
        Assert.True(ftue.IsLessonCompleted(ELesson.KorrowDamage));

        // The next encounter's start forgets the shown hints.
        new FeedbackFTUEClearEncounterHints(ftue).OnStart(context.FeedbackController!);
        Assert.False(ftue.HasShownHint(ELesson.KorrowDamage));
    }

    [Fact]
    public void Without_a_game_only_the_active_lessons_change()
    {
        (FTUEController ftue, _) = _Controller();
        // No context was ever set, so there is no feedback queue to play a dismissal and the
        // lesson stays untaught.
        ftue.AddActiveLesson(ELesson.Jewels, [new RecordingLessonView(ELesson.Jewels)]);
        ftue.CompleteLesson(ELesson.Jewels);
        Assert.False(ftue.IsLessonActive(ELesson.Jewels));
        Assert.False(ftue.IsLessonCompleted(ELesson.Jewels));
    }

    [Theory]
    [InlineData(Encounter.EGameMode.DefeatDangers, ELesson.TimeAttackEncounterMode)]
    [InlineData(Encounter.EGameMode.DefeatKeyDangers, ELesson.ClearTargetsEncounterMode)]
    [InlineData(Encounter.EGameMode.BeatTheAlpha, ELesson.BeatTheAlphaEncounterMode)]
    [InlineData(Encounter.EGameMode.Survival, ELesson.SurvivalEncounterMode)]
    public void An_offline_encounter_clock_waits_for_the_lesson_of_its_mode(Encounter.EGameMode mode, ELesson lesson)
    {
        (FTUEController ftue, _) = _Controller();
        Game game = Contexts.BoardGame("a", "b");
        var time = new ManualTimeProvider { Now = 50 };
        // The logic factory receives the lesson check as a delegate; the encounter's clock is held
        // back until that check passes for its mode.
        GameContext context = EncounterFixtures.Context(game, new RandomSource(21), time, new EncounterLogicFactory(null, FTUEController.IsModeLessonCompleted));
        context.Services = new GameServices { Tutorial = ftue };
        context.GameLogic!.RegisterAction(context, new ActionEnterEncounterPhase(EncounterScript.LOCATION, "encounter_bats", mode, 60, 7, null), true);
        // Forty frames move the clock from 50 to about 54, showing that waiting alone does not
        // release it.
        _Frames(context, time, 40);
        Assert.False(game.EncounterGame!.FirstResumeGameTimeRegistered);

        // Another mode's lesson releases nothing.
        ftue.FlagLessonShown(mode == Encounter.EGameMode.Survival ? ELesson.TimeAttackEncounterMode : ELesson.SurvivalEncounterMode);
        _Frames(context, time, 10);
        Assert.False(game.EncounterGame.FirstResumeGameTimeRegistered);

        // Only the mode's own lesson opens the gate, and ten more frames, about a second, give the
        // logic time to register the resume.
        ftue.FlagLessonShown(lesson);
        _Frames(context, time, 10);
        Assert.True(game.EncounterGame.FirstResumeGameTimeRegistered);
    }

    static void _Frames(GameContext context, ManualTimeProvider time, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The clock moves before the update so that each update sees a new time, 0.1 later
            // than the last.
            time.Now += 0.1;
            context.Update();
        }
    }
}

/// <summary>A step that runs a call when it starts and is finished at once.</summary>
public sealed class FeedbackCall(System.Action call) : IFeedback
{
    public void OnStart(FeedbackController controller) => call();

    public void OnUpdate(float dt)
    {
    }

    public void OnEnd()
    {
    }

    /// <summary>
    /// True from the outset, so the step never holds up the queue; its effect happens entirely in
    /// OnStart.
    /// </summary>
    public bool IsFinished() => true;
}
