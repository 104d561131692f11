using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Input;
using Tazun.Logic;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Vesk.Engine.Platform;
using Vesk.Input;
using Vesk.Testing;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>
/// Seat 0 of a loaded encounter played by a person with a pad: a scripted pad joins input player 0 before
/// the seat becomes a local human, every seat's character becomes an aim and drop target carrying the pad
/// aiming, and each frame the person pushes the stick towards the danger the held item hurts (or the friend
/// it frees or helps) until the aim selects it, then presses the play button; the discard, token and
/// team-up buttons and play-to-clear-vines do the rest. Everything goes through the headless backend's pad.
/// </summary>
public sealed class PadSeat : IDisposable
{
    const int PAD = 0;
    readonly EncounterSceneKit m_Kit;
    readonly InputManager m_Input;
    int m_Cooldown;

    public PadSeat(EncounterSceneKit kit)
    {
        m_Kit = kit;
        HeadlessBackend device = kit.Ui.Headless!;
        device.ConnectPad(PAD);
        InputLayer.RegisterComponents(kit.Ui.Registry);
        m_Input = InputLayer.Create(kit.Ui.Host, kit.Ui.Library, RepoPaths.Content) ?? throw new InvalidOperationException("no input layer");
        kit.Ui.Step(2);
        InputPlayer player = m_Input.InputPlayers[0]!;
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
        PlayerId = c.GameData.GetGamePlayerFromIdx(0)!.PlayerId!;
        if (c.GameLogic!.GetPlayerLogic(PlayerId) is not { LogicType: EPlayerLogicType.Human })
        {
            c.GameLogic.SetPlayerLogic(c, PlayerId, EPlayerLogicType.Human, EPlayerLogicType.Human);
        }
    }

    public string PlayerId { get; }

    public PlayerHUDView Hud => (PlayerHUDView)m_Kit.PhaseView.m_PlayerHUDView!;

    public EncounterControllerInputHandler Aim => ((IPlayerEncounterControlsView)m_Kit.GameView!.GetPlayerView(PlayerId)!).EncounterControllerInputHandler!;

    /// <summary>Play presses on a selected target, and how many of them aimed at players.</summary>
    public int Plays { get; private set; }

    public int PlaysOntoPlayers { get; private set; }

    /// <summary>Frames the aim line was shown while the stick was held.</summary>
    public int LineFrames { get; private set; }

    public int Discards { get; private set; }

    public int VineTaps { get; private set; }

    public int TeamUpPresses { get; private set; }

    public int TokenPresses { get; private set; }

    HeadlessBackend Device => m_Kit.Ui.Headless!;

    public void Dispose()
    {
        if (m_Input.IsAlive)
        {
            Vesk.Engine.GameObject.DestroyImmediate(m_Input.gameObject);
        }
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
            _Press(EGamepadButton.South);
            VineTaps++;
            m_Cooldown = 2;
        }
        else if (Hud.TeamUpPowerHUDView is { } teamUp && (teamUp.State & TeamUpPowerHUDView.EVisualState.Usable) != 0 && !me.TeamUpActivated)
        {
            _Press(EGamepadButton.RightBumper);
            TeamUpPresses++;
            m_Cooldown = 30;
        }
        else if (Hud.TokenPowerHUDView is { } token && (token.State & TokenPowerHUDView.EVisualState.Usable) != 0 && me.TokenMagic >= 1f)
        {
            _Press(EGamepadButton.North);
            TokenPresses++;
            m_Cooldown = 30;
        }
        else if (Hud.CurrentItemView is not null && !Hud.IsLoadingItem && !string.IsNullOrEmpty(me.ActiveItem) && c.DataStore.GetItem(me.ActiveItem) is { } item)
        {
            if (_TargetFor(encounter, item) is { } target)
            {
                if (_AimAt(c, target.View))
                {
                    _Press(EGamepadButton.South);
                    Plays++;
                    PlaysOntoPlayers += target.OntoPlayer ? 1 : 0;
                }

                _Stick(Vector2.Zero);
            }
            else if (item.Type != Item.EItemType.Token)
            {
                _Press(EGamepadButton.West);
                Discards++;
            }

            m_Cooldown = 20;
        }
        else
        {
            m_Kit.Frame();
        }
    }

    // Pushes the stick into the target's sector and holds it until the aim selects the target (false if it never does).
    bool _AimAt(GameContext c, IItemViewTarget view)
    {
        EncounterControllerInputSettings settings = Aim.InputSettings;
        EncounterInputTarget[] targets = EncounterControllerInputUtils.CreateInputTargets(c, PlayerId, settings);
        Vector2? stick = null;
        for (int degrees = 0; degrees < 360 && stick is null; degrees += 2)
        {
            float a = degrees * MathF.PI / 180f;
            var s = new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (ReferenceEquals(EncounterControllerInputUtils.GetActiveInputTarget(s, targets, settings)?.ItemViewTarget, view))
            {
                stick = s;
            }
        }

        if (stick is not { } push)
        {
            return false;
        }

        _Stick(push);
        for (int i = 0; i < 6; i++)
        {
            m_Kit.Frame();
            LineFrames += Aim.IsLineShown ? 1 : 0;
            if (ReferenceEquals(Aim.SelectedTarget?.ItemViewTarget, view))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The drop target the person aims the item at, or null when it helps nobody now.</summary>
    (IItemViewTarget View, bool OntoPlayer)? _TargetFor(EncounterGame encounter, Item item)
    {
        foreach ((IItemViewTarget target, _, bool ontoPlayer) in HumanSeat.UsefulTargets(m_Kit, PlayerId, encounter, item))
        {
            return (target, ontoPlayer);
        }

        return null;
    }

    void _Stick(Vector2 s)
    {
        Device.SetPadAxis(PAD, EGamepadAxis.LeftX, s.X);
        Device.SetPadAxis(PAD, EGamepadAxis.LeftY, s.Y);
    }

    void _Press(EGamepadButton button)
    {
        Device.PressPadButton(PAD, button);
        m_Kit.Frame();
        Device.ReleasePadButton(PAD, button);
        m_Kit.Frame();
    }
}
