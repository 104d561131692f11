/*
 * Keeps the player's settings in PersistentStorage and puts changes into effect on the audio
 * channels, the window, the language and the room service's region. The abstract base seeds its
 * controls in OnLoad, refreshes and enables them in OnFocusGained, and lets their handlers apply
 * and store what the player picks. Slider volumes are the exception: they stay in fields until
 * OnPostHide writes them. ResetChangedFlags takes a snapshot that RegisterSettingsEvents later
 * compares for analytics. SettingsMenu adds the front-end choices, while InGameSettingsMenu needs
 * Init before OnLoad and pairs the pause made by Open with the one lifted by _Resume.
 */
using Tazun.App;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.GDPR;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Utils;
using Vesk.Analytics;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using Vesk.Network;
using Vesk.Storage;
using Vesk.VQA;
using EVolumeChannel = Tazun.DataStore.Audio.EVolumeChannel;

namespace Tazun.UI.MenuSystem;

/// <summary>
/// What both settings screens share: the music and sound-effect volumes (sliders applied at once, on/off
/// toggles, written when the screen goes), the encounter hints, the pads' rumble, and the window's display
/// settings (full screen, vertical sync, resolution, quality) applied at once and kept in the settings.
/// Every control but the two sliders is optional. Changes are reported to analytics when the screen is left.
/// </summary>
public abstract class BaseSettingsMenu : Menu
{
    const string CHANNEL = "SettingsMenu";

    [SerializeField] protected Slider? m_SfxSlider = null;
    [SerializeField] protected Slider? m_MusicSlider = null;
    [SerializeField] protected TazunButton? m_SfxSliderBtn = null;
    [SerializeField] protected TazunButton? m_MusicSliderBtn = null;
    [SerializeField] protected TazunToggleButton? m_FullScreenToggle = null;
    [SerializeField] protected TazunToggleButton? m_VSyncToggle = null;
    [SerializeField] protected TazunToggleButton? m_HintsToggle = null;
    [SerializeField] protected TazunToggleButton? m_RumbleToggle = null;
    [SerializeField] protected Dropdown? m_ResolutionSelection = null;
    [SerializeField] protected Dropdown? m_QualityChoices = null;
    [SerializeField] protected TazunToggleButton? m_SfxToggle = null;
    [SerializeField] protected TazunToggleButton? m_MusicToggle = null;

    /// <summary>
    /// Keyed by the "1920x1080" text that the resolution dropdown uses for its options, so a
    /// selected key leads straight to its entry. It must be cleared before each refill, because
    /// _SanitizeSupportedResolutions leaves out sizes it already finds here.
    /// </summary>
    readonly Dictionary<string, DisplayResolution> m_SupportedResolutionsDict = new(StringComparer.Ordinal);
    DisplayResolution[] m_SupportedResolutions = [];
    /// <summary>
    /// Handlers that go through RemoveListener and AddListener are held in fields so that both
    /// calls get the same delegate. Binding again on another load then replaces the subscription
    /// instead of adding a second one.
    /// </summary>
    readonly Action<float> m_OnSfx;
    readonly Action<float> m_OnMusic;
    readonly Action<string> m_OnResolution;
    readonly Action<string> m_OnQuality;
    readonly System.Action m_ToggleSound;
    readonly System.Action m_DropdownSound;
    /// <summary>
    /// Both volumes lie between 0 and 1 once a slider has set them, and exactly 0 means that the
    /// channel is off. There is no separate mute flag: toggles, snapshots and analytics all derive
    /// on or off from this number.
    /// </summary>
    protected float m_MusicVolume = 1f;
    protected float m_SfxVolume = 1f;
    // The last audible volumes: switching a channel on again brings them back.
    float m_LastMusicVolume = 1f;
    float m_LastSfxVolume = 1f;
    /// <summary>
    /// The on/off states at the last ResetChangedFlags, the baseline for RegisterSettingsEvents.
    /// </summary>
    bool m_FlagMusic;
    bool m_FlagSFX;
    bool m_FlagHints;

    protected BaseSettingsMenu()
    {
        m_OnSfx = _OnSfxVolume;
        m_OnMusic = _OnMusicVolume;
        m_OnResolution = _OnResolutionSelected;
        m_OnQuality = _OnQualitySelected;
        m_ToggleSound = static () => ScreenButtons.Sound("SFX_Toggle");
        m_DropdownSound = static () => ScreenButtons.Sound("SFX_ButtonPress");
    }

    public float MusicVolume => m_MusicVolume;

    public float SfxVolume => m_SfxVolume;

    public Slider? MusicSlider => m_MusicSlider;

    public Slider? SfxSlider => m_SfxSlider;

    public TazunToggleButton? HintsToggle => m_HintsToggle;

    public TazunToggleButton? FullScreenToggle => m_FullScreenToggle;

    public TazunToggleButton? VSyncToggle => m_VSyncToggle;

    public TazunToggleButton? RumbleToggle => m_RumbleToggle;

    public TazunToggleButton? SfxToggle => m_SfxToggle;

    public TazunToggleButton? MusicToggle => m_MusicToggle;

    public Dropdown? ResolutionSelection => m_ResolutionSelection;

    public Dropdown? QualityChoices => m_QualityChoices;

    /// <summary>The resolutions offered: one per size, in the platform's order.</summary>
    public IReadOnlyList<DisplayResolution> SupportedResolutions => m_SupportedResolutions;

    /// <summary>
    /// Looked up at each use and null while there is no AppController. Callers then skip the audio
    /// call or fall back to the stored volume, so the screen still works without sound.
    /// </summary>
    static Tazun.Audio.AudioSystem? _Audio => AppController.Instance?.Audio;

