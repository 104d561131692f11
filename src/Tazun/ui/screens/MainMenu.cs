using Tazun.App;
using Tazun.Feedback;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.UI;
using Vesk.Network;
using Vesk.Storage;
using Vesk.VQA;

namespace Tazun.UI.MenuSystem;

/// <summary>
/// The front end's hub: play (to the game modes), settings, the compendium (hidden as the menu shows), the player's
/// name (edited in place: cut to 15 characters, stripped of unsupported characters and checked by the
/// word filter before it is kept) and, on the back key, the question whether to quit.
/// </summary>
[VQAMarker(VQA.VQA_MAIN_MENU_REACHED)]
public sealed class MainMenu : Menu
{
    public new const string s_AssetBundleContextTag = "frontend";

    public const int MAX_NAME_LENGTH = 15;
    public const float TWEEN_IN_DURATION = 0.7f;
    public const float TWEEN_OUT_DURATION = 0.3f;
    const string CHANNEL = "MainMenu";
    const int BACK_AFTER_EDIT_FRAMES = 5;

    /// <summary>Set once the main menu has been shown: from then on it welcomes the player back.</summary>
    public const string SEEN_KEY = "main_menu_seen";
    public const string WELCOME_BACK_TERM = "MainMenu/Text/Welcome";
    public const string WELCOME_FIRST_TERM = "MainMenu/Text/WelcomeFirst";

    [SerializeField] TazunButton? m_PlayButton = null;
    [SerializeField] TazunButton? m_CompendiumButton = null;
    [SerializeField] TazunButton? m_SettingsButton = null;
    [SerializeField] TazunButton? m_QuitButton = null;
    [SerializeField] TextLabel? m_PlayerNameLabel = null;
    [SerializeField] InputField? m_NameField = null;
    [SerializeField] TazunButton? m_EditNameButton = null;
    [SerializeField] CanvasGroup? m_ColumnGroup = null;
    [SerializeField] Tazun.UI.LocalisedText? m_WelcomeLabel = null;

    readonly System.Action m_Play;
    readonly System.Action m_Settings;
    readonly System.Action m_Compendium;
    readonly System.Action m_Quit;
    readonly System.Action m_EditName;
    readonly Action<string> m_NameSubmitted;
    readonly Action<string> m_NameEditEnded;
    string m_NameBeforeEdit = string.Empty;
    bool m_Editing;
    bool m_EndPending;
    int m_EditEndFrame = int.MinValue / 2;
    bool m_NameAllowed;

    public MainMenu()
    {
        m_Play = _PlayPressed;
        m_Settings = _SettingsPressed;
        m_Compendium = _CompendiumPressed;
        m_Quit = _QuitPressed;
        m_EditName = _OnEditNamePressed;
        m_NameSubmitted = _OnNameSubmitted;
        m_NameEditEnded = _OnNameEditEnded;
    }

    /// <summary>The last entered name passed the checks.</summary>
    public bool NameAllowed => m_NameAllowed;

    /// <summary>The name field is being edited.</summary>
    public bool Editing => m_Editing;

    public string ShownName => m_PlayerNameLabel?.text ?? string.Empty;

    public override void OnLoad()
    {
        base.OnLoad();
        ScreenButtons.Bind(m_PlayButton, m_Play);
        ScreenButtons.Bind(m_CompendiumButton, m_Compendium);
        ScreenButtons.Bind(m_SettingsButton, m_Settings);
        ScreenButtons.Bind(m_QuitButton, m_Quit);
        ScreenButtons.Bind(m_EditNameButton, m_EditName);
        if (m_NameField is not null)
        {
            m_NameField.characterLimit = MAX_NAME_LENGTH;
            m_NameField.onSubmit.RemoveListener(m_NameSubmitted);
            m_NameField.onSubmit.AddListener(m_NameSubmitted);
            m_NameField.onEndEdit.RemoveListener(m_NameEditEnded);
            m_NameField.onEndEdit.AddListener(m_NameEditEnded);
            m_NameField.gameObject.SetActive(false);
        }

        _ShowName(_DisplayName());
        bool seen = PersistentStorage.GetInt(SEEN_KEY, 0) == 1;
        m_WelcomeLabel?.SetTerm(seen ? WELCOME_BACK_TERM : WELCOME_FIRST_TERM);
        if (!seen)
        {
            PersistentStorage.SetInt(SEEN_KEY, 1);
            PersistentStorage.Save();
        }
    }

