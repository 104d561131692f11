/*
 * Runs an InactivitySystem by hand against a device whose game is held at its own person's throw,
 * and judges it by its properties and by the takeover actions in the game history. _IdleAtThrow
 * plays the harness up to that throw, _Watch builds the system over the clock and input fields,
 * and _Idle moves the clock while calling Update. From the throw on the harness is not settled
 * again, so time passes for the watch alone.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Tests.Harness;
using Tazun.Utils;

namespace Tazun.Tests.Players;

/// <summary>The watch over an idle person's seat: its clock, its countdown, the hand-over to a bot and back.</summary>
public sealed class InactivityWatchTests
{
    double m_Now;
    bool m_Input;

    /// <summary>A two-device friends' room (or a single-player game) played until the first person is to throw, and that person idles.</summary>
    static (DeterminismHarness Harness, Device Device, string PlayerId) _IdleAtThrow(EGameType type)
    {
        var services = new SeatServices(new SeatActions(new StandInEncounterActions()), SeatContent.Tuning);
        bool ready = false;
        // The gate reads the local variable each time it is asked, so people stay unready while
        // the lobby is built, and setting it to true releases them together.
        var seats = new PlayerLogicFactory(services, new StandInEncounterMasterFactory())
        {
            CreateHumanLogic = (feedback, s) => new ScriptedHumanLogic(feedback, s, rollWhenAsked: false) { ReadyGate = () => ready },
        };
        DeterminismHarness h = DeterminismHarness.CreateLobby(type == EGameType.SinglePlayer ? 1 : 2, new TazunLogicFactory(seats), seed: 4,
            dataStore: SeatContent.Store, createLobby: id => new ActionCreateLobby(id, type));
        ready = true;
        // The bound turns a stalled game into an exception from First below instead of an endless
        // loop.
        for (int i = 0; i < 3000 && !h.Devices.Any(d => _Throwing(d)); i++)
        {
            h.Settle();
        }

        Device device = h.Devices.First(d => _Throwing(d));
        return (h, device, device.UserId);
    }

    static bool _Throwing(Device d) =>
        d.Game.CurrentPhase == Game.EPhase.Board && d.Game.GetCurrentPlayer()?.PlayerId == d.UserId
        && (EPlayerState)d.Logic.GetPlayerLogicStateIndex(d.Context, d.UserId) == EPlayerState.RollDice;

    InactivitySystem _Watch(Device device) => new(device.Context, () => m_Now, () => m_Input);

    void _Idle(InactivitySystem watch, Device device, double seconds)
    {
        // Update runs before the clock moves, so the last call sees a time up to 0.1 short of the
        // end: 19.9 seconds from 0 gives calls at 0, 0.1 and so on up to about 19.8.
        for (double end = m_Now + seconds; m_Now < end; m_Now += 0.1)
        {
            watch.Update(device.Context);
        }
    }

    static int _Takeovers(Device d, bool on) =>
        d.Game.GameHistory.Actions.Count(a => a is ActionSetPlayerAITakeover t && t.PlayerId == d.UserId && t.AITakeover == on);

    [Fact]
    public void An_idle_person_s_seat_goes_to_a_bot_after_the_warning_s_countdown_and_comes_back_at_the_first_input()
    {
        (_, Device device, string id) = _IdleAtThrow(EGameType.PlayWithFriends);
        InactivitySystem watch = _Watch(device);

        _Idle(watch, device, 19.9);
        Assert.False(watch.IsInactive, "no warning before 20 idle seconds");
        _Idle(watch, device, 0.5);
        Assert.True(watch.ShowCountdown, "the countdown runs after 20 idle seconds");

        // The countdown steps 10 down to 1 a second apart, then 0 hands the seat over.
        _Idle(watch, device, 10.0);
        Assert.Equal(0, _Takeovers(device, true));
        // The clock goes from about 30.4 to 31.9 here, so the hand-over has to fall inside that
        // stretch.
        _Idle(watch, device, 1.5);
        Assert.False(watch.ShowCountdown);
        Assert.Equal(1, _Takeovers(device, true));
        Assert.True(device.Game.GetGamePlayerFromId(id)!.AITakeover);
        Assert.Equal([Array.FindIndex(device.Game.Players!, p => p!.PlayerId == id)], watch.HumansList);

        // A bot drives the seat now (still shown as the person's); the first input gives it back once, a second registers nothing.
        Assert.Equal(EPlayerLogicType.AI, device.Logic.GetPlayerLogic(id)!.LogicType);
        Assert.Equal(EPlayerLogicType.Human, device.Logic.GetPlayerLogic(id)!.FeedbackType);
        m_Input = true;
        watch.Update(device.Context);
        watch.Update(device.Context);
        m_Input = false;
        watch.Update(device.Context);
        Assert.Equal(1, _Takeovers(device, false));
        Assert.False(device.Game.GetGamePlayerFromId(id)!.AITakeover);
        Assert.False(watch.IsInactive);
        Assert.Empty(watch.HumansList);
    }

    [Fact]
    public void Input_during_the_countdown_stops_it_and_hands_nothing_over()
    {
        (_, Device device, _) = _IdleAtThrow(EGameType.PlayWithFriends);
        InactivitySystem watch = _Watch(device);
        _Idle(watch, device, 26.0);
        Assert.True(watch.ShowCountdown);

        m_Input = true;
        watch.Update(device.Context);
        m_Input = false;
        Assert.False(watch.IsInactive);
        // At 26 seconds the countdown had been running for about six, so 10 here means the index
        // was put back.
        Assert.Equal(10, watch.CountDownIndex);
        Assert.Equal(0, _Takeovers(device, true) + _Takeovers(device, false));

        // The clock starts again from that input.
        _Idle(watch, device, 19.0);
        // About 45 seconds have passed in all but only 19 since the input, which is under the 20
        // that start the warning.
        Assert.False(watch.IsInactive);
    }

    [Fact]
    public void An_offline_game_is_never_watched()
    {
        (_, Device device, _) = _IdleAtThrow(EGameType.SinglePlayer);
        InactivitySystem watch = _Watch(device);
        // Far beyond the roughly 31 seconds after which a watched seat is handed over.
        _Idle(watch, device, 120.0);
        Assert.False(watch.IsInactive);
        Assert.Equal(0, _Takeovers(device, true));
    }
}