    /// <summary>The display settings are the desktop window's: there when a window's display is.</summary>
    static bool _HasGraphics => Display.Current is not null || MenuFactory.Instance?.MenuType == MenuFactory.EMenuType.STEAM;

    public override void OnLoad()
    {
        base.OnLoad();
        if (_HasGraphics)
        {
            _SetGraphicalSettings();
        }

        // Has to come before ResetChangedFlags, which reads the two volume fields loaded here.
        _SetSoundSettings();
        if (m_HintsToggle is not null)
        {
            // OnToggle is assigned, not added to, so loading again replaces the handler. The click
            // sound goes through the separate OnClick event. The stored state is set without
            // notifying, which keeps the handler from writing it straight back.
            m_HintsToggle.OnToggle = _OnHintsToggled;
            _BindSound(m_HintsToggle, m_ToggleSound);
            m_HintsToggle.SetToggleWithoutNotify(PersistentStorage.GetInt(SettingsKeys.HINTS, SettingsKeys.HINTS_DEFAULT) == 1);
        }

        if (m_RumbleToggle is not null)
        {
            m_RumbleToggle.OnToggle = _OnRumbleToggled;
            _BindSound(m_RumbleToggle, m_ToggleSound);
            m_RumbleToggle.SetToggleWithoutNotify(PersistentStorage.GetInt(SettingsKeys.RUMBLE, SettingsKeys.RUMBLE_DEFAULT) == 1);
        }

        // The call is virtual: in SettingsMenu it also records the language. It comes after the
        // controls are seeded, so the loading itself does not count as a change.
        ResetChangedFlags();
    }

    public override void OnUnload()
    {
        m_ResolutionSelection?.Cleanup();
        m_QualityChoices?.Cleanup();
        base.OnUnload();
    }

    // Showing stored values never stores anything: a screen opened and left unchanged changes nothing.
    public override void OnFocusGained()
    {
        base.OnFocusGained();
        // The controls are seeded a second time here because their values may have changed since
        // OnLoad, for example through a slider. All of them are set without notifying.
        if (m_FullScreenToggle is not null)
        {
            m_FullScreenToggle.Interactable = true;
            m_FullScreenToggle.SetToggleWithoutNotify(_StoredFullScreen());
        }

        if (m_SfxToggle is not null)
        {
            m_SfxToggle.Interactable = true;
            // The toggle shows whether the volume is above silence: 0.05 shows as on, 0 as off.
            m_SfxToggle.SetToggleWithoutNotify(m_SfxVolume != 0f);
        }

        if (m_MusicToggle is not null)
        {
            m_MusicToggle.Interactable = true;
            m_MusicToggle.SetToggleWithoutNotify(m_MusicVolume != 0f);
        }

        if (m_VSyncToggle is not null)
        {
            m_VSyncToggle.Interactable = true;
            m_VSyncToggle.SetToggleWithoutNotify(PersistentStorage.GetInt(SettingsKeys.VSYNC, SettingsKeys.VSYNC_DEFAULT) == 1);
        }

        m_SfxSlider?.SetValueWithoutNotify(m_SfxVolume);
        m_MusicSlider?.SetValueWithoutNotify(m_MusicVolume);
        ScreenButtons.SetInteractable(m_SfxSliderBtn, true);
        ScreenButtons.SetInteractable(m_MusicSliderBtn, true);
        if (m_HintsToggle is not null)
        {
            m_HintsToggle.Interactable = true;
            m_HintsToggle.SetToggleWithoutNotify(PersistentStorage.GetInt(SettingsKeys.HINTS, SettingsKeys.HINTS_DEFAULT) == 1);
        }

        if (m_RumbleToggle is not null)
        {
            m_RumbleToggle.Interactable = true;
            m_RumbleToggle.SetToggleWithoutNotify(PersistentStorage.GetInt(SettingsKeys.RUMBLE, SettingsKeys.RUMBLE_DEFAULT) == 1);
        }
    }

    /// <summary>The volumes are written (and the store saved) when the screen goes.</summary>
    public override void OnPostHide()
    {
        base.OnPostHide();
        // The slider handlers change just the fields and the audio channel, so that dragging does
        // not save on every step. This is where a dragged volume reaches storage; a volume set by
        // a toggle was already saved by _OnSoundToggled.
        PersistentStorage.SetFloat(SettingsKeys.MUSIC_VOLUME, m_MusicVolume);
        PersistentStorage.SetFloat(SettingsKeys.SFX_VOLUME, m_SfxVolume);
        PersistentStorage.Save();
    }

    /// <summary>
    /// Takes the baseline that RegisterSettingsEvents measures against. The volumes come from the
    /// fields and the hints from storage, since the hints handler stores its value at once. An
    /// override must call the base, or the shared flags keep their old state.
    /// </summary>
    public virtual void ResetChangedFlags()
    {
        m_FlagMusic = m_MusicVolume != 0f;
        m_FlagSFX = m_SfxVolume != 0f;
        m_FlagHints = PersistentStorage.GetInt(SettingsKeys.HINTS, SettingsKeys.HINTS_DEFAULT) == 1;
    }

    /// <summary>
    /// Compares end states, not single clicks: music switched off and on again reports nothing, nor
    /// does a slider moved from 0.8 to 0.3, while 0.8 to 0 reports FALSE. The baseline is not moved
    /// here, so the same difference is reported again on a second call unless ResetChangedFlags
    /// runs between.
    /// </summary>
    public virtual void RegisterSettingsEvents()
    {
        if ((m_MusicVolume != 0f) != m_FlagMusic)
        {
            _Event("MusicEnabled", "On", m_MusicVolume != 0f ? "TRUE" : "FALSE");
        }

        if ((m_SfxVolume != 0f) != m_FlagSFX)
        {
            _Event("SFXEnabled", "On", m_SfxVolume != 0f ? "TRUE" : "FALSE");
        }

        bool hints = PersistentStorage.GetInt(SettingsKeys.HINTS, SettingsKeys.HINTS_DEFAULT) == 1;
        if (hints != m_FlagHints)
        {
            _Event("HintsEnabled", "On", hints ? "TRUE" : "FALSE");
        }
    }

