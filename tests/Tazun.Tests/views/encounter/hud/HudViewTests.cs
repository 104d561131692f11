/*
 * Drives the local human's panel and the top display of a loaded encounter and checks what they
 * show. Each test loads a generated encounter into a headless kit, runs frames so that the views
 * settle, then acts and reads the views' state. Input arrives in different ways: as mouse events
 * on the backend, as direct calls on the panel or the human controls, or through a HumanSeat that
 * plays by itself. Expected texts and counts are worked out from the game's own data, so they
 * follow whatever encounter was generated.
 */
using System.Numerics;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>The local human's panel and the top display in the encounter scene, driven as a person and the presentation drive them.</summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class HudViewTests
{
    static PlayerHUDView _Hud(EncounterSceneKit kit) => (PlayerHUDView)kit.PhaseView.m_PlayerHUDView!;

    /// <summary>
    /// The second value is whether the arrows show while the item rests. During the drag they must
    /// be hidden for every row, and after the release they must be back at the resting value.
    /// </summary>
    [Theory]
    [InlineData(EMatchType.ToolItemMatch, true)]
    [InlineData(EMatchType.TokenMatch, true)]
    [InlineData(EMatchType.NoMatch, false)]
    [InlineData(EMatchType.TazunMatch, false)]
    public void The_match_arrows_hide_during_a_drag_and_return_after_it_for_a_matching_item(EMatchType match, bool shownAtRest)
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_DangersLeft"));
        kit.PresentationFrames(60);
        PlayerHUDView hud = _Hud(kit);
        hud.FEEDBACK_SetActive(true);
        // The item and its match are set straight on the panel through its feedback methods, so
        // the test needs no draw and can choose any match type.
        hud.FEEDBACK_START_ShowItem(kit.Store.GetItemByType(Item.EItemType.Magic)!);
        hud.FEEDBACK_START_SetItemMatchable(match);
        hud.EnableItemViewInput(true);
        int clicks = 0;
        hud.ItemClickedEvent += () => clicks++;
        kit.PresentationFrames(2);
        Assert.Equal(shownAtRest, hud.m_MatchIndicator!.IsVisible);

        Vector2 from = kit.Ui.ScreenCentreOf(hud.m_ItemViewInputHandler!.gameObject);
        kit.Ui.Headless!.MoveMouse(from);
        kit.PresentationFrames(1);
        kit.Ui.Headless.PressMouse(EMouseButton.Left);
        kit.PresentationFrames(1);
        // Six moves of 60 pixels with a frame after each, so the pointer ends 360 pixels from its
        // start, which is the offset the item view is checked for below.
        for (int i = 1; i <= 6; i++)
        {
            kit.Ui.Headless.MoveMouse(from + new Vector2(0f, 60f * i));
            kit.PresentationFrames(1);
        }

        Assert.True(hud.IsDragging);
        Assert.False(hud.m_MatchIndicator.IsVisible, "the arrows show during a drag");
        Assert.Equal(from.Y + 360f, hud.CurrentItemView!.transform.position.Y, 1);

        // Starts as a real target so that the null check after the release proves the event was
        // raised, and raised with no target. Starting from null would pass even if the event never
        // came.
        IItemViewTarget? used = new UIItemViewTarget();
        hud.UseItemEvent += t => used = t;
        kit.Ui.Headless.ReleaseMouse(EMouseButton.Left);
        kit.PresentationFrames(1);
        Assert.False(hud.IsDragging);
        Assert.Null(used);
        Assert.Equal(shownAtRest, hud.m_MatchIndicator.IsVisible);

        // A secondary click on the item raises nothing; a primary one is a click.
        kit.Ui.Headless.MoveMouse(from);
        kit.PresentationFrames(1);
        kit.Ui.Headless.PressMouse(EMouseButton.Right);
        kit.PresentationFrames(1);
        kit.Ui.Headless.ReleaseMouse(EMouseButton.Right);
        kit.PresentationFrames(1);
        // Zero also covers the drag above: its press and release of the primary button must not
        // have counted as a click.
        Assert.Equal(0, clicks);
        kit.Ui.Headless.PressMouse(EMouseButton.Left);
        kit.PresentationFrames(1);
        kit.Ui.Headless.ReleaseMouse(EMouseButton.Left);
        kit.PresentationFrames(1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_refused_drop_says_why_over_the_hand_and_the_line_fades_away()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_DangersLeft"));
        kit.PresentationFrames(30);
        GameContext c = kit.Context;
        string me = c.GameData.GetGamePlayerFromIdx(0)!.PlayerId!;
        IHumanEncounterControls controls = EncounterHumanControls.Create(c, me)!;
        ItemRefusalView line = _Hud(kit).m_RefusalView!;
        Assert.False(line.IsShown);

        // A tool item that some danger on the stage is not weak to, dropped on that danger.
        List<EncounterDanger> dangers = kit.Encounter.GetActiveDangers().ToList();
        // Gathers the tool items listed for the dangers on stage. The next statement pairs each
        // danger with each of these and takes the first pair where the danger is not weak to the
        // item; First throws if the encounter has no such pair.
        List<Item> tools = dangers
            .SelectMany(d => c.DataStore.GetMetadata<Danger>(ETazunDataType.Danger, d.DangerId!)!.Items)
            .Select(id => c.DataStore.GetItem(id))
            .OfType<Item>()
            .Where(i => i.Type == Item.EItemType.ToolItem)
            .ToList();
        (Item net, EncounterDanger danger) = dangers.SelectMany(d => tools.Select(i => (i, d))).First(p => !p.d.IsWeakTo(p.i));
        string dangerName = c.DataStore.GetMetadata<Danger>(ETazunDataType.Danger, danger.DangerId!)!.GetLocalisationKey();
        controls.RefuseItemUse(EItemRefusal.NotWeakness, net, EncounterUseTarget.ForDanger(danger));
        kit.PresentationFrames(2);
        Assert.True(line.IsShown, "the refusal is not on screen");
        Assert.Equal("The " + net.AssetName + " does not work on the " + Tazun.Utils.U.GetLocalization(dangerName) + ".", line.Text);

        // A second refusal replaces the first; the line then goes by itself.
        controls.RefuseItemUse(EItemRefusal.NotUsableThere, kit.Store.GetItemByType(Item.EItemType.Magic)!, EncounterUseTarget.ForDanger(danger));
        // No frame runs between the second refusal and this check, so the text has to change
        // within the call itself.
        Assert.Equal("The magic cannot be used there.", line.Text);
        // Turns the display time into frames at 60 a second, with 0.2 seconds added so that the
        // check falls after the line has gone.
        kit.PresentationFrames((int)((ItemRefusalView.SHOWN_SECONDS + 0.2f) * 60f));
        Assert.False(line.IsShown, "the refusal stays on screen");
    }

    [Fact]
    public void The_discard_area_fades_to_red_in_a_seventh_of_a_second_and_back()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_DangersLeft"));
        PlayerHUDView hud = _Hud(kit);
        Image discard = hud.DiscardTarget!;
        Assert.Equal(0, discard.color.A);
        hud.SetDiscardHoverState(true);
        // A seventh of a second is about 8.6 frames at 60 a second. Three frames therefore leave
        // the fade part-way, the eight more below bring it to 11 and finish it, and the 10 frames
        // after the hover ends are enough for the way back.
        kit.PresentationFrames(3);
        Assert.InRange(hud.DiscardHoverProgress, 0.01f, 0.99f);
        kit.PresentationFrames(8);
        Assert.Equal(1f, hud.DiscardHoverProgress);
        Assert.Equal(new Rgba(255, 0, 0, 255), discard.color);
        hud.SetDiscardHoverState(false);
        kit.PresentationFrames(10);
        Assert.Equal(0f, hud.DiscardHoverProgress);
        Assert.Equal(0, discard.color.A);
    }

    [Theory]
    [InlineData("DefeatDangers")]
    [InlineData("DefeatKeyDangers")]
    [InlineData("BeatTheAlpha")]
    [InlineData("Survival")]
    public void The_counters_and_the_timer_follow_the_played_mode(string mode)
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_FirstDanger_" + mode, attempts: 60));
        kit.PresentationFrames(30);
        var info = (EncounterInfoView)kit.PhaseView.EncounterInfoView!;
        EncounterGame encounter = kit.Encounter;
        Encounter record = kit.Store.GetMetadata<Encounter>(ETazunDataType.Encounter, encounter.EncounterId!)!;
        // Guards the rest of the test: the generated encounter must really have the mode of this
        // row, as the switch below picks its checks by the record and not by the row.
        Assert.Equal(mode, record.GameModes[0].ToString());
        switch (record.GameModes[0])
        {
            case Encounter.EGameMode.DefeatKeyDangers:
                {
                    var start = (ActionStartEncounter)kit.Game.GameHistory.FindLastActionOf(EAction.Undefined, [EAction.StartEncounter])!;
                    Assert.Null(info.SingleCounter);
                    // Only danger types with a key count above zero get a counter, so the zero
                    // entries are left out of the expected number.
                    Assert.Equal(start.EncounterKeyDangerCounts.Count(n => n > 0), info.Counters.Count);
                    for (int i = 0; i < record.DangerTypes.Length; i++)
                    {
                        // EncounterKeyDangerCounts runs parallel to the record's DangerTypes, so
                        // one index serves both. With a start count of 3 and one such danger
                        // defeated, the counter must read 2.
                        if (start.EncounterKeyDangerCounts[i] > 0)
                        {
                            Danger danger = kit.Store.GetDanger(record.DangerTypes[i])!;
                            int left = start.EncounterKeyDangerCounts[i] - encounter.CountDefeatedDangers(danger.UniqueId);
                            Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), info.Counters[record.DangerTypes[i]].CountText);
                        }
                    }

                    break;
                }

            case Encounter.EGameMode.BeatTheAlpha:
                Assert.Empty(info.Counters);
                Assert.Equal("1", info.SingleCounter!.CountText);
                break;

            // Taken by DefeatDangers and Survival, which share a single counter: the encounter's
            // total of dangers less those already defeated.
            default:
                {
                    int total = Tazun.Utils.U.GetEncounterTotalDangersForGameProgress(kit.Context, record) - encounter.CountDefeatedDangers();
                    Assert.Empty(info.Counters);
                    Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), info.SingleCounter!.CountText);
                    break;
                }
        }

        // Survival swaps the timer bar for portraits, one for each seat that holds a player. The
        // other modes show the bar and no portraits, with the time as two digits, a colon and two
        // digits.
        bool survival = record.GameModes[0] == Encounter.EGameMode.Survival;
        Assert.Equal(!survival, info.TimerBarShown);
        Assert.Equal(survival ? kit.Game.Players!.Count(p => p is not null) : 0, info.PortraitCount);
        if (!survival)
        {
            Assert.Matches("^[0-9]{2}:[0-9]{2}$", info.TimerText);
        }
    }

    [Fact]
    public void A_trapped_person_taps_the_clear_vines_button_free()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_DangersLeft"), logicFactory: EncounterSceneKit.Content.CreateLogicFactory());
        var person = new HumanSeat(kit);
        GameContext c = kit.Context;
        EncounterGame encounter = kit.Encounter;
        int max = c.DataStore.GetEncounterConfig().MaxTazunLevel;
        kit.Frames(30);
        // Raising the level by its maximum is how the person gets trapped here; the next line
        // waits for the game to reach that state before the seat starts to act.
        c.GameLogic!.RegisterAction(c, new ActionRaiseTazunLevel(person.PlayerId, max, false), true);
        kit.RunUntil(() => encounter.GetPlayerById(person.PlayerId)!.IsTrapped, 120);
        // Gives the seat up to 1200 frames, 20 seconds at 60 a second, and stops early once the
        // person is free or the encounter has ended.
        for (int frame = 0; frame < 60 * 20 && encounter.GetPlayerById(person.PlayerId)!.IsTrapped && !encounter.Ended; frame++)
        {
            person.Frame();
        }

        List<ProvisionalActionBase> moves = AcknowledgedMoves.Of(kit.Game, person.PlayerId, encounter);
        // Three separate proofs: the seat found the button and tapped it, the taps led to an
        // acknowledged vine move, and the person came free. An encounter that ended first is
        // accepted in place of the last.
        Assert.True(person.VineTaps > 0, "the clear-vines button never showed");
        Assert.Contains(moves, m => m is ActionDamageVines);
        Assert.True(!encounter.GetPlayerById(person.PlayerId)!.IsTrapped || encounter.Ended, "the taps did not free the person");
    }
}
