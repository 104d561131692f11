using Tazun.App;
using Tazun.Logic;
using Vesk.Analytics;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.UI;
using Vesk.Storage;

namespace Tazun.UI.MenuSystem;

/// <summary>
/// Asks, now and then after finished games, whether the player enjoys the game: a yes leads to the store
/// page, a no to a short list of reasons (or a contact note for minors and players without consent). The
/// counters live in the settings store; each popup opens through an app task so closes and shows play in order.
/// </summary>
internal static class RateThisApp
{
    public const string KEY_RATEAPP_GAMESPASS = SettingsKeys.RATE_GAMES_PASSED;
    public const string KEY_RATEAPP_LASTGAMEWINNER = SettingsKeys.RATE_APP_WINNER;
    public const string KEY_RATEAPP_SHOWN = SettingsKeys.RATE_APP_SHOWN;
    public const string KEY_RATEAPP_RATED = SettingsKeys.RATE_APP_RATED;
    public const int NUM_GAMES_PASS = 5;

    /// <summary>The reasons of a "no", by the index of their button.</summary>
    public enum ERateReasons
    {
        DONT_KNOW = 0,
        ONLINE_CONNECTIVITY = 1,
        STABILITY = 2,
        COSTUMIZATION = 3,
        CONTROLS = 4,
        GAMEPLAY_OPTIONS = 5,
    }

    /// <summary>The store page the rate button opens (the game's links file).</summary>
    public static string STORE_URL => Vesk.Platforms.GameLinks.StoreUrl;

    /// <summary>The sorting order of the popups' own drawing surface: above every other screen.</summary>
    public const int SORTING_ORDER = 100;

    static bool s_Disabled;

    /// <summary>Counts a finished game for the prompt when the player is this device's human.</summary>
    public static void IncrementGamesPassed(bool localWinner, GameContext? gameContext, string? playerId)
    {
        if (string.IsNullOrEmpty(playerId) || gameContext?.GameLogic?.GetPlayerLogic(playerId)?.FeedbackType != EPlayerLogicType.Human)
        {
            return;
        }

        PersistentStorage.SetInt(KEY_RATEAPP_GAMESPASS, PersistentStorage.GetInt(KEY_RATEAPP_GAMESPASS, 0) + 1);
        PersistentStorage.SetInt(KEY_RATEAPP_LASTGAMEWINNER, localWinner ? 1 : 0);
        PersistentStorage.Save();
    }

    /// <summary>Whether the prompt is due now; when it is, the counters start again. A won game counts like any other.</summary>
    public static bool CanShow()
    {
        if (s_Disabled || PersistentStorage.GetInt(KEY_RATEAPP_RATED, 0) != 0)
        {
            return false;
        }

        int games = PersistentStorage.GetInt(KEY_RATEAPP_GAMESPASS, 0);
        int shown = PersistentStorage.GetInt(KEY_RATEAPP_SHOWN, 0);
        bool due = games >= NUM_GAMES_PASS || (shown == 0 && games > 0);
        if (due)
        {
            PersistentStorage.SetInt(KEY_RATEAPP_GAMESPASS, 0);
            PersistentStorage.SetInt(KEY_RATEAPP_SHOWN, 1);
            PersistentStorage.SetInt(KEY_RATEAPP_LASTGAMEWINNER, 0);
            PersistentStorage.Save();
        }

        return due;
    }

    public static void Show() => AddRTATask(ERTA.ENJOY, null);

    public static void Disable() => s_Disabled = true;

    /// <summary>Tests: the prompt may come up again.</summary>
    internal static void ResetDisabled() => s_Disabled = false;

    /// <summary>Closes the previous popup (by its back action) and opens <paramref name="menu"/> through a task.</summary>
    public static void AddRTATask(ERTA menu, GenericPopup? last)
    {
        last?.OnBackPressed();
        MenuTasks.Run(new RTATask(menu));
    }