    /// <summary>Applies the stored resolution and full-screen mode to the window (start-up).</summary>
    public static void ApplyPreferredResolution()
    {
        // Without a display, or with an empty list, the window is left as it is. This also rules
        // out the empty list for StringToResolution below, which would have no real size to
        // return.
        if (Display.Current is not { } display || display.SupportedResolutions.Count == 0)
        {
            return;
        }

        DisplayResolution[] supported = [.. display.SupportedResolutions];
        string? highest = GetHighestSupportedResolution(supported);
        // A stored size wins over the highest landscape one. If the display no longer offers the
        // stored size, StringToResolution logs an error and the last supported size is applied;
        // the stored text is not changed.
        DisplayResolution resolution = StringToResolution(PersistentStorage.GetString(SettingsKeys.RESOLUTION, highest) ?? highest ?? string.Empty, supported);
        // With nothing stored the window keeps its current mode.
        bool fullScreen = PersistentStorage.GetInt(SettingsKeys.FULLSCREEN, display.FullScreen ? 1 : 0) == 1;
        display.SetResolution(resolution.Width, resolution.Height, fullScreen);
    }

    /// <summary>
    /// Serves as stored value, dropdown key and dropdown label alike, for example "1920x1080".
    /// StringToResolution parses the same form, so the two must change together or stored choices
    /// stop matching. The invariant culture keeps the text the same on every machine.
    /// </summary>
    public static string ResolutionToString(DisplayResolution resolution) =>
        resolution.Width.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x" + resolution.Height.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The first supported resolution of that size; the last supported one (and an error) when none matches.</summary>
    public static DisplayResolution StringToResolution(string text, IReadOnlyList<DisplayResolution> supported)
    {
        string[] parts = (text ?? string.Empty).Split('x');
        // Just two runs of digits around one 'x' are accepted. "1920x1080" gives two parts and is
        // looked up, while "1920x1080x60" gives three and " 1920x1080" has a blank that
        // NumberStyles.None refuses; both end in the error path below.
        if (parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h))
        {
            foreach (DisplayResolution r in supported)
            {
                if (r.Width == w && r.Height == h)
                {
                    return r;
                }
            }
        }

