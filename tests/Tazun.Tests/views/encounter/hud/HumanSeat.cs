using System.Numerics;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Physics;
using Vesk.Engine.Platform;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>
/// Seat 0 of a loaded encounter played by a person at the mouse and keyboard: the seat becomes a local human
/// (its encounter state listens to the real HUD), every seat's character gets a drop target, and each frame
/// the person looks at the screen and acts as a player would: drags the held item onto a danger it hurts, onto a
/// friend it frees or a seat a gift helps, presses space to throw away an item that helps nobody, taps the
/// clear-vines button while trapped and presses the team-up and token buttons when they light up. Every input
/// goes through the headless backend, so it reaches the HUD as pointer and key events.
/// </summary>
public sealed class HumanSeat
{
    readonly EncounterSceneKit m_Kit;
    int m_Cooldown;

    public HumanSeat(EncounterSceneKit kit)
    {
        m_Kit = kit;
        GameContext c = kit.Context;
        PlayerId = c.GameData.GetGamePlayerFromIdx(0)!.PlayerId!;
        if (c.GameLogic!.GetPlayerLogic(PlayerId) is not { LogicType: EPlayerLogicType.Human })
        {
            c.GameLogic.SetPlayerLogic(c, PlayerId, EPlayerLogicType.Human, EPlayerLogicType.Human);
        }
        foreach (StagePlayerView? view in kit.GameView!.PlayerViews)
        {
            if (view is not null)
            {
                AddDropTarget(view);
            }
        }
    }

    public string PlayerId { get; }

    public PlayerHUDView Hud => (PlayerHUDView)m_Kit.PhaseView.m_PlayerHUDView!;

    public int Drags { get; private set; }

    public int DragsOntoPlayers { get; private set; }

    public int Discards { get; private set; }

    public int VineTaps { get; private set; }

    public int TeamUpPresses { get; private set; }

    public int TokenPresses { get; private set; }

