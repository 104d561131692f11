using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Vesk.Engine.Rendering;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>
/// The encounter's flying and popping presentation in a real window, caught mid-animation for people to look
/// at, at both window sizes: a gift flying from a friend to the person, the friend's helping message, a shield
/// being applied to the person's row, a danger's magic bonus flying to the person's token and the time a
/// beaten danger grants flying to the timer. The checks only catch a scene that failed to draw or an effect
/// that did not show.
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class HudEffectPictures(ITestOutputHelper output)
{
    [DisplayFact]
    public void A_flight_a_helping_message_a_shield_being_applied_and_a_magic_bonus_mid_animation()
    {
        using UiWindow window = UiWindow.Open(1920, 1080);
        using EncounterSceneKit kit = EncounterSceneKit.Over(window.Ui);
        kit.Load(EncounterSceneKit.Generate("Encounter_DangersLeft"));
        GameContext c = kit.Context;
        string human = c.GameData.GetGamePlayerFromIdx(0)!.PlayerId!;
        string bot = c.GameData.GetGamePlayerFromIdx(1)!.PlayerId!;
        c.GameLogic!.SetPlayerLogic(c, human, EPlayerLogicType.Human, EPlayerLogicType.Human);
        foreach (StagePlayerView? view in kit.GameView!.PlayerViews)
        {
            if (view is not null)
            {
                HumanSeat.AddDropTarget(view);
            }
        }

        EncounterPlayerData me = kit.Encounter.GetPlayerById(human)!;
        if (me.TazunLevel > 0)
        {
            me.ACTION_DecreaseTazunLevel(me.TazunLevel);
        }

        kit.PresentationFrames(90);

        // The shield slots' own queues read the world's frame time; on the kit's clock the pictures catch the same moment every run.
        Func<float> oldDelta = FeedbackController.DefaultDeltaTime;
        FeedbackController.DefaultDeltaTime = static () => 1f / 60f;
        try
        {
            _Capture(window, kit, c, human, bot);
        }
        finally
        {
            FeedbackController.DefaultDeltaTime = oldDelta;
        }
    }

    void _Capture(UiWindow window, EncounterSceneKit kit, GameContext c, string human, string bot)
    {
        EncounterPlayerData me = kit.Encounter.GetPlayerById(human)!;
        string shieldItem = kit.Store.GetItemByType(Item.EItemType.Shield)!.UniqueId;
        int max = kit.Store.GetEncounterConfig().MaxShieldLevel;
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            if (window.Width != w)
            {
                window.Resize(w, h);
                kit.PresentationFrames(3);
            }

            var flight = new FeedbackEncounterItemTravel(c, bot, shieldItem, ItemTravelPoints.SeatTarget(c, human)!.Value, 1);
            _Show(kit, flight, 9);
            Assert.NotNull(flight.ItemInstance);
            _Check(window.Capture("hudfx-flight-" + w + "x" + h, frames: 1), "flight", w, h);
            kit.PresentationFrames(60);

            var message = new FeedbackShieldReceivedShowHUDMessage(c, bot, human);
            _Show(kit, message, 30);
            Assert.Equal(FeedbackHelpingMessage.EPhase.Hold, message.Phase);
            _Check(window.Capture("hudfx-message-" + w + "x" + h, frames: 1), "message", w, h);
            kit.PresentationFrames(120);

            // A free slot for the shield that arrives.
            if (me.ShieldLevel >= max)
            {
                me.ACTION_DamageShield(me.ShieldLevel - max + 1);
                new FeedbackSetShieldLevel(c, human, 0).OnEnd();
                kit.GameView!.GetPlayerView(human)!.ShieldView!.GetShieldSlotViewForLevel(max)!.FEEDBACK_END_DeactivateShield();
            }

            int level = me.ShieldLevel + 1;
            me.ACTION_GrantShield(1);
            _Show(kit, new FeedbackSignalShieldGain(c, human, bot, level, true, false), 22);
            ShieldSlotView slot = kit.GameView!.GetPlayerView(human)!.ShieldView!.GetShieldSlotViewForLevel(level)!;
            output.WriteLine("shield " + level + " scale " + slot.Shield!.transform.localScale.X + " glow " + slot.WhiteGlow!.transform.localScale.X);
            _Check(window.Capture("hudfx-shield-" + w + "x" + h, frames: 1), "shield", w, h);
            kit.PresentationFrames(90);

            EncounterDangerView danger = kit.PhaseView.GetEncounterDangerViewForEncounterDangerInstance(kit.Encounter.GetActiveDangers()[0])!;
            var bonus = new FeedbackEncounterMagicBonus(c, danger, human, 0.125f);
            _Show(kit, bonus, 36);
            Assert.Equal(FeedbackFlyingAmount.EPhase.Travel, bonus.Phase);
            _Check(window.Capture("hudfx-magic-bonus-" + w + "x" + h, frames: 1), "magic bonus", w, h);
            kit.PresentationFrames(60);

            // The time a beaten danger grants, on its way from the danger to the timer.
            var time = new FeedbackEncounterInfoTimeBonus(c, danger, 2.5f);
            _Show(kit, time, 48);
            Assert.Equal(FeedbackFlyingAmount.EPhase.Travel, time.Phase);
            Assert.NotNull(time.AmountView);
            _Check(window.Capture("hudfx-time-bonus-" + w + "x" + h, frames: 1), "time bonus", w, h);
            kit.PresentationFrames(60);
        }
    }

    static void _Show(EncounterSceneKit kit, IFeedback step, int frames)
    {
        kit.Context.FeedbackController!.AppendAsync(step);
        kit.PresentationFrames(frames);
    }

    void _Check(ImageData picture, string name, int w, int h)
    {
        int lit = ScenePictures.LitSamples(picture);
        output.WriteLine($"{name} {w}x{h}: {lit} lit samples");
        Assert.True(ScenePictures.Drew(picture, lit), "the scene is mostly dark: it did not draw");
    }
}
