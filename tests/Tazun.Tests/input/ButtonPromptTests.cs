/*
 * Tests the path from an action name to a button picture: the device used last selects a prompt
 * map, the map turns the bound element into an alias, and the alias names a sprite on a sheet.
 * _ShippedRig runs this on the real content, while _FixtureRig uses the small mapping and prompt
 * texts held here, with a loader that counts and can fail. _Use has to run before a lookup that
 * depends on the device, as it makes that device the latest. _Components builds the icon, label
 * and device widgets whose refreshing is tested.
 */
using Newtonsoft.Json.Linq;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.Input;
using Vesk.Input.Mapping;
using Vesk.Testing;

namespace Tazun.Tests.Input;

/// <summary>
/// Button prompts: which picture shows an action for the device the player used last (the shipped
/// sheets and maps), how the lookup falls back, and the prompt components following a change of device.
/// </summary>
public class ButtonPromptTests
{
    /// <summary>
    /// A prompt map can name a controller by its definition's identifier, so _Prompts swaps this
    /// text in for its PAD marker. The swap is case-sensitive, which leaves the sheet name Pad as
    /// it is.
    /// </summary>
    static readonly string s_Pad = GamepadTemplate.DefinitionGuid.ToString();

    /// <summary>
    /// Prompts are installed after the rig is built, because they need its host and manager. One
    /// pad is connected from the start, so a test can change between keyboard and pad. The caller
    /// disposes the rig.
    /// </summary>
    static InputRig _ShippedRig()
    {
        var rig = new InputRig(padsAtStart: 1);
        InputLayer.InstallPrompts(rig.Host, rig.Manager, RepoPaths.Content);
        return rig;
    }

    // Presses and releases something on the device, so it becomes the one used last.
    static void _Use(InputRig rig, string device)
    {
        switch (device)
        {
            case "Keyboard":
                rig.Key(EKey.K, true);
                // Gives the press a frame of its own; releasing at once would leave no frame in
                // which the key is down.
                rig.Frames();
                rig.Key(EKey.K, false);
                break;
            case "Mouse":
                rig.Script.SetMouseButton(EMouseButton.Left, true, true, false);
                rig.Frames();
                rig.Script.SetMouseButton(EMouseButton.Left, false, false, true);
                break;
            default:
                rig.PadButton(0, EGamepadButton.Guide, true);
                rig.Frames();
                rig.PadButton(0, EGamepadButton.Guide, false);
                break;
        }

        // Lets the release through as well, so the button is no longer down when the test goes on.
        rig.Frames();
    }

    /// <summary>
    /// The mouse rows expect Keyboard pictures, so using the mouse must not lose the keyboard's
    /// prompts. An axis action still yields a single name: EncounterAimHorizontal gives
    /// Keyboard_Left, with no second picture for the other direction.
    /// </summary>
    [Theory]
    [InlineData("Keyboard", "EncounterItemPlay", "Keyboard_Enter")]
    [InlineData("Keyboard", "EncounterItemDiscard", "Keyboard_Space")]
    [InlineData("Keyboard", "EncounterTokenActivate", "Keyboard_E")]
    [InlineData("Keyboard", "EncounterTeamUpActivate", "Keyboard_R")]
    [InlineData("Keyboard", "EncounterAimHorizontal", "Keyboard_Left")]
    [InlineData("Keyboard", "UICancel", "Keyboard_Esc")]
    [InlineData("Keyboard", "BoardJewelPick2", "Keyboard_2")]
    [InlineData("Mouse", "EncounterItemDiscard", "Keyboard_Space")]
    [InlineData("Mouse", "EncounterTokenActivate", "Keyboard_E")]
    [InlineData("Gamepad", "EncounterItemPlay", "Gamepad_South")]
    [InlineData("Gamepad", "EncounterItemDiscard", "Gamepad_West")]
    [InlineData("Gamepad", "EncounterTokenActivate", "Gamepad_North")]
    [InlineData("Gamepad", "EncounterTeamUpActivate", "Gamepad_RightBumper")]
    [InlineData("Gamepad", "EncounterAimVertical", "Gamepad_LeftStick")]
    [InlineData("Gamepad", "UICancel", "Gamepad_East")]
    [InlineData("Gamepad", "BoardDiceRoll", "Gamepad_South")]
    public void Each_action_shows_the_button_of_the_device_used_last(string device, string action, string expected)
    {
        using InputRig rig = _ShippedRig();
        _Use(rig, device);
        InputPlayer player = rig.Player(0);
        Assert.True(player.GetInputIndicatorName(action, out string? sheet, out string? name, null, true), action + " has no prompt on " + device);
        Assert.Equal(expected, name);
        // The sheet is the part before the first underscore: Keyboard_Enter is cut at index 8,
        // which leaves Keyboard.
        Assert.Equal(expected[..expected.IndexOf('_', StringComparison.Ordinal)], sheet);

        Sprite sprite = player.GetInputIndicator(action, null, true)!;
        Assert.Equal(expected, sprite.Name);
        // The picture is a part of its sheet's texture, and rich text finds it by the same name.
        Assert.Same(rig.Manager.GetInputIndicatorSheet(sheet, false)!.Sheet, sprite.Data);
        Assert.Same(sprite, rig.Host.Assets.FindSprite(expected));
        Assert.Equal(sheet + "_Controller", player.GetControllerIcon()!.Name);
    }

