using Vesk.Platforms;

namespace Tazun.UI.MenuSystem;

/// <summary>
/// Asks before the game sends the player to a web page: the address is shown, and only a yes opens it in
/// the browser (through <see cref="ExternalLinks"/>, which takes plain https addresses only).
/// </summary>
internal static class FollowLink
{
    /// <summary>Shows the question over every screen; the popup it showed, or null without menus.</summary>
    public static GenericPopup? Confirm(string url)
    {
        if (MenuFactory.Instance is not { } factory || MenuManager.Instance is not { } manager)
        {
            return null;
        }

        string shown = Vesk.Engine.UI.RichText.Escape(url ?? string.Empty, 200);
        GenericPopup popup = factory.CreateQueryPopup(MenuText.Localise("Popups/Text/FollowLink") + "\n" + shown,
            "Buttons/Button/No", MenuFactory.CloseThis,
            "Buttons/Button/Yes", p =>
            {
                ExternalLinks.Open(url);
                MenuTasks.Close(p, false);
            },
            showAlertIcon: false, showCloseButton: false, closeButtonAction: null);
        manager.Show(popup, MenuOptions.Overlay(null));
        return popup;
    }
}
