using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.UI.MenuSystem;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Input;
using Vesk.Testing;

namespace Tazun.Tests.UI.Screens;

/// <summary>
/// Two pads and the keyboard at one device: in a single-player lobby each pad joins by holding Start and takes
/// a seat of its own, moves and readies only that seat, and plays that seat's throws on the board.
/// </summary>
[Collection(MenusCollection.NAME)]
public sealed class LobbyPadSeatsTests
{
    const int PAD_A = 0;
    const int PAD_B = 1;

    static HeadlessBackend _Device(FrontEndKit kit) => kit.Ui.Headless!;

    static LobbyMenu _SinglePlayerLobby(FrontEndKit kit)
    {
        _Device(kit).ConnectPad(PAD_A, true, "Pad A");
        _Device(kit).ConnectPad(PAD_B, true, "Pad B");
        InputLayer.RegisterComponents(kit.Ui.Registry);
        kit.Start(setup => setup.CreateInputLayer = host => InputLayer.Create(host, kit.Ui.Library, RepoPaths.Content));
        Assert.NotNull(InputManager.Instance);
        GameModesMenu modes = kit.ToGameModes();
        kit.Click(kit.Button(modes, "Modes/SinglePlayer"));
        LobbyMenu lobby = kit.Screen<LobbyMenu>();
        kit.Until(() => lobby.Entries.All(static e => !e.IsEmpty) ? lobby : null, what: "four seats");
        return lobby;
    }

    // Start held a little over a second, as a person joining does.
    static void _HoldStart(FrontEndKit kit, int pad)
    {
        _Device(kit).PressPadButton(pad, EGamepadButton.Start);
        kit.Frame(75);
        _Device(kit).ReleasePadButton(pad, EGamepadButton.Start);
        kit.Frame(3);
    }

    static void _Tap(FrontEndKit kit, int pad, EGamepadButton button)
    {
        _Device(kit).PressPadButton(pad, button);
        kit.Frame();
        _Device(kit).ReleasePadButton(pad, button);
        kit.Frame(3);
    }

    static void _Key(FrontEndKit kit, EKey key)
    {
        _Device(kit).PressKey(key);
        kit.Frame();
        _Device(kit).ReleaseKey(key);
        kit.Frame(3);
    }

    static (string? Token, string? Character, int State)[] _Seats(GameContext game) =>
        [.. game.GameData.LobbyData.LobbyPlayers.Select(static s => (s?.TokenId, s?.CharacterId, s?.LogicStateIndex ?? -1))];

    static InputPlayer _Player(int i) => InputManager.Instance!.InputPlayers[i]!;

    static GameObject? _Selected(int player) => _Player(player).EventSystem?.CurrentSelectedObject;

