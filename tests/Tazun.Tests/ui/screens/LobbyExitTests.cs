using Tazun.Data;
using Tazun.FrontEnd;
using Tazun.Logic;
using Tazun.UI.MenuSystem;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Testing;

namespace Tazun.Tests.UI.Screens;

/// <summary>Leaving the lobby for the board, as a person sees it: the seats fade under the backdrop and the camera dives down through the canopy.</summary>
[Collection(MenusCollection.NAME)]
public sealed class LobbyExitTests : IDisposable
{
    readonly FrontEndKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    [Fact]
    public void The_lobby_fades_its_backdrop_over_the_seats_then_the_camera_above_the_menus_dives_towards_the_board_and_everything_is_put_away()
    {
        m_Kit.Start();

        // The cutscenes' timelines, as the executable installs them.
        ViewAssets.InstallWorldArt(m_Kit.Ui.Host, m_Kit.Ui.Library, RepoPaths.Content);
        m_Kit.Click(m_Kit.Button(m_Kit.ToGameModes(), "Modes/SinglePlayer"));
        LobbyMenu lobby = m_Kit.Screen<LobbyMenu>();
        GameContext game = lobby.GameContext!;
        m_Kit.Until(() => lobby.Entries.All(static e => !e.IsEmpty) ? lobby : null, what: "four filled seats");
        UiDrawable background = lobby.BackgroundDuplicate!;
        Assert.False(background.gameObject.activeSelf);
        var frontEnd = (FrontEndController)m_Kit.Root!.FrontEndController!;

        m_Kit.Click(lobby.PlayButton!);
        m_Kit.Until(() => background.gameObject.activeInHierarchy ? background : null, what: "the backdrop copy shown");
        var alphas = new List<int>();
        SceneCamera? exitCamera = null;
        var heights = new List<float>();
        for (int i = 0; exitCamera is null || exitCamera.gameObject.activeInHierarchy; i++)
        {
            Assert.True(i < 900, "the lobby's exit never ended");
            if (background.IsAlive && background.gameObject.activeInHierarchy)
            {
                alphas.Add(background.color.A);
            }

            if (frontEnd.LobbyExitDirector?.GetGameCamera() is { } camera && camera.gameObject.activeInHierarchy)
            {
                exitCamera = camera;
                heights.Add(camera.transform.position.Y);

                // The back key is held off while the exit plays.
                Assert.True(frontEnd.OverlayCameraActive);
            }

            m_Kit.Frame();
        }

        // From clear to opaque, never back, over about a second of frames before the camera moves.
        Assert.InRange(alphas[0], 0, 10);
        Assert.Equal(255, alphas.Max());
        Assert.Equal(alphas.Take(alphas.IndexOf(255) + 1).Order(), alphas.Take(alphas.IndexOf(255) + 1));
        Assert.InRange(alphas.IndexOf(255), 50, 70);

        // The camera starts high over the opening and comes down to the board's own shot, drawn above the interface.
        Assert.NotNull(exitCamera);
        Assert.True(exitCamera!.drawOverUi);
        Assert.InRange(heights.Max(), 27f, 31f);
        Assert.InRange(heights[^1], 17f, 19f);
        Assert.True(heights.Count >= 90, heights.Count + " frames of the exit");

        // Once the game's start is through, the exit's set is off, so the board's camera never sees its canopy.
        m_Kit.Until(() => game.GameData.CurrentPhase == Game.EPhase.Board && (game.GameView as GameView)?.BoardPhaseView is not null
            && game.FeedbackController is { } f && !f.HasPending() ? game : null, 3000, "the board at rest");
        Assert.All(frontEnd.LobbyExitDirector!.CutsceneDirector!.Definitions, d => Assert.False(d.gameObject.activeInHierarchy));
        Assert.False(frontEnd.OverlayCameraActive);
    }

    [DisplayFact]
    public void Pictures_of_the_lobby_s_exit_fading_diving_and_nearly_down_at_both_sizes()
    {
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            using UiWindow window = UiWindow.Open(w, h);
            using var kit = new FrontEndKit(window.Ui);
            kit.Start();
            ViewAssets.InstallWorldArt(window.Ui.Host, window.Ui.Library, RepoPaths.Content);
            kit.Click(kit.Button(kit.ToGameModes(), "Modes/SinglePlayer"));
            LobbyMenu lobby = kit.Screen<LobbyMenu>();
            kit.Until(() => lobby.Entries.All(static e => !e.IsEmpty) ? lobby : null, what: "four seats");
            kit.Frame(20);
            kit.Click(lobby.PlayButton!);
            string size = w + "x" + h;
            foreach ((int frames, string name) in new[] { (30, "fading"), (45, "diving"), (45, "mid-dive"), (45, "nearly-down") })
            {
                kit.Frame(frames);
                window.Capture("lobby-exit-" + name + "-" + size);
            }
        }
    }
}
