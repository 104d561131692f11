using Tazun.App;
using Tazun.Logic;
using Vesk.Analytics;
using Vesk.Debugging;
using Vesk.Storage;

namespace Tazun.UI.MenuSystem;

/// <summary>
/// Asks, now and then after finished games, whether the player enjoys the game: a yes leads to the store
/// page, a no to a short list of reasons (or a contact note for minors and players without consent). The
/// counters live in the settings store; each popup opens through an app task so closes and shows play in order.
/// </summary>
public static class RateThisApp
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

    /// <summary>The store page the rate button opens.</summary>
    public static string STORE_URL { get; set; } = "https://store.example.invalid/tazun";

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

    /// <summary>Whether the prompt is due now; when it is (or a won game spent the first-game turn) the counters start again.</summary>
    public static bool CanShow()
    {
        if (s_Disabled || PersistentStorage.GetInt(KEY_RATEAPP_RATED, 0) != 0)
        {
            return false;
        }

        int games = PersistentStorage.GetInt(KEY_RATEAPP_GAMESPASS, 0);
        int shown = PersistentStorage.GetInt(KEY_RATEAPP_SHOWN, 0);
        bool due = games >= NUM_GAMES_PASS || (shown == 0 && games > 0);
        if (due || PersistentStorage.GetInt(KEY_RATEAPP_LASTGAMEWINNER, 0) == 1)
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

        GenericPopup? popup = menu switch
        {
            ERTA.ENJOY => _Enjoy(factory),
            ERTA.REASONS => PersistentStorage.GetInt(SettingsKeys.GDPR_MINOR, SettingsKeys.GDPR_MINOR_DEFAULT_RATE_APP) == 0 && GDPR.GDPRFlow.HasGDPRConsent()
                ? _Reasons(factory)
                : _Contact(factory),
            ERTA.RATE => _Stars(factory),
            ERTA.CONTACT => _Contact(factory),
            _ => null,
        };
        if (popup is not null)
        {
            manager.Show(popup, MenuOptions.Overlay(null));
        }
    }

    // The enjoy popup is closed through its back action, so a yes or a no is followed by a "CLOSE" answer.
    static GenericPopup _Enjoy(MenuFactory factory)
    {
        GenericPopup enjoy = factory.CreateQueryPopup("Popups/Text/RateEnjoying",
            "Buttons/Button/No", p => _Answer(p, "NO", ERTA.REASONS),
            "Buttons/Button/Yes", p => _Answer(p, "YES", ERTA.RATE),
            showAlertIcon: false, showCloseButton: true,
            closeButtonAction: p => _Answer(p, null, null));
        enjoy.SetTitleText("Popups/Text/RateTitle");
        return enjoy;
    }

    static void _Answer(IMenu popup, string? response, ERTA? next)
    {
        if (response is not null)
        {
            _Event("EnjoyingGameSubmited", "Response", response);
        }

        _Event("EnjoyingGameSubmited", "Response", "CLOSE");
        _Close(popup);
        if (next is { } n)
        {
            MenuTasks.Run(new RTATask(n));
        }
    }

    static GenericPopup _Stars(MenuFactory factory)
    {
        GenericPopup stars = factory.CreateQueryPopup("Popups/Text/RateStars",
            "Buttons/Button/NotNow", p => { _Event("RateAppClosed", "Rate", "NO"); _Close(p); },
            "Buttons/Button/Rate", p =>
            {
                _Event("RateAppClosed", "Rate", "YES");
                // No browser is opened from the desktop build: the address is logged for the player to follow.
                M.Log("RateThisAppStars", "Open " + STORE_URL);
                PersistentStorage.SetInt(KEY_RATEAPP_RATED, 1);
                PersistentStorage.Save();
                _Close(p);
            },
            showAlertIcon: false, showCloseButton: true, closeButtonAction: p => { _Event("RateAppClosed", "Rate", "NO"); _Close(p); });
        stars.SetTitleText("Popups/Text/RateTitle");
        return stars;
    }

    static GenericPopup _Reasons(MenuFactory factory)
    {
        GenericPopup reasons = factory.CreateAlertPopup("Popups/Text/RateReasons", "Buttons/Button/Reason/DONT_KNOW",
            p => _OnClickReason(p, ERateReasons.DONT_KNOW), "Popups/Text/RateTitle", false, true, p => _Close(p));
        for (ERateReasons r = ERateReasons.ONLINE_CONNECTIVITY; r <= ERateReasons.GAMEPLAY_OPTIONS; r++)
        {
            ERateReasons reason = r;
            reasons.AddButton(new GenericPopup.Button("Buttons/Button/Reason/" + reason, GenericPopup.ButtonKind.YellowDown, p => _OnClickReason(p, reason)));
        }

        return reasons;
    }

    static GenericPopup _Contact(MenuFactory factory) =>
        factory.CreateAlertPopup("Popups/Text/RateContact", "Buttons/Button/Ok", p => _Close(p), "Popups/Text/RateTitle", false, false, null);

    static void _OnClickReason(IMenu popup, ERateReasons reason)
    {
        M.LogF("RateThisAppReasons", "_OnClickReason {0} {1}", (int)reason, reason);
        _Event("FeedbackClosed", "Feedback", reason.ToString());
        _Close(popup);
    }

    static void _Close(IMenu popup)
    {
        MenuSounds.Play("SFX_ButtonPress");
        if (popup is Menu menu)
        {
            MenuTasks.Close(menu, false);
        }
    }

    static void _Event(string name, string key, string value) => ScreenButtons.LogEvent(name, key, value);
}

/// <summary>The root's rate-the-app prompt: the static prompt above.</summary>
public sealed class RateThisAppPrompt : IRateThisAppPrompt
{
    public void ShowRTAPopup(ERTA menu) => RateThisApp.ShowRTAPopup(menu);

    public bool CanShow() => RateThisApp.CanShow();

    public void Show() => RateThisApp.Show();
}