    /// <summary>
    /// Holds the shipped content to two rules: an alias leads to a picture that isn't nearly blank,
    /// and each control listed below resolves on keyboard and pad. The prompts are loaded here a
    /// second time, apart from the rig's installation, to get the aliases to walk through.
    /// </summary>
    [Fact]
    public void Every_shipped_alias_has_a_drawn_picture_and_every_encounter_control_has_a_prompt_on_both_devices()
    {
        using InputRig rig = _ShippedRig();
        PromptContent content = PromptContent.Load(RepoPaths.Content);
        // Unreadable prompts yield no maps, and the loop below would then pass without checking
        // anything.
        Assert.NotEmpty(content.Maps);
        foreach (PromptMapDef map in content.Maps)
        {
            InputIndicatorSheet sheet = rig.Manager.GetInputIndicatorSheet(map.Identifier, true) ?? throw new InvalidOperationException(map.Identifier + " did not load");
            foreach ((string element, string alias) in map.Aliases)
            {
                Sprite? sprite = sheet.GetInputIndicator(map.Identifier + "_" + alias);
                Assert.True(sprite is not null, map.Identifier + ": " + element + " names " + alias + ", which the sheet does not draw");
                // More than a tenth of the area must be opaque: a picture of 100 by 100 needs over
                // 1000 such pixels.
                Assert.True(_Opaque(sprite!) > sprite!.Rect.width * sprite.Rect.height / 10, map.Identifier + "_" + alias + " is drawn nearly empty");
            }
        }

        foreach (PromptSheetDef sheet in content.Sheets)
        {
            // For people to look at: every picture of the sheet side by side.
            PngCodec.Save(rig.Manager.GetInputIndicatorSheet(sheet.Identifier, true)!.Sheet!, TestPictures.PathFor("prompt-sheet-" + sheet.Identifier));
        }

        string[] controls = ["EncounterItemPlay", "EncounterItemDiscard", "EncounterTokenActivate", "EncounterTeamUpActivate", "EncounterAimHorizontal", "UISubmit", "UICancel", "BoardDiceRoll"];
        foreach (string device in new[] { "Keyboard", "Gamepad" })
        {
            _Use(rig, device);
            foreach (string action in controls)
            {
                // A missing sprite makes the chain null, and null == true is false, so the test
                // fails with its message instead of a null reference.
                Assert.True(rig.Player(0).GetInputIndicator(action, null, true)?.Name.StartsWith(device + "_", StringComparison.Ordinal) == true, action + " has no " + device + " prompt");
            }
        }
    }

