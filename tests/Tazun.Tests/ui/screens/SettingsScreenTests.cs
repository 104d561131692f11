/*
 * Works the settings screen's controls headless and checks the recorded display changes, the audio
 * volumes, the stored preferences and the opened links. The constructor puts the recorder into the
 * static Display.Current before the kit starts, and Dispose takes it out again. _Open starts the
 * kit if needed and goes through the main menu to the settings; _Leave goes back. Tests that call
 * Restart in between show that a value comes from storage and not from the live screen.
 */
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Vesk.Engine.Platform;
using Vesk.Platforms;
using Vesk.Storage;

namespace Tazun.Tests.UI.Screens;

/// <summary>The settings screen's display, sound and link controls, headless with a display that records what it is told.</summary>
[Collection(MenusCollection.NAME)]
public sealed class SettingsScreenTests : IDisposable
{
    readonly FrontEndKit m_Kit = new();
    readonly RecordedDisplay m_Display = new();
    readonly List<string> m_Opened = [];

    public SettingsScreenTests() => Display.Current = m_Display;

    /// <summary>
    /// Display.Current is static and would outlive the test, so it is cleared here for the tests
    /// that follow.
    /// </summary>
    public void Dispose()
    {
        Display.Current = null;
        m_Kit.Dispose();
    }

    /// <summary>
    /// Writes into the list it is given. _Open makes a new opener on each call, but all share
    /// m_Opened, so addresses add up over a whole test.
    /// </summary>
    sealed class Opener(List<string> opened) : IUrlOpener
    {
        public bool Open(string url)
        {
            opened.Add(url);
            return true;
        }
    }

    /// <summary>
    /// Starts the kit only when there is no root yet, so a test may start, boot or restart it
    /// first. The opener is set on every call and so also holds after a restart. Callers pass false
    /// for consent once the kit has been restarted.
    /// </summary>
    SettingsMenu _Open(bool consent = true)
    {
        if (m_Kit.Root is null)
        {
            m_Kit.Start();
        }

        Platform.Get<Tazun.Platforms.TazunStandalonePlatform>()!.UrlOpener = new Opener(m_Opened);
        m_Kit.Click(m_Kit.Button(m_Kit.ToMainMenu(consent), "Column/Settings"));
        return m_Kit.Screen<SettingsMenu>();
    }

    // A button takes one click in half a second: a player's second click comes later.
    void _Again(TazunButton button)
    {
        m_Kit.Frame(40);
        m_Kit.Click(button);
    }

    /// <summary>
    /// Waits for the main menu, so checks that follow see what remains once the screen has been
    /// left.
    /// </summary>
    void _Leave(SettingsMenu settings)
    {
        m_Kit.Click(m_Kit.Button(settings, "Back"));
        m_Kit.Screen<MainMenu>();
    }

    [Fact]
    public void Full_screen_vertical_sync_and_the_window_size_apply_at_once_and_are_shown_again_after_a_restart()
    {
        SettingsMenu settings = _Open();
        // The rows may still be empty before the list is opened; the supported sizes, turned into
        // the same text, are compared in that case.
        Assert.Equal(["1280x720", "1600x900", "1920x1080"], settings.ResolutionSelection!.Rows.Count > 0
            ? settings.ResolutionSelection.Rows.Select(static r => r.Key)
            : settings.SupportedResolutions.Select(BaseSettingsMenu.ResolutionToString));

        m_Kit.Click(settings.FullScreenToggle!);
        Assert.True(m_Display.FullScreen);
        m_Kit.Click(settings.VSyncToggle!);
        Assert.Equal(1, m_Display.VSyncCount);
        // Full screen is on at this point, so picking a size has to keep it: the change recorded
        // is 1600 x 900 with true.
        settings.ResolutionSelection.OnOptionSelectedEvent.Invoke("1600x900");
        Assert.Equal((1600, 900, true), m_Display.Changes[^1]);
        _Again(settings.FullScreenToggle!);
        Assert.Equal((1600, 900, false), m_Display.Changes[^1]);
        // The third click leaves full screen on (on, off, on), which is the state expected after
        // the restart.
        _Again(settings.FullScreenToggle!);
        _Leave(settings);

        m_Kit.Restart();
        // Emptied after the restart, so the list compared below holds only what
        // ApplyPreferredResolution asks for.
        m_Display.Changes.Clear();
        BaseSettingsMenu.ApplyPreferredResolution();
        Assert.Equal([(1600, 900, true)], m_Display.Changes);
        settings = _Open(consent: false);
        Assert.True(settings.FullScreenToggle!.ToggleState);
        Assert.True(settings.VSyncToggle!.ToggleState);
        Assert.Equal("1600x900", settings.ResolutionSelection!.SelectedKey);
    }