    /// <summary>The greeting over the name: "Welcome," the first time, "Welcome back," after.</summary>
    public string WelcomeText => m_WelcomeLabel?.GetComponent<TextLabel>()?.text ?? string.Empty;

    public override void OnPreShow()
    {
        base.OnPreShow();
        m_Leaving = false;
    }

    public override void OnFocusGained()
    {
        base.OnFocusGained();
        // Focus can arrive after a press made while the screen was still coming in: it stays going.
        ScreenButtons.SetInteractable(m_PlayButton, !m_Leaving);
        ScreenButtons.SetInteractable(m_SettingsButton, !m_Leaving);
        ScreenButtons.SetInteractable(m_CompendiumButton, true);
        ScreenButtons.SetInteractable(m_EditNameButton, true);
        ScreenButtons.SetInteractable(m_QuitButton, true);
        if (!m_Editing)
        {
            _ShowName(_DisplayName());
        }

        M.Log(VQA.CHANNEL, VQA.VQA_MAIN_MENU_REACHED);
    }

    public override IFeedback? CreateShowMenuFeedback()
    {
        // The compendium has nothing behind it yet: its button goes as the menu comes in, so no one presses a dead button.
        if (m_CompendiumButton is not null)
        {
            m_CompendiumButton.gameObject.SetActive(false);
        }

        var show = new FeedbackQueue();
        var parallel = new FeedbackList();

        // The board behind the menus opens to its main-menu step, and the vines (which the lobby switched off)
        // are switched on again: both as the animation is built, before the vines grow in.
        parallel.Add(new FeedbackPhysicalBoard(PhysicalBoardState.BOARD_OPEN_STEP2));
        parallel.Add(new FeedbackFrontEndVinesEnable(true));
        parallel.Add(new FeedbackFrontEndVinesAnimate(true));
        if (m_ColumnGroup is not null)
        {
            parallel.Add(ScreenButtons.FadeGroup(m_ColumnGroup, 0f, 1f, TWEEN_IN_DURATION));
        }

        show.Add(parallel);
        show.Add(new RTAFeedback());
        return show;
    }

    public override IFeedback? CreateHideMenuFeedback() =>
        m_ColumnGroup is null ? null : ScreenButtons.FadeGroup(m_ColumnGroup, 1f, 0f, TWEEN_OUT_DURATION);

    public override void OnBackPressed()
    {
        if (m_Editing || m_EndPending || gameObject.world.Time.frameCount - m_EditEndFrame <= BACK_AFTER_EDIT_FRAMES)
        {
            return;
        }

        _QuitPressed();
    }

    // A second press while the screen is already going (a double click, a key and a click) would close it
    // twice and open the next screen twice.
    bool m_Leaving;

    bool _Leave()
    {
        if (m_Leaving)
        {
            return false;
        }

        m_Leaving = true;
        ScreenButtons.SetInteractable(m_PlayButton, false);
        ScreenButtons.SetInteractable(m_SettingsButton, false);
        return true;
    }

    void _PlayPressed()
    {
        if (!_Leave())
        {
            return;
        }

        ScreenButtons.Sound("SFX_ButtonPress");
        MenuTasks.Run(new CloseMenuTask(this, false));
        MenuTasks.Run(new ShowGameModesMenuTask());
    }

    void _SettingsPressed()
    {
        if (!_Leave())
        {
            return;
        }

        ScreenButtons.Sound("SFX_ButtonPress");
        MenuTasks.Run(new CloseMenuTask(this, false));
        MenuTasks.Run(new ShowSettingsMenuTask());
    }

    void _CompendiumPressed() => ScreenButtons.Sound("SFX_ButtonPress");

