/*
 * Measures how the encounter timer, its vines, its label and a breaking shield look over time,
 * each test in a scene of its own from _Scene. Steps whose length matters run alone on a fresh
 * FeedbackController that advances by DT per update, so seconds are counted as frames times DT and
 * do not depend on the machine. The danger test at the end instead runs frames of the whole scene,
 * because it waits for animation events.
 */
using System.Numerics;
using Tazun.Data;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Tazun.App;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>The encounter timer's slides, vines and bonus time, its two glowing label styles, and a breaking shield's frames, on a loaded encounter.</summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class TimerAndShieldLookTests
{
    /// <summary>
    /// The controllers below receive this as their frame time, and the tests multiply frame counts
    /// by it; both must use the same value for the durations to be right.
    /// </summary>
    const float DT = 1f / 60f;

    /// <summary>
    /// Loads the encounter and lets 90 frames pass before handing it over. The caller owns the kit
    /// and has to dispose it.
    /// </summary>
    static EncounterSceneKit _Scene(out GameContext c, out EncounterInfoView info)
    {
        EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_DangersLeft"));
        c = kit.Context;
        kit.PresentationFrames(90);
        info = (EncounterInfoView)kit.PhaseView.EncounterInfoView!;
        return kit;
    }

    /// <summary>Runs the step alone frame by frame; the seconds of play it took and what <paramref name="probe"/> read halfway.</summary>
    static (float Seconds, float Halfway) _Time(IFeedback step, float duration, Func<float> probe)
    {
        // A separate controller holds only this step, so nothing else in the scene can lengthen
        // the measured time.
        var controller = new FeedbackController(static () => DT);
        controller.Append(step);
        controller.Start();
        // NaN means not read yet. If the step ends before its halfway point the value stays NaN,
        // and the range check of the caller fails on it.
        float halfway = float.NaN;
        int frames = 0;
        for (; frames < 600 && controller.HasPending(); frames++)
        {
            controller.UpdateAll();
            // Tests the time after this update, hence the + 1. For 0.35 s the first frame at or
            // past 0.175 s is the 11th, where an even slide stands at 11 / 21, about 0.52.
            if (float.IsNaN(halfway) && (frames + 1) * DT >= duration * 0.5f)
            {
                halfway = probe();
            }
        }

        return (frames * DT, halfway);
    }

    public static TheoryData<string, float> Slides => new()
    {
        { "bar in", 0.35f },
        { "bar out", 0.175f },
        { "vines in", 0.35f },
        { "vines out", 0.175f },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void The_timer_bar_and_the_time_out_vines_slide_evenly_in_0_35_s_and_out_in_half_that(string slide, float duration)
    {
        using EncounterSceneKit kit = _Scene(out GameContext c, out EncounterInfoView info);
        // The bar's full travel: it is away when its Y equals a quarter of the screen's width and
        // in place at 0.
        float width = info.gameObject.world!.Ui.Screen.width * 0.25f;
        RectTransform bar = info.m_TimerBarContainer!;
        RectTransform vine = info.m_RunningOutVineTL!;
        // The vine's place when it is out of the way; its distance from zero serves as the full
        // travel, and zero is where it stands when it is in.
        Vector2 rest = info.m_TLInitPos;
        IFeedback step = slide switch
        {
            "bar in" => new FeedbackEncounterInfoViewShow(c, true, false),
            "bar out" => new FeedbackEncounterInfoViewShow(c, false, false),
            "vines in" => new FeedbackEncounterInfoTimeOutVines(c, true),
            _ => new FeedbackEncounterInfoTimeOutVines(c, false),
        };
        // The scene does not start with the vines in, so the way out needs them put there first.
        if (slide == "vines out")
        {
            info.FEEDBACK_SetVinesPosition(1f);
        }

        // How far along its way the moving part is: 0 where it starts, 1 where it ends.
        Func<float> along = slide switch
        {
            "bar in" => () => 1f - (bar.anchoredPosition.Y / width),
            "bar out" => () => bar.anchoredPosition.Y / width,
            "vines in" => () => 1f - (vine.anchoredPosition.Length() / rest.Length()),
            _ => () => vine.anchoredPosition.Length() / rest.Length(),
        };

        (float seconds, float halfway) = _Time(step, duration, along);

        // Up to three extra frames are allowed for starting and ending the step.
        Assert.InRange(seconds, duration, duration + (3 * DT));
        // An even slide is near 0.5 here. The range is wide because one frame of the short slides
        // is almost a tenth of the way.
        Assert.InRange(halfway, 0.35f, 0.65f);
        Assert.Equal(1f, along(), 2);
    }

    public static TheoryData<float, float> Bonuses => new()
    {
        // Granted seconds, how much the display grows while the step plays (the 0.35 s it takes are kept back).
        { 2f, 1.65f },
        { 0.35f, 0f },
        { 0.2f, 0f },
    };

    [Theory]
    [MemberData(nameof(Bonuses))]
    public void Bonus_time_grows_the_timer_by_the_bonus_less_the_0_35_s_it_takes_and_lands_on_the_game_s_limit(float granted, float grows)
    {
        using EncounterSceneKit kit = _Scene(out GameContext c, out EncounterInfoView info);
        // The growth is measured from the limit the display shows at load, so the test does not
        // depend on its value.
        float before = info.EncounterTimeLimit;
        var step = new FeedbackEncounterInfoAddTime(c, granted);
        float largest = before;
        var controller = new FeedbackController(static () => DT);
        controller.Append(step);
        controller.Start();
        int frames = 0;
        for (; frames < 120 && controller.HasPending(); frames++)
        {
            controller.UpdateAll();
            // The last update ends the step and puts the game's limit on the display, so the
            // growth is read only while the step is still pending. For 2 s granted the peak is 2 -
            // 0.35 = 1.65 above the start; for 0.2 s the difference would be negative and the
            // display stays where it is.
            if (controller.HasPending())
            {
                largest = MathF.Max(largest, info.EncounterTimeLimit);
                Assert.True(info.EncounterTimeLimit >= before - 1e-4f, "the display never shrinks");
            }
        }

        Assert.InRange(frames * DT, FeedbackEncounterInfoAddTime.DURATION, FeedbackEncounterInfoAddTime.DURATION + (3 * DT));
        Assert.InRange(largest - before, grows - 0.05f, grows + 1e-3f);
        // The bonus was never granted to the game itself, only shown, so the display has to come
        // back to the encounter's own limit.
        Assert.Equal((float)kit.Encounter.TimeLimit, info.EncounterTimeLimit, 3);
    }

    [Fact]
    public void The_timer_label_glows_in_its_running_out_and_its_time_increasing_styles_and_goes_back_to_its_own()
    {
        using EncounterSceneKit kit = _Scene(out _, out EncounterInfoView info);
        // Sets the default state first, so that the material read next is the label's own and not
        // one of the glowing styles.
        info.FEEDBACK_END_SetTimerBarProgressState(EncounterInfoView.EProgressState.Default);
        TextMaterial? own = info.TimerLabelMaterial;
        TextMaterial runningOut = info.GlowMaterial(EncounterInfoView.TIME_RUNNING_OUT_MATERIAL)!;
        TextMaterial increasing = info.GlowMaterial(EncounterInfoView.TIME_INCREASING_MATERIAL)!;
        // The three materials must be different objects, or the reference comparisons below could
        // not tell the states apart.
        Assert.NotSame(runningOut, increasing);
        Assert.NotSame(own, runningOut);
        Assert.Equal(info.m_TimeRunningOutFontGlow, runningOut.glowColor);
        Assert.Equal(info.m_TimeIncreasedFontGlow, increasing.glowColor);
        Assert.True(runningOut.glowSize > 0f && increasing.glowSize > 0f, "both styles glow");

        info.FEEDBACK_END_SetTimerBarProgressState(EncounterInfoView.EProgressState.TimeRunningOut);
        Assert.Same(runningOut, info.TimerLabelMaterial);
        info.FEEDBACK_END_SetTimerBarProgressState(EncounterInfoView.EProgressState.TimeBonus);
        Assert.Same(increasing, info.TimerLabelMaterial);
        // Comes straight from the bonus state, so it shows that the own material survives two
        // changes of style.
        info.FEEDBACK_END_SetTimerBarProgressState(EncounterInfoView.EProgressState.Default);
        Assert.Same(own, info.TimerLabelMaterial);
    }

    [Fact]
    public void A_breaking_shield_shows_its_generated_frames_in_order_and_ends_with_the_slot_empty()
    {
        using EncounterSceneKit kit = _Scene(out GameContext c, out _);
        string id = c.GameData.GetGamePlayerFromIdx(1)!.PlayerId!;
        // The shield is granted in the game first, and the step is then ended without being
        // played, which fills the slot at once.
        kit.Encounter.GetPlayerById(id)!.ACTION_GrantShield(1);
        new FeedbackSetShieldLevel(c, id, 1).OnEnd();
        ShieldSlotView slot = ShieldRules.Row(c, id)!.GetShieldSlotViewForLevel(1)!;
        Assert.Equal(ShieldBreakArt.FRAME_COUNT, slot.ShieldDestroySprites.Length);
        Assert.All(slot.ShieldDestroySprites, s => Assert.StartsWith(ShieldBreakArt.PREFIX, s.Name, StringComparison.Ordinal));

        var seen = new List<string>();
        var controller = new FeedbackController(static () => DT);
        controller.Append(new FeedbackPlayDestroyShieldAnimation(slot));
        controller.Start();
        for (int i = 0; i < 300 && controller.HasPending(); i++)
        {
            controller.UpdateAll();
            // Notes a name only when it differs from the last one, since a frame of the break can
            // stay for several updates. An empty slot has no name and is passed over.
            if (slot.Shield?.sprite?.Name is { } name && (seen.Count == 0 || seen[^1] != name))
            {
                seen.Add(name);
            }
        }

        // Other sprites the slot may show are filtered out by the prefix. What remains must match
        // the whole list, so a frame that is skipped, repeated later or out of order fails.
        Assert.Equal(slot.ShieldDestroySprites.Select(static s => s.Name), seen.Where(static n => n.StartsWith(ShieldBreakArt.PREFIX, StringComparison.Ordinal)));
        Assert.False(slot.IsFilled);

        // The frames side by side on the HUD's dark, for people to look at; each frame shows less shield than the one before.
        ImageData first = slot.ShieldDestroySprites[0].Data;
        var sheet = new ImageData(first.Width * ShieldBreakArt.FRAME_COUNT, first.Height);
        sheet.Fill(new Rgba(14, 26, 23));
        // Counts for each frame the pixels that are more than half opaque, as a measure of how
        // much shield is left.
        int[] covered = new int[ShieldBreakArt.FRAME_COUNT];
        for (int f = 0; f < ShieldBreakArt.FRAME_COUNT; f++)
        {
            ImageData frame = slot.ShieldDestroySprites[f].Data;
            for (int y = 0; y < frame.Height; y++)
            {
                for (int x = 0; x < frame.Width; x++)
                {
                    Rgba p = frame.GetPixel(x, y);
                    covered[f] += p.A > 128 ? 1 : 0;
                    // Places frame f at f times the frame width and mixes by alpha: 0 leaves the
                    // background, 255 gives the pixel's own colour.
                    sheet.SetPixel((f * first.Width) + x, y, Rgba.Lerp(new Rgba(14, 26, 23), p.WithAlpha(255), p.A / 255f));
                }
            }
        }

        sheet.MarkChanged();
        PngCodec.Save(sheet, Vesk.Testing.TestPictures.PathFor("encounter-shield-break-frames"));
        // Only the first and the last count are tested: with 6000 pixels covered at the start,
        // fewer than 2000 may be left at the end.
        Assert.True(covered[0] > 4000 && covered[^1] < covered[0] / 3, "the shield starts whole and ends in a few shards: " + string.Join(",", covered));
    }

    [Fact]
    public void A_danger_getting_angry_raises_the_build_up_event_and_its_outburst_ends_it()
    {
        using EncounterSceneKit kit = _Scene(out _, out _);
        EncounterDangerView view = kit.PhaseView.GetEncounterDangerViewForEncounterDangerInstance(kit.Encounter.GetActiveDangers()[0])!;
        Vesk.Engine.Animation.Animator effects = view.EffectsAnimator!;
        var raised = new List<string>();
        // The handlers are attached before the anger starts, so the first event cannot be missed,
        // and nameof makes a renamed event method break the build instead of the test.
        effects.AddEventHandler(nameof(DangerAnimationEvents.StartedAngryBuildup), _ => raised.Add("started"));
        effects.AddEventHandler(nameof(DangerAnimationEvents.FinishedAngerBuildup), _ => raised.Add("finished"));

        view.FEEDBACK_StartGettingAngry(true);
        kit.PresentationFrames(60);
        // One second in, the build-up has been announced exactly once and has not finished.
        Assert.Equal(["started"], raised);

        // The outburst ends it; a danger still angry builds up again after.
        view.FEEDBACK_AngerBoilingPoint();
        kit.PresentationFrames(30);
        // Only the first two entries are compared, because a new build-up may already have added
        // another start within these 30 frames.
        Assert.Equal(["started", "finished"], raised.Take(2));
    }
}