    public static void ShowRTAPopup(ERTA menu)
    {
        if (MenuFactory.Instance is not { } factory || MenuManager.Instance is not { } manager)
        {
            return;
        }

        if (menu == ERTA.REASONS)
        {
            ShowReasons();
            return;
        }

        Type? type = menu switch
        {
            ERTA.ENJOY => typeof(RateThisAppEnjoy),
            ERTA.RATE => typeof(RateThisAppStars),
            ERTA.CONTACT => typeof(RateThisAppContactUs),
            _ => null,
        };
        if (type is null)
        {
            M.LogError("RateThisApp", "No rate-the-app popup for " + menu);
            return;
        }

        _Open(factory, manager, type);
    }

    /// <summary>Adults who consented are asked for a reason; everybody else gets the contact note.</summary>
    public static void ShowReasons()
    {
        if (MenuFactory.Instance is not { } factory || MenuManager.Instance is not { } manager)
        {
            return;
        }

        bool ask = PersistentStorage.GetInt(SettingsKeys.GDPR_MINOR, SettingsKeys.GDPR_MINOR_DEFAULT_RATE_APP) == 0 && GDPR.GDPRFlow.HasGDPRConsent();
        _Open(factory, manager, ask ? typeof(RateThisAppReasons) : typeof(RateThisAppContactUs));
    }

    static void _Open(MenuFactory factory, MenuManager manager, Type type)
    {
        Menu popup = factory.CreateInstance(type, "frontend", string.Empty);
        Canvas canvas = popup.GetComponent<Canvas>() ?? popup.gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = SORTING_ORDER;
        (popup as RateThisAppStars)?.Init();
        (popup as RateThisAppReasons)?.Init();
        manager.Show(popup, MenuOptions.Overlay(null));
    }

    internal static void Event(string name, string key, string value) => ScreenButtons.LogEvent(name, key, value);
}

/// <summary>"Are you enjoying the game?" A yes leads to the rating popup, a no to the reasons.</summary>
public sealed class RateThisAppEnjoy : GenericPopup
{
    public new const string s_AssetBundleContextTag = "frontend";

    bool m_Closing;

    bool m_Built;

    public override void OnLoad()
    {
        _Build();
        base.OnLoad();
    }

    // The buttons are made once the popup's objects have all woken, as the factory's builders make theirs.
    void _Build()
    {
        if (m_Built)
        {
            return;
        }

        m_Built = true;
        AddButton(new Button(MenuText.Localise("Buttons/Button/No"), ButtonKind.RedLeft, _ => OnPressNo()));
        AddButton(new Button(MenuText.Localise("Buttons/Button/Yes"), ButtonKind.GreenRight, _ => OnPressYes()));
        SetDisplayClosebutton(true, _ => OnBackPressed());
    }

    public void OnPressYes()
    {
        RateThisApp.Event("EnjoyingGameSubmited", "Response", "YES");
        RateThisApp.AddRTATask(ERTA.RATE, this);
    }

    public void OnPressNo()
    {
        RateThisApp.Event("EnjoyingGameSubmited", "Response", "NO");
        RateThisApp.AddRTATask(ERTA.REASONS, this);
    }

    // Also how a yes or a no closes the popup, so each answer is followed by a "CLOSE".
    public override void OnBackPressed()
    {
        if (m_Closing)
        {
            return;
        }

        m_Closing = true;
        RateThisApp.Event("EnjoyingGameSubmited", "Response", "CLOSE");
        base.OnBackPressed();
    }
}

/// <summary>Asks for a rating: the rate button opens the store page in the browser and ends the prompt for good.</summary>
public sealed class RateThisAppStars : GenericPopup
{
    public new const string s_AssetBundleContextTag = "frontend";

    TazunButton? m_RateBtn;
    bool m_Closing;

    public TazunButton? RateButton => m_RateBtn;

    bool m_Built;

    public override void OnLoad()
    {
        _Build();
        base.OnLoad();
    }

    void _Build()
    {
        if (m_Built)
        {
            return;
        }

        m_Built = true;
        m_RateBtn = AddButton(new Button(MenuText.Localise("Buttons/Button/Rate"), ButtonKind.GreenRight, null));
        SetDisplayClosebutton(true, _ => OnClosePress());
    }

    public void Init()
    {
        _Build();
        if (m_RateBtn is null)
        {
            return;
        }

        m_RateBtn.OnClick.RemoveAllListeners();
        m_RateBtn.OnClick.AddListener(_OnRate);
    }

