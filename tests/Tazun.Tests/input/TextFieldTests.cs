/*
 * Checks text entry on fields that navigation can pass over: selecting a field only highlights it,
 * and a submit or a click starts the edit. Form builds a screen with a button above a
 * TazunTextField and activates it, and the first three tests drive that screen by keyboard, mouse
 * or pad. The last test instead joins a button to a hidden InputField through
 * VeskInputFieldWrapper. Edits are followed through the field's text, its focus and the list of
 * submitted texts.
 */
using Tazun.Input;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using Vesk.Input;

namespace Tazun.Tests.Input;

/// <summary>Text fields that a controller can pass over: highlight before edit, limits, the number pad and the wrapper.</summary>
public class TextFieldTests
{
    sealed class Form
    {
        /// <summary>
        /// Sets the field up completely before the screen is activated and leaves player 0 on the
        /// button above it. With the default limit of 0 typing is not cut, as the first test shows.
        /// </summary>
        public Form(UiInputRig rig, int limit = 0, ETextEntryLayout layout = ETextEntryLayout.Default)
        {
            Screen = rig.Container("Screen", null, InputContainer.EType.Root);
            Above = UiInputRig.Button("Above", Screen.transform, 960, 800);
            GameObject go = UiInputRig.Rect("Name", Screen.transform, 960, 540, 500, 80);
            go.AddComponent<RoundedPanel>().color = new Vesk.Engine.Rendering.Rgba(11, 22, 19);
            GameObject label = UiInputRig.Rect("Text", go.transform, 250, 40, 460, 60);
            TextLabel text = label.AddComponent<TextLabel>();
            text.font = "body";
            text.fontSize = 30;
            Hover = UiInputRig.Rect("Hover", go.transform, 250, 40, 520, 100);
            // The highlight is larger than the field and lies over it, so it must not catch the
            // pointer or a click would miss the field.
            Hover.AddComponent<RoundedPanel>().raycastTarget = false;
            Field = go.AddComponent<TazunTextField>();
            Field.textComponent = text;
            Field.characterLimit = limit;
            Field.EntryLayout = layout;
            Field.Hover = Hover;
            // The list exists already, because property initialisers run before the constructor's
            // body.
            Field.onSubmit.AddListener(Submitted.Add);
            // The start is beside the field, not on it, so each test reaches it with one step
            // down.
            Screen.FirstSelected = Above.gameObject;
            rig.Step();
            rig.Manager.ActivateInputContainer(Screen);
            rig.Step();
        }

        public InputContainer Screen { get; }

        public Button Above { get; }

        public TazunTextField Field { get; }

        public GameObject Hover { get; }

        public List<string> Submitted { get; } = [];
    }

    [Fact]
    public void Navigating_onto_the_field_only_highlights_it_submit_edits_and_after_the_edit_typing_needs_another_submit()
    {
        using UiInputRig rig = new();
        Form f = new(rig);
        Assert.False(f.Hover.activeSelf);

        rig.Tap(EKey.Down);
        Assert.Equal(f.Field.gameObject, rig.Selected(0));
        Assert.True(f.Hover.activeSelf);
        // The field is selected but not being edited, so these letters must be dropped.
        rig.Type("xyz");
        Assert.Equal("", f.Field.text);
        Assert.False(f.Field.IsEditing);

        // Enter has two roles: on a highlighted field it opens the edit, and during an edit it
        // submits the text and closes it.
        rig.Tap(EKey.Enter);
        Assert.True(f.Field.isFocused);
        rig.Type("Ana");
        rig.Tap(EKey.Enter);
        Assert.Equal("Ana", f.Field.text);
        Assert.Equal(["Ana"], f.Submitted);
        Assert.False(f.Field.isFocused);

        // The edit is over: the field only highlights again (typed keys stay out of it).
        Assert.False(f.Field.IsEditing);
        rig.Type("q");
        Assert.Equal("Ana", f.Field.text);

        // Leaving and coming back by navigation highlights without editing; a click edits at once.
        rig.Tap(EKey.Up);
        Assert.False(f.Hover.activeSelf);
        rig.Tap(EKey.Down);
        rig.Type("q");
        Assert.Equal("Ana", f.Field.text);
        rig.Tap(EKey.Up);
        rig.Click(f.Field.gameObject);
        Assert.True(f.Field.isFocused);
        rig.Type("!");
        // Looks at the ending only, so the check holds whether the click kept the old text or
        // replaced it.
        Assert.EndsWith("!", f.Field.text);

        // Losing the selection mid-edit ends it too.
        rig.Events(0).SetSelectedObject(f.Above.gameObject);
        rig.Step();
        Assert.False(f.Field.isFocused);
        Assert.False(f.Field.IsEditing);
    }