    [Fact]
    public void Two_pads_and_the_keyboard_each_move_ready_and_throw_for_their_own_seat()
    {
        using var kit = new FrontEndKit();
        LobbyMenu lobby = _SinglePlayerLobby(kit);
        GameContext game = lobby.GameContext!;
        InputManager input = InputManager.Instance!;
        Assert.Equal(EInputMode.Multi, input.InputMode);

        // Each pad joins: the first bot's seat becomes its person's, then the next.
        _HoldStart(kit, PAD_A);
        _HoldStart(kit, PAD_B);
        LobbyPlayer?[] seats = game.GameData.LobbyData.LobbyPlayers;
        Assert.Equal([EPlayerType.Human, EPlayerType.Human, EPlayerType.Human, EPlayerType.AI], seats.Select(static s => s!.PlayerType));
        Assert.Equal([1, 2], new[] { 1, 2 }.Select(i => InputManager.Instance!.GetInputPlayerForSeat(i)!.PlayerIndex));
        Assert.All(new[] { 0, 1, 2 }, i => Assert.Equal(EPlayerLogicType.Human, game.GameLogic!.GetPlayerLogic(seats[i]!.PlayerId)!.LogicType));
        Assert.True(lobby.Entries[1].IsJoinedLocal && lobby.Entries[2].IsJoinedLocal && !lobby.Entries[0].IsJoinedLocal);
        Assert.True(lobby.Entries[1].SeatReadyButton!.gameObject.activeSelf);
        Assert.False(lobby.Entries[0].SeatReadyButton!.gameObject.activeSelf);

        // A pad's moves never leave its seat, and its presses change only its seat.
        foreach (EGamepadButton move in new[] { EGamepadButton.DpadUp, EGamepadButton.DpadUp, EGamepadButton.DpadLeft, EGamepadButton.DpadUp, EGamepadButton.DpadRight, EGamepadButton.DpadRight, EGamepadButton.DpadUp })
        {
            _Tap(kit, PAD_A, move);
            Assert.True(_Selected(1)?.transform.IsChildOf(lobby.Entries[1].transform) == true, "pad A's selection left its seat: " + _Selected(1)?.name);
            Assert.True(_Selected(2)?.transform.IsChildOf(lobby.Entries[2].transform) == true, "pad B's selection moved with pad A: " + _Selected(2)?.name);
        }

        // Pad A on its token arrow, towards the nearest token no seat holds (the tokens are drawn afresh each run,
        // and with three other seats holding theirs the whole longer end of the column can be taken): its presses
        // step its seat's token, nobody else's.
        LobbyPlayerEntry padSeat = lobby.Entries[1];
        int freeAt = Enumerable.Range(0, padSeat.TokenTiles.Count)
            .Where(i => i != padSeat.TokenIndex && padSeat.TokenTiles[i].State != LobbyAssetPreview.EState.DISABLED)
            .MinBy(i => Math.Abs(i - padSeat.TokenIndex));
        string arrow = freeAt > padSeat.TokenIndex ? "Occupied/TokenNext" : "Occupied/TokenPrev";
        input.SetSelectedObject(_Player(1), padSeat.Container, padSeat.transform.Find(arrow)!.GetComponent<Tazun.UI.TazunButton>()!.InputHandler!.gameObject);
        kit.Frame(2);
        var before = _Seats(game);
        for (int i = 0; i < 4 && _Seats(game)[1].Token == before[1].Token; i++)
        {
            _Tap(kit, PAD_A, EGamepadButton.South);

            // A button takes one press in half a second.
            kit.Frame(32);
        }

        var after = _Seats(game);
        Assert.NotEqual(before[1].Token, after[1].Token);
        Assert.Equal(before.Where((_, i) => i != 1), after.Where((_, i) => i != 1));

        // The keyboard's player cannot get into a pad's seat: its moves stop at the seats it plays.
        for (int i = 0; i < 12; i++)
        {
            _Key(kit, i % 2 == 0 ? EKey.Right : EKey.Down);
            Assert.False(_Selected(0)?.transform.IsChildOf(lobby.Entries[1].transform) == true || _Selected(0)?.transform.IsChildOf(lobby.Entries[2].transform) == true,
                "the keyboard reached a pad's seat: " + _Selected(0)?.name);
        }

        // Pad B readies its own seat alone; the screen's Play button is the keyboard's seat's.
        input.SetSelectedObject(_Player(2), lobby.Entries[2].Container, lobby.Entries[2].SeatReadyButton!.InputHandler!.gameObject);
        kit.Frame(2);
        _Tap(kit, PAD_B, EGamepadButton.South);
        kit.Frame(6);
        Assert.Equal([(int)EPlayerState.Lobby, (int)EPlayerState.Lobby, (int)EPlayerState.LobbyReady], _Seats(game).Take(3).Select(static s => s.State));

        // Pad B's back takes its ready back; pad A's back leaves its seat to a bot, and it joins again.
        _Tap(kit, PAD_B, EGamepadButton.East);
        kit.Frame(6);
        Assert.Equal((int)EPlayerState.Lobby, _Seats(game)[2].State);
        Assert.Same(lobby, kit.Manager.GetActiveMenu());
        _Tap(kit, PAD_A, EGamepadButton.East);
        kit.Frame(6);
        Assert.Equal(EPlayerType.AI, seats[1]!.PlayerType);
        Assert.False(_Player(1).IsPlaying);
        Assert.Same(lobby, kit.Manager.GetActiveMenu());
        _HoldStart(kit, PAD_A);
        Assert.Equal(EPlayerType.Human, seats[1]!.PlayerType);

        foreach (int seat in new[] { 1, 2 })
        {
            input.SetSelectedObject(_Player(seat), lobby.Entries[seat].Container, lobby.Entries[seat].SeatReadyButton!.InputHandler!.gameObject);
            kit.Frame(2);
            _Tap(kit, seat == 1 ? PAD_A : PAD_B, EGamepadButton.South);
            kit.Frame(6);
        }

        Assert.Equal(Game.EPhase.Lobby, game.GameData.CurrentPhase);

        // No board riddle starts an encounter in this game (its content store is this kit's own), so the throws
        // stay on the board: this kit has no encounter scene, and LocalSeatsEncounterTests play three devices
        // through an encounter on the scene itself.
        foreach (BoardRiddle riddle in game.DataStore.GetRecords<BoardRiddle>(ETazunDataType.BoardRiddle).Where(static r => r.Type == EBoardRiddle.Encounter))
        {
            riddle.MinimumSpacesTravelled = int.MaxValue;
        }

        kit.Click(lobby.PlayButton!);
        kit.Until(() => game.GameData.CurrentPhase == Game.EPhase.Board && game.GameView is GameView { BoardPhaseView: not null } ? game : null, what: "the board");

        // Three people of this device on the board, each with its own device.
        string[] ids = [.. Enumerable.Range(0, 3).Select(i => game.GameData.GetGamePlayerFromIdx(i)!.PlayerId!)];
        Assert.All(ids, id => Assert.Equal(EPlayerLogicType.Human, game.GameLogic!.GetPlayerLogic(id)!.LogicType));

        // Every throw is made by the seat's own device: the others' throws at that turn do nothing.
        var thrown = new HashSet<int>();
        for (int guard = 0; guard < 60 && thrown.Count < 3; guard++)
        {
            DiceRollManager dice = kit.Until(() => _WaitingDice(game), limit: 20000, what: "a person's turn to throw");
            int seat = game.GameData.GetGamePlayerIndexForId(game.GameData.GetCurrentPlayer()?.PlayerId);
            int rolls = _Rolls(game, ids[seat]);
            foreach (int other in new[] { -1, PAD_A, PAD_B }.Where(d => d != _DeviceOf(seat)))
            {
                _Throw(kit, other);
                Assert.Equal(rolls, _Rolls(game, ids[seat]));
            }

            _Throw(kit, _DeviceOf(seat));
            kit.Until(() => _Rolls(game, ids[seat]) > rolls ? game : null, limit: 120, what: "seat " + seat + "'s throw");
            thrown.Add(seat);
        }

        Assert.Equal([0, 1, 2], thrown.Order());
        Assert.Null(game.GameData.EncounterGame);
    }

