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
using Vesk.Engine.UI;
using Vesk.Network;
using Vesk.Storage;
using Vesk.VQA;
using EVolumeChannel = Tazun.DataStore.Audio.EVolumeChannel;

namespace Tazun.UI.MenuSystem;

/// <summary>
/// What both settings screens share: the music and sound-effect volumes (applied at once, written when
/// the screen goes) and the encounter hints. Changes are reported to analytics when the screen is left.
/// </summary>
public abstract class BaseSettingsMenu : Menu
{
    [SerializeField] protected Slider? m_SfxSlider = null;
    [SerializeField] protected Slider? m_MusicSlider = null;
    [SerializeField] protected TazunToggleButton? m_HintsToggle = null;

    readonly Action<float> m_OnSfx;
    readonly Action<float> m_OnMusic;
    protected float m_MusicVolume = 1f;
    protected float m_SfxVolume = 1f;
    bool m_FlagMusic;
    bool m_FlagSFX;
    bool m_FlagHints;

    protected BaseSettingsMenu()
    {
        m_OnSfx = _OnSfxVolume;
        m_OnMusic = _OnMusicVolume;
    }

    public float MusicVolume => m_MusicVolume;

    public float SfxVolume => m_SfxVolume;

    public Slider? MusicSlider => m_MusicSlider;

    public Slider? SfxSlider => m_SfxSlider;

    public TazunToggleButton? HintsToggle => m_HintsToggle;

    static Tazun.Audio.AudioSystem? _Audio => AppController.Instance?.Audio;

    public override void OnLoad()
    {
        base.OnLoad();
        m_MusicVolume = _Audio?.GetChannelVolume(EVolumeChannel.Music) ?? SettingsKeys.ReadVolume(SettingsKeys.MUSIC_VOLUME, SettingsKeys.MUSIC_VOLUME_DEFAULT);
        m_SfxVolume = _Audio?.GetChannelVolume(EVolumeChannel.SFX) ?? SettingsKeys.ReadVolume(SettingsKeys.SFX_VOLUME, SettingsKeys.SFX_VOLUME_DEFAULT);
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

        if (m_HintsToggle is not null)
        {
            m_HintsToggle.OnToggle = _OnHintsToggled;
            m_HintsToggle.SetToggleWithoutNotify(PersistentStorage.GetInt(SettingsKeys.HINTS, SettingsKeys.HINTS_DEFAULT) == 1);
        }

        ResetChangedFlags();
    }

    public override void OnFocusGained()
    {
        base.OnFocusGained();
        m_SfxSlider?.SetValueWithoutNotify(m_SfxVolume);
        m_MusicSlider?.SetValueWithoutNotify(m_MusicVolume);
        if (m_HintsToggle is not null)
        {
            m_HintsToggle.Interactable = true;
            m_HintsToggle.SetToggleWithoutNotify(PersistentStorage.GetInt(SettingsKeys.HINTS, SettingsKeys.HINTS_DEFAULT) == 1);
        }
    }

    /// <summary>The volumes are written (and the store saved) when the screen goes.</summary>
    public override void OnPostHide()
    {
        base.OnPostHide();
        PersistentStorage.SetFloat(SettingsKeys.MUSIC_VOLUME, m_MusicVolume);
        PersistentStorage.SetFloat(SettingsKeys.SFX_VOLUME, m_SfxVolume);
        PersistentStorage.Save();
    }

    public virtual void ResetChangedFlags()
    {
        m_FlagMusic = m_MusicVolume != 0f;
        m_FlagSFX = m_SfxVolume != 0f;
        m_FlagHints = PersistentStorage.GetInt(SettingsKeys.HINTS, SettingsKeys.HINTS_DEFAULT) == 1;
    }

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

    protected static void _Event(string name, string key, string value) => ScreenButtons.LogEvent(name, key, value);

    void _OnSfxVolume(float value)
    {
        m_SfxVolume = Math.Clamp(value, 0f, 1f);
        _Audio?.SetChannelVolume(EVolumeChannel.SFX, m_SfxVolume);
    }

    void _OnMusicVolume(float value)
    {
        m_MusicVolume = Math.Clamp(value, 0f, 1f);
        _Audio?.SetChannelVolume(EVolumeChannel.Music, m_MusicVolume);
    }