        M.LogError(CHANNEL, "Couldn't find resolution " + text + " in supported resolutions");
        // An empty list leaves no size to fall back on, so the type's default value is returned.
        return supported.Count > 0 ? supported[^1] : default;
    }

    /// <summary>From the last supported resolution back, the first landscape one; none when there is none.</summary>
    public static string? GetHighestSupportedResolution(IReadOnlyList<DisplayResolution> supported)
    {
        // Goes by position and compares no sizes, so the result is the highest only if the list
        // runs from small to large. With 1280x720, 1920x1080, 1080x1920 it skips the portrait
        // entry and returns "1920x1080". Square sizes are skipped too, as the height must be
        // smaller than the width.
        for (int i = supported.Count - 1; i >= 0; i--)
        {
            if (supported[i].Height < supported[i].Width)
            {
                return ResolutionToString(supported[i]);
            }
        }

        return null;
    }

    /// <summary>Each size once, by its last occurrence in the platform's list, in the platform's order.</summary>
    public static DisplayResolution[] _SanitizeSupportedResolutions(IReadOnlyList<DisplayResolution> supported, Dictionary<string, DisplayResolution> byText)
    {
        var result = new List<DisplayResolution>();
        // Walking backwards lets TryAdd keep the last entry of a size, and inserting at the front
        // restores the incoming order. From 800x600, 1280x720, 1280x720, 1920x1080 the third entry
        // stands for its size and the second is dropped. The dictionary has to be empty on entry,
        // because a size already in it is missing from the result.
        for (int i = supported.Count - 1; i >= 0; i--)
        {
            string text = ResolutionToString(supported[i]);
            if (byText.TryAdd(text, supported[i]))
            {
                result.Insert(0, supported[i]);
            }
        }

        return [.. result];
    }

    /// <summary>The quality names, localised, without empty ones, keyed "0", "1"... in order; the current level selected.</summary>
    public void RefreshQualitySettings()
    {
        // Does nothing without the dropdown or a display. It can be called again on its own, as it
        // rebuilds the options from the display's current names and level.
        if (m_QualityChoices is null || Display.Current is not { } display)
        {
            return;
        }

        var options = new List<SDropdownOption>();
        string selected = string.Empty;
        for (int i = 0; i < display.QualityNames.Count; i++)
        {
            string text = MenuText.Localise("Settings/Text/" + display.QualityNames[i]);
            if (string.IsNullOrWhiteSpace(text))
            {
                continue;
            }

            // The key is the number of options added so far, not the index in QualityNames. If the
            // second of three names has no text, the third gets key "1", and a quality level of 2
            // selects "1". _OnQualitySelected undoes this with the same blank test, so both loops
            // must skip the same names.
            string key = options.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (i == display.QualityLevel)
            {
                selected = key;
            }

            options.Add(new SDropdownOption(key, text));
        }

        // If the current level's own name was skipped, the selected key stays empty and matches
        // none of the options.
        m_QualityChoices.Init([.. options], selected);
    }

    protected static void _Event(string name, string key, string value) => ScreenButtons.LogEvent(name, key, value);

    /// <summary>
    /// With nothing stored it answers with the window's present mode, and with false when there is
    /// no display.
    /// </summary>
    static bool _StoredFullScreen() => PersistentStorage.GetInt(SettingsKeys.FULLSCREEN, Display.Current?.FullScreen == true ? 1 : 0) == 1;

    static void _BindSound(TazunButton button, System.Action sound)
    {
        // Removed before it is added, so that a screen loaded twice still plays the sound once per
        // click.
        button.OnClick.RemoveListener(sound);
        button.OnClick.AddListener(sound);
    }

    static void _Listen(Dropdown dropdown, Action<string> handler, System.Action sound)
    {
        // The same remove-then-add order as in _BindSound, for the dropdown's two events: the
        // choice of an option goes to the handler and the click on the dropdown itself to the
        // sound.
        dropdown.OnOptionSelectedEvent.RemoveListener(handler);
        dropdown.OnOptionSelectedEvent.AddListener(handler);
        dropdown.OnDropdownClicked.RemoveListener(sound);
        dropdown.OnDropdownClicked.AddListener(sound);
    }

    void _SetGraphicalSettings()
    {
        // Cleared first, since sizes left from an earlier load would be taken for duplicates and
        // vanish from the new list.
        m_SupportedResolutionsDict.Clear();
        m_SupportedResolutions = _SanitizeSupportedResolutions(Display.Current?.SupportedResolutions ?? [], m_SupportedResolutionsDict);
        if (m_FullScreenToggle is not null)
        {
            m_FullScreenToggle.OnToggle = _OnFullScreenToggled;
            _BindSound(m_FullScreenToggle, m_ToggleSound);
        }

        if (m_VSyncToggle is not null)
        {
            m_VSyncToggle.OnToggle = _OnVSyncToggled;
            _BindSound(m_VSyncToggle, m_ToggleSound);
        }

        if (m_ResolutionSelection is not null)
        {
            string highest = GetHighestSupportedResolution(m_SupportedResolutions) ?? string.Empty;
            // Key and label are the same text, so what the handler receives is also the key of
            // m_SupportedResolutionsDict. The stored choice is passed on without checking that it
            // is among the options.
            m_ResolutionSelection.Init([.. m_SupportedResolutions.Select(static r => new SDropdownOption(ResolutionToString(r), ResolutionToString(r)))],
                PersistentStorage.GetString(SettingsKeys.RESOLUTION, highest) ?? highest);
            _Listen(m_ResolutionSelection, m_OnResolution, m_DropdownSound);
        }

        if (m_QualityChoices is not null)
        {
            RefreshQualitySettings();
            _Listen(m_QualityChoices, m_OnQuality, m_DropdownSound);
        }
    }

    void _SetSoundSettings()
    {
        // The audio system's live volume comes first; storage is read when there is none. The live
        // value matters because slider changes are not in storage until the screen has been
        // hidden.
        m_MusicVolume = _Audio?.GetChannelVolume(EVolumeChannel.Music) ?? SettingsKeys.ReadVolume(SettingsKeys.MUSIC_VOLUME, SettingsKeys.MUSIC_VOLUME_DEFAULT);
        m_SfxVolume = _Audio?.GetChannelVolume(EVolumeChannel.SFX) ?? SettingsKeys.ReadVolume(SettingsKeys.SFX_VOLUME, SettingsKeys.SFX_VOLUME_DEFAULT);
        // A channel that is already silent has no earlier volume to return to, so switching it on
        // gives 1. One loaded at 0.4 returns to 0.4 after being switched off and on.
        m_LastMusicVolume = m_MusicVolume > 0f ? m_MusicVolume : 1f;
        m_LastSfxVolume = m_SfxVolume > 0f ? m_SfxVolume : 1f;
        if (m_SfxSlider is not null)
        {
            m_SfxSlider.onValueChanged.RemoveListener(m_OnSfx);
            m_SfxSlider.onValueChanged.AddListener(m_OnSfx);
            m_SfxSlider.SetValueWithoutNotify(m_SfxVolume);
        }

        if (m_MusicSlider is not null)
        {
            m_MusicSlider.onValueChanged.RemoveListener(m_OnMusic);
            m_MusicSlider.onValueChanged.AddListener(m_OnMusic);
            m_MusicSlider.SetValueWithoutNotify(m_MusicVolume);
        }

        if (m_SfxToggle is not null)
        {
            m_SfxToggle.OnToggle = on => _OnSoundToggled(EVolumeChannel.SFX, on);
            _BindSound(m_SfxToggle, m_ToggleSound);
            m_SfxToggle.SetToggleWithoutNotify(m_SfxVolume != 0f);
        }

        if (m_MusicToggle is not null)
        {
            m_MusicToggle.OnToggle = on => _OnSoundToggled(EVolumeChannel.Music, on);
            _BindSound(m_MusicToggle, m_ToggleSound);
            m_MusicToggle.SetToggleWithoutNotify(m_MusicVolume != 0f);
        }
    }

    void _OnSfxVolume(float value)
    {
        // Zero is not remembered as the last audible volume, or the toggle would have nothing to
        // bring back. Each step of a drag counts, though: with 0.6, 0.1 and 0 reported in turn,
        // switching on again gives 0.1, not 0.6.
        m_SfxVolume = Math.Clamp(value, 0f, 1f);
        if (m_SfxVolume > 0f)
        {
            m_LastSfxVolume = m_SfxVolume;
        }

        _Audio?.SetChannelVolume(EVolumeChannel.SFX, m_SfxVolume);
        // The toggle follows the slider without notifying. Otherwise _OnSoundToggled would run,
        // set the volume a second time and save on each step.
        m_SfxToggle?.SetToggleWithoutNotify(m_SfxVolume != 0f);
    }

    void _OnMusicVolume(float value)
    {
        // Works as _OnSfxVolume does, for the music channel: clamp, remember if audible, apply,
        // then let the toggle follow.
        m_MusicVolume = Math.Clamp(value, 0f, 1f);
        if (m_MusicVolume > 0f)
        {
            m_LastMusicVolume = m_MusicVolume;
        }

        _Audio?.SetChannelVolume(EVolumeChannel.Music, m_MusicVolume);
        m_MusicToggle?.SetToggleWithoutNotify(m_MusicVolume != 0f);
    }

    // Off silences the channel; on brings back the last audible volume, not full volume.
    void _OnSoundToggled(EVolumeChannel channel, bool on)
    {
        bool music = channel == EVolumeChannel.Music;
        // The last audible volumes are read here but not changed, so switching off at 0.3 leaves
        // 0.3 ready for switching on. The slider is then moved without notifying, which keeps its
        // handler from setting the same volume again.
        float volume = on ? (music ? m_LastMusicVolume : m_LastSfxVolume) : 0f;
        if (music)
        {
            m_MusicVolume = volume;
            m_MusicSlider?.SetValueWithoutNotify(volume);
        }
        else
        {
            m_SfxVolume = volume;
            m_SfxSlider?.SetValueWithoutNotify(volume);
        }

        // A toggle is a single decision, so it is saved at once and does not wait for OnPostHide.
        PersistentStorage.SetFloat(music ? SettingsKeys.MUSIC_VOLUME : SettingsKeys.SFX_VOLUME, volume);
        PersistentStorage.Save();
        _Audio?.SetChannelVolume(channel, volume);
    }

    void _OnHintsToggled(bool on)
    {
        // The hints controller is told when there is one; the choice is stored either way.
        AppController.Instance?.FTUEController?.SetEncounterHintsEnabled(on);
        PersistentStorage.SetInt(SettingsKeys.HINTS, on ? 1 : 0);
        PersistentStorage.Save();
    }

    void _OnRumbleToggled(bool on)
    {
        // Storing the choice is all this handler does; nothing is applied to the pads here.
        PersistentStorage.SetInt(SettingsKeys.RUMBLE, on ? 1 : 0);
        PersistentStorage.Save();
    }

    void _OnFullScreenToggled(bool on)
    {
        // Changes the mode and passes the window's WindowedSize along as the size; the stored
        // resolution is not touched. The choice is stored even without a display.
        if (Display.Current is { } display)
        {
            (int w, int h) = display.WindowedSize;
            display.SetResolution(w, h, on);
        }

        PersistentStorage.SetInt(SettingsKeys.FULLSCREEN, on ? 1 : 0);
        PersistentStorage.Save();
    }

    void _OnVSyncToggled(bool on)
    {
        if (Display.Current is { } display)
        {
            display.VSyncCount = on ? 1 : 0;
        }

        PersistentStorage.SetInt(SettingsKeys.VSYNC, on ? 1 : 0);
        PersistentStorage.Save();
    }

    void _OnResolutionSelected(string text)
    {
        ScreenButtons.Sound("SFX_Toggle");
        // Keys come from the dropdown built out of the same list, so the lookup normally succeeds.
        // An unknown text goes through StringToResolution, which logs it and gives the last
        // supported size.
        if (!m_SupportedResolutionsDict.TryGetValue(text, out DisplayResolution resolution))
        {
            resolution = StringToResolution(text, m_SupportedResolutions);
        }

        // Stores the size that was resolved, not the text received, so storage agrees with what is
        // applied after a fallback.
        PersistentStorage.SetString(SettingsKeys.RESOLUTION, ResolutionToString(resolution));
        PersistentStorage.Save();
        if (Display.Current is { } display)
        {
            // Passes the window's present mode back in, so that choosing a size does not change
            // full screen.
            display.SetResolution(resolution.Width, resolution.Height, display.FullScreen);
        }
    }

    void _OnQualitySelected(string key)
    {
        ScreenButtons.Sound("SFX_Toggle");
        if (Display.Current is { } display && int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
        {
            // Keys count only the names kept, so the key's number is found among those.
            int kept = -1;
            for (int i = 0; i < display.QualityNames.Count; i++)
            {
                // The order of the test matters: ++kept runs just for names with text. With key
                // "1" and a blank second name out of three, index 0 makes kept 0, index 1 is
                // skipped and index 2 makes kept 1, so level 2 is set.
                if (!string.IsNullOrWhiteSpace(MenuText.Localise("Settings/Text/" + display.QualityNames[i])) && ++kept == index)
                {
                    display.QualityLevel = i;
                    // Stores the index in QualityNames, not the dropdown key, because keys shift
                    // when a translation gains or loses a name.
                    PersistentStorage.SetInt(SettingsKeys.QUALITY, i);
                    PersistentStorage.Save();
                    break;
                }
            }
        }
    }
}

