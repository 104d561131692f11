using System.Numerics;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Input;
using Tazun.Logic;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Input;
using Vesk.Testing;
using Xunit.Abstractions;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>
/// Three people at one device in an encounter: the keyboard plays seat 0, pad A joined seat 1 and pad B seat 2,
/// as the lobby seats them. Each person has a panel of their own showing their own hand, and each device acts
/// for its own seat only, through to the encounter's end.
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class LocalSeatsEncounterTests(ITestOutputHelper output)
{
    [Fact]
    public void Two_pads_and_the_keyboard_each_play_their_own_seat_to_the_encounter_s_end()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_FirstDanger_DefeatDangers", attempts: 60), logicFactory: EncounterSceneKit.Content.CreateLogicFactory());
        using var people = LocalPeople.Seat(kit, 3);
        GameContext c = kit.Context;
        EncounterGame encounter = kit.Encounter;
        string[] ids = [.. people.Persons.Select(static p => p.PlayerId)];

        // Three panels, one per person, side by side along the bottom.
        PlayerHUDView[] huds = [.. ids.Select(id => kit.PhaseView.GetPlayerHUDViewForPlayer(id)!)];
        Assert.Equal(3, huds.Distinct().Count());
        Assert.Equal(ids, huds.Select(static h => h.PlayerId));
        Assert.True(huds[0].m_ContainerTransform!.position.X < huds[1].m_ContainerTransform!.position.X
            && huds[1].m_ContainerTransform!.position.X < huds[2].m_ContainerTransform!.position.X, "the panels are not in seat order along the bottom");

        var acted = new int[3];
        int handChecks = 0;
        for (int turn = 0; turn < 600 && !encounter.Ended; turn++)
        {
            // Everybody settled: each panel shows its own seat's hand.
            if (!people.Settle())
            {
                continue;
            }

            foreach (LocalPerson person in people.Persons)
            {
                Assert.True(person.ShowsOwnHand(), "seat " + person.Seat + "'s panel shows " + person.Hud.CurrentItemView?.Asset?.UniqueId + ", its hand holds " + person.Me?.ActiveItem);
                handChecks++;
            }

            // One person acts; while the move shows, nobody else's seat moves.
            LocalPerson actor = people.Persons[turn % 3];
            int[] before = [.. ids.Select(id => AcknowledgedMoves.Of(kit.Game, id, encounter).Count)];
            if (!actor.Act())
            {
                continue;
            }

            for (int i = 0; i < 45 && !encounter.Ended; i++)
            {
                kit.Frame();
            }

            int[] after = [.. ids.Select(id => AcknowledgedMoves.Of(kit.Game, id, encounter).Count)];
            for (int s = 0; s < 3; s++)
            {
                if (s != actor.Seat)
                {
                    Assert.True(after[s] == before[s], actor.Device + "'s press moved seat " + s + ": " + string.Join(", ",
                        AcknowledgedMoves.Of(kit.Game, ids[s], encounter).Skip(before[s]).Select(static m => m.GetType().Name)));
                }
            }

            acted[actor.Seat] += after[actor.Seat] > before[actor.Seat] ? 1 : 0;
        }

        output.WriteLine("moves by seat " + string.Join(", ", acted) + ", hand checks " + handChecks);
        Assert.True(encounter.Ended, "the encounter of three people did not end");
        Assert.All(acted, n => Assert.True(n > 0, "a person's device never made a move for its seat"));
        Assert.True(handChecks >= 9);

        // As for one person: every seat leaves the encounter and the board goes on.
        kit.RunUntil(() => kit.Game.CurrentPhase == Game.EPhase.Board, 60 * 60);
    }

    [Fact]
    public void A_joined_pad_s_panel_takes_no_pointer_and_the_keyboard_s_keys_act_for_its_first_seat_alone()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_FirstDanger_DefeatDangers", attempts: 60), logicFactory: EncounterSceneKit.Content.CreateLogicFactory());
        using var people = LocalPeople.Seat(kit, 2);
        GameContext c = kit.Context;
        Assert.True(people.Settle(), "the two hands never loaded");
        var keyboard = (EncounterHumanControls)EncounterHumanControls.Create(c, people.Persons[0].PlayerId)!;
        var pad = (EncounterHumanControls)EncounterHumanControls.Create(c, people.Persons[1].PlayerId)!;
        Assert.True(keyboard.TakesPointer && keyboard.TakesKeys);
        Assert.False(pad.TakesPointer || pad.TakesKeys);
        kit.Frame();
        Assert.False(people.Persons[1].Hud.m_CanvasGroup!.blocksRaycasts, "the mouse reaches a pad's panel");
        Assert.True(people.Persons[0].Hud.m_CanvasGroup!.blocksRaycasts);

        // Seat 3 played by the keyboard's player too (nobody joined for it): the keys stay with seat 0.
        string fourth = c.GameData.GetGamePlayerFromIdx(3)!.PlayerId!;
        c.GameLogic!.SetPlayerLogic(c, fourth, EPlayerLogicType.Human, EPlayerLogicType.Human);
        var shared = (EncounterHumanControls)EncounterHumanControls.Create(c, fourth)!;
        Assert.True(shared.TakesPointer);
        Assert.False(shared.TakesKeys);
        Assert.Null(Tazun.Logic.Player.HEncounterState.AimingInputPlayer(c, fourth));
        Assert.Same(InputManager.Instance!.InputPlayers[0], Tazun.Logic.Player.HEncounterState.AimingInputPlayer(c, people.Persons[0].PlayerId));
    }

    /// <summary>The three panels along the bottom of a window, for people to look at (a window's pads cannot be scripted: the further players are seated as a join seats them).</summary>
    [DisplayFact]
    public void Three_people_at_one_device_in_an_encounter_in_pictures()
    {
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            using UiWindow window = UiWindow.Open(w, h);
            using EncounterSceneKit kit = EncounterSceneKit.Over(window.Ui);
            kit.Load(EncounterSceneKit.Generate("Encounter_FirstDanger_DefeatDangers", attempts: 60), logicFactory: EncounterSceneKit.Content.CreateLogicFactory());
            InputLayer.RegisterComponents(kit.Ui.Registry);
            InputManager input = InputLayer.Create(kit.Ui.Host, kit.Ui.Library, RepoPaths.Content) ?? throw new InvalidOperationException("no input layer");
            kit.Ui.Step(2);
            input.ChangeInputMode(EInputMode.Multi);
            GameContext c = kit.Context;
            string[] ids = new string[3];
            for (int seat = 0; seat < 3; seat++)
            {
                InputPlayer player = input.InputPlayers[seat]!;
                player.SetPlaying(true);
                player.AssociateGamePlayer(seat, true);
                ids[seat] = c.GameData.GetGamePlayerFromIdx(seat)!.PlayerId!;
                c.GameLogic!.SetPlayerLogic(c, ids[seat], EPlayerLogicType.Human, EPlayerLogicType.Human);
            }

            PlayerHUDView[] huds = [.. ids.Select(id => kit.PhaseView.GetPlayerHUDViewForPlayer(id)!)];
            kit.RunUntil(() => huds.All(static hud => hud.IsShown && hud.CurrentItemView is not null && !hud.IsLoadingItem), 900);
            kit.Frames(30);

            // Each panel with its prompts lies on the screen and clear of the others.
            Rect screen = ((RectTransform)huds[0].transform).GetCanvasRect();
            Rect[] areas = [.. huds.Select(static hud => _Area((RectTransform)hud.m_ContainerTransform!))];
            for (int i = 0; i < 3; i++)
            {
                output.WriteLine(w + "x" + h + " panel " + i + ": " + areas[i]);
                Assert.True(areas[i].xMin >= screen.xMin && areas[i].xMax <= screen.xMax && areas[i].yMin >= screen.yMin, "panel " + i + " runs off the screen: " + areas[i]);
                for (int j = i + 1; j < 3; j++)
                {
                    Assert.False(areas[i].xMax > areas[j].xMin && areas[j].xMax > areas[i].xMin && areas[i].yMax > areas[j].yMin && areas[j].yMax > areas[i].yMin,
                        "panels " + i + " and " + j + " overlap: " + areas[i] + ", " + areas[j]);
                }
            }

            window.Capture("encounter-three-people-" + w + "x" + h);
            Vesk.Engine.GameObject.DestroyImmediate(input.gameObject);
        }
    }

    // The panel's box and its shown children's (the prompts stand above it).
    static Rect _Area(RectTransform hand)
    {
        Rect area = hand.GetCanvasRect();
        for (int i = 0; i < hand.childCount; i++)
        {
            if (hand.GetChild(i) is RectTransform child && child.gameObject.activeInHierarchy && child.rect.width > 0f)
            {
                Rect r = child.GetCanvasRect();
                area = Rect.MinMax(MathF.Min(area.xMin, r.xMin), MathF.Min(area.yMin, r.yMin), MathF.Max(area.xMax, r.xMax), MathF.Max(area.yMax, r.yMax));
            }
        }

        return area;
    }
}