    [Fact]
    public void The_character_limit_cuts_typing_and_the_number_pad_takes_digits_only()
    {
        using UiInputRig rig = new();
        Form f = new(rig, limit: 4, layout: ETextEntryLayout.NumberPad);
        rig.Tap(EKey.Down);
        rig.Tap(EKey.Enter);
        rig.Type("1a2 b34567");
        // Letters and the space are dropped without using up the limit: 1, 2, 3 and 4 are kept and
        // 5 to 7 no longer fit. If dropped characters counted, just "12" would remain.
        Assert.Equal("1234", f.Field.text);
        // The content type was not set by the form; it follows from the number pad layout.
        Assert.Equal(EContentType.Digits, f.Field.contentType);

        // Escape puts the text of the edit's start back.
        rig.Tap(EKey.Escape);
        // The edit began on an empty field, so that is what comes back.
        Assert.Equal("", f.Field.text);
    }

    [Fact]
    public void A_pad_enters_a_room_code_on_the_number_pad_confirms_with_submit_and_cancel_puts_the_code_back()
    {
        using UiInputRig rig = new();
        Form f = new(rig, limit: 4, layout: ETextEntryLayout.NumberPad);
        InputPlayer one = rig.Join(0);
        // The form activated the screen before this player joined, so it is activated again to
        // give player 1 a selection.
        rig.Manager.ActivateInputContainer(f.Screen);
        rig.Step();

        rig.PadTap(0, EGamepadButton.DpadDown);
        Assert.Equal(f.Field.gameObject, rig.Selected(1));
        Assert.False(f.Field.isFocused);
        rig.PadTap(0, EGamepadButton.South);
        Assert.True(f.Field.isFocused);

        // Up steps the digit at the caret (a new one at the end), right moves on, down wraps 0 to 9.
        foreach (EGamepadButton b in new[]
        {
            EGamepadButton.DpadUp, EGamepadButton.DpadUp, EGamepadButton.DpadRight, EGamepadButton.DpadDown,
            EGamepadButton.DpadRight, EGamepadButton.DpadUp, EGamepadButton.DpadRight, EGamepadButton.DpadRight,
        })
        {
            rig.PadTap(0, b);
        }

        // A new digit counts from 0. Two Ups give 2, Right and Down add a 9, Right and Up add a 1;
        // the last two Rights add nothing.
        Assert.Equal("291", f.Field.text);
        // During an edit the directions belong to the field, so Right at the end of the text does
        // not carry the selection away.
        Assert.Equal(f.Field.gameObject, rig.Selected(1));
        rig.PadTap(0, EGamepadButton.DpadUp);
        rig.PadTap(0, EGamepadButton.DpadRight);
        rig.PadTap(0, EGamepadButton.DpadUp);
        // The first Up adds a fourth digit, 1. The limit is then reached, so after Right the
        // second Up raises that same digit to 2 and adds no fifth.
        Assert.Equal("2912", f.Field.text);
        rig.PadTap(0, EGamepadButton.South);
        Assert.Equal(["2912"], f.Submitted);
        Assert.False(f.Field.isFocused);

        rig.PadTap(0, EGamepadButton.South);
        rig.PadTap(0, EGamepadButton.DpadUp);
        // A reopened edit starts at the first digit: Up turns the 2 into a 3 and leaves the rest
        // alone.
        Assert.Equal("3912", f.Field.text);
        rig.PadTap(0, EGamepadButton.East);
        Assert.Equal("2912", f.Field.text);
        Assert.False(f.Field.isFocused);
        // Cancelling must not count as a submit, so the list still holds just the first code.
        Assert.Single(f.Submitted);
    }

    [Fact]
    public void The_wrapper_opens_its_hidden_field_on_submit_and_hands_the_selection_back_with_the_text()
    {
        using UiInputRig rig = new();
        InputContainer screen = rig.Container("Screen", null, InputContainer.EType.Root);
        Button forwarder = UiInputRig.Button("Edit name", screen.transform, 960, 540);
        // Placed on the canvas and not under the screen's container, so it is no neighbour of the
        // button inside that screen.
        GameObject fieldObject = UiInputRig.Rect("Field", rig.Canvas, 960, 300, 500, 80);
        fieldObject.AddComponent<RoundedPanel>();
        InputField field = fieldObject.AddComponent<InputField>();
        VeskInputFieldWrapper wrapper = forwarder.gameObject.AddComponent<VeskInputFieldWrapper>();
        wrapper.Forwarder = forwarder;
        wrapper.InputField = field;
        List<string> ended = [];
        wrapper.SetOnEndEditCallback(ended.Add);
        screen.FirstSelected = forwarder.gameObject;
        rig.Step();
        rig.Manager.ActivateInputContainer(screen);
        rig.Step();
        // The test never hides the field itself; the wrapper has done so by now.
        Assert.False(fieldObject.activeSelf);

        rig.Tap(EKey.Enter);
        Assert.True(fieldObject.activeSelf);
        // The selection has to move along with the opening, because the typed text goes to the
        // selected field.
        Assert.Equal(fieldObject, rig.Selected(0));
        rig.Type("Ziggy");
        rig.Tap(EKey.Enter);

        // One Enter ends the whole round: the field is hidden again, the button gets the selection
        // back and the callback receives the text once.
        Assert.False(fieldObject.activeSelf);
        Assert.Equal(forwarder.gameObject, rig.Selected(0));
        Assert.Equal(["Ziggy"], ended);
    }
}
