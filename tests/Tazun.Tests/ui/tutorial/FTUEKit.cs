using Tazun.Action;
using Tazun.Data;
using Tazun.FTUE;
using Tazun.FTUE.View;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Network;
using Tazun.Tests.Encounters;
using Tazun.UI;
using Vesk.Engine;
using Vesk.Engine.UI;

namespace Tazun.Tests.UI.Tutorial;

/// <summary>
/// The lesson views as a player meets them, headless: the menus' kit (theme, texts, bundles, widgets), the
/// lesson views registered, and a lesson keeper whose templates come from the shipped "ftue" bundle.
/// </summary>
public sealed class FTUEKit : IDisposable
{
    public FTUEKit(int width = 1920, int height = 1080, string? taught = null)
        : this(new MenuKit(width, height), taught)
    {
    }

    public FTUEKit(MenuKit menus, string? taught = null)
    {
        Menus = menus;
        FTUEViewComponents.Register(Menus.Ui.Registry);
        Store = new MemoryFTUEStore();
        if (taught is not null)
        {
            Store.Strings[Vesk.Storage.SettingsKeys.FTUE] = taught;
        }

        Ftue = new FTUEController(Store);
        Ftue.Init();
    }

    public MenuKit Menus { get; }

    public Vesk.Testing.UiHarness Ui => Menus.Ui;

    public MemoryFTUEStore Store { get; }

    public FTUEController Ftue { get; }

    /// <summary>The layer lesson views go under in these tests: the harness's screen canvas.</summary>
    public Transform Layer => Ui.Canvas.transform;

    /// <summary>A context over the shipped content on a manual clock, whose presentation asks this keeper.</summary>
    public GameContext Context(Game game, ManualTimeProvider? time = null)
    {
        GameContext context = EncounterFixtures.Context(game, null, time);
        context.Services = new GameServices { Tutorial = Ftue };
        Ftue.SetContext(context);
        return context;
    }

    /// <summary>Presses every confirm button of the lessons on screen now (as the player reads and confirms them).</summary>
    public int ConfirmActiveLessons() => ConfirmActiveLessons(Ftue);

    public static int ConfirmActiveLessons(FTUEController ftue)
    {
        int confirmed = 0;
        foreach (ELesson lesson in ftue.ActiveLessons.ToArray())
        {
            foreach (IFTUEElementView view in ftue.GetActiveLessonViewsForLesson(lesson) ?? [])
            {
                switch (view)
                {
                    case FTUEPopup popup when popup.Exists && popup.gameObject.activeInHierarchy:
                        popup.Confirm();
                        confirmed++;
                        break;
                    case FTUEBalloon balloon when balloon.Exists && balloon.HasConfirmButton && balloon.gameObject.activeInHierarchy:
                        balloon.Confirm();
                        confirmed++;
                        break;
                }
            }
        }

        return confirmed;
    }

    /// <summary>
    /// Clicks, with the harness's pointer, the confirm button of every lesson on screen now. Lessons made
    /// without the game's tutorial layer (no game view) are first moved onto the harness's canvas, where
    /// the pointer reaches them.
    /// </summary>
    public static int ClickActiveLessons(FTUEController ftue, Vesk.Testing.UiHarness ui)
    {
        int clicked = 0;
        foreach (ELesson lesson in ftue.ActiveLessons.ToArray())
        {
            foreach (IFTUEElementView view in ftue.GetActiveLessonViewsForLesson(lesson) ?? [])
            {
                TazunButton? confirm = view switch
                {
                    FTUEPopup p when p.Exists && p.gameObject.activeInHierarchy => p.m_ConfirmButton,
                    FTUEBalloon b when b.Exists && b.HasConfirmButton && b.gameObject.activeInHierarchy => b.m_ConfirmButton,
                    _ => null,
                };
                if (confirm?.InputHandler is not { } hit || view is not Component component)
                {
                    continue;
                }

                if (component.gameObject.GetComponentInParent<Canvas>() is null)
                {
                    component.transform.SetParent(ui.Canvas.transform, true);
                    ui.Layout();
                }

                ui.Click(hit.gameObject);
                clicked++;
            }
        }

        return clicked;
    }

    public void Dispose() => Menus.Dispose();
}

/// <summary>
/// The scripted tutorial game played headless from its lobby: seat 0 readies, throws when its roll is due
/// and makes each recorded move when the recording waits for it; lessons are confirmed as they show.
/// </summary>
public sealed class TutorialRun
{
    public TutorialRun(FTUEKit kit, Func<GameContext, FTUEGameLogic, bool>? humanTurn = null)
        : this(kit.Ftue, kit.Ui, humanTurn)
    {
    }