/// <summary>
/// The front-end settings: the shared controls, the interface language (the list is content), the room
/// service's region (a change reconnects), the consent question again, and the version.
/// </summary>
public sealed class SettingsMenu : BaseSettingsMenu
{
    public new const string s_AssetBundleContextTag = "frontend";

    public const float TWEEN_IN_OUT_DURATION = 0.5f;

    [SerializeField] TazunButton? m_PrivacyPolicyBtn = null;
    [SerializeField] TazunButton? m_ReviewConsentBtn = null;
    [SerializeField] TazunButton? m_EulaBtn = null;
    [SerializeField] TazunButton? m_BackBtn = null;
    [SerializeField] TazunButton? m_GDPRBtn = null;
    [SerializeField] Dropdown? m_LanguageSelection = null;
    [SerializeField] Dropdown? m_RegionSelection = null;
    [SerializeField] TextLabel? m_VersionLabel = null;
    [SerializeField] CanvasGroup? m_CenterContainer = null;

    readonly System.Action m_Back;
    readonly System.Action m_Consent;
    readonly System.Action m_Privacy;
    readonly System.Action m_Licence;
    readonly Action<string> m_OnLanguage;
    readonly Action<string> m_OnRegion;
    readonly System.Action m_RefreshVersion;
    /// <summary>
    /// The language name stored at the last snapshot, compared in RegisterSettingsEvents.
    /// </summary>
    string m_FlagLang = string.Empty;
    /// <summary>
    /// Set by the first back press and not cleared in this class, so one instance goes through its
    /// leaving steps once.
    /// </summary>
    bool m_Leaving;