    [Fact]
    public void Opening_and_leaving_the_screen_changes_no_stored_volume_and_reports_nothing()
    {
        m_Kit.Start();
        m_Kit.BootToTitle();
        // The volume is set in the audio system and in storage, then saved, so the restarted game
        // opens the screen with 0.5. That value has to come back unchanged, neither reset to full
        // nor to 0.
        m_Kit.Root!.Audio!.SetChannelVolume(Tazun.DataStore.Audio.EVolumeChannel.SFX, 0.5f);
        PersistentStorage.SetFloat(SettingsKeys.SFX_VOLUME, 0.5f);
        PersistentStorage.Save();
        m_Kit.Restart();
        SettingsMenu settings = _Open(consent: false);
        Assert.True(settings.SfxToggle!.ToggleState);
        _Leave(settings);
        Assert.Equal(0.5f, PersistentStorage.GetFloat(SettingsKeys.SFX_VOLUME, -1f), 3);
        Assert.Empty(m_Display.Changes);
        // Setting the switch to match the stored volume while the screen opens must not count as a
        // player's change.
        Assert.DoesNotContain("SFXEnabled", m_Kit.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_sound_switches_silence_a_channel_and_bring_back_its_last_volume()
    {
        SettingsMenu settings = _Open();
        // A volume other than the full one is set first, so the way back shows that the last value
        // is restored: 0.4, then 0, then 0.4.
        settings.SfxSlider!.value = 0.4f;
        m_Kit.Click(settings.SfxToggle!);
        Assert.Equal(0f, m_Kit.Root!.Audio!.SfxVolume, 3);
        Assert.Equal(0f, settings.SfxSlider.value, 3);
        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(0f, PersistentStorage.GetFloat(SettingsKeys.SFX_VOLUME, -1f), 3);
        _Again(settings.SfxToggle!);
        Assert.Equal(0.4f, m_Kit.Root.Audio.SfxVolume, 3);
        Assert.Equal(0.4f, settings.SfxSlider.value, 3);

        m_Kit.Click(settings.MusicToggle!);
        Assert.Equal(0f, m_Kit.Root.Audio.MusicVolume, 3);
        // Slider and switch follow each other: moving the silenced slider to 0.7 turns the switch
        // on, and moving it to 0 turns it off without a click.
        settings.MusicSlider!.value = 0.7f;
        Assert.True(settings.MusicToggle!.ToggleState);
        settings.MusicSlider.value = 0f;
        Assert.False(settings.MusicToggle.ToggleState);
        m_Kit.Click(settings.RumbleToggle!);
        Assert.Equal(1, PersistentStorage.GetInt(SettingsKeys.RUMBLE, 0));
        _Leave(settings);
        Assert.Contains("MusicEnabled", File.ReadAllText(Directory.GetFiles(Vesk.FileSystem.Application.persistentDataPath, "*analytics*", SearchOption.AllDirectories).First()), StringComparison.Ordinal);
    }

    [Fact]
    public void The_privacy_policy_and_the_licence_open_in_the_browser_only_after_a_yes()
    {
        SettingsMenu settings = _Open();
        m_Kit.Click(settings.PrivacyPolicyButton!);
        GenericPopup ask = m_Kit.Screen<GenericPopup>();
        Assert.Contains(GameLinks.PrivacyPolicyUrl, ask.PopupText!.text, StringComparison.Ordinal);
        // YellowLeft is the refusal here and GreenRight, used for the licence below, the yes.
        m_Kit.Click(ask.AvailableButtons.First(static b => b.gameObject.activeInHierarchy && b.name == "Button YellowLeft"));
        m_Kit.Screen<SettingsMenu>();
        Assert.Empty(m_Opened);

        m_Kit.Click(settings.LicenceButton!);
        ask = m_Kit.Screen<GenericPopup>();
        m_Kit.Click(ask.AvailableButtons.First(static b => b.gameObject.activeInHierarchy && b.name == "Button GreenRight"));
        m_Kit.Screen<SettingsMenu>();
        // Comparing the whole list also shows that the refused privacy policy was not opened
        // later.
        Assert.Equal([GameLinks.LicenceUrl], m_Opened);
    }

    [Fact]
    public void Resolutions_are_listed_once_per_size_and_a_stored_size_the_screen_lacks_falls_back_to_the_last()
    {
        // 1920x1080 comes in at 50 and at 60 and is kept once, at 60, as the last entry. The
        // upright 1024x1280 stays in the list.
        DisplayResolution[] platform = [new(1280, 720, 60), new(1920, 1080, 50), new(1024, 1280, 60), new(1920, 1080, 60)];
        var byText = new Dictionary<string, DisplayResolution>(StringComparer.Ordinal);
        DisplayResolution[] reduced = BaseSettingsMenu._SanitizeSupportedResolutions(platform, byText);
        Assert.Equal([new(1280, 720, 60), new(1024, 1280, 60), new DisplayResolution(1920, 1080, 60)], reduced);
        Assert.Equal("1920x1080", BaseSettingsMenu.GetHighestSupportedResolution(reduced));
        // An upright and a square size do not count as highest, so a list with only these gives
        // null.
        Assert.Null(BaseSettingsMenu.GetHighestSupportedResolution([new(1080, 1920, 60), new(720, 720, 60)]));

        // The capture has to be in place before the conversions, as the message is logged while
        // the first one runs.
        using var log = new Tazun.Tests.Harness.LogCapture();
        Assert.Equal(new DisplayResolution(1920, 1080, 60), BaseSettingsMenu.StringToResolution("800x600", reduced));
        // Text that is no size at all ends the same way as an unknown size: the last entry of the
        // list is returned.
        Assert.Equal(new DisplayResolution(1920, 1080, 60), BaseSettingsMenu.StringToResolution("nonsense", reduced));
        Assert.Contains(log.Lines, static l => l.Line.Contains("Couldn't find resolution 800x600 in supported resolutions", StringComparison.Ordinal));
    }
}
