/*
 * Drives single feedback steps and small compositions against a loaded encounter and checks where
 * pictures, pop-ups, shield rows and token badges end up. _Scene builds the setting for the tests
 * that need one, and _Hold and _SetCurse then put the records into the state a case needs. Steps
 * are run in one of three ways: called directly through OnStart, OnUpdate and OnEnd, on a private
 * FeedbackController with a fixed frame time, or on the game's own controller through
 * PresentationFrames. _Run and _Effects turn a finished case into text, so that a played and a
 * skipped run can be compared as strings.
 */
using System.Globalization;
using System.Numerics;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Vesk.Engine;
using Xunit.Abstractions;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>
/// The encounter's flying and popping presentation over a loaded encounter with seat 0 presented as the
/// local human and the rules standing still: item flights, helping messages, the shield rows' reveal, gain,
/// break and hide, and the magic and team-up amounts. Played or skipped, each lands on the same scene.
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class HudEffectStepTests(ITestOutputHelper output)
{
    /// <summary>
    /// Frame time for the steps and controllers that the tests advance themselves, so a count of
    /// updates is also an exact length of time: 6 updates are 0.1 seconds.
    /// </summary>
    const float DT = 1f / 60f;

    /// <summary>
    /// Each name is a case label in _Run, which throws ArgumentException for one it does not know.
    /// A new effect therefore needs an entry here and a case there.
    /// </summary>
    public static TheoryData<string> Effects => new()
    {
        "travel-danger", "travel-gift", "message-magic", "message-rescue", "shield-gain-bot", "shield-gain-human", "shield-loss-bot",
        "shield-loss-human", "shield-show-override", "magic-bonus", "magic-amount", "teamup-bonus", "time-bonus", "badge-show", "badge-show-again",
        "badge-hide", "badge-hide-shield-on-offer",
    };

    /// <summary>
    /// Each run gets a scene of its own, so nothing carries over from one to the other. Equal text
    /// alone would also pass if both runs did nothing visible, which is why the case's own check
    /// must answer ok in each of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_played_and_skipped_ends_on_the_same_scene(string name)
    {
        (string played, string playedCheck) = _Run(name, skip: false);
        (string skipped, string skippedCheck) = _Run(name, skip: true);
        output.WriteLine(played);
        Assert.Equal(played, skipped);
        Assert.Equal("ok", playedCheck);
        Assert.Equal("ok", skippedCheck);
    }

    /// <summary>
    /// The target is handed over as a position, not as a view, so destroying the danger's view
    /// halfway must not disturb the landing. The item picture comes from a pool, and the count must
    /// drop by one in flight and be restored afterwards.
    /// </summary>
    [Fact]
    public void A_flight_lands_on_its_target_even_when_the_target_is_gone_and_its_picture_goes_back()
    {
        using EncounterSceneKit kit = _Scene(out GameContext c, out _, out string bot);
        EncounterDanger danger = kit.Encounter.GetActiveDangers()[0];
        EncounterDangerView view = kit.PhaseView.GetEncounterDangerViewForEncounterDangerInstance(danger)!;
        // Read while the view still exists. The expected landing point is this anchor projected to
        // the screen and flattened, worked out before anything moves.
        Vector3 anchor = view.ItemViewTarget!.GetTargetLineAnchorTranform()!.position;
        Vector3 expected = _Flat(kit.Camera.WorldToScreenPoint(anchor));
        int pool = kit.PhaseView.ItemViewPoolCount;
        string item = kit.Store.GetItemByType(Item.EItemType.Magic)!.UniqueId;
        var travel = new FeedbackEncounterItemTravel(c, bot, item, anchor, 0);
        // A private controller moves only when UpdateAll is called, so the flight can be stopped
        // at a chosen moment, whatever the kit's own frames do.
        var controller = new FeedbackController(static () => DT);
        controller.Append(travel);
        controller.Start();
        // Six updates are 0.1 seconds, well inside the 0.35 seconds that Presets expects for
        // importance 0, so the picture is between its two ends here.
        for (int i = 0; i < 6; i++)
        {
            controller.UpdateAll();
        }

        Assert.NotNull(travel.ItemInstance);
        Assert.Equal(pool - 1, kit.PhaseView.ItemViewPoolCount);
        float halfway = Vector3.Distance(travel.PicturePosition, expected);
        Assert.True(halfway > 1f, "the picture should still be on its way");

        // The danger leaves the stage mid-flight; the picture still lands where it stood.
        kit.PhaseView.FEEDBACK_END_DestroyDangerView(view);
        kit.PresentationFrames(1);
        // Up to 60 updates, one more second, is ample for the remaining quarter of a second. The
        // bound turns a flight that never finishes into a failed assertion.
        for (int i = 0; i < 60 && controller.HasPending(); i++)
        {
            controller.UpdateAll();
        }

        Assert.False(controller.HasPending());
        Assert.True(Vector3.Distance(travel.PicturePosition, expected) < 0.01f, "landed at " + travel.PicturePosition + ", not " + expected);
        // The end scale that Presets expects for settings 0 and importance 0.
        Assert.Equal(0.4f, travel.PictureScale, 3);
        Assert.Null(travel.ItemInstance);
        Assert.Equal(pool, kit.PhaseView.ItemViewPoolCount);
    }

    /// <summary>
    /// Under settings 0, importance 0 gives the small, fainter look and the other listed values, -1
    /// included, the larger opaque one. Settings 1 gives the larger look and 0.75 seconds even at
    /// importance 0. The unlisted number 5 behaves like settings 0.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> Presets => new()
    {
        // settings, importance -> start scale, end scale, opacity, seconds
        { 0, 0, 0.6f, 0.4f, 0.8f, 0.35f },
        { 0, 1, 0.8f, 0.65f, 1f, 0.35f },
        { 0, 3, 0.8f, 0.65f, 1f, 0.35f },
        { 0, -1, 0.8f, 0.65f, 1f, 0.35f },
        { 1, 0, 0.8f, 0.65f, 1f, 0.75f },
        { 1, 2, 0.8f, 0.65f, 1f, 0.75f },
        { 5, 0, 0.6f, 0.4f, 0.8f, 0.35f },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void A_flight_takes_its_look_and_length_from_its_settings_and_importance(int settings, int importance, float start, float end, float opacity, float seconds)
    {
        // The context is null because look and duration are already settled when the step is
        // built; it is never started here.
        var travel = new FeedbackEncounterItemTravelRaw(null!, "x", Vector3.Zero, Vector3.One, importance, settings);
        Assert.Equal((start, end, opacity, seconds), (travel.Settings.StartScale, travel.Settings.EndScale, travel.Settings.Opacity, travel.DurationSeconds));
    }

    /// <summary>
    /// Covers where a flight begins and what it carries: the person's held-item slot, a bot's panel
    /// point, a token item shown as the seat's own token, and an unknown item id that ends at once
    /// without taking a picture from the pool.
    /// </summary>
    [Fact]
    public void A_flight_leaves_from_the_local_slot_or_the_seat_s_panel_and_missing_records_fly_nothing_or_the_item()
    {
        using EncounterSceneKit kit = _Scene(out GameContext c, out string human, out string bot);
        var controller = new FeedbackController(static () => DT);
        Vector3 target = kit.GameView!.GetPlayerView(bot)!.transform.position;
        string magic = kit.Store.GetItemByType(Item.EItemType.Magic)!.UniqueId;
        PlayerHUDView hud = (PlayerHUDView)kit.PhaseView.m_PlayerHUDView!;

        var fromHuman = new FeedbackEncounterItemTravel(c, human, magic, target, 3);
        fromHuman.OnStart(controller);
        Assert.True(Vector3.Distance(_Flat(hud.ItemViewContainer!.position), fromHuman.StartPosition) < 0.5f, "a person's gift leaves from the held-item slot");
        // Importance 3 has opacity 1, hence alpha 255. The bot's flight below has importance 0 and
        // opacity 0.8, and 0.8 x 255 is 204.
        Assert.Equal(255, fromHuman.ItemInstance!.ItemImage!.color.A);
        fromHuman.OnEnd();

        var fromBot = new FeedbackEncounterItemTravel(c, bot, magic, target, 0);
        fromBot.OnStart(controller);
        Vector3 panel = _Flat(kit.Camera.WorldToScreenPoint(kit.GameView.GetPlayerView(bot)!.EncounterHUDLocator!.position));
        Assert.True(Vector3.Distance(panel, fromBot.StartPosition) < 0.5f, "a bot's gift leaves from its panel point");
        Assert.Equal(204, fromBot.ItemInstance!.ItemImage!.color.A);
        fromBot.OnEnd();

        // A token item flies with the seat's own token picture.
        string tokenItem = kit.Store.GetItemByType(Item.EItemType.Token)!.UniqueId;
        var token = new FeedbackEncounterItemTravel(c, bot, tokenItem, target, 0);
        token.OnStart(controller);
        // The item drawn from the store is only of type Token. The picture is looked up from the
        // seat's TokenId, so the asset is a Token record and not the item itself.
        Assert.IsType<Token>(token.ItemInstance!.Asset);
        Assert.Equal(c.GameData.GetGamePlayerFromId(bot)!.TokenId, token.ItemInstance.Asset!.UniqueId);
        token.OnEnd();

        // Taken after the earlier flights have ended, so the pool is whole again and any picture
        // kept by the missing item would show as a difference.
        int pool = kit.PhaseView.ItemViewPoolCount;
        var missing = new FeedbackEncounterItemTravel(c, bot, "NoSuchItem", target, 0);
        missing.OnStart(controller);
        Assert.True(missing.IsFinished());
        Assert.Null(missing.ItemInstance);
        missing.OnEnd();
        Assert.Equal(pool, kit.PhaseView.ItemViewPoolCount);
    }

    /// <summary>
    /// MessageCount on the receiving seat's view decides how high the next message stands, so a
    /// message has to give its place back exactly once: when it starts to fall, or at OnEnd if it
    /// never did. Rescue messages leave the count alone and share one position.
    /// </summary>
    [Fact]
    public void Helping_messages_stack_fall_longer_higher_up_give_back_their_place_and_rescues_never_stack()
    {
        using EncounterSceneKit kit = _Scene(out GameContext c, out string human, out string bot);
        var controller = new FeedbackController(static () => DT);
        var view = (IPlayerEncounterControlsView)kit.GameView!.GetPlayerView(human)!;

        var first = new FeedbackMagicReceivedShowHUDMessage(c, bot, human);
        var second = new FeedbackShieldReceivedShowHUDMessage(c, bot, human);
        first.OnStart(controller);
        second.OnStart(controller);
        Assert.Equal(2, view.MessageCount);
        // One message already stands, so the second starts one place of 25 higher. Its longer way
        // down is why its exit must last more than the base 0.2 seconds.
        Assert.Equal(first.StartPosition.Y + 25f, second.StartPosition.Y, 3);
        Assert.Equal(0.2f, first.ExitDuration, 4);
        Assert.True(second.ExitDuration > 0.2f, "a higher message falls for longer");
        Assert.Equal(first.StartPosition.Y - (kit.Camera.pixelHeight * 0.1f), first.EndPosition.Y, 2);
        Assert.Contains(c.GameData.GetGamePlayerFromId(bot)!.PlayerName!, first.MessageView!.Text);

        // The first starts to fall: a third counts only the second, and stands one place above the base.
        for (int i = 0; i < 600 && first.Phase != FeedbackHelpingMessage.EPhase.Exit; i++)
        {
            // The second message gets half the frame time and so lags behind. It is still
            // standing, and still counted, when the first reaches its Exit phase.
            first.OnUpdate(DT);
            second.OnUpdate(DT / 2f);
        }

        Assert.Equal(1, view.MessageCount);
        var third = new FeedbackMagicReceivedShowHUDMessage(c, bot, human);
        third.OnStart(controller);
        // One message is counted, so the third gets the same height the second had. The place
        // follows the count, not the number of messages ever shown.
        Assert.Equal(second.StartPosition.Y, third.StartPosition.Y, 3);

        // Ended before they fall, the others give their places back; nothing of them stays.
        foreach (FeedbackHelpingMessage message in new FeedbackHelpingMessage[] { first, second, third })
        {
            message.OnEnd();
        }

        // The first had already given its place back when it began to fall. Were it to do so again
        // in OnEnd, the count would not come out at 0.
        Assert.Equal(0, view.MessageCount);
        kit.PresentationFrames(1);
        // Looked at one frame later, with inactive children included, so a pop-up that was only
        // hidden would still be found.
        Assert.DoesNotContain(kit.PhaseView.GetComponentsInChildren<MagicReceivedHUDView>(true), ViewUtil.Live);

        var rescueA = new FeedbackRescuePlayerShowHUDMessage(c, bot, human);
        var rescueB = new FeedbackRescuePlayerShowHUDMessage(c, bot, human);
        rescueA.OnStart(controller);
        rescueB.OnStart(controller);
        Assert.Equal(0, view.MessageCount);
        Assert.Equal(rescueA.StartPosition, rescueB.StartPosition);
        rescueA.OnEnd();
        rescueB.OnEnd();

        // After the encounter's end a message shows nothing.
        c.GameData.EncounterGame!.ACTION_SetEnded();
        // The encounter is marked as ended in the records only, while its views still stand. The
        // step must finish at its start without building a view or taking a place in the stack.
        var late = new FeedbackMagicReceivedShowHUDMessage(c, bot, human);
        late.OnStart(controller);
        Assert.True(late.IsFinished());
        Assert.Null(late.MessageView);
        Assert.Equal(0, view.MessageCount);
    }

    /// <summary>Whose row a reveal shows: (the seat, its curse level, what the person holds, override) -> shown.</summary>
    public static TheoryData<string, int, string, bool, bool> Reveals => new()
    {
        { "human", 0, "Magic", false, true },
        { "human", 0, "Tazun", false, true },
        { "human", 1, "Magic", false, false },
        { "human", 1, "Magic", true, true },
        { "bot", 0, "Shield", false, true },
        { "bot", 0, "Magic", false, false },
        { "bot", 1, "Shield", false, false },
        { "bot", 2, "Magic", true, true },
    };

    /// <summary>
    /// The person's own row needs curse level 0 and nothing of the held item, while another seat's
    /// row also needs a shield in the person's hand. The override lifts these conditions, as the
    /// row for a bot at level 2 shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reveals))]
    public void A_row_reveals_for_the_person_s_own_seat_and_for_seats_a_held_shield_can_reach(string seat, int curse, string held, bool overrideValidations, bool shown)
    {
        using EncounterSceneKit kit = _Scene(out GameContext c, out string human, out string bot);
        string id = seat == "human" ? human : bot;
        _Hold(kit, human, Enum.Parse<Item.EItemType>(held));
        _SetCurse(kit, id, curse);
        ShieldView row = kit.GameView!.GetPlayerView(id)!.ShieldView!;
        // The row may be showing after the scene has loaded. Ending a hide and then forcing the
        // row off gives each case the same start, so a shown row can only come from the step under
        // test.
        new FeedbackHideShieldLevel(c, id).OnEnd();
        row.FEEDBACK_END_SetShowing(false);

        _PlayOn(c, new FeedbackShowShieldLevel(c, id, overrideValidations), kit, 40);
        Assert.Equal(shown, row.Showing);
        // Alpha is compared exactly: after 40 frames the fade must be over, not merely close to
        // its end.
        Assert.Equal(shown ? 1f : 0f, row.RowAlpha);
    }

    /// <summary>
    /// Three rules that depend on what the person holds: a hide spares the badge while a flask is
    /// offered, the highlight needs a seat with room for a shield, and a slot plays its own effects
    /// one after another.
    /// </summary>
    [Fact]
    public void Shields_on_offer_keep_their_rows_and_highlights_and_losses_on_one_slot_queue_up()
    {
        using EncounterSceneKit kit = _Scene(out GameContext c, out string human, out string bot);
        EncounterPlayerData botData = kit.Encounter.GetPlayerById(bot)!;
        int max = kit.Store.GetEncounterConfig().MaxShieldLevel;
        ShieldView botRow = kit.GameView!.GetPlayerView(bot)!.ShieldView!;

        // A flask on offer keeps the bot's token badge when its row hides.
        _Hold(kit, human, Item.EItemType.Magic);
        _SetCurse(kit, bot, 1);
        c.FeedbackController!.Append(new FeedbackTokenSlotViewShowProbe(c, bot));
        kit.PresentationFrames(2);
        // The probe only makes a badge if there is none, so this confirms the starting state. The
        // hide that follows would prove nothing on a seat without a badge.
        Assert.NotNull(kit.GameView.GetPlayerView(bot)!.TokenSlotView);
        new FeedbackHideShieldLevel(c, bot).OnEnd();
        Assert.NotNull(kit.GameView.GetPlayerView(bot)!.TokenSlotView);
        _Hold(kit, human, Item.EItemType.Tazun);
        new FeedbackHideShieldLevel(c, bot).OnEnd();
        // Same seat, same curse level, same step: only the held item has changed from a flask to a
        // Tazun item, and now the badge goes.
        Assert.Null(kit.GameView.GetPlayerView(bot)!.TokenSlotView);

        // The highlight marks a seat that can take one more shield, not one already full.
        _SetCurse(kit, bot, 0);
        _Hold(kit, human, Item.EItemType.Shield);
        new FeedbackCheckShieldMatchable(c, bot).OnEnd();
        // Compared with the record and not with true, so the check holds whether or not the loaded
        // bot already has all its shields.
        Assert.Equal(botData.ShieldLevel < max, botRow.GetShieldSlotViewForLevel(1)!.GlowShown);
        // Grants just what is missing: with a maximum of 3 and a level of 1 that is 2, and for a
        // full seat it is 0.
        botData.ACTION_GrantShield(max - botData.ShieldLevel);
        new FeedbackCheckShieldMatchable(c, bot).OnEnd();
        Assert.False(botRow.GetShieldSlotViewForLevel(1)!.GlowShown);
        _Hold(kit, human, Item.EItemType.Tazun);

        // Two losses on one slot play one after the other on the slot's own queue.
        ShieldSlotView slot = botRow.GetShieldSlotViewForLevel(1)!;
        // Measures one loss alone as the yardstick. The count comes from the slot's own
        // controller, since the signal's OnEnd only hands the animation to it.
        int one = _FramesUntilDrained(kit, slot, () => new FeedbackSignalShieldLoss(c, bot, 1, true).OnEnd());
        int two = _FramesUntilDrained(kit, slot, () =>
        {
            new FeedbackSignalShieldLoss(c, bot, 1, true).OnEnd();
            new FeedbackSignalShieldLoss(c, bot, 1, true).OnEnd();
        });
        output.WriteLine("one loss " + one + " frames, two " + two);
        // If one loss takes 20 frames, two in a row take about 40 and two at once about 20. The
        // factor 1.5 separates the cases without depending on exact lengths.
        Assert.True(two > one * 1.5f, "the second loss did not wait for the first");
    }

    /// <summary>
    /// The human holds a Tazun item, so no offered shield keeps the bot's row open. The row must
    /// appear for the gain alone and be hidden again afterwards, with the shield left in its slot.
    /// </summary>
    [Fact]
    public void A_gain_on_a_bot_reveals_its_row_fills_the_shield_and_hides_the_row_again()
    {
        using EncounterSceneKit kit = _Scene(out GameContext c, out string human, out string bot);
        _Hold(kit, human, Item.EItemType.Tazun);
        _SetCurse(kit, bot, 0);
        EncounterPlayerData data = kit.Encounter.GetPlayerById(bot)!;
        new FeedbackHideShieldLevel(c, bot).OnEnd();
        ShieldView row = kit.GameView!.GetPlayerView(bot)!.ShieldView!;
        // The level is the one the new shield will have, so it is worked out before the record
        // grows. Read after the grant it would point at the slot above.
        int level = data.ShieldLevel + 1;
        data.ACTION_GrantShield(1);
        ShieldSlotView slot = row.GetShieldSlotViewForLevel(level)!;
        new FeedbackSignalShieldGain(c, bot, human, level, false, false).OnEnd();
        bool revealed = false;
        for (int i = 0; i < 120 && !(slot.InternalFeedbackController?.IsEmpty() ?? true); i++)
        {
            kit.PresentationFrames(1);
            // The row is hidden again before the loop is over, so being visible has to be
            // remembered from whichever frame showed it.
            revealed |= row.Showing && row.RowAlpha > 0f;
        }

        kit.PresentationFrames(2);
        Assert.True(revealed, "the row never showed");
        Assert.False(row.Showing);
        Assert.True(slot.IsFilled);
    }

    /// <summary>The amounts' texts: bonuses in whole hundredths (halves to even), gifts as they are.</summary>
    public static TheoryData<float, string, string> Amounts => new()
    {
        { 0.125f, "+12", "+12.5" },
        { 0.375f, "+38", "+37.5" },
        { 0.25f, "+25", "+25" },
        { 0.1f, "+10", "+10" },
    };

    /// <summary>
    /// 0.125 is 12.5 hundredths, halfway, and goes to the even 12; 0.375 is 37.5 and goes to the
    /// even 38. Both floats are exact in binary, so these are true halves. The gift's text keeps
    /// the half.
    /// </summary>
    [Theory]
    [MemberData(nameof(Amounts))]
    public void Bonus_amounts_read_as_hundredths(float points, string bonus, string gift)
    {
        Assert.Equal(bonus, new FeedbackEncounterTeamUpBonus(null!, null, points).Text);
        Assert.Equal(gift, new FeedbackMagicReceivedShowHUDAmount(null!, null, points).Text);
    }

    /// <summary>Granted seconds in short form, float noise included.</summary>
    public static TheoryData<float, string> TimeBonuses => new()
    {
        { 5f, "+5" },
        { 2.5f, "+2.5" },
        { 0.90000004f, "+0.9" },
        { 1.8000001f, "+1.8" },
    };

    /// <summary>
    /// Built without a context or a danger, because the text depends on the seconds alone.
    /// 0.90000004 must read +0.9, so the noise a float carries is cut off.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimeBonuses))]
    public void Time_bonuses_read_as_short_seconds(float seconds, string text) => Assert.Equal(text, new FeedbackEncounterInfoTimeBonus(null!, null, seconds).Text);

    /// <summary>
    /// The ends of the flight are computed from the views first and compared with the step's own.
    /// The second half destroys the danger's view and starts the same kind of step on it, which
    /// must finish at once with no pop-up.
    /// </summary>
    [Fact]
    public void A_time_bonus_rises_at_its_danger_flies_to_the_timer_and_shows_nothing_once_the_danger_is_gone()
    {
        using EncounterSceneKit kit = _Scene(out GameContext c, out _, out _);
        EncounterDangerView view = kit.PhaseView.GetEncounterDangerViewForEncounterDangerInstance(kit.Encounter.GetActiveDangers()[0])!;
        Vector3 start = _Flat(kit.Camera.WorldToScreenPoint(view.GetPositionForTimeBonus()));
        Vector3 end = _Flat(((EncounterInfoView)kit.PhaseView.EncounterInfoView!).GetPositionForTimeBonus());
        var bonus = new FeedbackEncounterInfoTimeBonus(c, view, 2.5f);
        var controller = new FeedbackController(static () => DT);
        controller.Append(bonus);
        controller.Start();
        // Holds a phase only when it differs from the one before, so many frames of Show, Hold and
        // Travel shrink to three entries whose order can be compared.
        var phases = new List<FeedbackFlyingAmount.EPhase>();
        float halfway = float.NaN;
        for (int i = 0; i < 120 && controller.HasPending(); i++)
        {
            controller.UpdateAll();
            if (phases.Count == 0 || phases[^1] != bonus.Phase)
            {
                phases.Add(bonus.Phase);
            }

            // NaN marks that no travelling frame has been seen yet. The first one with a pop-up
            // sets the distance, so the label checks run once, while the pop-up still exists.
            if (bonus.Phase == FeedbackFlyingAmount.EPhase.Travel && float.IsNaN(halfway) && bonus.AmountView is { } amount)
            {
                halfway = Vector3.Distance(amount.AmountLabel!.transform.position, end);
                Assert.Equal("+2.5", amount.AmountLabel.text);
                Assert.Equal(Tazun.Utils.U.GetLocalization("General InGame/Text/TimeBonus"), amount.m_TypeLabel!.text);
            }
        }

        Assert.False(controller.HasPending());
        Assert.Equal([FeedbackFlyingAmount.EPhase.Show, FeedbackFlyingAmount.EPhase.Hold, FeedbackFlyingAmount.EPhase.Travel], phases);
        Assert.Equal(start, bonus.StartPosition);
        Assert.Equal(end, bonus.EndPosition);
        Assert.True(Vector3.Distance(start, end) > 10f, "the timer and the danger stand apart");
        Assert.Null(bonus.AmountView);
        Assert.Equal(0, _Amounts(kit));

        // The danger's view gone: no pop-up is made and the step is over at its start.
        kit.PhaseView.FEEDBACK_END_DestroyDangerView(view);
        kit.PresentationFrames(1);
        // Building the step on a destroyed view must be harmless. The decision to show nothing is
        // made in OnStart, and OnEnd afterwards has nothing to clean up.
        var gone = new FeedbackEncounterInfoTimeBonus(c, view, 2.5f);
        gone.OnStart(new FeedbackController(static () => DT));
        Assert.True(gone.IsFinished());
        Assert.Null(gone.AmountView);
        Assert.Equal(0, _Amounts(kit));
        gone.OnEnd();
    }

    /// <summary>
    /// Separates making the badge from showing it: the constructor makes a missing one, OnStart
    /// resets the scale to zero, and OnEnd leaves it standing. A second show must reuse the same
    /// view.
    /// </summary>
    [Fact]
    public void A_missing_badge_is_made_once_and_a_second_show_grows_it_again_from_nothing()
    {
        using EncounterSceneKit kit = _Scene(out GameContext c, out _, out string bot);
        IEncounterPlayerView seat = kit.GameView!.GetPlayerView(bot)!;
        kit.PhaseView.FEEDBACK_END_ClearTokenSlotViewForPlayerView(seat);
        // Badges are counted across the whole phase view, because other seats may have their own.
        // The final count must be exactly one higher, however many there were.
        int before = kit.PhaseView.GetComponentsInChildren<TokenSlotView>(true).Count(ViewUtil.Live);

        // Made when the step is built, so later steps of the same composition find it.
        var first = new FeedbackTokenSlotViewShow(c, bot, false);
        // Checked before the step has been started or queued, so the badge can only come from the
        // constructor.
        TokenSlotView made = Assert.IsType<TokenSlotView>(seat.TokenSlotView);
        Assert.Same(made, first.TokenSlotView);
        _PlayOn(c, first, kit, 10);
        Assert.Equal(Vector3.One, made.transform.localScale);

        var second = new FeedbackTokenSlotViewShow(c, bot, false);
        second.OnStart(new FeedbackController(static () => DT));
        Assert.Same(made, seat.TokenSlotView);
        Assert.Equal(Vector3.Zero, made.transform.localScale);
        // Three updates are 0.05 seconds, enough to leave zero but not to reach full size, so the
        // range proves that the badge grows and does not jump.
        second.OnUpdate(DT);
        second.OnUpdate(DT);
        second.OnUpdate(DT);
        Assert.InRange(made.transform.localScale.X, 0.01f, 0.99f);
        second.OnEnd();
        Assert.Equal(before + 1, kit.PhaseView.GetComponentsInChildren<TokenSlotView>(true).Count(ViewUtil.Live));
    }

    /// <summary>Whether a hide takes a seat's badge: kept only for a seat at curse level 0 that an untrapped local human offers a shield.</summary>
    public static TheoryData<string, int, bool, bool> BadgeHides => new()
    {
        { "Shield", 0, false, true },
        { "Shield", 1, false, false },
        { "Shield", 0, true, false },
        { "Tazun", 0, false, false },
    };

    /// <summary>
    /// Each of the other rows changes one condition of the kept one: the curse level, the person
    /// being trapped, or the held item. A kept badge shows up as a step that is finished right
    /// after OnStart.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadgeHides))]
    public void A_hide_keeps_the_badge_only_while_a_shield_is_on_offer(string held, int curse, bool humanTrapped, bool kept)
    {
        using EncounterSceneKit kit = _Scene(out GameContext c, out string human, out string bot);
        _SetCurse(kit, bot, curse);
        _Hold(kit, human, Enum.Parse<Item.EItemType>(held));
        if (humanTrapped)
        {
            kit.Encounter.GetPlayerById(human)!.ACTION_SetTrapped();
        }

        // Gives the seat a badge in every case. The view is kept in slot, so that its end can be
        // checked even after the seat has let go of it.
        new FeedbackTokenSlotViewShow(c, bot, true).OnEnd();
        TokenSlotView slot = kit.GameView!.GetPlayerView(bot)!.TokenSlotView!;
        var hide = new FeedbackTokenSlotViewHide(c, bot);
        hide.OnStart(new FeedbackController(static () => DT));
        Assert.Equal(kept, hide.IsFinished());
        hide.OnEnd();
        Assert.Equal(kept, kit.GameView.GetPlayerView(bot)!.TokenSlotView is not null);
        Assert.Equal(kept, ViewUtil.Live(slot));
    }

    /// <summary>
    /// The list's Count is the number of seats that get a bonus. The rest checks the token when
    /// there is no danger to fly from: no amount appears, but the fill must still end on the
    /// recorded magic.
    /// </summary>
    [Fact]
    public void A_magic_bonus_goes_to_every_uncursed_seat_or_the_named_one_unless_magic_was_full_and_fills_without_a_picture_point()
    {
        using EncounterSceneKit kit = _Scene(out GameContext c, out string human, out string bot);
        var results = new EncounterDangerModifier.DangerModifierResults { MagicBonus = 0.125f };
        // Places without a player id are not counted, so the expected number follows the loaded
        // game and not a fixed table size.
        int seats = c.GameData.Players!.Count(p => p?.PlayerId is not null);
        Assert.Equal(seats, ((FeedbackList)FeedbackMagicBonusUtils.CreateMagicBonusFeedbackForModifierResults(c, results, null, null, 0.5f)).Count);
        Assert.Equal(1, ((FeedbackList)FeedbackMagicBonusUtils.CreateMagicBonusFeedbackForModifierResults(c, results, null, bot, 0.5f)).Count);
        // The last argument is the magic held before the bonus. At 1 the token was already full
        // and the list stays empty.
        Assert.Equal(0, ((FeedbackList)FeedbackMagicBonusUtils.CreateMagicBonusFeedbackForModifierResults(c, results, null, null, 1f)).Count);
        c.GameData.GetGamePlayerFromId(bot)!.ACTION_SetCursed(true);
        Assert.Equal(seats - 1, ((FeedbackList)FeedbackMagicBonusUtils.CreateMagicBonusFeedbackForModifierResults(c, results, null, null, 0.5f)).Count);
        // Lifted again so that the curse does not reach into the token checks below.
        c.GameData.GetGamePlayerFromId(bot)!.ACTION_SetCursed(false);

        // Without a danger to rise from, no amount shows, but the token still fills to the record.
        EncounterPlayerData me = kit.Encounter.GetPlayerById(human)!;
        me.ACTION_ClearTokenMagic();
        // The record says 0.4 while the composition below is told 0.3 before a bonus of 0.125.
        // Adding them would give 0.425; the expected 0.4 shows that the token ends on the record.
        me.ACTION_GrantTokenMagic(0.4f);
        var bonus = new FeedbackEncounterMagicBonus(c, null, human, 0.125f);
        bonus.OnStart(new FeedbackController(static () => DT));
        Assert.True(bonus.IsFinished());
        bonus.OnEnd();
        _PlayOn(c, FeedbackMagicBonusUtils.CreateMagicBonusFeedbackForModifierResults(c, results, null, human, 0.3f), kit, 30);
        Assert.Equal(0.4f, ((PlayerHUDView)kit.PhaseView.m_PlayerHUDView!).TokenPowerHUDView!.FEEDBACK_START_GetCurrentFillAmount(), 3);
    }

    /// <summary>
    /// Here the moves go through the game's own rules and the presentation follows from them,
    /// unlike the tests that build the steps by hand. The set of things seen is cleared between
    /// moves, so an earlier flight cannot pass for a later one.
    /// </summary>
    [Fact]
    public void The_moves_show_flights_messages_amounts_and_shields_in_a_played_encounter()
    {
        using EncounterSceneKit kit = _Scene(out GameContext c, out string human, out string bot);
        EncounterPlayerData me = kit.Encounter.GetPlayerById(human)!;
        EncounterPlayerData other = kit.Encounter.GetPlayerById(bot)!;
        _SetCurse(kit, human, 0);
        // Emptied first, so the flask has room to add magic and an amount to show.
        me.ACTION_ClearTokenMagic();
        _Hold(kit, human, Item.EItemType.Tazun);

        // A bot gives the person a flask: the flask flies, the amount and the giver's message pop up.
        _Hold(kit, bot, Item.EItemType.Magic);
        var seen = new HashSet<string>();
        var gift = new ActionGiftMagic(bot, human);
        // Asked before registering, so a scene in which the gift is not allowed fails here and not
        // later as a missing flight.
        Assert.True(gift.CanDo(c));
        c.GameLogic!.RegisterAction(c, gift, true);
        _Watch(kit, seen, 150);
        Assert.Contains("flight", seen);
        Assert.Contains("message Message", seen);
        Assert.Contains("message Amount", seen);
        // Compared with the record after the move, so the test does not need to know how much
        // magic a flask gives.
        Assert.Equal(me.TokenMagic, ((PlayerHUDView)kit.PhaseView.m_PlayerHUDView!).TokenPowerHUDView!.FEEDBACK_START_GetCurrentFillAmount(), 3);

        // A bot gives the person a shield: it flies, the message pops up and the person's slot fills.
        seen.Clear();
        int before = me.ShieldLevel;
        _Hold(kit, bot, Item.EItemType.Shield);
        c.GameLogic.RegisterAction(c, new ActionGiftShield(bot, human), true);
        _Watch(kit, seen, 150);
        Assert.Equal(before + 1, me.ShieldLevel);
        Assert.Contains("flight", seen);
        Assert.Contains("message Message", seen);
        Assert.True(kit.GameView!.GetPlayerView(human)!.ShieldView!.GetShieldSlotViewForLevel(me.ShieldLevel)!.IsFilled);

        // A bot attacks a danger: its item flies there.
        seen.Clear();
        EncounterDanger danger = kit.Encounter.GetActiveDangers()[0];
        string weapon = kit.Store.GetItemByType(Item.EItemType.ToolItem)!.UniqueId;
        // The attack names the item the bot uses, so the bot must be holding it before the action
        // is registered.
        other.ACTION_DrawItem(weapon, true);
        c.GameLogic.RegisterAction(c, new ActionAttackDanger(bot, danger.Index, weapon), true);
        _Watch(kit, seen, 90);
        Assert.Contains("flight", seen);
        output.WriteLine(string.Join(", ", seen));
    }

    // ---------------------------------------------------------------- played and skipped cases

    static (string Scene, string Check) _Run(string name, bool skip)
    {
        using EncounterSceneKit kit = _Scene(out GameContext c, out string human, out string bot);
        EncounterPlayerData me = kit.Encounter.GetPlayerById(human)!;
        EncounterPlayerData other = kit.Encounter.GetPlayerById(bot)!;
        // Cases without a check of their own rely on the comparison of the two scenes. The others
        // replace this with a look at the one thing the effect must leave behind.
        Func<string> check = () => "ok";
        // With a Tazun item in hand no shield or flask is on offer, so rows and badges are not
        // kept for that reason. A case that needs an offer draws another item later.
        _Hold(kit, human, Item.EItemType.Tazun);
        IFeedback step;
        switch (name)
        {
            case "travel-danger":
                {
                    EncounterDangerView view = kit.PhaseView.GetEncounterDangerViewForEncounterDangerInstance(kit.Encounter.GetActiveDangers()[0])!;
                    step = ItemTravelPoints.DangerAttack(c, view, bot)!;
                    break;
                }

            case "travel-gift":
                // The last argument is the importance: 1 takes the larger, opaque look, unlike the
                // 0 used by the flights to dangers.
                step = new FeedbackEncounterItemTravel(c, bot, kit.Store.GetItemByType(Item.EItemType.Shield)!.UniqueId, ItemTravelPoints.SeatTarget(c, human)!.Value, 1);
                break;
            case "message-magic":
                step = new FeedbackMagicReceivedShowHUDMessage(c, bot, human);
                break;
            case "message-rescue":
                step = new FeedbackRescuePlayerShowHUDMessage(c, bot, human);
                break;
            case "shield-gain-bot":
            case "shield-gain-human":
                {
                    string id = name.EndsWith("bot", StringComparison.Ordinal) ? bot : human;
                    _SetCurse(kit, id, 0);
                    EncounterPlayerData data = kit.Encounter.GetPlayerById(id)!;
                    // A full seat has no free slot, so one shield is taken away and its picture
                    // removed as well, since the record and the slot's view are changed
                    // separately. At a maximum of 3 the level falls to 2 and the gain then fills
                    // slot 3.
                    if (data.ShieldLevel >= kit.Store.GetEncounterConfig().MaxShieldLevel)
                    {
                        data.ACTION_DamageShield(1);
                        kit.GameView!.GetPlayerView(id)!.ShieldView!.GetShieldSlotViewForLevel(data.ShieldLevel + 1)!.FEEDBACK_END_DeactivateShield();
                    }

                    // Read before the grant. The record is raised first and the step only presents
                    // it, as it would after a real move.
                    int level = data.ShieldLevel + 1;
                    data.ACTION_GrantShield(1);
                    step = new FeedbackSignalShieldGain(c, id, id == bot ? human : bot, level, id == human, id == human);
                    check = () => kit.GameView!.GetPlayerView(id)!.ShieldView!.GetShieldSlotViewForLevel(level)!.IsFilled ? "ok" : "the shield is not in its slot";
                    break;
                }

            case "shield-loss-bot":
            case "shield-loss-human":
                {
                    string id = name.EndsWith("bot", StringComparison.Ordinal) ? bot : human;
                    EncounterPlayerData data = kit.Encounter.GetPlayerById(id)!;
                    // A seat without shields is given one, in the record and in its row, so there
                    // is something to break.
                    if (data.ShieldLevel == 0)
                    {
                        data.ACTION_GrantShield(1);
                        new FeedbackSetShieldLevel(c, id, 1).OnEnd();
                    }

                    // The level before the damage names the slot that breaks: from 2 shields down
                    // to 1 it is slot 2. Read afterwards, it would name one that stays filled.
                    int level = data.ShieldLevel;
                    data.ACTION_DamageShield(1);
                    step = new FeedbackSignalShieldLoss(c, id, level, true);
                    check = () => kit.GameView!.GetPlayerView(id)!.ShieldView!.GetShieldSlotViewForLevel(level)!.IsFilled ? "the broken shield is still in its slot" : "ok";
                    break;
                }

            case "shield-show-override":
                // Curse level 2 would normally keep the row hidden, and the hide takes away one
                // that is already showing. Only the override can then make the check pass.
                _SetCurse(kit, bot, 2);
                new FeedbackHideShieldLevel(c, bot).OnEnd();
                step = new FeedbackShowShieldLevel(c, bot, true);
                check = () => kit.GameView!.GetPlayerView(bot)!.ShieldView!.Showing ? "ok" : "the row did not show";
                break;
            case "magic-bonus":
                {
                    // The record already includes the bonus: 0.125 before, passed as the last
                    // argument, plus 0.125 gives the 0.25 that the check expects, within 0.001.
                    me.ACTION_ClearTokenMagic();
                    me.ACTION_GrantTokenMagic(0.25f);
                    EncounterDangerView view = kit.PhaseView.GetEncounterDangerViewForEncounterDangerInstance(kit.Encounter.GetActiveDangers()[0])!;
                    step = FeedbackMagicBonusUtils.CreateMagicBonusFeedbackForModifierResults(c, new EncounterDangerModifier.DangerModifierResults { MagicBonus = 0.125f }, view, human, 0.125f);
                    check = () => MathF.Abs(((PlayerHUDView)kit.PhaseView.m_PlayerHUDView!).TokenPowerHUDView!.FEEDBACK_START_GetCurrentFillAmount() - 0.25f) < 0.001f ? "ok" : "the token does not show its magic";
                    break;
                }

            case "magic-amount":
                step = new FeedbackMagicReceivedShowHUDAmount(c, human, 0.125f);
                break;
            case "teamup-bonus":
                step = new FeedbackEncounterTeamUpBonus(c, bot, 0.2f);
                break;
            case "time-bonus":
                {
                    EncounterDangerView view = kit.PhaseView.GetEncounterDangerViewForEncounterDangerInstance(kit.Encounter.GetActiveDangers()[0])!;
                    step = new FeedbackEncounterInfoTimeBonus(c, view, 5f);
                    break;
                }

            case "badge-show":
            case "badge-show-again":
                {
                    other.ACTION_ClearTokenMagic();
                    other.ACTION_GrantTokenMagic(0.5f);
                    // The second variant starts with a badge already standing. The check's count
                    // of exactly one then catches a second one made beside it.
                    if (name == "badge-show-again")
                    {
                        new FeedbackTokenSlotViewShow(c, bot, false).OnEnd();
                    }

                    step = new FeedbackTokenSlotViewShow(c, bot, true);
                    // The fill can be compared exactly because 0.5 has an exact float form and
                    // must be taken over from the record unchanged.
                    check = () => kit.GameView!.GetPlayerView(bot)!.TokenSlotView is { IsShown: true } slot && slot.FEEDBACK_START_GetCurrentFillAmount() == 0.5f
                        && kit.PhaseView.GetComponentsInChildren<TokenSlotView>(true).Count(ViewUtil.Live) == 1 ? "ok" : "the badge is not shown once with its magic";
                    break;
                }

            case "badge-hide":
            case "badge-hide-shield-on-offer":
                {
                    _SetCurse(kit, bot, 0);
                    new FeedbackTokenSlotViewShow(c, bot, false).OnEnd();
                    // The badge is put up first and the shield drawn afterwards, so the two cases
                    // differ only in the offer. The check expects the badge to be there exactly
                    // when this is true.
                    bool kept = name.EndsWith("offer", StringComparison.Ordinal);
                    if (kept)
                    {
                        _Hold(kit, human, Item.EItemType.Shield);
                    }

                    step = new FeedbackTokenSlotViewHide(c, bot);
                    check = () => (kit.GameView!.GetPlayerView(bot)!.TokenSlotView is { IsShown: true }) == kept ? "ok" : kept ? "the badge went with a shield on offer" : "the badge stayed";
                    break;
                }

            default:
                throw new ArgumentException(name);
        }

        c.FeedbackController!.Append(step);
        if (skip)
        {
            // The skip is followed by a reset of the asynchronous steps, so that those do not play
            // on. Three frames then let the scene settle before it is written down.
            c.FeedbackController.ForceSkip();
            c.FeedbackController.ForceResetAsync();
            kit.PresentationFrames(3);
        }
        else
        {
            // 240 frames are 4 seconds. An effect that lasts longer would still be moving when the
            // snapshot is taken, and would differ from the skipped run.
            kit.PresentationFrames(60 * 4);
        }

        // Both parts are computed before the kit is disposed at the end of the method. The check
        // has to run here, since it reads views of that kit.
        return (string.Join("\n", _Effects(kit, c).Concat(SceneSnapshot.Of(kit))), check());
    }

    // What the effects leave: the pool, the pop-ups still standing, message stacks, the rows and the token fills.
    static List<string> _Effects(EncounterSceneKit kit, GameContext c)
    {
        EncounterPhaseView phase = kit.PhaseView;
        // Counts and not references, so that two separately built scenes can give equal lines.
        // Pictures and amounts count only as direct children of the HUD container, which leaves
        // out the ones held elsewhere.
        var lines = new List<string>
        {
            "pool " + phase.ItemViewPoolCount,
            "flying " + phase.EncounterHUDContainer!.GetComponentsInChildren<ItemView>(false).Count(v => ViewUtil.Live(v) && v.gameObject.activeInHierarchy && v.transform.parent == phase.EncounterHUDContainer),
            "pop-ups " + phase.GetComponentsInChildren<MagicReceivedHUDView>(true).Count(ViewUtil.Live) + "/" + phase.GetComponentsInChildren<PlayerRescuedHUDView>(true).Count(ViewUtil.Live)
                + "/" + phase.GetComponentsInChildren<AmountView>(true).Count(v => ViewUtil.Live(v) && v.transform.parent == phase.EncounterHUDContainer),
            "token " + F(((PlayerHUDView)phase.m_PlayerHUDView!).TokenPowerHUDView!.FEEDBACK_START_GetCurrentFillAmount()),
        };
        foreach (StagePlayerView? view in kit.GameView!.PlayerViews)
        {
            if (view?.ShieldView is not { } row || !ViewUtil.Live(row))
            {
                continue;
            }

            var slots = new List<string>();
            // Shield levels start at 1, so the loop runs to SlotCount inclusive. The star marks a
            // shown highlight, and the parent's name reveals a shield picture left outside its
            // slot.
            for (int level = 1; level <= row.SlotCount; level++)
            {
                ShieldSlotView slot = row.GetShieldSlotViewForLevel(level)!;
                slots.Add((slot.IsFilled ? "full" : "empty") + (slot.GlowShown ? "*" : "") + " glow " + F(slot.WhiteGlow!.transform.localScale.X) + "/" + slot.WhiteGlow.color.A
                    + " under " + slot.Shield!.transform.parent?.gameObject.name);
            }

            lines.Add("row " + view.PlayerId + " showing " + row.Showing + " alpha " + F(row.RowAlpha) + " messages " + view.MessageCount + " badge " + (view.TokenSlotView is not null) + " | " + string.Join(", ", slots));
        }

        return lines;
    }

    // ---------------------------------------------------------------- helpers

    static EncounterSceneKit _Scene(out GameContext c, out string human, out string bot)
    {
        // The caller owns the kit and must dispose it. Seat 0 becomes the local human and seat 1
        // stands for the bots; each existing seat view gets a drop target before the first frame.
        EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_DangersLeft"));
        c = kit.Context;
        human = c.GameData.GetGamePlayerFromIdx(0)!.PlayerId!;
        bot = c.GameData.GetGamePlayerFromIdx(1)!.PlayerId!;
        c.GameLogic!.SetPlayerLogic(c, human, EPlayerLogicType.Human, EPlayerLogicType.Human);
        foreach (StagePlayerView? view in kit.GameView!.PlayerViews)
        {
            if (view is not null)
            {
                HumanSeat.AddDropTarget(view);
            }
        }

        // One and a half seconds of presentation, so that what loading starts has time to play out
        // before a test measures anything.
        kit.PresentationFrames(90);
        return kit;
    }

    /// <summary>
    /// Puts the store's item of that type into the seat's hand directly in the record. No move is
    /// registered, so nothing flies or pops up because of it.
    /// </summary>
    static void _Hold(EncounterSceneKit kit, string playerId, Item.EItemType type) =>
        kit.Encounter.GetPlayerById(playerId)!.ACTION_DrawItem(kit.Store.GetItemByType(type)!.UniqueId, true);

    /// <summary>
    /// Moves the level by the difference, as the records only offer steps up and down: from 2 to 0
    /// it decreases by 2, from 0 to 1 it increases by 1. At the wanted level it increases by 0.
    /// </summary>
    static void _SetCurse(EncounterSceneKit kit, string playerId, int level)
    {
        EncounterPlayerData data = kit.Encounter.GetPlayerById(playerId)!;
        if (data.TazunLevel > level)
        {
            data.ACTION_DecreaseTazunLevel(data.TazunLevel - level);
        }
        else
        {
            data.ACTION_IncreaseTazunLevel(level - data.TazunLevel);
        }
    }

    /// <summary>
    /// Queues the step on the game's controller and runs a set number of frames. It does not check
    /// that the step has finished, so the caller must allow enough of them.
    /// </summary>
    static void _PlayOn(GameContext c, IFeedback step, EncounterSceneKit kit, int frames)
    {
        c.FeedbackController!.Append(step);
        kit.PresentationFrames(frames);
    }

    /// <summary>
    /// The signal is sent here, so the count starts at its first frame. A slot without a controller
    /// counts as empty and gives 0, and a queue that never drains gives 600.
    /// </summary>
    static int _FramesUntilDrained(EncounterSceneKit kit, ShieldSlotView slot, System.Action signal)
    {
        signal();
        int frames = 0;
        while (!(slot.InternalFeedbackController?.IsEmpty() ?? true) && frames < 600)
        {
            kit.PresentationFrames(1);
            frames++;
        }

        return frames;
    }

    // Frames of the running game (rules and presentation) noting flights and pop-ups as they show.
    static void _Watch(EncounterSceneKit kit, HashSet<string> seen, int frames)
    {
        EncounterPhaseView phase = kit.PhaseView;
        for (int i = 0; i < frames; i++)
        {
            // Looks after each single frame, because a flight lasts a fraction of a second and
            // would be missed by one look at the end. The set keeps each kind once, however many
            // frames show it.
            kit.PresentationFrames(1);
            foreach (ItemView view in phase.EncounterHUDContainer!.GetComponentsInChildren<ItemView>(false))
            {
                if (ViewUtil.Live(view) && view.transform.parent == phase.EncounterHUDContainer)
                {
                    seen.Add("flight");
                }
            }

            foreach (MagicReceivedHUDView popup in phase.GetComponentsInChildren<MagicReceivedHUDView>(true))
            {
                if (ViewUtil.Live(popup))
                {
                    // The target type is part of the text, so a giver's message and a magic
                    // amount, which share this view type, are told apart as Message and Amount.
                    seen.Add("message " + popup.TargetType);
                }
            }

            if (phase.GetComponentsInChildren<AmountView>(true).Any(v => ViewUtil.Live(v) && v.transform.parent == phase.EncounterHUDContainer))
            {
                seen.Add("amount");
            }
        }
    }

    /// <summary>
    /// Drops the depth that WorldToScreenPoint returns. Without this, two points at the same place
    /// on the screen could still be a distance apart.
    /// </summary>
    static Vector3 _Flat(Vector3 p) => new(p.X, p.Y, 0f);

    // Pop-ups standing on the HUD (the template the phase view keeps is not one).
    static int _Amounts(EncounterSceneKit kit) =>
        kit.PhaseView.GetComponentsInChildren<AmountView>(true).Count(v => ViewUtil.Live(v) && v.transform.parent == kit.PhaseView.EncounterHUDContainer);

    /// <summary>
    /// Two decimals at most and a culture-free point, so the text is the same on each machine.
    /// Small float differences between a played and a skipped run vanish: 0.998 becomes 1 and 0.004
    /// becomes 0.
    /// </summary>
    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Shows a seat's token badge, making it when missing (as the draw of a flask does for the others).</summary>
    sealed class FeedbackTokenSlotViewShowProbe(GameContext c, string playerId) : FeedbackAtEnd
    {
        /// <summary>
        /// Does its work at the end of the step, so it happens once whether the step is played or
        /// skipped. A seat that already has a badge keeps it, and a new one gets the seat's own
        /// token.
        /// </summary>
        public override void OnEnd()
        {
            IEncounterPlayerView view = EncounterViewLookup.PlayerView(c, playerId)!;
            if (view.TokenSlotView is null)
            {
                EncounterViewLookup.PhaseView(c)!.FEEDBACK_START_CreateTokenSlotViewForPlayerView(view, c.GameData.GetGamePlayerFromId(playerId)!.TokenId);
            }
        }
    }
}