    public SettingsMenu()
    {
        m_Back = OnBackPressed;
        m_Consent = _OnConsentPressed;
        m_Privacy = static () => _OpenLink(Vesk.Platforms.GameLinks.PrivacyPolicyUrl);
        m_Licence = static () => _OpenLink(Vesk.Platforms.GameLinks.LicenceUrl);
        m_OnLanguage = _OnLanguageSelected;
        m_OnRegion = _OnRegionSelected;
        m_RefreshVersion = _RefreshVersion;
    }

    public Dropdown? LanguageSelection => m_LanguageSelection;

    public Dropdown? RegionSelection => m_RegionSelection;

    public string VersionText => m_VersionLabel?.text ?? string.Empty;

    static IMultiplayerController? _Controller => AppController.Instance?.Multiplayer.Controller;

    public override void OnLoad()
    {
        base.OnLoad();
        if (_Controller is { } controller)
        {
            // The event keeps a reference to this screen through the delegate, so OnUnload has to
            // remove it. Removing before adding keeps a second load from subscribing twice.
            controller.OnConnectedEvent -= m_RefreshVersion;
            controller.OnConnectedEvent += m_RefreshVersion;
        }

        if (_HasPrivacyLinks)
        {
            ScreenButtons.Bind(m_PrivacyPolicyBtn, m_Privacy);
            ScreenButtons.Bind(m_EulaBtn, m_Licence);
        }

        ScreenButtons.Bind(m_GDPRBtn, m_Consent);
        ScreenButtons.Bind(m_BackBtn, m_Back);
        if (m_LanguageSelection is not null)
        {
            m_LanguageSelection.OnOptionSelectedEvent.RemoveListener(m_OnLanguage);
            m_LanguageSelection.OnOptionSelectedEvent.AddListener(m_OnLanguage);
        }

        if (m_RegionSelection is not null)
        {
            m_RegionSelection.OnOptionSelectedEvent.RemoveListener(m_OnRegion);
            m_RegionSelection.OnOptionSelectedEvent.AddListener(m_OnRegion);
        }

        // The stored language and region codes select the current entries; both lists are built
        // from content, with labels in the language now set.
        _BuildLanguageList(_StoredLanguage());
        _BuildRegionList(_StoredRegion());
        _RefreshVersion();
        ResetChangedFlags();
    }

    public override void OnUnload()
    {
        if (_Controller is { } controller)
        {
            controller.OnConnectedEvent -= m_RefreshVersion;
        }

        m_LanguageSelection?.Cleanup();
        m_RegionSelection?.Cleanup();
        base.OnUnload();
    }

    public override void OnFocusGained()
    {
        base.OnFocusGained();
        ScreenButtons.SetInteractable(m_BackBtn, true);
        ScreenButtons.SetInteractable(m_GDPRBtn, true);
        if (_HasPrivacyLinks)
        {
            ScreenButtons.SetInteractable(m_PrivacyPolicyBtn, true);
            ScreenButtons.SetInteractable(m_EulaBtn, true);
            ScreenButtons.SetInteractable(m_ReviewConsentBtn, true);
        }
    }

    public TazunButton? PrivacyPolicyButton => m_PrivacyPolicyBtn;

    public TazunButton? LicenceButton => m_EulaBtn;

    /// <summary>
    /// Without a factory the comparison is null against SWITCH, which is unequal, so the links
    /// count as present.
    /// </summary>
    static bool _HasPrivacyLinks => MenuFactory.Instance?.MenuType != MenuFactory.EMenuType.SWITCH;

    // The page opens in the browser only after the player says yes to the address shown.
    static void _OpenLink(string url)
    {
        ScreenButtons.Sound("SFX_ButtonPress");
        FollowLink.Confirm(url);
    }

    public override void ResetChangedFlags()
    {
        base.ResetChangedFlags();
        if (m_LanguageSelection is not null)
        {
            // Skipped without a language dropdown, as the language cannot then be changed on this
            // screen.
            m_FlagLang = _StoredLanguage();
        }
    }

    public override void RegisterSettingsEvents()
    {
        base.RegisterSettingsEvents();
        // Names are compared as stored, so changing the language and changing it back reports
        // nothing.
        if (m_LanguageSelection is not null && !string.Equals(_StoredLanguage(), m_FlagLang, StringComparison.Ordinal))
        {
            _Event("LanguageChanged", "Language", _StoredLanguage());
        }
    }

    public override IFeedback? CreateShowMenuFeedback()
    {
        // Without a container the show feedback is an empty list, whereas the hide feedback below
        // is null.
        var show = new FeedbackList();
        if (m_CenterContainer is not null)
        {
            show.Add(ScreenButtons.FadeGroup(m_CenterContainer, 0f, 1f, TWEEN_IN_OUT_DURATION));
        }

        return show;
    }

    public override IFeedback? CreateHideMenuFeedback() =>
        m_CenterContainer is null ? null : ScreenButtons.FadeGroup(m_CenterContainer, 1f, 0f, TWEEN_IN_OUT_DURATION);