    void _OnHintsToggled(bool on)
    {
        ScreenButtons.Sound("SFX_Toggle");
        AppController.Instance?.FTUEController?.SetEncounterHintsEnabled(on);
        PersistentStorage.SetInt(SettingsKeys.HINTS, on ? 1 : 0);
        PersistentStorage.Save();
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

    [SerializeField] TazunButton? m_BackBtn = null;
    [SerializeField] TazunButton? m_GDPRBtn = null;
    [SerializeField] Dropdown? m_LanguageSelection = null;
    [SerializeField] Dropdown? m_RegionSelection = null;
    [SerializeField] TextLabel? m_VersionLabel = null;
    [SerializeField] CanvasGroup? m_CenterContainer = null;

    readonly System.Action m_Back;
    readonly System.Action m_Consent;
    readonly Action<string> m_OnLanguage;
    readonly Action<string> m_OnRegion;
    readonly System.Action m_RefreshVersion;
    string m_FlagLang = string.Empty;
    bool m_Leaving;

    public SettingsMenu()
    {
        m_Back = OnBackPressed;
        m_Consent = _OnConsentPressed;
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
            controller.OnConnectedEvent -= m_RefreshVersion;
            controller.OnConnectedEvent += m_RefreshVersion;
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
    }

    public override void ResetChangedFlags()
    {
        base.ResetChangedFlags();
        if (m_LanguageSelection is not null)
        {
            m_FlagLang = _StoredLanguage();
        }
    }

    public override void RegisterSettingsEvents()
    {
        base.RegisterSettingsEvents();
        if (m_LanguageSelection is not null && !string.Equals(_StoredLanguage(), m_FlagLang, StringComparison.Ordinal))
        {
            _Event("LanguageChanged", "Language", _StoredLanguage());
        }
    }

    public override IFeedback? CreateShowMenuFeedback()
    {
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

        m_Leaving = true;
        RegisterSettingsEvents();
        ScreenButtons.Sound("SFX_ButtonBack");
        MenuTasks.Run(new CloseMenuTask(this, false));
        MenuTasks.Run(new ShowMainMenuTask());
    }

    static string _FirstWord(string text)
    {
        int blank = text.IndexOf(' ', StringComparison.Ordinal);
        return blank < 0 ? text : text[..blank];
    }

    static string _StoredLanguage()
    {
        IReadOnlyList<(string Code, string Name)> languages = Localization.Current.Languages;
        string fallback = languages.Count > 0 ? languages[0].Name : string.Empty;
        return PersistentStorage.GetString(SettingsKeys.SELECTED_LANGUAGE, fallback) ?? fallback;
    }

    static string _StoredRegion()
    {
        IReadOnlyList<RoomServiceRegion> regions = _Regions();
        string fallback = regions.Count > 0 ? regions[0].RegionCode : string.Empty;
        return PersistentStorage.GetString(SettingsKeys.ROOM_SERVICE_REGION, fallback) is { Length: > 0 } stored ? stored : fallback;
    }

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
            options.Add(new SDropdownOption(key, Localization.Current.HasTerm(term) ? U.GetLocalization(term) : RichText.Escape(name, 40)));
        }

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
                Localization.Current.SetLanguage(code);
                PersistentStorage.SetString(SettingsKeys.SELECTED_LANGUAGE, name);
                PersistentStorage.Save();
                break;
            }
        }

        _BuildLanguageList(key);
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

        if (region is null)
        {
            return;
        }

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
    GameContext? m_GameContext;
    bool m_IsOnlineGame;
    bool m_Closing;

    public InGameSettingsMenu()
    {
        m_Leave = _OnLeavePressed;
        m_Resume = _Resume;
    }

    public GameContext? GameContext => m_GameContext;

    public void Init(GameContext gameContext, bool isOnlineGame)
    {
        m_GameContext = gameContext;
        m_IsOnlineGame = isOnlineGame;
    }

    /// <summary>Opens the screen over the game (once); an offline game's logic pauses until it is resumed.</summary>
    public static void Open(GameContext gameContext)
    {
        if (MenuManager.Instance?.GetActiveMenu() is InGameSettingsMenu or GenericPopup)
        {
            return;
        }

        if (!gameContext.GameData.IsOnlineGame)
        {
            gameContext.GameLogic?.Pause(gameContext, true);
        }

        MenuTasks.Run(new ShowInGameSettingsTask(gameContext, gameContext.GameData.IsOnlineGame));
    }

    public override void OnLoad()
    {
        base.OnLoad();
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
        if (!m_IsOnlineGame && m_GameContext is { } gc)
        {
            gc.GameLogic?.Pause(gc, false);
        }

        ScreenButtons.Sound("SFX_ButtonPress");
        MenuTasks.Run(new CloseMenuTask(this, false));
    }

    void _OnLeavePressed()
    {
        if (m_Closing || MenuFactory.Instance is not { } factory)
        {
            return;
        }

        ScreenButtons.Sound("SFX_PopUp");
        // The scripted tutorial is never saved (resumed it would play on as an ordinary game from its middle):
        // leaving it says so and starts it over next time.
        bool tutorial = m_GameContext?.IsFTUELogic() == true;
        GenericPopup popup = factory.CreateQueryPopup(
            m_IsOnlineGame ? "Popups/Text/SaveQuitDescriptionOnline" : tutorial ? "Popups/Text/QuitTutorialDescription" : "Popups/Text/SaveQuitDescriptionSingle",
            m_IsOnlineGame || tutorial ? "Buttons/Button/Quit" : "Buttons/Button/Save&Quit", p =>
            {
                m_Closing = true;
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
                MenuTasks.Run(new CloseMenuTask(p, false));
            },
            showAlertIcon: true, showCloseButton: false, closeButtonAction: null);
        MenuManager.Instance?.Show(popup);
    }
}
