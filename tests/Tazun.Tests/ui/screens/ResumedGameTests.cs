using Tazun.App;
using Tazun.Audio;
using Tazun.UI.MenuSystem;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.UI;
using Tazun.View;
using Vesk.Engine;

namespace Tazun.Tests.UI.Screens;

/// <summary>A game opened from its save sounds and looks as the live game did at the moment it was saved.</summary>
[Collection(MenusCollection.NAME)]
public sealed class ResumedGameTests : IDisposable
{
    readonly FrontEndKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    void _Start() => m_Kit.Start(static setup => setup.LoadPresentation = new LoadedBoard.QuickLoadPresentation());

    /// <summary>What is heard and what stands in the scene: the music and ambient loops, the loaded scenes, the front end, the game's active views.</summary>
    static string _SoundAndScene(AppController root, GameContext game)
    {
        var parts = new List<string>();
        Tazun.Audio.AudioSystem audio = root.Audio!;
        string? ambient = game.GameData.CurrentLocationId is { } id ? game.DataStore.GetMetadata<Location>(ETazunDataType.Location, id)?.SFXName : null;
        foreach (string sound in new[] { AudioFiles.MUSIC_FRONT_END, AudioFiles.MUSIC_QUILLBROOK_IN_GAME, ambient ?? "no ambient loop" })
        {
            parts.Add(sound + (audio.IsPlaying(sound) ? " playing" : " silent"));
        }

        GameView view = (GameView)game.GameView!;
        World world = view.gameObject.world;
        parts.Add("scenes " + string.Join(",", world.Scenes.Where(static s => s.isLoaded).Select(static s => s.name).Order(StringComparer.Ordinal)));
        parts.Add("front end light " + ((root.FrontEndController as Tazun.FrontEnd.FrontEndController)?.FrontEndLight?.activeInHierarchy == true ? "on" : "off"));
        BoardPhaseView board = view.BoardPhaseView!;
        parts.Add("board " + board.BoardView!.gameObject.activeInHierarchy + ", tokens " + board.BoardView.TokenViews.Count(static t => t.gameObject.activeInHierarchy));
        parts.Add("characters " + view.PlayerViews!.Count(static p => p is not null && p.gameObject.activeInHierarchy));
        parts.Add("cutscenes playing " + view.CameraDirector!.CutsceneDirector!.Definitions.Count(static d => d.gameObject.activeInHierarchy));
        parts.Add("lobby exit showing " + ((root.FrontEndController as Tazun.FrontEnd.FrontEndController)?.LobbyExitDirector?.CutsceneDirector?.Definitions.Count(static d => d.gameObject.activeInHierarchy) ?? 0));
        return string.Join("; ", parts);
    }

    // The first moment on the board with the presentation at rest, live or after the load: taken at once,
    // before a bot's next move can change what is seen.
    void _Settle(GameContext game) =>
        m_Kit.Until(() => game.GameLogic is not LoadGameLogic2 && game.GameData.CurrentPhase == Game.EPhase.Board
            && (game.GameView as GameView)?.BoardPhaseView is not null && game.FeedbackController is { } f && !f.HasPending() ? game : null, 3000, "the board at rest");

    [Fact]
    public void A_saved_board_opened_again_has_the_in_game_music_the_location_s_ambient_loop_and_the_scene_of_live_play()
    {
        _Start();
        m_Kit.Click(m_Kit.Button(m_Kit.ToGameModes(), "Modes/SinglePlayer"));
        LobbyMenu lobby = m_Kit.Screen<LobbyMenu>();
        GameContext live = lobby.GameContext!;
        m_Kit.Until(() => lobby.Entries.All(static e => !e.IsEmpty) ? lobby : null, what: "four filled seats");
        m_Kit.Click(lobby.PlayButton!);
        m_Kit.Until(() => live.GameData.CurrentPhase == Game.EPhase.Board && !lobby.IsAlive ? live : null, what: "the board phase");
        _Settle(live);
        string played = _SoundAndScene(m_Kit.Root!, live);
        byte[] save = SaveGameUtils.GetSaveGameSerializer().Serialize(new LoadGameData(live.GameData, null));

        // Opened again from the title, as a resumed autosave and a "--load" open it.
        _ = m_Kit.Restart(static setup => setup.LoadPresentation = new LoadedBoard.QuickLoadPresentation());
        m_Kit.BootToTitle(consent: false);
        LoadGameData data = SaveGameUtils.GetSaveGameSerializer().Deserialize(save)!;
        m_Kit.Root!.AppTaskController.Append(new LoadGameTask(data.GameData!, new LoadGameOptions { QuickLoad = true }));
        GameContext loaded = m_Kit.Until(() => m_Kit.Root.GameController?.GameContext, what: "the loaded game");
        _Settle(loaded);
        string resumed = _SoundAndScene(m_Kit.Root, loaded);

        Assert.Contains(AudioFiles.MUSIC_QUILLBROOK_IN_GAME + " playing", played, StringComparison.Ordinal);
        Assert.True(played == resumed, "live:    " + played + "\nresumed: " + resumed);
    }
}
