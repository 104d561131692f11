/*
 * Measures the lobby's parts as rectangles on the screen and asserts that seats, names, arrows,
 * tile columns and the controls around them keep clear of each other. _FriendsLobby opens a lobby
 * and forces its widest case, _Box turns an object into a screen rectangle, and
 * _AssertNothingOverlaps compares the rectangles. The check runs on a friends' room, once without
 * a window and once in windows of three sizes, where pictures are taken too. Changes to the lobby
 * need frames before they are measured.
 */
using System.Numerics;
using Tazun.UI.MenuSystem;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Testing;

namespace Tazun.Tests.UI.Screens;

/// <summary>The lobby's seats laid out so that nothing overlaps: the raised card of the local player, long names and the arrows.</summary>
[Collection(MenusCollection.NAME)]
public sealed class LobbyLayoutTests
{
    readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        /// <summary>
        /// The comparisons are strict, so boxes that only share an edge do not overlap: 0 to 10
        /// beside 10 to 20 passes, because 10 &lt; 10 is false.
        /// </summary>
        public bool Overlaps(Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

        public float Width => X1 - X0;
    }

    static Box _Box(FrontEndKit kit, GameObject go)
    {
        // Takes two opposite corners and sorts them by axis, so X0 <= X1 and Y0 <= Y1 hold
        // whichever way the screen's axes run; Overlaps and Width depend on that.
        Vector2 a = kit.Ui.ScreenPointOf(go, Vector2.Zero);
        Vector2 b = kit.Ui.ScreenPointOf(go, Vector2.One);
        return new Box(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    // A friends' room (the room code and the invite button above the seats) or four seats of a single-player game.
    static LobbyMenu _FriendsLobby(FrontEndKit kit, bool friends = true)
    {
        kit.Start();
        GameModesMenu modes = kit.ToGameModes();
        LobbyMenu lobby;
        if (friends)
        {
            kit.Click(kit.Button(modes, "Modes/Friends"));
            kit.Click(kit.Button(kit.Screen<CreateGameMenu>(), "Create/Create"));
            lobby = kit.Screen<LobbyMenu>();
            // The code is not sure to be there when the screen opens, and its label has to be
            // filled before it is measured.
            kit.Until(() => lobby.RoomCodeText.Length == 4 ? lobby : null, what: "the room code");
        }
        else
        {
            kit.Click(kit.Button(modes, "Modes/SinglePlayer"));
            lobby = kit.Screen<LobbyMenu>();
            kit.Until(() => lobby.Entries.All(static e => !e.IsEmpty) ? lobby : null, what: "four seats");
        }
        // The worst case: every seat raised as the local player's is, each with the longest character name.
        // (any seat may be the local one, in another player's window).
        foreach (LobbyPlayerEntry entry in lobby.Entries)
        {
            entry.transform.localScale = new Vector3(LobbyPlayerEntry.ACTIVE_SCALE, LobbyPlayerEntry.ACTIVE_SCALE, 1f);
            if (!entry.IsEmpty)
            {
                // Written straight to the label, so the seat's character in the game's data stays
                // as it was. Empty seats get the scale but no name.
                entry.transform.Find("Occupied/Character")!.GetComponent<TextLabel>()!.text = "Tessa Marlowe";
            }
        }

        // Gives the layout time to take up the new scale and text before anything is measured.
        kit.Frame(30);
        return lobby;
    }

    static void _AssertNothingOverlaps(FrontEndKit kit, LobbyMenu lobby, string size)
    {
        // These are object names in the lobby's hierarchy, so a rename there has to be repeated
        // here.
        Box code = _Box(kit, lobby.transform.Find("Code")!.gameObject);
        Box invite = _Box(kit, lobby.InviteButton!.gameObject);
        Box instructions = _Box(kit, lobby.transform.Find("Instructions")!.gameObject);
        var seats = lobby.Entries.Select(e => (Entry: e, Box: _Box(kit, e.gameObject))).ToList();
        for (int i = 0; i < seats.Count; i++)
        {
            Assert.False(seats[i].Box.Overlaps(code), size + ": seat " + i + " " + seats[i].Box + " covers the room code " + code);
            Assert.False(seats[i].Box.Overlaps(invite), size + ": seat " + i + " covers the invite button");
            Assert.False(seats[i].Box.Overlaps(instructions), size + ": seat " + i + " covers the instructions");
            // Starts after i so that each pair is compared once: four seats give six pairs.
            for (int j = i + 1; j < seats.Count; j++)
            {
                Assert.False(seats[i].Box.Overlaps(seats[j].Box), size + ": seats " + i + " and " + j + " overlap");
            }
        }

        // The character and token names stay between their arrows, however long.
        foreach ((LobbyPlayerEntry entry, _) in seats)
        {
            // Empty seats pass through here too, so the Occupied part must exist in every seat,
            // filled or not.
            foreach ((string label, string prev, string next) in new[] { ("Occupied/Character", "Occupied/CharPrev", "Occupied/CharNext"), ("Occupied/Token", "Occupied/TokenPrev", "Occupied/TokenNext") })
            {
                GameObject text = entry.transform.Find(label)!.gameObject;
                Box box = _Box(kit, text);
                Assert.False(box.Overlaps(_Box(kit, entry.transform.Find(prev)!.gameObject)), size + ": " + label + " runs under its left arrow");
                Assert.False(box.Overlaps(_Box(kit, entry.transform.Find(next)!.gameObject)), size + ": " + label + " runs under its right arrow");
                TextLabel shown = text.GetComponent<TextLabel>()!;
                // Screen pixels per layout unit. A label 200 units wide that covers 240 pixels
                // gives 1.2, so text rendered 190 units wide takes 228 pixels and fits. The boxes
                // above measure only the label's rectangle, and text could still spill out of it;
                // one pixel of slack is allowed.
                float scale = box.Width / shown.rectTransform!.rect.width;
                Assert.True(shown.renderedSize.X * scale <= box.Width + 1f, size + ": \"" + shown.text + "\" is wider than its place");
            }

            // The tile columns stand beside the model, clear of the name and the arrows.
            foreach (string column in new[] { "Occupied/TokenTiles", "Occupied/CharacterTiles" })
            {
                Box tiles = _Box(kit, entry.transform.Find(column)!.gameObject);
                foreach (string other in new[] { "Occupied/Name", "Occupied/CharNext", "Occupied/Kind" })
                {
                    Assert.False(tiles.Overlaps(_Box(kit, entry.transform.Find(other)!.gameObject)), size + ": " + column + " covers " + other);
                }
            }
        }
    }

    [Fact]
    public void The_raised_local_card_a_long_character_name_and_the_arrows_never_overlap()
    {
        using var kit = new FrontEndKit();
        LobbyMenu lobby = _FriendsLobby(kit);
        _AssertNothingOverlaps(kit, lobby, "1920x1080");

        // Cancel replaces Ready once a player is ready, in the same place: the middle of the screen.
        lobby.CancelButton!.gameObject.SetActive(true);
        Box cancel = _Box(kit, lobby.CancelButton.gameObject);
        // The middle of the button is compared with the middle of the lobby to one decimal place.
        Assert.Equal(kit.Ui.ScreenCentreOf(lobby.gameObject).X, (cancel.X0 + cancel.X1) / 2f, 1);
    }

    /// <summary>The host's seat of a friends' room is this device's: it reads as the host's own, with its arrows.</summary>
    [Fact]
    public void The_hosts_seat_is_its_own()
    {
        using var kit = new FrontEndKit();
        LobbyMenu lobby = _FriendsLobby(kit);
        LobbyPlayerEntry host = lobby.Entries[0];
        // The expected text comes from the same localization key, so rewording the translation
        // does not break the test.
        Assert.Equal(Tazun.Utils.U.GetLocalization("Lobbies/Text/You"), host.ShownKind);
        Assert.True(host.Editable);
        Assert.True(host.CharacterNextButton!.gameObject.activeSelf && host.CharacterNextButton.Interactable);
    }

    [DisplayFact]
    public void Four_seats_at_three_sizes()
    {
        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720), (960, 540) })
        {
            using UiWindow window = UiWindow.Open(w, h);
            // Declared after the window and therefore disposed before it, at the end of each pass.
            using var kit = new FrontEndKit(window.Ui);
            string size = w + "x" + h;
            Tazun.View.ViewAssets.InstallWorldArt(window.Ui.Host, window.Ui.Library, RepoPaths.Content);
            LobbyMenu lobby = _FriendsLobby(kit);
            // Captured before the check, so a layout that fails still leaves its picture.
            window.Capture("lobby-friends-" + size);
            _AssertNothingOverlaps(kit, lobby, size);
        }

        foreach ((int w, int h) in new[] { (1920, 1080), (1280, 720), (960, 540) })
        {
            using UiWindow window = UiWindow.Open(w, h);
            using var kit = new FrontEndKit(window.Ui);
            Tazun.View.ViewAssets.InstallWorldArt(window.Ui.Host, window.Ui.Library, RepoPaths.Content);
            // This round only takes pictures; the overlap check belongs to the friends' rooms
            // above.
            _FriendsLobby(kit, friends: false);
            window.Capture("lobby-four-seats-" + w + "x" + h);
        }
    }
}
