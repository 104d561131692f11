using Tazun.Data;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Resources;
using Tazun.UI.MenuSystem;
using Tazun.Utils;
using Tazun.View;
using Vesk.Testing;

namespace Tazun.Tests.Views;

/// <summary>Games the generator stopped at the moments the overlays show, made once per process and copied for each use.</summary>
public static class OverlayGames
{
    static readonly Dictionary<string, LoadGameData> s_Made = [];

    /// <summary>A local human seat is offered its jewels.</summary>
    public static LoadGameData JewelOffer() => _Make("Board_UpgradeToken", 3);

    /// <summary>An encounter was just lost: its location falls to the jungle.</summary>
    public static LoadGameData LostLocation() => _Make("Encounter_Lost", 5);

    public static LoadGameData Won() => _Make("GameWon", 7);

    public static LoadGameData Lost() => _Make("GameLost", 9);

    static LoadGameData _Make(string trigger, int seed)
    {
        LoadGameData? made;
        lock (s_Made)
        {
            if (!s_Made.TryGetValue(trigger, out made))
            {
                made = QuickGame.GenerateNow(SimulationContent.Load(Path.Combine(AppContext.BaseDirectory, "content")), trigger, seed, 20)
                    ?? throw new InvalidOperationException("the generator found no " + trigger);
                s_Made[trigger] = made;
            }
        }

        byte[] bytes = SaveGameUtils.GetSaveGameSerializer().Serialize(made);
        return SaveGameUtils.GetSaveGameSerializer().Deserialize(bytes)!;
    }
}

/// <summary>
/// The overlays of a restored game: the board kit with the widget kit's components admitted, the game's own
/// logic paused (so bots do not play on) and the game's presentation player ticked by the test's frames.
/// </summary>
public sealed class OverlayKit : IDisposable
{
    public OverlayKit(UiHarness ui, LoadGameData game)
    {
        if (!ui.Registry.IsAllowed(typeof(Tazun.UI.TazunButton).FullName!))
        {
            MenuLayer.RegisterComponents(ui.Registry);
            ui.Registry.Register<Tazun.App.SimpleGraphic>();
        }

        Board = new BoardViewKit(ui);
        Localization.Current = Localization.LoadFolder(Path.Combine(RepoPaths.Content, "text"));
        FeedbackController.DefaultDeltaTime = () => ui.World.Time.deltaTime;
        Board.Load(game);
        Context.GameLogic!.Pause(Context, true);
        Overlays = Board.View.Overlays ?? throw new InvalidOperationException("no overlays");
        _Fresh();
    }

    public BoardViewKit Board { get; }

    public UiHarness Ui => Board.Ui;

    public GameContext Context => Board.Context;

    public GameOverlays Overlays { get; }

    public FeedbackController Presentation => Context.FeedbackController!;

    public MapView Map => Overlays.MapView!;

    public LocationStatusView Strip => Overlays.LocationStatusView!;

    public TokenUpgradeView Upgrade => Overlays.TokenUpgradeView!;

    public JewelHUDView JewelHud => Overlays.JewelHudView!;

    public EndGameView EndGame => Overlays.EndGameView!;

    /// <summary>Plays a step on the game's presentation player to its end (skipped: ended as it starts).</summary>
    public void Play(IFeedback step, bool skip, float maxSeconds = 30f)
    {
        FeedbackController c = Presentation;
        c.SkipMode = skip;
        c.Append(step);
        int frames = (int)(maxSeconds * 60f);
        for (int i = 0; i < frames && c.HasPending(); i++)
        {
            Ui.Step();
            c.UpdateAll();
        }

        Assert.False(c.HasPending(), "the step never ended: " + step);
        c.SkipMode = false;
    }

    /// <summary>Runs frames for that much game time with the presentation ticking (a window's frames may be long).</summary>
    public void Frames(float seconds)
    {
        float elapsed = 0f;
        for (int i = 0; i < 100000 && elapsed < seconds; i++)
        {
            Ui.Step();
            Presentation.UpdateAll();
            elapsed += Ui.World.Time.deltaTime;
        }
    }

    public void Dispose() => Board.Dispose();

    /// <summary>
    /// Whatever the restore presented (a pending jewel offer, an ended game) is ended and the overlays are made
    /// again, so each test starts from the views as a game's start makes them.
    /// </summary>
    void _Fresh()
    {
        Presentation.ForceSkip();
        Presentation.ForceResetAsync();
        Upgrade.ClearUpgrades();
        Map.Cleanup(Context);
        Strip.Cleanup();

        // The old views go at the end of this frame; the new ones take their places after it.
        Ui.Step();
        Map.Init(Context);
        Strip.Init(Context);
        EndGame.Init(Context);
        Ui.Step();
    }
}
