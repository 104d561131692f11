/*
 * Tests where the board's views put things, in two fixtures: one computes seat offsets on a bare
 * game without a scene, the other restores a stored game and inspects its live scene. In the
 * second, the test framework makes a new instance for each test, so the harness and the kit are
 * built afresh and a test may move tokens, switch shots or reseat characters without undoing it.
 * The tests call the views directly and then read transforms, active flags and animator values
 * back. Steps that need time, such as camera blends and cutscenes, advance only when the test
 * steps the harness.
 */
using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Tests.Harness;
using Tazun.Utils;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Cutscenes;
using Vesk.Testing;

namespace Tazun.Tests.Views;

/// <summary>Where characters stand round the board, by seat offset from the current player.</summary>
public sealed class AroundBoardLocatorTests
{
    /// <summary>
    /// The locator is the distance in play order from the current player, wrapped round: (index -
    /// current + players) mod players. With 3 players and current 1, index 0 gives (0 - 1 + 3) mod
    /// 3 = 2, so the row reads [2, 0, 1].
    /// </summary>
    public static TheoryData<int, int, int[]> Offsets => new()
    {
        // players, current play-order index, the locator of the players at play-order index 0, 1, 2, ...
        { 1, 0, [0] },
        { 2, 0, [0, 1] },
        { 2, 1, [1, 0] },
        { 3, 2, [1, 2, 0] },
        { 3, 1, [2, 0, 1] },
        { 4, 0, [0, 1, 2, 3] },
        { 4, 3, [1, 2, 3, 0] },
        { 4, 2, [2, 3, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void Every_seat_has_its_own_locator_counted_from_the_current_player(int players, int current, int[] expected)
    {
        string[] ids = [.. Enumerable.Range(0, players).Select(i => "p" + i)];
        Game game = Contexts.BoardGame(ids);

        // The play order is not the seat order: seat k plays (k + 1) mod n-th.
        int[] order = [.. Enumerable.Range(0, players).Select(i => (i + players - 1) % players)];
        // For three players this is [2, 0, 1], the seat at each play-order index. Code that took
        // the current play-order index for a seat number would therefore get wrong offsets, which
        // an order equal to the seats would hide.
        game.ACTION_SetPlayOrder(order);
        game.ACTION_SetCurrentPlayOrderIndex(current);
        for (int o = 0; o < players; o++)
        {
            // The player looked up is the one at play-order index o, so the result lines up with
            // the row's o-th entry.
            Assert.Equal(expected[o], BoardPhaseView.AroundBoardOffset(game, ids[order[o]]));
        }

        // An unknown id has to give -1, because 0 is a real answer: the current player's own
        // locator.
        Assert.Equal(-1, BoardPhaseView.AroundBoardOffset(game, "nobody"));
    }
}

/// <summary>The board of a restored game: tokens on their lanes, the paths they travel, the shots and the cutscenes.</summary>
[Collection(BoardViewCollection.NAME)]
public sealed class BoardViewTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor's body, so the harness exists when the kit
    /// is built on it.
    /// </summary>
    readonly UiHarness m_Ui = new();
    readonly BoardViewKit m_Kit;

    public BoardViewTests()
    {
        m_Kit = new BoardViewKit(m_Ui).Load(BoardGames.HumanToThrow());
        m_Ui.Step(2);
    }

    public void Dispose()
    {
        // The kit goes first: it removes its hook from the harness's host and ends the game, so
        // the host must still be there.
        m_Kit.Dispose();
        m_Ui.Dispose();
    }

    [Fact]
    public void A_move_follows_one_point_and_six_more_per_step_and_ends_where_the_token_would_stand()
    {
        TokenView token = m_Kit.BoardView.TokenViews[0];
        GamePlayer player = m_Kit.Context.GameData.GetGamePlayerFromId(token.PlayerId)!;
        Tazun.TokenPath path = token.Path!.TokenPath!;
        foreach (int steps in new[] { 1, 2, 5, 12 })
        {
            // Taken from the game's data, not from the token, which this loop moves about.
            BoardLocation from = player.BoardLocation;
            // The list includes the space the move starts from, so 2 steps are 3 locations and
            // should give 1 + 6 * 2 = 13 points.
            List<BoardLocation> move = [.. Enumerable.Range(0, steps + 1).Select(k => new BoardLocation(from.section, from.space + k))];
            List<Vector3> points = path.DeterminePath(move, false);
            Assert.Equal(1 + (6 * steps), points.Count);

            // Travelled to the end, the token stands where placing it on its last space puts it.
            token.PlaceOnCurve([.. points], points.Count - 4, 1f);
            Vector3 travelled = token.transform.localPosition;
            token.SetBoardLocation(move[^1]);
            // Compared by distance because one position is evaluated on the curve and the other
            // comes from placing the token, so they may differ by rounding.
            Assert.True(Vector3.Distance(travelled, token.transform.localPosition) < 1e-3f, $"{steps} steps: {travelled} against {token.transform.localPosition}");
        }
    }

    [Fact]
    public void A_token_on_its_lane_s_last_space_stands_there_facing_along_the_way_in()
    {
        TokenView token = m_Kit.BoardView.TokenViews[1];
        // Spaces count from 0, so the last one is Count - 1, and last + 5 below is sure to lie
        // outside the section.
        int last = m_Kit.Context.DataStore.GetBoard().sections[1].spaces.Count - 1;
        token.SetBoardLocation(new BoardLocation(1, last));
        Tazun.TokenPath.Tile tile = token.Path!.TokenPath!.GetTileForLocation(new BoardLocation(1, last), true)!;
        // Here tile.middle is an index into the path's points. The token is put on that stored
        // point itself, so exact equality holds without a tolerance.
        Assert.Equal(token.Path.TokenPath.points[tile.middle], token.transform.localPosition);

        // A location outside the lane leaves the token where it is.
        Vector3 before = token.transform.localPosition;
        token.SetBoardLocation(new BoardLocation(1, last + 5));
        Assert.Equal(before, token.transform.localPosition);
    }

    [Fact]
    public void Showing_the_board_hides_the_tokens_under_the_current_player_s_but_not_one_beside_it()
    {
        Game game = m_Kit.Context.GameData;
        string current = game.GetCurrentPlayer()!.PlayerId!;
        TokenView mine = m_Kit.BoardView.GetTokenView(current)!;
        List<TokenView> others = [.. m_Kit.BoardView.TokenViews.Where(t => t != mine)];
        // One token goes exactly onto the current player's, one lies 0.02 beside it, and the third
        // stays where it was. Only the first may be hidden, so whatever distance counts as "under"
        // has to stay below 0.02.
        others[0].transform.position = mine.transform.position;
        others[1].transform.position = mine.transform.position + new Vector3(0.02f, 0f, 0f);

        m_Kit.BoardView.FEEDBACK_Show(m_Kit.Context, true);
        Assert.True(mine.gameObject.activeSelf);
        Assert.False(others[0].gameObject.activeSelf);
        Assert.True(others[1].gameObject.activeSelf);
        Assert.True(others[2].gameObject.activeSelf);

        m_Kit.BoardView.FEEDBACK_Show(m_Kit.Context, false);
        Assert.False(m_Kit.BoardView.ContainerTransform!.gameObject.activeSelf);
        // Hiding switches off each token itself as well as the container, which is why activeSelf
        // is read: activeInHierarchy would be false from the container alone.
        Assert.All(m_Kit.BoardView.TokenViews, t => Assert.False(t.gameObject.activeSelf));
    }

    [Fact]
    public void The_characters_stand_at_their_around_board_locators_the_current_player_first()
    {
        Game game = m_Kit.Context.GameData;
        // OfType also drops null entries, so an empty seat is skipped instead of failing the loop.
        foreach (PlayerView view in m_Kit.View.PlayerViews!.OfType<PlayerView>())
        {
            Transform locator = m_Kit.Board.GetLocatorForPlayerAroundBoard(view.PlayerId)!;
            // On the locator: placed under it at local zero, so equal up to float rounding.
            Assert.True(System.Numerics.Vector3.Distance(locator.position, view.transform.position) < 1e-4f, view.transform.position + " is not at " + locator.position);
            bool current = view.PlayerId == game.GetCurrentPlayer()!.PlayerId;
            // Checked in both directions: the current player stands at locator 0, and nobody else
            // does.
            Assert.Equal(current, locator == m_Kit.Board.LocatorsAroundBoard[0]);
            // The animator integer sets the current player's character apart from the rest: 3 for
            // that one, 2 for the others.
            Assert.Equal(current ? 3 : 2, view.CharacterView!.Animator!.GetInteger("AnimationState"));
        }
    }

    [Fact]
    public void Shots_are_found_by_name_in_any_case_with_or_without_their_prefix()
    {
        CameraDirector director = m_Kit.View.CameraDirector!;
        Vesk.Engine.Cameras.VirtualCamera turn = director.FindCamera("turn")!;
        Assert.Equal("vcam_turn", turn.gameObject.name);
        Assert.Same(turn, director.FindCamera("Turn"));
        Assert.Same(turn, director.FindCamera("vcam_turn"));
        Assert.Same(turn, director.FindCamera("VCAM_TURN"));
        foreach (string shot in new[] { "board_top", "board_overview", "token", "riddle" })
        {
            Assert.NotNull(director.FindCamera(shot));
        }

        Assert.Null(director.FindCamera("nowhere"));

        // The encounter half, adopted by the game view, brings its overview shot: disabled, then found by name.
        Assert.Null(director.FindCamera("encounter_overview"));
        // The kit gave this same registry to the resource manager, so the encounter components
        // have to be in it before the instantiation that uses them.
        EncounterViews.RegisterComponents(m_Ui.Registry);
        EncounterPhaseView half = Tazun.Resources.ResourceManager.Instantiate<EncounterPhaseView>("EncounterPhase", string.Empty, "game", GameView.TAG)!;
        m_Kit.View.FEEDBACK_END_SetEncounterPhaseView(half);
        Assert.Same(half, m_Kit.View.EncounterPhaseView);
        Assert.Same(m_Kit.View.transform, half.transform.parent);
        Vesk.Engine.Cameras.VirtualCamera overview = director.FindCamera("encounter_overview")!;
        // Adopting the half must not steal the picture: its shot joins the list disabled, and the
        // live shot stays.
        Assert.False(overview.enabled);
        m_Kit.View.FEEDBACK_END_SetEncounterPhaseView(half);
        // Handing over the same half a second time must not list its shot twice. The comparison is
        // by reference, so another shot of the same name would not be counted.
        Assert.Single(director.VirtualCameras, c => ReferenceEquals(c, overview));
    }

    [Fact]
    public void Enabling_a_shot_blends_to_it_once_and_a_forced_cut_switches_at_once()
    {
        CameraDirector director = m_Kit.View.CameraDirector!;
        // A forced cut gives a known start with no blend under way, so the blend seen next can
        // only come from the following call.
        director.EnableCamera("turn", null, true);
        Assert.Equal("vcam_turn", director.GetActiveCamera()!.gameObject.name);
        director.EnableCamera("board_top", null, false);
        Assert.True(director.IsBlending);
        // Even halfway through a blend just one shot is enabled: the old one is switched off when
        // the new one is asked for, not when the blend ends.
        Assert.Equal(1, director.VirtualCameras.Count(v => v.enabled));
        m_Ui.StepSeconds(2f);
        Assert.False(director.IsBlending);

        // The active shot again does nothing; a forced cut re-applies its lens and the look target.
        Vesk.Engine.Cameras.VirtualCamera top = director.FindCamera("board_top")!;
        // 30 is a marker. If the unforced call below applied the shot again, the value would
        // return to 50, as it does after the forced call.
        top.fieldOfView = 30f;
        director.EnableCamera("board_top", m_Kit.BoardView.TokenViews[0].gameObject, false);
        Assert.Equal(30f, top.fieldOfView);
        // The target passed with the unforced call is dropped too, not only the lens.
        Assert.Null(top.lookAt);
        director.EnableCamera("board_top", m_Kit.BoardView.TokenViews[0].gameObject, true);
        Assert.Equal(50f, top.fieldOfView);
        Assert.Same(m_Kit.BoardView.TokenViews[0].transform, top.lookAt);
        Assert.False(director.IsBlending);

        // A name no shot has leaves the shot that is live.
        director.EnableCamera("nowhere", null, false);
        Assert.Same(top, director.GetActiveCamera());
    }

    [Fact]
    public void Placeholder_art_left_in_the_game_scene_is_hidden_as_soon_as_the_scene_is_made()
    {
        // The argument includes inactive objects. The mockups looked for are the hidden ones, so
        // without it the list would be empty and the next check would fail.
        List<Mockup> mockups = m_Ui.World.FindObjectsOfType<Mockup>(true);
        Assert.NotEmpty(mockups);
        Assert.All(mockups, m => Assert.False(m.gameObject.activeSelf, m.gameObject.name + " shows"));
    }

    [Fact]
    public void Preparing_a_cutscene_seats_the_characters_and_clearing_puts_everything_back()
    {
        CutsceneDirector cutscenes = m_Kit.View.CameraDirector!.CutsceneDirector!;
        PlayerView first = m_Kit.View.PlayerViews![0]!;
        // The parent is remembered before the set is prepared, because preparing moves the
        // character under a cutscene locator.
        Transform home = first.CharacterView!.transform.parent!;

        cutscenes.FEEDBACK_END_PrepareSet(m_Kit.Context, "Intro");
        CutsceneDefinition intro = cutscenes.GetCutscene("intro")!;
        Assert.Same(intro, cutscenes.GetCutscene("cutscene_intro"));
        Assert.True(intro.gameObject.activeSelf);
        Assert.Same(cutscenes.CharacterLocators[0].transform, first.CharacterView.transform.parent);

        // The cutscene plays through to its end, its shot live meanwhile, and the seat follows the timeline's states.
        SequencePlayer player = intro.PlayableDirector!;
        bool stopped = false;
        // Subscribed before Play, so the end can't be missed.
        player.stopped += _ => stopped = true;
        player.Play();
        m_Ui.StepSeconds(0.5f);
        Assert.True(intro.Shot!.isActiveAndEnabled);
        // The seat celebrates; entering the celebration leaves the exit value behind, so it is not asked for again.
        Assert.True(first.CharacterView.Animator!.GetCurrentAnimatorStateInfo(0).IsName(CharacterView.CELEBRATE_STATE));
        Assert.Equal(Tazun.Utils.OnCelebrateExit.EXIT_STATE, first.CharacterView.Animator.GetInteger("AnimationState"));
        // Half a second has already played, so this passes the end by about a second.
        m_Ui.StepSeconds((float)player.duration + 0.5f);
        Assert.True(stopped);
        Assert.False(intro.Shot.isActiveAndEnabled);

        cutscenes.FEEDBACK_END_ClearSet(m_Kit.Context);
        Assert.Same(home, first.CharacterView.transform.parent);
        // Back under the old parent is not enough: an offset left from the cutscene would show the
        // character beside its place.
        Assert.Equal(Vector3.Zero, first.CharacterView.transform.localPosition);
        Assert.All(cutscenes.Definitions, d => Assert.False(d.gameObject.activeSelf));
        // Clearing also rewinds the timeline, so the next showing starts at its beginning.
        Assert.Equal(0d, player.time);

        // Clearing again, or preparing one that does not exist, changes nothing else.
        cutscenes.FEEDBACK_END_ClearSet(m_Kit.Context);
        cutscenes.FEEDBACK_END_PrepareSet(m_Kit.Context, "NoSuchCutscene");
        Assert.Same(home, first.CharacterView.transform.parent);
    }

    [Fact]
    public void Every_cutscene_the_game_names_exists_and_ends()
    {
        CutsceneDirector cutscenes = m_Kit.View.CameraDirector!.CutsceneDirector!;
        List<string> names = ["Intro", "Encounter", "LocationCleared", "GameWonBoard", "GameWon", "GameLost", "LobbyExit"];
        // Encounters name their own lost cutscene in the content, so these names come from the
        // records; several may share one, hence Distinct.
        names.AddRange(m_Kit.Context.DataStore.GetRecords<Encounter>(ETazunDataType.Encounter).Select(e => e.LocationLostCutscene).Distinct());
        foreach (string name in names)
        {
            // Throws with the name in the message, so a failure tells which cutscene is missing.
            CutsceneDefinition definition = cutscenes.GetCutscene(name) ?? throw new Xunit.Sdk.XunitException("no cutscene " + name);
            definition.gameObject.SetActive(true);
            // Activated and initialised before its player is read, in that order.
            definition.Init();
            // The lower bound catches an empty timeline, the upper one a timeline that would hold
            // the game up.
            Assert.InRange(definition.PlayableDirector!.duration, 0.5, 12);
        }

        // The loop left the cutscenes active; clearing switches them off again.
        cutscenes.FEEDBACK_END_ClearSet(m_Kit.Context);
    }

    [Fact]
    public void The_game_view_finds_its_director_once_and_looks_players_up_by_id_and_seat()
    {
        GameView view = m_Kit.View;
        CameraDirector director = view.CameraDirector!;
        // A second call has to keep the director already found: a new one would lose the live shot
        // and the adopted cameras.
        view.InitCameraDirector(m_Kit.Context);
        Assert.Same(director, view.CameraDirector);
        GamePlayer second = m_Kit.Context.GameData.GetGamePlayerFromIdx(1)!;
        Assert.Same(view.GetPlayerView(1), view.GetPlayerView(second.PlayerId));
        Assert.Null(view.GetPlayerView("nobody"));
        // The game has four seats, so 7 is out of range; the lookup answers null instead of
        // throwing.
        Assert.Null(view.GetPlayerView(7));
    }
}
