using System.Numerics;
using Tazun.Action;
using Tazun.Data;
using Tazun.FTUE;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Tests.Views.EncounterHud;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Platform;

namespace Tazun.Tests.UI.Tutorial;

/// <summary>
/// Seat 0 of the scripted tutorial played by a person on the encounter scene's real HUD. The person follows
/// the lessons as a newcomer would: waits while a lesson that must be read is up, and otherwise does what the
/// tutorial asks next, by mouse and keyboard: draws with the space key, drags the held item onto the danger,
/// the friend or the seat the move is about, taps the clear-vines button and presses the token and team-up
/// buttons. The moves reach the game only through the HUD and the human encounter state.
/// </summary>
public sealed class TutorialHudSeat(TutorialRun run, EncounterSceneKit scene)
{
    /// <summary>Gestures made, by the move they were meant as.</summary>
    public Dictionary<EAction, int> Gestures { get; } = [];

    /// <summary>Drags whose drop landed on a character (a rescue or a gift).</summary>
    public int DragsOntoPlayers { get; private set; }

    /// <summary>Throws on the board (no board views here: the throw is handed to the dice state as its tap would).</summary>
    public int Throws { get; private set; }

    PlayerHUDView? Hud => scene.PhaseView.m_PlayerHUDView as PlayerHUDView;

    StageGameView? m_Views;

    /// <summary>Every seat's character takes drops once the game's views exist.</summary>
    public void OnViews(StageGameView views)
    {
        m_Views = views;
        foreach (StagePlayerView? view in views.PlayerViews)
        {
            if (view is not null)
            {
                HumanSeat.AddDropTarget(view);
            }
        }
    }

    /// <summary>One look at the screen; true when the person made a gesture.</summary>
    public bool Act(GameContext c, FTUEGameLogic logic)
    {
        if (logic.FtueState is FTUERollDiceState { ScriptedAction: ActionRollDice } roll)
        {
            roll.Throw(3, 4);
            Throws++;
            return true;
        }

        if (logic.FtueState is not FTUEEncounterState || logic.NextScriptedAction is not PlayerAction move
            || c.GameData.GetGamePlayerIndexForId(move.PlayerId) != 0 || logic.IsAutomatic(c, move)
            || Hud is not { IsShown: true } hud || !scene.PhaseView.EncounterIntroPlayed
            || c.GameData.EncounterGame is not { Ended: false } encounter)
        {
            return false;
        }

        if (FTUEEncounterState.ShowingBlockingFTUELesson(c))
        {
            // The lesson is read first.
            return false;
        }

        bool done = move switch
        {
            ActionDrawItem => _ItemReady(hud) && _Key(EKey.Space),
            ActionAttackDanger attack => _ItemReady(hud) && _DragOnto(c, hud, _Danger(encounter, attack.DangerIndex), false),
            ActionRescuePlayer rescue => _ItemReady(hud) && _DragOnto(c, hud, _Seat(rescue.VictimPlayerId), true),
            ActionGiftMagic gift => _ItemReady(hud) && _DragOnto(c, hud, _Seat(gift.RecipientId), true),
            ActionGiftShield gift => _ItemReady(hud) && _DragOnto(c, hud, _Seat(gift.RecipientId), true),
            ActionDamageVines => hud.ClearVinesHUDView is { m_ClearVinesButton: { } vines, m_CanvasGroup.alpha: > 0.5f } && _Click(vines.gameObject),
            ActionActivateToken => hud.TokenPowerHUDView is { } token && (token.State & TokenPowerHUDView.EVisualState.Usable) != 0 && _Click(token.gameObject),
            ActionActivateTeamUp => hud.TeamUpPowerHUDView is { } teamUp && (teamUp.State & TeamUpPowerHUDView.EVisualState.Usable) != 0 && _Click(teamUp.gameObject),
            _ => false,
        };
        if (done)
        {
            Gestures[move.Type] = Gestures.GetValueOrDefault(move.Type) + 1;
        }

        return done;
    }

    static bool _ItemReady(PlayerHUDView hud) =>
        hud.CurrentItemView is not null && !hud.IsLoadingItem && hud.m_ItemViewInputHandler is { InputEnabled: true };

    (IItemViewTarget? Target, Transform? Anchor) _Danger(EncounterGame encounter, int index) =>
        (uint)index < (uint)encounter.Dangers.Count && scene.PhaseView.GetEncounterDangerViewForEncounterDangerInstance(encounter.Dangers[index]) is { } view
            ? (view.ItemViewTarget, view.transform)
            : (null, null);

    (IItemViewTarget? Target, Transform? Anchor) _Seat(string? playerId) =>
        m_Views?.PlayerViews.FirstOrDefault(v => v?.PlayerId == playerId) is { } view
            ? (view.transform.Find("ItemTarget")?.GetComponent<PlayerItemViewTarget>(), view.transform)
            : (null, null);

    bool _DragOnto(GameContext c, PlayerHUDView hud, (IItemViewTarget? Target, Transform? Anchor) onto, bool player)
    {
        if (onto.Anchor is null || HudPointer.PointOn(c, hud, onto.Target, onto.Anchor) is not { } to)
        {
            return false;
        }

        HudPointer.Drag(scene.Ui, run.Frame, scene.Ui.ScreenCentreOf(hud.m_ItemViewInputHandler!.gameObject), to);
        DragsOntoPlayers += player ? 1 : 0;
        return true;
    }

    bool _Click(GameObject go)
    {
        HudPointer.Click(scene.Ui, run.Frame, scene.Ui.ScreenCentreOf(go));
        return true;
    }

    bool _Key(EKey key)
    {
        scene.Ui.Headless!.PressKey(key);
        run.Frame();
        scene.Ui.Headless!.ReleaseKey(key);
        run.Frame();
        return true;
    }
}