    public TutorialRun(FTUEController ftue, Vesk.Testing.UiHarness ui, Func<GameContext, FTUEGameLogic, bool>? humanTurn = null, Action<GameContext>? onBoard = null)
    {
        Ftue = ftue;
        Ui = ui;
        m_OnBoard = onBoard;
        Time = new ManualTimeProvider { Now = 10, Delta = 1f / 30f };
        LoadGameData script = SaveGameUtils.LoadGame(Path.Combine(AppContext.BaseDirectory, "content", FTUEScriptRecorder.ContentPath))
            ?? throw new InvalidOperationException("no tutorial recording in the content");
        (GameLogic logic, string seatZero) = FTUETutorialGame.Create(ftue, Path.Combine(AppContext.BaseDirectory, "content"))
            ?? throw new InvalidOperationException("the tutorial did not start");
        Logic = (FTUEGameLogic)logic;
        SeatZero = seatZero;
        Assert.Equal(script.GameData!.GetGamePlayerFromIdx(0)!.PlayerId, seatZero);
        SimulationContent content = SimulationContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var game = new Game();
        Context = new GameContext(game, Logic, null, content.DataStore, Time, new TazunMultiplayer(), new RandomSource(3), content.CreateLogicFactory())
        {
            Services = new GameServices { Tutorial = ftue, GameModePicker = Tazun.Evaluators.GameModeReasoner.Picker },
        };
        ftue.SetContext(Context);
        HumanTurn = humanTurn;
        new GameController().Init(Context, new ActionCreateLobby(seatZero, EGameType.SinglePlayer));
    }

    readonly Action<GameContext>? m_OnBoard;

    public FTUEController Ftue { get; }

    public Vesk.Testing.UiHarness Ui { get; }

    public ManualTimeProvider Time { get; }

    public FTUEGameLogic Logic { get; }

    public string SeatZero { get; }

    public GameContext Context { get; }

    Func<GameContext, FTUEGameLogic, bool>? HumanTurn { get; }

    /// <summary>Lessons in the order they first came on screen.</summary>
    public List<ELesson> Shown { get; } = [];

    public int HumanMoves { get; private set; }

    public int Frames { get; private set; }

    /// <summary>
    /// Plays until the recording is used up and its presentation is over; false when it did not within the
    /// frames. Every tenth frame the human looks at the screen (the hook may run frames of its own, through
    /// <see cref="Frame"/>, for a gesture); every twentieth the lessons on screen are confirmed.
    /// </summary>
    public bool PlayToEnd(int maxFrames = 60_000)
    {
        bool readied = false;
        while (Frames < maxFrames && !(Logic.Ended && Context.FeedbackController!.IsEmpty()))
        {
            Frame();

            // The player reads a lesson for a moment before confirming it.
            if (Frames % 20 == 0)
            {
                FTUEKit.ClickActiveLessons(Ftue, Ui);
            }

            if (!readied && Context.GameData.CurrentPhase == Game.EPhase.Lobby && Frames > 5)
            {
                readied = true;
                Logic.RegisterAction(Context, new ActionToggleLobbyReady(SeatZero), true);
            }

            if (Frames % 10 == 0 && (HumanTurn?.Invoke(Context, Logic) ?? MakeRecordedMove()))
            {
                HumanMoves++;
            }
        }

        return Logic.Ended;
    }

    /// <summary>One frame: the clock, the engine (input, views, layout), the game and its presentation; lessons newly on screen noted.</summary>
    public void Frame()
    {
        Frames++;
        Time.Now += Time.Delta;
        Ui.Step();
        Context.Update();
        if (m_OnBoard is { } onBoard && Context.GameData.CurrentPhase == Game.EPhase.Board && Context.GameView is null)
        {
            onBoard(Context);
        }

        foreach (ELesson lesson in Ftue.ActiveLessons)
        {
            if (!Shown.Contains(lesson))
            {
                Shown.Add(lesson);
            }
        }
    }

    /// <summary>Without the game's views: the throw or the encounter move the recording waits for, handed to the human's state; true when made.</summary>
    public bool MakeRecordedMove()
    {
        switch (Logic.FtueState)
        {
            case FTUERollDiceState roll when roll.ScriptedAction is ActionRollDice:
                roll.Throw(3, 4);
                return true;
            case FTUEEncounterState encounter when Logic.NextScriptedAction is PlayerAction move
                && Context.GameData.GetGamePlayerIndexForId(move.PlayerId) == 0 && !Logic.IsAutomatic(Context, move):
                return encounter.TryMove(Context, move);
            default:
                return false;
        }
    }
}