    void _QuitPressed()
    {
        ScreenButtons.Sound("SFX_ButtonPress");
        if (MenuFactory.Instance is not { } factory)
        {
            return;
        }

        GenericPopup popup = factory.CreateQueryPopup("Popups/Text/LeaveAPP",
            "Buttons/Button/Yes", p =>
            {
                ScreenButtons.Sound("SFX_ButtonPress");
                MenuTasks.Run(new CloseMenuTask(p, false));
                M.Log(CHANNEL, "Quitting");
                EngineHost.Current?.Quit();
            },
            "Buttons/Button/No", p =>
            {
                ScreenButtons.Sound("SFX_ButtonPress");
                MenuTasks.Run(new CloseMenuTask(p, false));
            },
            showAlertIcon: false, showCloseButton: false, closeButtonAction: null);
        MenuManager.Instance?.Show(popup);
    }

    // The desktop has no on-screen keyboard: the name is typed into a field over the label.
    void _OnEditNamePressed()
    {
        if (m_Editing || m_NameField is null)
        {
            return;
        }

        if (AppController.Instance?.BadWordManager is { IsReady: false })
        {
            M.LogWarning(CHANNEL, "The word filter is not ready yet");
            return;
        }

        m_Editing = true;
        m_NameBeforeEdit = ShownName;
        m_NameField.gameObject.SetActive(true);
        m_NameField.SetText(m_NameBeforeEdit, false);
        m_PlayerNameLabel?.gameObject.SetActive(false);

        // The field takes the keys of the player who pressed edit (each player's event system is asked).
        IReadOnlyList<EventSystem> systems = gameObject.world.Ui.EventSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            if (!systems[i].alreadySelecting)
            {
                systems[i].SetSelectedGameObject(m_NameField.gameObject);
            }
        }

        m_NameField.ActivateInputField();
    }

    void _OnNameSubmitted(string text)
    {
        if (!m_Editing)
        {
            return;
        }

        m_Editing = false;
        m_EndPending = false;
        _CloseField();
        UpdateName(text, m_NameBeforeEdit);
    }

    // The field ends its edit before it reports a submit: an end with no submit right behind it (Escape,
    // focus lost) puts the former name back on the next frame.
    void _OnNameEditEnded(string text)
    {
        if (m_Editing)
        {
            m_EndPending = true;

            // An edit that Escape ended must not also ask to quit when the key comes up a frame later.
            m_EditEndFrame = gameObject.world.Time.frameCount;
        }
    }

    protected override void Update()
    {
        base.Update();
        if (m_EndPending)
        {
            m_EndPending = false;
            m_Editing = false;
            _CloseField();
            _ShowName(m_NameBeforeEdit);
        }
    }

    void _CloseField()
    {
        m_NameField?.gameObject.SetActive(false);
        m_PlayerNameLabel?.gameObject.SetActive(true);
    }

    /// <summary>Checks and keeps a new name; a name that fails the checks leaves the stored one and shows <paramref name="oldName"/>.</summary>
    public void UpdateName(string? newName, string oldName)
    {
        string name = newName ?? string.Empty;
        if (name.Length > MAX_NAME_LENGTH)
        {
            name = name[..MAX_NAME_LENGTH];
        }

        if (Tazun.Utils.U.FilterCharacters(name, out string filtered))
        {
            name = filtered;
        }

        name = name.Trim();
        IWordFilter? filter = AppController.Instance?.BadWordManager;
        if (name.Length > 0 && filter?.ContainsBadWord(name) != true)
        {
            m_NameAllowed = true;
            User.UpdateDisplayName(name);
            _ShowName(name);
            return;
        }

        M.LogWarning(CHANNEL, "Invalid name entered!");
        m_NameAllowed = false;
        _ShowName(oldName);
    }

    void _ShowName(string name)
    {
        if (m_PlayerNameLabel is not null)
        {
            m_PlayerNameLabel.text = Vesk.Engine.UI.RichText.Escape(name, MAX_NAME_LENGTH);
        }
    }

    static string _DisplayName() =>
        AppController.Instance?.DataStore is { } store ? User.GetDisplayName(store) : string.Empty;
}