    public void OnClosePress()
    {
        if (m_Closing)
        {
            return;
        }

        m_Closing = true;
        RateThisApp.Event("RateAppClosed", "Rate", "NO");
        MenuTasks.Close(this, false);
    }

    public override void OnBackPressed() => OnClosePress();

    void _OnRate()
    {
        if (m_Closing)
        {
            return;
        }

        m_Closing = true;
        RateThisApp.Event("RateAppClosed", "Rate", "YES");
        Vesk.Platforms.ExternalLinks.Open(RateThisApp.STORE_URL);
        PersistentStorage.SetInt(RateThisApp.KEY_RATEAPP_RATED, 1);
        PersistentStorage.Save();
        MenuTasks.Close(this, false);
    }
}

/// <summary>What could be better: one button per reason, each reported once.</summary>
public sealed class RateThisAppReasons : GenericPopup
{
    public new const string s_AssetBundleContextTag = "frontend";

    readonly List<TazunButton> m_ReasonBtns = [];
    bool m_Closing;

    public IReadOnlyList<TazunButton> ReasonButtons => m_ReasonBtns;

    bool m_Built;

    public override void OnLoad()
    {
        _Build();
        base.OnLoad();
    }

    void _Build()
    {
        if (m_Built)
        {
            return;
        }

        m_Built = true;
        foreach (RateThisApp.ERateReasons reason in Enum.GetValues<RateThisApp.ERateReasons>())
        {
            if (AddButton(new Button(MenuText.Localise("Buttons/Button/Reason/" + reason), ButtonKind.YellowDown, null)) is { } button)
            {
                m_ReasonBtns.Add(button);
            }
        }

        SetDisplayClosebutton(true, MenuFactory.CloseThis);
    }

    public void Init()
    {
        _Build();
        for (int i = 0; i < m_ReasonBtns.Count; i++)
        {
            int index = i;
            m_ReasonBtns[i].OnClick.RemoveAllListeners();
            m_ReasonBtns[i].OnClick.AddListener(() => _OnClickReason(index));
        }
    }

    void _OnClickReason(int index)
    {
        if (m_Closing)
        {
            return;
        }

        m_Closing = true;
        var reason = (RateThisApp.ERateReasons)index;
        M.LogF("RateThisAppReasons", "_OnClickReason {0} {1}", index, reason);
        RateThisApp.Event("FeedbackClosed", "Feedback", reason.ToString());
        MenuTasks.Close(this, false);
    }
}

/// <summary>Where to send feedback: a thank-you note and the address.</summary>
public sealed class RateThisAppContactUs : GenericPopup
{
    public new const string s_AssetBundleContextTag = "frontend";

    [SerializeField] TextLabel? m_EmailHereTxt = null;
    [SerializeField] TextLabel? m_ThanksFeedbackTxt = null;

    public string EmailText => m_EmailHereTxt?.text ?? string.Empty;

    public string FeedbackText => m_ThanksFeedbackTxt?.text ?? string.Empty;

    bool m_Built;

    public override void OnLoad()
    {
        if (!m_Built)
        {
            m_Built = true;
            AddButton(new Button(MenuText.Localise("Buttons/Button/Ok"), ButtonKind.YellowUp, MenuFactory.CloseThis));
            SetDisplayClosebutton(false, null);
        }

        base.OnLoad();
    }

    public void SetEmailText(string text)
    {
        if (m_EmailHereTxt is not null)
        {
            m_EmailHereTxt.text = text ?? string.Empty;
        }
    }

    public void SetFeedbackText(string text)
    {
        if (m_ThanksFeedbackTxt is not null)
        {
            m_ThanksFeedbackTxt.text = text ?? string.Empty;
        }
    }
}

/// <summary>The root's rate-the-app prompt: the static prompt above.</summary>
public sealed class RateThisAppPrompt : IRateThisAppPrompt
{
    public void ShowRTAPopup(ERTA menu) => RateThisApp.ShowRTAPopup(menu);

    public bool CanShow() => RateThisApp.CanShow();

    public void Show() => RateThisApp.Show();
}
