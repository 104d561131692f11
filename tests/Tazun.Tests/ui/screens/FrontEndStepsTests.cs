/*
 * Walks the front end's screens with a FrontEndKit and checks what they do besides showing
 * themselves: the board's opening steps, the vines a lobby hides, the play of a chosen mode, and
 * each seat's model and token picture. xunit builds a new instance for each test, so every test
 * has its own kit, which must be started before a screen is asked for. A test then clicks its way
 * from the game modes to the lobby and steps frames wherever something needs time to play out.
 */
using System.Numerics;
using Tazun.Data;
using Tazun.Feedback;
using Tazun.FrontEnd;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.Testing;

namespace Tazun.Tests.UI.Screens;

/// <summary>What the front end's screens play behind and around themselves as a player walks through them.</summary>
[Collection(MenusCollection.NAME)]
public sealed class FrontEndStepsTests : IDisposable
{
    readonly FrontEndKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// Stands in for the physical board and keeps each state it is sent in order of arrival, so a
    /// test can compare the whole sequence.
    /// </summary>
    sealed class Board : Component, IPhysicalBoardView
    {
        public List<PhysicalBoardState> States { get; } = [];

        public void EnablePhysicalBoard(bool enable)
        {
        }

        public void SetBoardState(PhysicalBoardState state) => States.Add(state);
    }

    [Fact]
    public void Each_screen_opens_the_board_a_step_further_and_the_main_menu_brings_back_the_vines_the_lobby_put_away()
    {
        m_Kit.Start();
        var frontEnd = (FrontEndController)m_Kit.Root!.FrontEndController!;
        Board board = new GameObject("Board").AddComponent<Board>();
        // Put in place before the walk starts, because a state sent earlier would not be recorded.
        frontEnd.PhysicalBoardView = board;

        GameModesMenu modes = m_Kit.ToGameModes();
        m_Kit.Click(m_Kit.Button(modes, "Modes/SinglePlayer"));
        LobbyMenu lobby = m_Kit.Screen<LobbyMenu>();
        // Compares the full list, so a step that is skipped, repeated or out of order fails as
        // well.
        Assert.Equal([PhysicalBoardState.BOARD_OPEN_STEP1, PhysicalBoardState.BOARD_OPEN_STEP2, PhysicalBoardState.BOARD_OPEN_STEP3, PhysicalBoardState.BOARD_OPEN_STEP4], board.States);

        // A lobby reached with the vines still showing switches them off (an invitation accepted from the main menu).
        RectTransform vines = frontEnd.FrontEndVinesView!.m_VinesContainer!;
        frontEnd.FrontEndVinesView.VinesShowing = true;
        lobby.OnFocusGained();
        Assert.False(vines.gameObject.activeSelf);
        lobby.OnBackPressed();
        m_Kit.Screen<GameModesMenu>().OnBackPressed();
        m_Kit.Screen<MainMenu>();
        Assert.True(vines.gameObject.activeSelf, "the vines stay away after a lobby");
        Assert.True(frontEnd.FrontEndVinesView.VinesShowing);
    }

    [Fact]
    public void A_chosen_mode_plays_its_choice_first_the_other_panels_shrinking_and_its_glow_bursting_and_a_second_press_opens_nothing_more()
    {
        m_Kit.Start();
        GameModesMenu modes = m_Kit.ToGameModes();
        TazunButton single = m_Kit.Button(modes, "Modes/SinglePlayer");
        Transform friends = modes.transform.Find("Modes/Friends")!;
        Image glow = single.GetComponent<GameModeOption>()!.Glow!;
        m_Kit.Click(single);
        Assert.True(modes.Choosing);
        Assert.Same(modes, m_Kit.Manager.GetActiveMenu());

        // The order is pinned by frame counts: at 20 the other panel is already shrinking and the
        // glow is still clear, at 40 the glow shows while the choice is still running. New timings
        // have to fit both points.
        m_Kit.Frame(20);
        Assert.InRange(friends.localScale.X, 0f, 0.99f);
        Assert.Equal(0, glow.color.A);
        m_Kit.Frame(20);
        Assert.True(modes.Choosing);
        Assert.True(glow.color.A > 0, "the chosen panel's glow shows once the others are gone");
        // Back and a second press both arrive during the choice; the single lobby found below
        // shows that neither cancelled it nor opened another.
        modes.OnBackPressed();
        single.OnClick.Invoke();

        LobbyMenu lobby = m_Kit.Screen<LobbyMenu>();
        Assert.Single(m_Kit.Manager.GetComponentsInChildren<LobbyMenu>());
        Assert.Equal(EGameType.SinglePlayer, lobby.GameContext!.GameData.GameType);
    }

    [Fact]
    public void Every_seat_shows_its_characters_model_in_its_window_and_its_tokens_picture_and_a_new_character_replaces_the_model()
    {
        ViewAssets.InstallWorldArt(m_Kit.Ui.Host, m_Kit.Ui.Library, RepoPaths.Content);
        m_Kit.Start();
        m_Kit.Click(m_Kit.Button(m_Kit.ToGameModes(), "Modes/SinglePlayer"));
        LobbyMenu lobby = m_Kit.Screen<LobbyMenu>();
        m_Kit.Until(() => lobby.Entries.All(static e => !e.IsEmpty) ? lobby : null, what: "four seats");
        m_Kit.Frame();

        IReadOnlyList<Pass3D> passes = m_Kit.Ui.Host.DrawList.Passes;
        foreach (LobbyPlayerEntry entry in lobby.Entries)
        {
            GameObject model = entry.CharacterModel ?? throw new Xunit.Sdk.XunitException(entry.name + " shows no model");
            Assert.Same(entry.CharacterModelView!.transform, model.transform.parent);
            Assert.Equal(Layers.Top, model.layer);
            Assert.NotNull(entry.ShownTokenSprite);

            // Drawn into the seat's window, over the seat's card.
            Vector2 centre = m_Kit.Ui.ScreenCentreOf(entry.CharacterModelView.gameObject);
            // A pass that clears depth keeps what was drawn earlier from hiding the model.
            Assert.Contains(passes, p => p.ClearDepth && p.Viewport.Contains(centre));
        }

        // Two seats sharing a picture would leave three names here.
        Assert.Equal(4, lobby.Entries.Select(static e => e.ShownTokenSprite!.Name).Distinct().Count());

        LobbyPlayerEntry mine = lobby.Entries[0];
        GameObject before = mine.CharacterModel!;
        string? character = lobby.GameContext!.GameData.LobbyData.LobbyPlayers[0]!.CharacterId;
        // The seat's character is drawn from a clock-seeded source; on the last one "next" stays where it is.
        bool last = mine.CharacterTiles.Count > 0 && string.Equals(mine.CharacterTiles[^1].Id, character, StringComparison.Ordinal);
        m_Kit.Click((last ? mine.CharacterPreviousButton : mine.CharacterNextButton)!);
        // The game's data changes first; two more frames let the seat swap its model.
        m_Kit.Until(() => lobby.GameContext.GameData.LobbyData.LobbyPlayers[0]!.CharacterId != character ? lobby : null, what: "another character");
        m_Kit.Frame(2);
        // The old model has to be destroyed, not just hidden.
        Assert.False(before.IsAlive);
        Assert.NotNull(mine.CharacterModel);
        Assert.NotSame(before, mine.CharacterModel);
    }
}