    /// <summary>A box on the character, on the drop-target layer, standing for the seat.</summary>
    public static void AddDropTarget(StagePlayerView view)
    {
        if (view.transform.Find("ItemTarget") is not null)
        {
            return;
        }

        var go = new GameObject("ItemTarget", view.transform) { layer = EncounterViews.ITEM_VIEW_TARGET_LAYER };
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.8f, 0f);
        box.size = new Vector3(0.9f, 1.6f, 0.9f);
        PlayerItemViewTarget target = go.AddComponent<PlayerItemViewTarget>();
        target.m_View = view;
    }

    /// <summary>One frame of the person and of the game.</summary>
    public void Frame()
    {
        if (m_Cooldown > 0)
        {
            m_Cooldown--;
            m_Kit.Frame();
            return;
        }

        GameContext c = m_Kit.Context;
        if (c.GameData.EncounterGame is not { Ended: false } encounter || encounter.GetPlayerById(PlayerId) is not { } me
            || !m_Kit.PhaseView.EncounterIntroPlayed || !Hud.IsShown)
        {
            m_Kit.Frame();
            return;
        }

        if (me.IsTrapped)
        {
            if (Hud.ClearVinesHUDView?.m_ClearVinesButton is { } button && Hud.ClearVinesHUDView.m_CanvasGroup is { alpha: > 0.5f })
            {
                _Click(_Centre(button.gameObject));
                VineTaps++;
                m_Cooldown = 2;
                return;
            }
        }
        else if (Hud.TeamUpPowerHUDView is { } teamUp && (teamUp.State & TeamUpPowerHUDView.EVisualState.Usable) != 0 && !me.TeamUpActivated)
        {
            _Click(_Centre(teamUp.gameObject));
            TeamUpPresses++;
            m_Cooldown = 30;
            return;
        }
        else if (Hud.TokenPowerHUDView is { } token && (token.State & TokenPowerHUDView.EVisualState.Usable) != 0 && me.TokenMagic >= 1f)
        {
            _Click(_Centre(token.gameObject));
            TokenPresses++;
            m_Cooldown = 30;
            return;
        }
        else if (Hud.CurrentItemView is not null && !Hud.IsLoadingItem && Hud.m_ItemViewInputHandler is { InputEnabled: true }
            && !string.IsNullOrEmpty(me.ActiveItem) && c.DataStore.GetItem(me.ActiveItem) is { } item)
        {
            if (_TargetFor(c, encounter, item) is { } target)
            {
                _Drag(_Centre(Hud.m_ItemViewInputHandler.gameObject), target.Point);
                Drags++;
                DragsOntoPlayers += target.OntoPlayer ? 1 : 0;
            }
            else if (item.Type != Item.EItemType.Token)
            {
                m_Kit.Ui.Headless!.PressKey(EKey.Space);
                m_Kit.Frame();
                m_Kit.Ui.Headless!.ReleaseKey(EKey.Space);
                Discards++;
            }

            m_Cooldown = 20;
            return;
        }

        m_Kit.Frame();
    }

    /// <summary>Where the person drops the item, or null when it helps nobody now.</summary>
    (Vector2 Point, bool OntoPlayer)? _TargetFor(GameContext c, EncounterGame encounter, Item item)
    {
        foreach ((IItemViewTarget target, Transform anchor, bool ontoPlayer) in UsefulTargets(m_Kit, PlayerId, encounter, item))
        {
            if (_PointOn(c, target, anchor) is { } p)
            {
                return (p, ontoPlayer);
            }
        }

        return null;
    }

    /// <summary>
    /// The targets a person would use the item on now, best first: a danger it hurts (any danger for a token),
    /// then a friend it frees or a seat a gift helps.
    /// </summary>
    public static IEnumerable<(IItemViewTarget Target, Transform Anchor, bool OntoPlayer)> UsefulTargets(EncounterSceneKit kit, string playerId, EncounterGame encounter, Item item)
    {
        GameContext c = kit.Context;
        bool token = item.Type == Item.EItemType.Token;
        if (item.Type is Item.EItemType.ToolItem or Item.EItemType.Token)
        {
            foreach (EncounterDangerView view in kit.PhaseView.DangerViews)
            {
                if (view.DangerInstance is { DangerState: EncounterDanger.EDangerState.Active } danger && danger.GetTotalHealth() > 0 && (token || danger.IsWeakTo(item))
                    && encounter.GetDangerIndex(danger) >= 0 && view.ItemViewTarget is { } target)
                {
                    yield return (target, view.transform, false);
                }
            }
        }

        foreach (StagePlayerView? view in kit.GameView!.PlayerViews)
        {
            if (view?.PlayerId is not { } id || id == playerId || encounter.GetPlayerById(id) is not { } other)
            {
                continue;
            }

            bool helps = item.Type switch
            {
                Item.EItemType.ToolItem or Item.EItemType.Shield => other.IsRescuableBy(c, item),
                Item.EItemType.Magic => c.GameData.GetGamePlayerFromId(id) is { Cursed: false } && other.TokenMagic < 1f,
                _ => false,
            };
            if (helps && view.transform.Find("ItemTarget")?.GetComponent<PlayerItemViewTarget>() is { } target)
            {
                yield return (target, view.transform, true);
            }
        }
    }

    Vector2? _PointOn(GameContext c, IItemViewTarget? target, Transform anchor) => HudPointer.PointOn(c, Hud, target, anchor);

    Vector2 _Centre(GameObject go) => m_Kit.Ui.ScreenCentreOf(go);

    void _Click(Vector2 p) => HudPointer.Click(m_Kit.Ui, m_Kit.Frame, p);

    void _Drag(Vector2 from, Vector2 to) => HudPointer.Drag(m_Kit.Ui, m_Kit.Frame, from, to);
}

/// <summary>
/// The moves of one seat that the master acknowledged and executed, read from the game's and the encounter's
/// histories: inside the master's acknowledgement on a peer, as the move itself on the master.
/// </summary>
public static class AcknowledgedMoves
{
    public static List<ProvisionalActionBase> Of(Game game, string playerId, EncounterGame? encounter = null)
    {
        var found = new List<ProvisionalActionBase>();
        foreach (BaseAction action in game.GameHistory.Actions)
        {
            _Walk(action, playerId, found);
        }

        foreach (BaseAction action in (encounter ?? game.EncounterGame)?.EncounterHistory.Actions ?? [])
        {
            _Walk(action, playerId, found);
        }

        return found;
    }

    static void _Walk(BaseAction action, string playerId, List<ProvisionalActionBase> found)
    {
        if (action is ActionAcknowledgementWrapper { Success: true } ack && ack.Action.PlayerId == playerId)
        {
            found.Add(ack.Action);
        }
        else if (action is ProvisionalActionBase move && move.PlayerId == playerId)
        {
            // The master's own seat: its acknowledged move is recorded as itself.
            found.Add(move);
        }

        foreach (BaseAction child in action.Consequences)
        {
            _Walk(child, playerId, found);
        }
    }
}