    public override void OnBackPressed()
    {
        if (m_Leaving)
        {
            return;
        }

        // Set before anything else so that a second press cannot report the events or start the
        // tasks again. The closing task is handed over before the one that shows the main menu.
        m_Leaving = true;
        RegisterSettingsEvents();
        ScreenButtons.Sound("SFX_ButtonBack");
        MenuTasks.Run(new CloseMenuTask(this, false));
        MenuTasks.Run(new ShowMainMenuTask());
    }

    /// <summary>
    /// Gives the key of a language: "Portuguese (Brazil)" becomes "Portuguese", and a name without
    /// a blank is its own key. Names in the content must therefore differ in their first word,
    /// since _OnLanguageSelected takes the first match.
    /// </summary>
    static string _FirstWord(string text)
    {
        int blank = text.IndexOf(' ', StringComparison.Ordinal);
        return blank < 0 ? text : text[..blank];
    }

    static string _StoredLanguage()
    {
        IReadOnlyList<(string Code, string Name)> languages = Localization.Current.Languages;
        string fallback = languages.Count > 0 ? languages[0].Name : string.Empty;
        // What is stored is the language's full name, not its code. With nothing stored the first
        // language in the list stands in, or an empty text if the list is empty.
        return PersistentStorage.GetString(SettingsKeys.SELECTED_LANGUAGE, fallback) ?? fallback;
    }

    static string _StoredRegion()
    {
        IReadOnlyList<RoomServiceRegion> regions = _Regions();
        string fallback = regions.Count > 0 ? regions[0].RegionCode : string.Empty;
        // Unlike the language, an empty stored region counts as not set and gives way to the first
        // region's code.
        return PersistentStorage.GetString(SettingsKeys.ROOM_SERVICE_REGION, fallback) is { Length: > 0 } stored ? stored : fallback;
    }

    /// <summary>
    /// Gives an empty list while the app or its data store is missing, so callers can loop without
    /// a check.
    /// </summary>
    static IReadOnlyList<RoomServiceRegion> _Regions() =>
        AppController.Instance?.DataStore?.GetRecords<RoomServiceRegion>(ETazunDataType.RoomServiceRegion) ?? [];

    void _BuildLanguageList(string selected)
    {
        if (m_LanguageSelection is null)
        {
            return;
        }

        var options = new List<SDropdownOption>();
        foreach ((string _, string name) in Localization.Current.Languages)
        {
            string key = _FirstWord(name);
            string term = "Settings/Text/" + key;
            // The label is the translated term when there is one; otherwise the name from the
            // content, escaped so that markup in it is not read as formatting.
            options.Add(new SDropdownOption(key, Localization.Current.HasTerm(term) ? U.GetLocalization(term) : RichText.Escape(name, 40)));
        }

        // Callers pass a full stored name or a key already cut down. Cutting to the first word
        // again does not change a key, so both forms select the right option.
        m_LanguageSelection.Init([.. options], _FirstWord(selected));
    }

    void _BuildRegionList(string selected)
    {
        if (m_RegionSelection is null)
        {
            return;
        }

        var options = new List<SDropdownOption>();
        foreach (RoomServiceRegion region in _Regions())
        {
            options.Add(new SDropdownOption(region.RegionCode, MenuText.Localise(region.LocalisationKey)));
        }

        m_RegionSelection.Init([.. options], selected);
    }

    void _OnLanguageSelected(string key)
    {
        IReadOnlyList<(string Code, string Name)> languages = Localization.Current.Languages;
        foreach ((string code, string name) in languages)
        {
            if (string.Equals(_FirstWord(name), key, StringComparison.Ordinal))
            {
                // The language must be switched before the lists are rebuilt below, as their
                // labels are looked up in the current language. A key that matches no language
                // changes nothing, but the lists are still rebuilt.
                Localization.Current.SetLanguage(code);
                PersistentStorage.SetString(SettingsKeys.SELECTED_LANGUAGE, name);
                PersistentStorage.Save();
                break;
            }
        }

        _BuildLanguageList(key);
        // Region labels are translated too, so this list needs rebuilding although the region is
        // unchanged.
        _BuildRegionList(_StoredRegion());
        ScreenButtons.Sound("SFX_Toggle");
    }

    void _OnRegionSelected(string key)
    {
        RoomServiceRegion? region = null;
        foreach (RoomServiceRegion r in _Regions())
        {
            if (string.Equals(r.RegionCode, key, StringComparison.Ordinal))
            {
                region = r;
                break;
            }
        }

        // An unknown code ends here, before anything is stored or the connection is touched.
        if (region is null)
        {
            return;
        }

        // Saved before the switch, so the choice is already kept when the reconnect begins.
        PersistentStorage.SetString(SettingsKeys.ROOM_SERVICE_REGION, region.RegionCode);
        PersistentStorage.Save();
        AppController.Instance?.Multiplayer.SwitchRegion(region.RegionCode);

        ScreenButtons.Sound("SFX_Toggle");
    }

    void _OnConsentPressed()
    {
        ScreenButtons.Sound("SFX_ButtonPress");
        GDPRFlow.Start(true, GDPRFlow.EGDPRFlow.AGREEMENTS, null);
    }

    void _RefreshVersion()
    {
        // This also runs from the controller's connected event, at a time the screen does not
        // choose, so the label is checked for being alive before its text is set.
        if (m_VersionLabel is not null && m_VersionLabel.IsAlive)
        {
            m_VersionLabel.text = GDPRFlow.CONSENT_VERSION;
        }
    }
}

/// <summary>
/// The settings over a running game: the shared controls, resume, and leaving for the main menu after a
/// question (the game's autosave is written first). An offline game is paused while the screen is up.
/// </summary>
public sealed class InGameSettingsMenu : BaseSettingsMenu, IInGameSettingsMenu
{
    public new const string s_AssetBundleContextTag = "frontend";