/// <summary>
/// People at one device seated as the lobby seats them: the keyboard's input player 0 plays seat 0, and each
/// further person holds Start on a pad of their own (slots 0, 1) and joins seat 1, 2. Their seats become local
/// humans and every seat's character an aim and drop target.
/// </summary>
public sealed class LocalPeople : IDisposable
{
    readonly EncounterSceneKit m_Kit;
    readonly InputManager m_Input;

    LocalPeople(EncounterSceneKit kit, InputManager input, List<LocalPerson> persons)
    {
        m_Kit = kit;
        m_Input = input;
        Persons = persons;
    }

    public List<LocalPerson> Persons { get; }

    public static LocalPeople Seat(EncounterSceneKit kit, int count)
    {
        HeadlessBackend device = kit.Ui.Headless!;
        for (int pad = 0; pad < count - 1; pad++)
        {
            device.ConnectPad(pad, true, "Pad " + (char)('A' + pad));
        }

        InputLayer.RegisterComponents(kit.Ui.Registry);
        InputManager input = InputLayer.Create(kit.Ui.Host, kit.Ui.Library, RepoPaths.Content) ?? throw new InvalidOperationException("no input layer");
        kit.Ui.Step(2);
        input.ChangeInputMode(EInputMode.Multi);
        var joined = new List<InputPlayer>();
        input.OnInputPlayerActivated.AddListener(joined.Add);
        GameContext c = kit.Context;
        var persons = new List<LocalPerson>();
        InputPlayer first = input.InputPlayers[0]!;
        first.SetPlaying(true);
        first.AssociateGamePlayer(0, true);
        for (int seat = 0; seat < count; seat++)
        {
            InputPlayer player = first;
            if (seat > 0)
            {
                // Start held over a second, engine frames only: the encounter stands still meanwhile.
                device.PressPadButton(seat - 1, EGamepadButton.Start);
                kit.Ui.Step(75);
                device.ReleasePadButton(seat - 1, EGamepadButton.Start);
                kit.Ui.Step(3);
                player = Assert.Single(joined);
                joined.Clear();
                player.SetPlaying(true);
                player.AssociateGamePlayer(seat, true);
            }

            string id = c.GameData.GetGamePlayerFromIdx(seat)!.PlayerId!;
            if (c.GameLogic!.GetPlayerLogic(id) is not { LogicType: EPlayerLogicType.Human })
            {
                c.GameLogic.SetPlayerLogic(c, id, EPlayerLogicType.Human, EPlayerLogicType.Human);
            }

            persons.Add(new LocalPerson(kit, seat, id, seat == 0 ? -1 : seat - 1));
        }

        Assert.Equal([.. Enumerable.Range(0, count)], persons.Select(p => input.GetInputPlayerForSeat(p.Seat)!.PlayerIndex));
        foreach (StagePlayerView? view in kit.GameView!.PlayerViews)
        {
            if (view is not null)
            {
                HumanSeat.AddDropTarget(view);
                view.AddPadAim();
            }
        }

        kit.Frames(2);
        return new LocalPeople(kit, input, persons);
    }

