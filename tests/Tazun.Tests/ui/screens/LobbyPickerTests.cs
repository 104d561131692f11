/*
 * Plays a seat's token and character pickers in a single-player lobby and compares what the game
 * holds with what the tiles show: a free token chosen, a taken one refused, the arrows stepping,
 * an unknown id asked for. The countdown's number is checked with and without its picture.
 * _FourSeats must come first, as it starts the kit and fills the seats; _Seat then reads the
 * game's side, while _ClickTile and _Button reach the controls. Choices take frames to arrive, so
 * the tests wait before they read the result.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.UI.MenuSystem;
using Tazun.View;
using Vesk.Engine;
using Vesk.Testing;

namespace Tazun.Tests.UI.Screens;

/// <summary>A seat's columns of token and character tiles, played with the mouse, and the countdown's number pictures.</summary>
[Collection(MenusCollection.NAME)]
public sealed class LobbyPickerTests : IDisposable
{
    readonly FrontEndKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    LobbyMenu _FourSeats()
    {
        m_Kit.Start();
        m_Kit.Click(m_Kit.Button(m_Kit.ToGameModes(), "Modes/SinglePlayer"));
        LobbyMenu lobby = m_Kit.Screen<LobbyMenu>();
        m_Kit.Until(() => lobby.Entries.All(static e => !e.IsEmpty) ? lobby : null, what: "four seats");
        // Lets the pickers come to rest, since one test compares scroll positions from before and
        // after.
        m_Kit.Frame(20);
        return lobby;
    }

    /// <summary>
    /// Reads the game's current data at each call, so a value needed for a later comparison has to
    /// be copied out first. The seat must be filled.
    /// </summary>
    static LobbyPlayer _Seat(LobbyMenu lobby, int index) => lobby.GameContext!.GameData.LobbyData.LobbyPlayers[index]!;

    // Scrolls the column so the tile shows, as the wheel would, and clicks it.
    void _ClickTile(LobbyPlayerEntry entry, LobbyAssetPreview tile, bool tokens)
    {
        IReadOnlyList<LobbyAssetPreview> tiles = tokens ? entry.TokenTiles : entry.CharacterTiles;
        // A scroll position of 1 is the top of the column and 0 the bottom. The second of five
        // tiles gives 1 - 1/4 = 0.75; a single tile gets 1 directly, which avoids dividing by
        // zero.
        int at = tiles.ToList().IndexOf(tile);
        (tokens ? entry.TokenScroll : entry.CharacterScroll)!.verticalNormalizedPosition = tiles.Count <= 1 ? 1f : 1f - ((float)at / (tiles.Count - 1));
        m_Kit.Frame(2);
        m_Kit.ClickAt(tile.Button!.InputHandler!.gameObject);
        m_Kit.Frame(3);
    }

    [Fact]
    public void A_clicked_token_tile_becomes_the_seats_token_and_tokens_of_other_seats_are_refused()
    {
        LobbyMenu lobby = _FourSeats();
        LobbyPlayerEntry mine = lobby.Entries[0];
        int tokens = lobby.GameContext!.DataStore.GetRecords<Token>(ETazunDataType.Token).Count;
        Assert.Equal(tokens, mine.TokenTiles.Count);
        Assert.True(mine.TokenPickerShown);
        Assert.False(mine.CharacterPickerShown);

        // The own token selected and scrolled to; the three other seats' tokens disabled and not clickable.
        string own = _Seat(lobby, 0).TokenId!;
        string[] others = [.. Enumerable.Range(1, 3).Select(i => _Seat(lobby, i).TokenId!)];
        Assert.Equal(LobbyAssetPreview.EState.SELECTED, mine.TokenTiles[mine.TokenIndex].State);
        Assert.Equal(own, mine.TokenTiles[mine.TokenIndex].Id);
        foreach (LobbyAssetPreview tile in mine.TokenTiles)
        {
            // Comparing the two conditions checks both directions: a token held by another seat
            // must be disabled, and a tile no other seat holds must not be.
            Assert.True(others.Contains(tile.Id) == (tile.State == LobbyAssetPreview.EState.DISABLED), tile.Id + " is " + tile.State + "; others hold " + string.Join(", ", others) + "; own " + own);
        }

        LobbyAssetPreview taken = mine.TokenTiles.First(t => t.Id == others[0]);
        _ClickTile(mine, taken, tokens: true);
        // The frames at the end of _ClickTile have passed by now, so a choice wrongly let through
        // has had time to show.
        Assert.Equal(own, _Seat(lobby, 0).TokenId);

        // Needs at least five tokens, four being held by the seats; First throws if none is free.
        LobbyAssetPreview free = mine.TokenTiles.First(t => t.Id != own && !others.Contains(t.Id));
        _ClickTile(mine, free, tokens: true);
        // The game's data is awaited first, then the tiles get three frames to follow it.
        m_Kit.Until(() => _Seat(lobby, 0).TokenId == free.Id ? lobby : null, what: "the clicked token");
        m_Kit.Frame(3);
        Assert.Equal(LobbyAssetPreview.EState.SELECTED, free.State);
        Assert.Equal(LobbyAssetPreview.EState.ENABLED, mine.TokenTiles.First(t => t.Id == own).State);

        // Every other seat now refuses the new token and frees the old one.
        foreach (LobbyPlayerEntry other in lobby.Entries.Skip(1))
        {
            Assert.Equal(LobbyAssetPreview.EState.DISABLED, other.TokenTiles.First(t => t.Id == free.Id).State);
            Assert.Equal(LobbyAssetPreview.EState.ENABLED, other.TokenTiles.First(t => t.Id == own).State);
        }
    }

    [Fact]
    public void An_arrow_steps_along_the_column_without_wrapping_and_a_step_onto_a_taken_token_chooses_nothing()
    {
        LobbyMenu lobby = _FourSeats();
        LobbyPlayerEntry mine = lobby.Entries[0];
        GameContext game = lobby.GameContext!;

        // Put the next tile in another seat's hands: the step scrolls onto it but the token stays.
        int at = mine.TokenIndex;
        // Steps back only from the last tile: with ten tiles, index 4 looks at 5, and index 9
        // looks at 8.
        int step = at + 1 < mine.TokenTiles.Count ? 1 : -1;
        string neighbour = mine.TokenTiles[at + step].Id;
        // Does nothing when another seat already holds the neighbour; otherwise seat 1 is given it
        // through a game action, so the tile is taken in either case.
        if (Enumerable.Range(1, 3).All(i => _Seat(lobby, i).TokenId != neighbour))
        {
            game.GameLogic!.RegisterAction(game, new ActionSetLobbyPlayerToken(_Seat(lobby, 1).PlayerId, neighbour), true);
            m_Kit.Frame(3);
        }

        string own = _Seat(lobby, 0).TokenId!;
        m_Kit.Click(step > 0 ? mine.TokenNextButton! : _Button(mine, "TokenPrev"));
        m_Kit.Frame(3);
        // The column's position and the chosen token are separate: the index moves onto the taken
        // tile while the seat keeps its own.
        Assert.Equal(at + step, mine.TokenIndex);
        Assert.Equal(own, _Seat(lobby, 0).TokenId);

        // At the end of the column the arrow stays on the last tile.
        for (int i = 0; i < mine.TokenTiles.Count + 1; i++)
        {
            mine.TokenNextButton!.OnClick.Invoke();
            m_Kit.Frame(2);
        }

        Assert.Equal(mine.TokenTiles.Count - 1, mine.TokenIndex);

        // A character arrow opens the character column and chooses the next character.
        int avatar = mine.AvatarIndex;
        string character = _Seat(lobby, 0).CharacterId!;
        // On the last character the next arrow has nowhere to go, so the previous one is used and
        // the character changes in both cases.
        m_Kit.Click(avatar + 1 < mine.CharacterTiles.Count ? mine.CharacterNextButton! : _Button(mine, "CharPrev"));
        Assert.True(mine.CharacterPickerShown);
        Assert.False(mine.TokenPickerShown);
        m_Kit.Until(() => _Seat(lobby, 0).CharacterId != character ? lobby : null, what: "the next character");
        Assert.Equal(mine.CharacterTiles[mine.AvatarIndex].Id, _Seat(lobby, 0).CharacterId);
        Assert.Equal(LobbyAssetPreview.EState.SELECTED, mine.CharacterTiles[mine.AvatarIndex].State);
    }

    /// <summary>
    /// Looks an arrow up by its object's name, so "CharPrev" finds "Occupied/CharPrev"; the names
    /// must match the seat's hierarchy.
    /// </summary>
    static Tazun.UI.TazunButton _Button(LobbyPlayerEntry entry, string name) =>
        entry.transform.Find("Occupied/" + name)!.GetComponent<Tazun.UI.TazunButton>()!;

    [Fact]
    public void A_picker_asked_for_an_id_it_lacks_stays_and_reports_the_first_tile()
    {
        LobbyMenu lobby = _FourSeats();
        LobbyPlayerEntry mine = lobby.Entries[0];
        float before = mine.TokenScroll!.verticalNormalizedPosition;
        Assert.Equal(0, LobbyPlayerEntry.ScrollToTile(mine.TokenScroll, mine.TokenTiles, "no-such-token"));
        // Leaves time for a gradual scroll to show before the position is compared to three
        // decimals.
        m_Kit.Frame(30);
        Assert.Equal(before, mine.TokenScroll.verticalNormalizedPosition, 3);
        // An empty column has no first tile to report, so the result is -1 and not 0.
        Assert.Equal(-1, LobbyPlayerEntry.ScrollToTile(mine.TokenScroll, [], "any"));
    }

    [Fact]
    public void The_countdown_shows_the_generated_number_picture_and_the_digit_only_without_it()
    {
        LobbyMenu lobby = _FourSeats();
        // Must run before the world art is installed, while there is no picture and the digit has
        // to serve.
        lobby.LoadNumber(3);
        Assert.Equal("3", lobby.NumberLabel!.text);
        Assert.False(lobby.NumberImg!.gameObject.activeSelf);

        ViewAssets.InstallWorldArt(m_Kit.Ui.Host, m_Kit.Ui.Library, RepoPaths.Content);
        // The number is loaded again because the picture is looked up at loading; the label is
        // then emptied so that the two do not show together.
        lobby.LoadNumber(3);
        Assert.True(lobby.NumberImg.gameObject.activeSelf);
        Assert.Equal("ui/number/3", lobby.NumberImg.sprite!.Name);
        Assert.Equal(string.Empty, lobby.NumberLabel.text);
    }

    /// <summary>Pictures of the token column, the character column and the countdown's number at both sizes.</summary>
    [DisplayFact]
    public void The_columns_and_the_countdown_in_a_window_at_both_sizes()
    {
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720) })
        {
            using UiWindow window = UiWindow.Open(w, h);
            using var kit = new FrontEndKit(window.Ui);
            string size = w + "x" + h;
            kit.Start();
            ViewAssets.InstallWorldArt(window.Ui.Host, window.Ui.Library, RepoPaths.Content);
            kit.Click(kit.Button(kit.ToGameModes(), "Modes/SinglePlayer"));
            LobbyMenu lobby = kit.Screen<LobbyMenu>();
            kit.Until(() => lobby.Entries.All(static e => !e.IsEmpty) ? lobby : null, what: "four seats");
            kit.Frame(30);
            window.Capture("lobby-tokens-" + size);
            // Relies on the world art installed above, which supplies the tiles' pictures.
            Assert.All(lobby.Entries[0].TokenTiles, static t => Assert.NotNull(t.Picture));

            LobbyPlayerEntry mine = lobby.Entries[0];
            kit.Click(mine.AvatarIndex + 1 < mine.CharacterTiles.Count ? mine.CharacterNextButton! : _Button(mine, "CharPrev"));
            kit.Frame(30);
            window.Capture("lobby-characters-" + size);
            Assert.All(mine.CharacterTiles, static t => Assert.NotNull(t.Picture));

            lobby.FEEDBACK_END_ShowLobbyCountdown(true);
            kit.Frame(20);
            window.Capture("lobby-countdown-" + size);
            // Twenty frames in, the countdown is still on its first number, 5; a longer wait above
            // could move it on.
            Assert.Equal("ui/number/5", lobby.NumberImg!.sprite!.Name);
            lobby.FEEDBACK_END_ShowLobbyCountdown(false);
        }
    }
}