    [SerializeField] TazunButton? m_GoToMainMenuBt = null;
    [SerializeField] TazunButton? m_ResumeGameBt = null;

    readonly System.Action m_Leave;
    readonly System.Action m_Resume;
    /// <summary>
    /// Null until Init. _Resume then lifts no pause, and leaving writes no autosave.
    /// </summary>
    GameContext? m_GameContext;
    bool m_IsOnlineGame;
    /// <summary>
    /// Shared by resuming and by the confirmed leave: whichever comes first sets it, and the other
    /// then does nothing.
    /// </summary>
    bool m_Closing;

    public InGameSettingsMenu()
    {
        m_Leave = _OnLeavePressed;
        m_Resume = _Resume;
    }

    public GameContext? GameContext => m_GameContext;

    /// <summary>
    /// Must be called before OnLoad, which picks the leave button's label by the kind of game.
    /// </summary>
    public void Init(GameContext gameContext, bool isOnlineGame)
    {
        m_GameContext = gameContext;
        m_IsOnlineGame = isOnlineGame;
    }

    /// <summary>Opens the screen over the game (once); an offline game's logic pauses until it is resumed.</summary>
    public static void Open(GameContext gameContext)
    {
        // The leave question is a GenericPopup on top of this screen, so both types are tested.
        // Returning before the pause keeps a repeated call from pausing again. With no active menu
        // the test fails and the screen opens.
        if (MenuManager.Instance?.GetActiveMenu() is InGameSettingsMenu or GenericPopup)
        {
            return;
        }

        if (!gameContext.GameData.IsOnlineGame)
        {
            // An online game is not paused, so _Resume makes the same distinction before lifting
            // the pause.
            gameContext.GameLogic?.Pause(gameContext, true);
        }

        MenuTasks.Run(new ShowInGameSettingsTask(gameContext, gameContext.GameData.IsOnlineGame));
    }

    public override void OnLoad()
    {
        base.OnLoad();
        // Stays disabled until OnFocusGained, so the game cannot be resumed while the screen is
        // still coming up.
        ScreenButtons.SetInteractable(m_ResumeGameBt, false);
        ScreenButtons.Bind(m_GoToMainMenuBt, m_Leave);
        m_GoToMainMenuBt?.SetLabelText(U.GetLocalization(m_IsOnlineGame ? "Buttons/Button/Quit" : "Buttons/Button/MainMenu"));
        ScreenButtons.Bind(m_ResumeGameBt, m_Resume);
    }

    public override void OnFocusGained()
    {
        base.OnFocusGained();
        ScreenButtons.SetInteractable(m_ResumeGameBt, true);
        ScreenButtons.SetInteractable(m_GoToMainMenuBt, true);
    }

    public override void OnBackPressed()
    {
        RegisterSettingsEvents();
        _Resume();
    }

    void _Resume()
    {
        if (m_Closing)
        {
            return;
        }

        m_Closing = true;
        // The counterpart of the pause in Open. The logic is started again before the closing task
        // is handed over.
        if (!m_IsOnlineGame && m_GameContext is { } gc)
        {
            gc.GameLogic?.Pause(gc, false);
        }

        ScreenButtons.Sound("SFX_ButtonPress");
        MenuTasks.Run(new CloseMenuTask(this, false));
    }

    void _OnLeavePressed()
    {
        // m_Closing is tested here but set in the confirming answer, so answering no leaves both
        // buttons working.
        if (m_Closing || MenuFactory.Instance is not { } factory)
        {
            return;
        }

        ScreenButtons.Sound("SFX_PopUp");
        // The scripted tutorial is never saved (resumed it would play on as an ordinary game from its middle):
        // leaving it says so and starts it over next time.
        bool tutorial = m_GameContext?.IsFTUELogic() == true;
        // Online is decided first, then the tutorial. An online game and a tutorial both offer
        // "Quit", and an ordinary offline game offers "Save&Quit". Without a context the tutorial
        // test is false, so the offline texts are used.
        GenericPopup popup = factory.CreateQueryPopup(
            m_IsOnlineGame ? "Popups/Text/SaveQuitDescriptionOnline" : tutorial ? "Popups/Text/QuitTutorialDescription" : "Popups/Text/SaveQuitDescriptionSingle",
            m_IsOnlineGame || tutorial ? "Buttons/Button/Quit" : "Buttons/Button/Save&Quit", p =>
            {
                // Set first so that _Resume can no longer run; an offline game stays paused while
                // it is being left.
                m_Closing = true;
                // Online games are saved as well; a tutorial or a missing context is what skips
                // the autosave. It is written before the clean-up task below is handed the
                // context.
                if (m_GameContext is { } gc && !gc.IsFTUELogic())
                {
                    SaveGameUtils.SaveGame(gc.GameData, SaveGameUtils.GetAutoSaveFilename(gc.GameData.GameType));
                }

                ScreenButtons.Sound("SFX_ButtonPress");
                MenuTasks.Run(new CloseMenuTask(p, false));
                MenuTasks.Run(new CloseMenuTask(this, false));
                MenuTasks.Run(new CleanCurrentGameAndGoToMainMenuTask(m_GameContext));
            },
            "Buttons/Button/No", p =>
            {
                ScreenButtons.Sound("SFX_ButtonPress");
                ScreenButtons.Sound("SFX_PopUp");
                // Closes the question alone. The settings screen stays, and an offline game
                // remains paused beneath it.
                MenuTasks.Run(new CloseMenuTask(p, false));
            },
            showAlertIcon: true, showCloseButton: false, closeButtonAction: null);
        MenuManager.Instance?.Show(popup);
    }
}