    /// <summary>Runs the game until every person holds a loaded item on a shown panel (true), or the encounter ends or 600 frames pass (false).</summary>
    public bool Settle()
    {
        for (int i = 0; i < 600; i++)
        {
            if (m_Kit.Game.EncounterGame is not { Ended: false })
            {
                return false;
            }

            if (m_Kit.PhaseView.EncounterIntroPlayed && Persons.All(static p => p.Settled))
            {
                return true;
            }

            m_Kit.Frame();
        }

        return false;
    }

    public void Dispose()
    {
        if (m_Input.IsAlive)
        {
            Vesk.Engine.GameObject.DestroyImmediate(m_Input.gameObject);
        }
    }
}

/// <summary>One person at the device: the keyboard (pad -1: arrow taps aim, Enter uses, Space discards, E token, R team-up) or a pad (the stick aims, South uses, West discards, North token, the right bumper team-up).</summary>
public sealed class LocalPerson(EncounterSceneKit kit, int seat, string playerId, int pad)
{
    public int Seat { get; } = seat;

    public string PlayerId { get; } = playerId;

    public string Device => pad < 0 ? "the keyboard" : "pad " + (char)('A' + pad);

    public PlayerHUDView Hud => kit.PhaseView.GetPlayerHUDViewForPlayer(PlayerId)!;

    public EncounterPlayerData? Me => kit.Game.EncounterGame?.GetPlayerById(PlayerId);

    EncounterControllerInputHandler Aim => ((IPlayerEncounterControlsView)kit.GameView!.GetPlayerView(PlayerId)!).EncounterControllerInputHandler!;

    HeadlessBackend Backend => kit.Ui.Headless!;

    /// <summary>The person's panel is shown and holds a loaded item (or the person is trapped).</summary>
    public bool Settled => Hud.IsShown && !Hud.IsLoadingItem && Me is { } me && (me.IsTrapped || (!string.IsNullOrEmpty(me.ActiveItem) && Hud.CurrentItemView is not null));

