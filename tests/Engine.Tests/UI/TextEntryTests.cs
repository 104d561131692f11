/*
 * Checks text entry at two levels. TextEditCore is driven directly for caret moves, selection,
 * content types, the character limit and the validator, with no UI around it. InputField is then
 * driven through the headless harness with clicks, typed text, key presses and chords, on a field
 * built by _Field with a label to show its text. Those tests step after a click before relying on
 * focus, and read the outcome from the field, its label, its events and the clipboard.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using Vesk.Testing;

namespace Engine.Tests.UI;

public sealed class TextEntryTests
{
    // Each edit script runs on "hello world" with the caret at the end; '|' marks the caret, [..] the selection.
    [Theory]
    [InlineData("backspace", "hello worl|")]
    [InlineData("backspace-word", "hello |")]
    [InlineData("left left delete", "hello wor|d")]
    [InlineData("home delete-word", "| world")]
    [InlineData("shift-left shift-left type:XY", "hello worXY|")]
    [InlineData("selectall type:Z", "Z|")]
    [InlineData("left-word shift-right-word", "hello [world|]")]
    [InlineData("home right shift-end backspace", "h|")]
    [InlineData("left shift-home right", "hello worl|d")]
    public void Edits_move_the_caret_and_replace_the_selection(string script, string expected)
    {
        // Traces of the less plain rows: "left shift-home right" selects 0..10 with the caret at
        // 0, and a plain right then collapses to the selection's end, 10, instead of moving to 1.
        // "home right shift-end backspace" selects 1..11, and one backspace removes all of it,
        // leaving "h".
        TextEditCore e = new();
        e.SetText("hello world");
        foreach (string step in script.Split(' '))
        {
            switch (step)
            {
                case "backspace": e.Backspace(); break;
                case "backspace-word": e.Backspace(word: true); break;
                case "delete": e.Delete(); break;
                case "delete-word": e.Delete(word: true); break;
                case "left": e.MoveLeft(); break;
                case "right": e.MoveRight(); break;
                case "left-word": e.MoveLeft(word: true); break;
                case "shift-left": e.MoveLeft(extend: true); break;
                case "shift-right-word": e.MoveRight(extend: true, word: true); break;
                case "shift-home": e.MoveHome(extend: true); break;
                case "shift-end": e.MoveEnd(extend: true); break;
                case "home": e.MoveHome(); break;
                case "selectall": e.SelectAll(); break;
                // Takes each step not named above and cuts its first five characters, so "type:XY"
                // inserts "XY". A new step name needs its own case, and typed text can't hold a
                // space because the script is split on spaces.
                default: e.Insert(step["type:".Length..]); break;
            }
        }

        Assert.Equal(expected, _Show(e));
    }

    static string _Show(TextEditCore e)
    {
        string t = e.text;
        if (!e.hasSelection)
        {
            return t.Insert(e.caret, "|");
        }

        // The end mark goes in first, so that selectionStart still points at the right place for
        // the other.
        string marked = t.Insert(e.selectionEnd, "]").Insert(e.selectionStart, "[");
        // Both branches add 1 for the "[" now standing before the caret. With a selection of 6..11
        // and the caret at 11, the bar goes in at 12, just before "]": "hello [world|]".
        int caret = e.caret == e.selectionEnd ? e.selectionEnd + 1 : e.selectionStart + 1;
        return marked.Insert(caret, "|");
    }

    [Theory]
    [InlineData(EContentType.Digits, "a1b2-3", "123")]
    [InlineData(EContentType.IntegerNumber, "-12-3a", "-123")]
    [InlineData(EContentType.DecimalNumber, "1.2.3", "1.23")]
    [InlineData(EContentType.Alphanumeric, "a b_c9", "abc9")]
    [InlineData(EContentType.Standard, "a\nb\tc", "abc")]
    public void The_content_type_decides_what_may_be_typed(EContentType type, string typed, string kept)
    {
        TextEditCore e = new() { contentType = type };
        // Refused characters are dropped one at a time and the rest still go in: a minus is kept
        // only at the front, and only the first decimal point stays.
        e.Insert(typed);
        Assert.Equal(kept, e.text);
    }

    [Fact]
    public void The_limit_and_the_validation_hook_hold_for_typing_and_pasting()
    {
        // The validator returns the character to store, or '\0' to drop it. The dropped 'x' uses
        // none of the limit, so "abxcdef" still fills all four places with "ABCD".
        TextEditCore e = new() { characterLimit = 4, validator = (text, index, c) => c == 'x' ? '\0' : char.ToUpperInvariant(c) };
        e.Insert("abxcdef");
        Assert.Equal("ABCD", e.text);
        e.SelectAll();
        // Cut empties the text as well as returning it, which makes room under the limit for the
        // paste.
        Assert.Equal("ABCD", e.Cut());
        Assert.True(e.Paste("q\r\nr"));
        // Paste turns '\r' and '\n' into a space each, so the four characters just fit the limit;
        // Insert drops a line break in the Standard row above.
        Assert.Equal("Q  R", e.text);
        e.SetText("1234567");
        Assert.Equal("1234", e.text);
        Assert.False(e.Insert('5'));
    }

    static InputField _Field(UiHarness ui, out TextLabel label)
    {
        GameObject go = new("Field", ui.Canvas.transform, rect: true);
        go.rectTransform!.sizeDelta = new Vector2(500, 80);
        go.AddComponent<Image>();
        InputField field = go.AddComponent<InputField>();
        GameObject text = new("Text", go.transform, rect: true);
        RectTransform rt = text.rectTransform!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        // The anchors stretch over the field, so this is a difference from its size: 500 - 20 =
        // 480 wide and the full 80 high.
        rt.sizeDelta = new Vector2(-20, 0);
        label = text.AddComponent<TextLabel>();
        label.font = "body";
        label.fontSize = 32;
        // The label lies over the field's Image; without this it would be a raycast target in
        // front of it.
        label.raycastTarget = false;
        field.textComponent = label;
        return field;
    }

    [Fact]
    public void A_field_is_typed_into_by_the_player_that_selected_it()
    {
        using UiHarness ui = new();
        InputField field = _Field(ui, out TextLabel label);
        field.characterLimit = 12;
        List<string> changes = [];
        List<string> submitted = [];
        field.onValueChanged.AddListener(changes.Add);
        field.onSubmit.AddListener(submitted.Add);
        ui.Step();

        ui.Click(field.gameObject);
        ui.Step();
        Assert.True(field.isFocused);
        ui.Type("Ana <b>");
        Assert.Equal("Ana <b>", field.text);
        // Typed tags must appear as written, not be read as rich text.
        Assert.Equal("Ana <b>", label.displayedText);
        ui.PressKey(EKey.Backspace);
        ui.PressKey(EKey.Backspace);
        ui.PressKey(EKey.Backspace);
        ui.PressKey(EKey.Backspace);
        Assert.Equal("Ana", field.text);

        // Select all, copy, type over it, paste it back twice (cut at the limit).
        ui.Chord(EKey.LeftControl, EKey.A);
        ui.Chord(EKey.LeftControl, EKey.C);
        Assert.Equal("Ana", ui.Headless!.Clipboard);
        // Select-all still holds, so typing replaces "Ana". Four pastes then ask for 2 + 4 * 3 =
        // 14 characters, and the last is cut to its first letter at the limit of 12.
        ui.Type("Bo");
        ui.Chord(EKey.LeftControl, EKey.V);
        ui.Chord(EKey.LeftControl, EKey.V);
        ui.Chord(EKey.LeftControl, EKey.V);
        ui.Chord(EKey.LeftControl, EKey.V);
        Assert.Equal("BoAnaAnaAnaA", field.text);

        ui.PressKey(EKey.Enter);
        Assert.False(field.isFocused);
        Assert.Equal(["BoAnaAnaAnaA"], submitted);
        Assert.Contains("Ana <b>", changes);
    }

    [Fact]
    public void Escape_puts_the_text_back_and_a_held_key_repeats()
    {
        using UiHarness ui = new();
        InputField field = _Field(ui, out _);
        field.text = "keep";
        ui.Step();
        ui.Click(field.gameObject);
        ui.Step();
        // Puts the caret at the end wherever the click left it, so that backspace can reach all
        // four letters.
        ui.PressKey(EKey.End);
        ui.HoldKey(EKey.Backspace);
        // Long enough for the repeat to start and clear "keep"; one press alone would leave "kee".
        ui.StepSeconds(0.7f);
        ui.ReleaseKey(EKey.Backspace);
        Assert.Equal(string.Empty, field.text);
        ui.PressKey(EKey.Escape);
        Assert.Equal("keep", field.text);
        Assert.False(field.isFocused);

        // A second field: selecting another object ends this edit.
        field.readOnly = true;
        ui.Click(field.gameObject);
        ui.Step();
        ui.Type("x");
        Assert.Equal("keep", field.text);
        ui.Click(new Vector2(10, 10));
        Assert.False(field.isFocused);
    }
}