    /// <summary>
    /// Counts pixels with alpha above 128 inside the sprite's own rectangle, lower edges included
    /// and upper edges excluded. Sprites share their sheet's texture, so stepping past the
    /// rectangle would count a neighbour's pixels.
    /// </summary>
    static int _Opaque(Sprite sprite)
    {
        int n = 0;
        for (int y = (int)sprite.Rect.yMin; y < (int)sprite.Rect.yMax; y++)
        {
            for (int x = (int)sprite.Rect.xMin; x < (int)sprite.Rect.xMax; x++)
            {
                n += sprite.Data.GetPixel(x, y).A > 128 ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>
    /// Shown reads the three components as one tuple, with a dash for a missing sprite. No refresh
    /// is called by hand until after the icon has been enabled again, so up to there the pictures
    /// can change just because the components react to the device by themselves.
    /// </summary>
    [Fact]
    public void The_prompt_components_follow_the_device_the_player_picks_up_and_catch_up_when_enabled_again()
    {
        using InputRig rig = _ShippedRig();
        InputContainer container = Panels.Container("Hud");
        (InputIndicatorIcon discard, InputIndicatorIconText use, InputControllerIcon device) = _Components(container, "EncounterItemDiscard", "EncounterItemPlay", "Use");

        (string, string, string) Shown() => (discard.Image!.sprite?.Name ?? "-", use.Label!.text, device.Image!.sprite?.Name ?? "-");

        _Use(rig, "Keyboard");
        Assert.Equal(("Keyboard_Space", "<sprite name=\"Keyboard_Enter\"> Use", "Keyboard_Controller"), Shown());
        Assert.True(discard.Image!.enabled);
        // The font belongs to the sheet named in the label's sprite tag, so it has to change
        // together with the text.
        Assert.Equal("InputIndicators/KeyboardFont", use.SpriteFont?.Name);

        _Use(rig, "Gamepad");
        Assert.Equal(("Gamepad_West", "<sprite name=\"Gamepad_South\"> Use", "Gamepad_Controller"), Shown());
        Assert.Equal("InputIndicators/GamepadFont", use.SpriteFont?.Name);

        // Switched off while the player goes back to the keyboard, it shows the keyboard once on again.
        discard.gameObject.SetActive(false);
        _Use(rig, "Keyboard");
        // The inactive icon keeps the picture it had, while the player is already back on the
        // keyboard.
        Assert.Equal("Gamepad_West", discard.Image.sprite?.Name);
        // Enabling must be enough by itself: no input and no refresh call comes between this and
        // the check.
        discard.gameObject.SetActive(true);
        Assert.Equal(("Keyboard_Space", "<sprite name=\"Keyboard_Enter\"> Use", "Keyboard_Controller"), Shown());

        // An action without any prompt hides the picture and, when asked, the label.
        InputIndicatorIcon none = _Icon(container, "Nowhere", "NoSuchAction");
        Assert.False(none.Image!.enabled);
        use.DisableWhenNotFound = true;
        use.OnControlsChanged();
        // The action still has a prompt, so DisableWhenNotFound changes nothing yet.
        Assert.True(use.Label!.enabled);
        // A sheet that doesn't exist makes the lookup fail even for a bound action, which leaves
        // the bare words and a disabled label.
        rig.Player(0).IndicatorSheetOverride = "NoSuchSheet";
        use.OnControlsChanged();
        Assert.Equal(("Use", false), (use.Label.text, use.Label.enabled));
    }

    /// <summary>
    /// Each graphic is added before the prompt component that drives it. The label's words are in
    /// place by then too: pictures are put in front of them, and they stand alone when no prompt is
    /// found.
    /// </summary>
    static (InputIndicatorIcon, InputIndicatorIconText, InputControllerIcon) _Components(InputContainer container, string iconAction, string textAction, string text)
    {
        InputIndicatorIcon icon = _Icon(container, "Icon", iconAction);
        GameObject labelObject = Panels.RectAt("Label", container.transform, 100, 100, 200, 40);
        labelObject.AddComponent<TextLabel>().text = text;
        var label = labelObject.AddComponent<InputIndicatorIconText>();
        label.AddInputAction(new InputActionIdentifier(textAction, -1));
        GameObject deviceObject = Panels.RectAt("Device", container.transform, 100, 200, 60, 60);
        deviceObject.AddComponent<Image>();
        var device = deviceObject.AddComponent<InputControllerIcon>();
        return (icon, label, device);
    }

    /// <summary>
    /// The action name isn't checked here; an unknown one shows up as a disabled image on the
    /// finished icon.
    /// </summary>
    static InputIndicatorIcon _Icon(InputContainer container, string name, string action)
    {
        GameObject go = Panels.RectAt(name, container.transform, 100, 300, 48, 48);
        go.AddComponent<Image>();
        var icon = go.AddComponent<InputIndicatorIcon>();
        icon.AddInputAction(new InputActionIdentifier(action, -1));
        return icon;
    }

    // A small mapping: the keyboard binds Jump to Space and J; the pad binds Jump to South and Dash to East;
    // Wave is bound nowhere.
    const string MAPPING = """
        {
          "Version": 1, "Players": 4, "Settings": { "ButtonThreshold": 0.5, "StickDeadZone": 0.2, "TriggerDeadZone": 0.1, "DoublePressSeconds": 0.3, "RepeatDelaySeconds": 0.4, "RepeatRate": 10, "DigitalAxisSensitivity": 4, "DigitalAxisGravity": 4, "DigitalAxisSnap": true },
          "Categories": [ { "Id": 0, "Name": "Default", "Tag": "" }, { "Id": 1, "Name": "UI", "Tag": "ui" }, { "Id": 2, "Name": "Board", "Tag": "board" },
                          { "Id": 3, "Name": "Encounter", "Tag": "encounter" }, { "Id": 4, "Name": "ControllerJoin", "Tag": "join" } ],
          "Layouts": [ { "Id": 0, "Name": "Default" } ],
          "Actions": [ { "Id": 0, "Name": "Jump", "Type": "Button" }, { "Id": 1, "Name": "Dash", "Type": "Button" },
                       { "Id": 2, "Name": "Wave", "Type": "Button" }, { "Id": 3, "Name": "ControllerJoin", "Type": "Button" } ],
          "Maps": [
            { "Id": 1, "Controller": "Keyboard", "Category": "Encounter", "Layout": "Default", "Bindings": [ { "Element": "Space", "Action": "Jump" }, { "Element": "J", "Action": "Jump" } ] },
            { "Id": 2, "Controller": "Gamepad", "Category": "Encounter", "Layout": "Default", "Bindings": [ { "Element": "South", "Action": "Jump" }, { "Element": "East", "Action": "Dash" } ] },
            { "Id": 3, "Controller": "Keyboard", "Category": "ControllerJoin", "Layout": "Default", "Bindings": [ { "Element": "Enter", "Action": "ControllerJoin" } ] }
          ],
          "StartMaps": { "Players": [ { "Controller": "Keyboard", "Category": "Encounter", "Layout": "Default", "Enabled": true },
                                      { "Controller": "Gamepad", "Category": "Encounter", "Layout": "Default", "Enabled": true } ],
                         "System": [ { "Controller": "Keyboard", "Category": "ControllerJoin", "Layout": "Default", "Enabled": true } ] }
        }
        """;

    // Sheet names in another letter case than the aliases, a variant with a suffix, a picture of an action
    // and the keyboard falling back to the pad's definition.
    static string _Prompts() => """
        {
          "Version": 1,
          "Sheets": [
            { "Identifier": "Keys", "Sprites": { "SPACE": { "Caption": "Sp" }, "Space_Held": { "Caption": "Sp" }, "J": { "Caption": "J" }, "B": { "Caption": "B" },
                                                 "Wave": { "Shape": "Pill", "Caption": "Hi" }, "Controller": { "Shape": "Keyboard" } } },
            { "Identifier": "Pad", "Sprites": { "South": { "Shape": "FaceButton", "Direction": "South" }, "East": { "Shape": "FaceButton", "Direction": "East" },
                                                "Custom": { "Shape": "Gamepad" } } }
          ],
          "Maps": [
            { "Names": [ "Keyboard" ], "Identifier": "Keys", "Fallback": "PAD", "Aliases": { "Space": "space", "J": "J", "East": "B", "Wave": "Wave" } },
            { "Names": [ "PAD", "Pad" ], "Identifier": "Pad", "Fallback": "PAD", "Aliases": { "South": "South", "East": "East", "PAD": "Custom" } }
          ]
        }
        """.Replace("PAD", s_Pad, StringComparison.Ordinal);

    /// <summary>
    /// Stands between the manager and the real loader to make texture loading fail on demand.
    /// Sprites and fonts pass straight through and are not counted.
    /// </summary>
    sealed class CountingLoader(InputManager.IIndicatorResourceLoader inner, int failures) : InputManager.IIndicatorResourceLoader
    {
        /// <summary>
        /// Includes the refused requests, which lets a test tell a retry from a sheet that was
        /// kept.
        /// </summary>
        public int Textures { get; private set; }

        public ImageData? LoadTexture(string fileName, string directory)
        {
            Textures++;
            // The count has already gone up, so failures = 1 refuses request 1 (1 <= 1) and lets
            // request 2 through; with 0 nothing is refused.
            return Textures <= failures ? null : inner.LoadTexture(fileName, directory);
        }

        public Sprite[]? LoadSprites(string fileName, string directory) => inner.LoadSprites(fileName, directory);

        public IndicatorSpriteFont? LoadFont(string fileName, string directory) => inner.LoadFont(fileName, directory);
    }

    /// <summary>
    /// The same prompts go to the art that supplies the sheets and to the manager that looks names
    /// up, so the two agree. The caller must dispose the returned rig.
    /// </summary>
    static (InputRig Rig, CountingLoader Loader) _FixtureRig(int failures = 0)
    {
        MappingLoadResult config = MappingConfig.Read(MAPPING);
        // A mistake in the mapping text would otherwise surface later as a prompt that can't be
        // found.
        Assert.Empty(config.Errors);
        var rig = new InputRig(config: config.Config, padsAtStart: 1);
        PromptContent prompts = PromptContent.Read(_Prompts());
        var loader = new CountingLoader(new PromptArt(rig.Host.Assets, prompts, null, null), failures);
        rig.Manager.Init(loader, prompts);
        return (rig, loader);
    }

    /// <summary>
    /// Jump's first key is Space, whose alias gives Keys_space; a blank suffix is ignored, and so
    /// is one without a picture, such as _Missing. Dash has no key, so the fallback definition
    /// supplies the pad's East, which the Keys map turns into Keys_B. Wave is bound nowhere, so its
    /// own name is tried as an alias: Keys has one, Pad has none and the result is null.
    /// </summary>
    [Theory]
    [InlineData("Keyboard", "Jump", "", "Keys_space")]
    [InlineData("Keyboard", "Jump", "  ", "Keys_space")]
    [InlineData("Keyboard", "Jump", "_Held", "Keys_space_Held")]
    [InlineData("Keyboard", "Jump", "_Missing", "Keys_space")]
    [InlineData("Keyboard", "Dash", "", "Keys_B")]
    [InlineData("Keyboard", "Wave", "", "Keys_Wave")]
    [InlineData("Keyboard", "Nothing", "", null)]
    [InlineData("Gamepad", "Jump", "", "Pad_South")]
    [InlineData("Gamepad", "Dash", "", "Pad_East")]
    [InlineData("Gamepad", "Wave", "", null)]
    public void The_lookup_prefers_a_suffixed_picture_falls_back_to_the_fallback_definition_then_the_action_itself(string device, string action, string suffix, string? expected)
    {
        (InputRig rig, _) = _FixtureRig();
        using (rig)
        {
            _Use(rig, device);
            bool found = rig.Player(0).GetInputIndicatorName(action, out _, out string? name, suffix, true);
            // Comparing both values at once also demands that a failed lookup hands back a null
            // name.
            Assert.Equal((expected is not null, expected), (found, name));
            // Letter case aside, the name finds its picture.
            Assert.Equal(expected?.ToLowerInvariant(), rig.Player(0).GetInputIndicator(action, suffix, true)?.Name.ToLowerInvariant());
        }
    }

    /// <summary>
    /// Runs through the cases in a fixed order on one rig: keyboard, pad, forced sheet, then a
    /// second player. Later steps build on state left by earlier ones, such as ShowAll staying on
    /// and the Keys sheet being loaded.
    /// </summary>
    [Fact]
    public void Show_all_joins_every_button_a_forced_sheet_uses_its_fallback_bindings_and_a_player_without_controllers_gets_none()
    {
        (InputRig rig, _) = _FixtureRig();
        using (rig)
        {
            _Use(rig, "Keyboard");
            InputContainer container = Panels.Container("Hud");
            (_, InputIndicatorIconText label, InputControllerIcon device) = _Components(container, "Jump", "Jump", "Go");
            // Jump is on both Space and J, but without ShowAll the first binding alone is shown.
            Assert.Equal("<sprite name=\"Keys_space\"> Go", label.Label!.text);
            label.ShowAll = true;
            label.OnControlsChanged();
            Assert.Equal("<sprite name=\"Keys_space\">/<sprite name=\"Keys_J\"> Go", label.Label.text);
            // Bindings come back as element names, before aliases apply: Space, not space. Dash
            // has no key, so the next check gets the pad's East through the fallback definition.
            Assert.Equal(["Space", "J"], rig.Player(0).GetInputBindingForAction("Jump"));
            Assert.Equal(["East"], rig.Player(0).GetInputBindingForAction("Dash"));
            // The Keys map has no alias for the device itself, so the sheet's picture named
            // Controller is used.
            Assert.Equal("Keys_Controller", device.Image!.sprite?.Name);

            _Use(rig, "Gamepad");
            // The Pad map has an alias under the pad's definition identifier, and it leads to
            // Custom; the sheet has no picture named Controller.
            Assert.Equal("Pad_Custom", rig.Player(0).GetControllerIcon()?.Name);

            // A forced sheet has no controller: only its fallback definition's bindings name pictures.
            rig.Player(0).IndicatorSheetOverride = "Pad";
            Assert.True(rig.Player(0).GetInputIndicatorName("Dash", out string? sheet, out string? dash, null, true));
            Assert.Equal(("Pad", "Pad_East"), (sheet, dash));
            // Space and J are gone from the answer although the player still has the keyboard: the
            // forced sheet looks at the pad definition alone.
            Assert.Equal(["South"], rig.Player(0).GetInputBindingForAction("Jump"));
            rig.Player(0).IndicatorSheetOverride = null;

            // Player 1 plays for seat 1 but holds no controller: no prompt, and the device icon falls back.
            InputPlayer one = rig.Player(1);
            one.SetPlaying(true);
            one.AssociateGamePlayer(1, true);
            // Opens the container to seat 1, so that the widgets refreshed below show what player
            // 1 has.
            container.AllowGamePlayer(1, true);
            // A picture that is no device icon, so seeing it on the device widget proves that the
            // fallback was used.
            Sprite fallback = rig.Host.Assets.FindSprite("Keys_Wave")!;
            device.FallbackSprite = fallback;
            device.OnControlsChanged();
            label.OnControlsChanged();
            Assert.False(one.GetInputIndicatorName("Jump", out _, out _, null, true));
            Assert.Null(one.GetControllerIcon());
            Assert.Empty(one.GetInputBindingForAction("Jump"));
            Assert.Same(fallback, device.Image.sprite);
            // ShowAll is still on; without bindings there must be neither a sprite tag nor a stray
            // slash.
            Assert.Equal("Go", label.Label.text);
        }
    }

    /// <summary>
    /// The loader refuses the first texture request, so the first lookup finds nothing. That
    /// failure must not be remembered, or the prompt would stay missing for as long as the manager
    /// lives.
    /// </summary>
    [Fact]
    public void A_sheet_that_failed_to_load_is_tried_again_and_one_that_loaded_is_kept()
    {
        (InputRig rig, CountingLoader loader) = _FixtureRig(failures: 1);
        using (rig)
        {
            _Use(rig, "Keyboard");
            Assert.Null(rig.Player(0).GetInputIndicator("Jump", null, true));
            // Passing false must not start a load: a request here would be the second, which
            // succeeds, and the result would not be null.
            Assert.Null(rig.Manager.GetInputIndicatorSheet("Keys", false));
            // The alias is spelled space, yet the sprite found carries the sheet's own spelling,
            // SPACE.
            Assert.Equal("Keys_SPACE", rig.Player(0).GetInputIndicator("Jump", null, true)?.Name);
            rig.Player(0).GetInputIndicator("Jump", null, true);
            // One refused request and one that succeeded; the third lookup was served from the
            // kept sheet.
            Assert.Equal(2, loader.Textures);

            // Without sources nothing is found and nothing fails.
            rig.Manager.Init(null, null);
            Assert.Null(rig.Manager.GetInputIndicatorMap("Keyboard"));
            Assert.Null(InputIndicatorSheet.Load(null, "Keys"));
        }
    }

    /// <summary>
    /// Bad input must give empty content, not an exception. The version 2 text has a map that is
    /// otherwise filled in, so the empty result comes from the version and not from a lack of maps.
    /// </summary>
    [Fact]
    public void A_prompts_file_of_another_version_or_not_json_gives_no_prompts()
    {
        Assert.Empty(PromptContent.Read("{ \"Version\": 2, \"Maps\": [ { \"Names\": [\"Keyboard\"], \"Identifier\": \"K\" } ] }").Maps);
        Assert.Empty(PromptContent.Read("not json").Maps);
        // Reads the shipped file as plain JSON, without going through PromptContent, so a version
        // out of step with the constant shows here directly and not as missing prompts.
        JObject shipped = JObject.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, PromptContent.FILE)));
        Assert.Equal(PromptContent.VERSION, shipped.Value<int>("Version"));
    }
}