    /// <summary>The panel shows the item the seat holds (a token hand shows the seat's token).</summary>
    public bool ShowsOwnHand()
    {
        if (Me is not { } me || string.IsNullOrEmpty(me.ActiveItem) || kit.Context.DataStore.GetItem(me.ActiveItem) is not { } item)
        {
            return Hud.CurrentItemView is null;
        }

        string? shown = Hud.CurrentItemView?.Asset?.UniqueId;
        return item.Type == Item.EItemType.Token
            ? shown == kit.Game.GetGamePlayerFromId(PlayerId)?.TokenId
            : shown == item.UniqueId;
    }

    /// <summary>One thing the person does with their own device; false when they did nothing.</summary>
    public bool Act()
    {
        GameContext c = kit.Context;
        if (kit.Game.EncounterGame is not { Ended: false } encounter || Me is not { } me)
        {
            return false;
        }

        if (me.IsTrapped)
        {
            _Play();
            return true;
        }

        if (Hud.TeamUpPowerHUDView is { } teamUp && (teamUp.State & TeamUpPowerHUDView.EVisualState.Usable) != 0 && !me.TeamUpActivated)
        {
            _Press(EKey.R, EGamepadButton.RightBumper);
            return true;
        }

        if (Hud.TokenPowerHUDView is { } token && (token.State & TokenPowerHUDView.EVisualState.Usable) != 0 && me.TokenMagic >= 1f)
        {
            _Press(EKey.E, EGamepadButton.North);
            return true;
        }

        if (string.IsNullOrEmpty(me.ActiveItem) || c.DataStore.GetItem(me.ActiveItem) is not { } item)
        {
            return false;
        }

        IItemViewTarget? wanted = HumanSeat.UsefulTargets(kit, PlayerId, encounter, item).Select(static t => t.Target).FirstOrDefault();
        if (wanted is null)
        {
            if (item.Type == Item.EItemType.Token)
            {
                return false;
            }

            _Press(EKey.Space, EGamepadButton.West);
            return true;
        }

        if (!_AimAt(c, wanted))
        {
            return false;
        }

        _Play();
        return true;
    }

    bool _AimAt(GameContext c, IItemViewTarget wanted)
    {
        if (pad < 0)
        {
            // Tapped arrows step the aim round the targets.
            for (int i = 0; i < 16 && !ReferenceEquals(Aim.SelectedTarget?.ItemViewTarget, wanted); i++)
            {
                _Press(i % 2 == 0 ? EKey.Right : EKey.Up, null);
            }

            return ReferenceEquals(Aim.SelectedTarget?.ItemViewTarget, wanted);
        }

        // The stick goes to the middle of the target's sector: its smoothed reading turns on the way there.
        EncounterControllerInputSettings settings = Aim.InputSettings;
        EncounterInputTarget[] targets = EncounterControllerInputUtils.CreateInputTargets(c, PlayerId, settings);
        List<int> inside = [];
        for (int degrees = 0; degrees < 720; degrees++)
        {
            float a = degrees * MathF.PI / 360f;
            if (ReferenceEquals(EncounterControllerInputUtils.GetActiveInputTarget(new Vector2(MathF.Cos(a), MathF.Sin(a)), targets, settings)?.ItemViewTarget, wanted))
            {
                inside.Add(degrees);
            }
        }

        if (inside.Count == 0)
        {
            return false;
        }

        // A sector across 0 degrees is taken from its far side.
        int start = inside.Count < 720 && inside[0] == 0 ? inside.First(d => !inside.Contains(d - 1) && d > 0) : inside[0];
        float middle = (start + (inside.Count / 2f)) * MathF.PI / 360f;
        var stick = new Vector2(MathF.Cos(middle), MathF.Sin(middle));
        Backend.SetPadAxis(pad, EGamepadAxis.LeftX, stick.X);
        Backend.SetPadAxis(pad, EGamepadAxis.LeftY, stick.Y);
        for (int i = 0; i < 12 && !ReferenceEquals(Aim.SelectedTarget?.ItemViewTarget, wanted); i++)
        {
            kit.Frame();
        }

        return ReferenceEquals(Aim.SelectedTarget?.ItemViewTarget, wanted);
    }

    // The play button, then the stick let go.
    void _Play()
    {
        _Press(EKey.Enter, EGamepadButton.South);
        if (pad >= 0)
        {
            Backend.SetPadAxis(pad, EGamepadAxis.LeftX, 0f);
            Backend.SetPadAxis(pad, EGamepadAxis.LeftY, 0f);
        }
    }

    void _Press(EKey key, EGamepadButton? button)
    {
        if (pad < 0 || button is null)
        {
            Backend.PressKey(key);
            kit.Frame();
            Backend.ReleaseKey(key);
        }
        else
        {
            Backend.PressPadButton(pad, button.Value);
            kit.Frame();
            Backend.ReleasePadButton(pad, button.Value);
        }

        kit.Frame();
    }
}
