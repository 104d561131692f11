using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Input;
using Tazun.Logic;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Vesk.Engine.Platform;
using Vesk.Input;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>
/// Seat 0 of an encounter played on the keyboard alone, as the keyboard lesson says: an arrow key is tapped
/// (pressed and let go) to aim the held item and Enter uses it. Everything goes through the headless backend's keys.
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class KeyboardAimTests(ITestOutputHelper output)
{
    [Fact]
    public void Tapped_arrow_keys_step_the_aim_to_the_glowing_item_s_danger_and_Enter_uses_it_there()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_FirstDanger_DefeatDangers", attempts: 60), logicFactory: EncounterSceneKit.Content.CreateLogicFactory());
        HeadlessBackend keys = kit.Ui.Headless!;
        InputLayer.RegisterComponents(kit.Ui.Registry);
        InputManager input = InputLayer.Create(kit.Ui.Host, kit.Ui.Library, RepoPaths.Content) ?? throw new InvalidOperationException("no input layer");
        kit.Ui.Step(2);
        InputPlayer player = input.InputPlayers[0]!;
        player.SetPlaying(true);
        player.AssociateGamePlayer(0, true);
        foreach (StagePlayerView? view in kit.GameView!.PlayerViews)
        {
            if (view is not null)
            {
                HumanSeat.AddDropTarget(view);
                view.AddPadAim();
            }
        }

        GameContext c = kit.Context;
        string me = c.GameData.GetGamePlayerFromIdx(0)!.PlayerId!;
        if (c.GameLogic!.GetPlayerLogic(me) is not { LogicType: EPlayerLogicType.Human })
        {
            c.GameLogic.SetPlayerLogic(c, me, EPlayerLogicType.Human, EPlayerLogicType.Human);
        }

        var hud = (PlayerHUDView)kit.PhaseView.m_PlayerHUDView!;
        EncounterControllerInputHandler aim = ((IPlayerEncounterControlsView)kit.GameView!.GetPlayerView(me)!).EncounterControllerInputHandler!;
        EncounterGame encounter = kit.Encounter;
        void Tap(EKey key)
        {
            keys.PressKey(key);
            kit.Frame();
            keys.ReleaseKey(key);
            kit.Frame();
        }

        int uses = 0, taps = 0;
        for (int frame = 0; frame < 60 * 60 && uses < 3 && !encounter.Ended; frame++)
        {
            kit.Frame();
            if (!kit.PhaseView.EncounterIntroPlayed || !hud.IsShown || hud.CurrentItemView is null || hud.IsLoadingItem
                || encounter.GetPlayerById(me) is not { IsTrapped: false } seat || string.IsNullOrEmpty(seat.ActiveItem)
                || c.DataStore.GetItem(seat.ActiveItem) is not { } item)
            {
                continue;
            }

            IItemViewTarget? wanted = HumanSeat.UsefulTargets(kit, me, encounter, item).Where(t => !t.OntoPlayer).Select(t => t.Target).FirstOrDefault();
            if (wanted is null)
            {
                // Nothing on screen is weak to it: Space throws it away for another.
                Tap(EKey.Space);
                continue;
            }

            // The first tap aims at a target the item can be used on; more taps walk the ring and come back.
            for (int i = 0; i < 12 && !ReferenceEquals(aim.SelectedTarget?.ItemViewTarget, wanted); i++)
            {
                Tap(i % 2 == 0 ? EKey.Right : EKey.Up);
                taps++;
            }

            // Let go, the aim stays on its target and its line shows.
            kit.Frame();
            Assert.True(ReferenceEquals(aim.SelectedTarget?.ItemViewTarget, wanted), "the arrow keys never aimed at the danger the item hurts");
            Assert.True(aim.IsLineShown, "no aim line to the selected danger");
            int before = AcknowledgedMoves.Of(kit.Game, me, encounter).OfType<ActionAttackDanger>().Count();
            string used = seat.ActiveItem!;
            Tap(EKey.Enter);
            for (int i = 0; i < 60 && AcknowledgedMoves.Of(kit.Game, me, encounter).OfType<ActionAttackDanger>().Count() == before; i++)
            {
                kit.Frame();
            }

            ActionAttackDanger attack = Assert.Single(AcknowledgedMoves.Of(kit.Game, me, encounter).OfType<ActionAttackDanger>().Skip(before));
            Assert.Equal(used, attack.ItemId);
            uses++;
        }

        output.WriteLine("uses " + uses + ", arrow taps " + taps);
        Assert.True(uses > 0, "the held item never had a danger to be used on");
        Vesk.Engine.GameObject.DestroyImmediate(input.gameObject);
    }
}