    /// <summary>The lobby with two pads joined beside the keyboard's seat, as a window shows it (the window's pads cannot be scripted: the joins are announced as the gesture does).</summary>
    [DisplayFact]
    public void Three_people_at_one_device_in_pictures()
    {
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            using UiWindow window = UiWindow.Open(w, h);
            using var kit = new FrontEndKit(window.Ui);
            ViewAssets.InstallWorldArt(window.Ui.Host, window.Ui.Library, RepoPaths.Content);
            InputLayer.RegisterComponents(kit.Ui.Registry);
            kit.Start(setup => setup.CreateInputLayer = host => InputLayer.Create(host, kit.Ui.Library, RepoPaths.Content));
            kit.Click(kit.Button(kit.ToGameModes(), "Modes/SinglePlayer"));
            LobbyMenu lobby = kit.Screen<LobbyMenu>();
            kit.Until(() => lobby.Entries.All(static e => !e.IsEmpty) ? lobby : null, what: "four seats");
            InputManager input = InputManager.Instance!;
            input.OnInputPlayerActivated.Invoke(input.InputPlayers[1]!);
            input.OnInputPlayerActivated.Invoke(input.InputPlayers[2]!);
            kit.Frame(30);
            Assert.True(lobby.Entries[1].IsJoinedLocal && lobby.Entries[2].IsJoinedLocal);
            window.Capture("lobby-pads-" + w + "x" + h);
        }
    }

    // The keyboard (-1) plays seat 0; pad A joined seat 1 and pad B seat 2.
    static int _DeviceOf(int seat) => seat switch { 0 => -1, 1 => PAD_A, _ => PAD_B };

    // The board's dice when they wait for a person's throw.
    static DiceRollManager? _WaitingDice(GameContext game)
    {
        DiceRollManager? dice = (game.GameView as GameView)?.BoardPhaseView?.DiceView?.RollManager;
        return dice?.Controller?.DynamicMovement is { ControllerInputEnabled: true, InputPlayer: not null } ? dice : null;
    }

    static int _Rolls(GameContext game, string id) =>
        game.GameData.GameHistory.Actions.Count(a => a is ActionRollDice roll && roll.PlayerId == id);

    // Held forward with the throw button, then let go: a straight throw.
    static void _Throw(FrontEndKit kit, int device)
    {
        HeadlessBackend d = _Device(kit);
        if (device < 0)
        {
            d.PressKey(EKey.Up);
            d.PressKey(EKey.Space);
        }
        else
        {
            d.SetPadAxis(device, EGamepadAxis.LeftY, 1f);
            d.PressPadButton(device, EGamepadButton.South);
        }

        kit.Frame(24);
        if (device < 0)
        {
            d.ReleaseKey(EKey.Space);
        }
        else
        {
            d.ReleasePadButton(device, EGamepadButton.South);
        }

        kit.Frame(2);
        if (device < 0)
        {
            d.ReleaseKey(EKey.Up);
        }
        else
        {
            d.SetPadAxis(device, EGamepadAxis.LeftY, 0f);
        }

        kit.Frame(4);
    }
}
