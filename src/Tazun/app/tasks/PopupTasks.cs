using System.Globalization;
using Tazun.Utils;

namespace Tazun.App;

/// <summary>Shows the loading popup at start and closes it at its end (it finishes at once).</summary>
internal sealed class ShowLoadingPopupTask : ShowMenuTask
{
    readonly bool m_CloseAtEnd;

    public ShowLoadingPopupTask()
        : this(true)
    {
    }

    /// <param name="closeAtEnd">false leaves the popup up for a later <see cref="CloseMenuTask"/></param>
    public ShowLoadingPopupTask(bool closeAtEnd)
        : base(MenuNames.LoadingPopup, "frontend")
    {
        m_CloseAtEnd = closeAtEnd;
    }

    public override void OnEnd()
    {
        if (m_CloseAtEnd && Menu is { IsAlive: true } popup)
        {
            AppController.Instance?.MenuManager?.CloseMenu(popup, false);
        }

        base.OnEnd();
    }
}

/// <summary>
/// Runs a task under the loading popup: the popup shows when the task starts and closes once it has
/// ended, whatever its outcome, so a room request never runs without feedback. The task raises its own
/// end notification as usual.
/// </summary>
internal sealed class WithLoadingPopupTask : AppTaskQueue
{
    public WithLoadingPopupTask(IAppTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var show = new ShowLoadingPopupTask(closeAtEnd: false);
        Add(show);
        Add(task);
        Add(new CloseMenuTask(() => show.Menu, false));
    }
}

/// <summary>Hands the invitation text with the room code to the platform's share facility.</summary>
internal sealed class ShowInviteFriendsPopupTask : AppTask
{
    readonly string m_RoomCode;

    public ShowInviteFriendsPopupTask(string roomCode)
    {
        m_RoomCode = roomCode;
    }

    public override void OnStart()
    {
        string text = string.Format(CultureInfo.InvariantCulture, U.GetLocalization("Create Game/Text/InviteDescription"), m_RoomCode);
        AppController.Instance?.ShareText(text);
    }
}

/// <summary>Tells the player that a saved game could not be loaded; the popup's button closes it.</summary>
internal sealed class ShowLoadRefusedPopupTask : AppTask
{
    public const string Text = "Popups/Text/LoadFailed";

    public override void OnStart()
    {
        if (AppController.Instance is not { MenuFactory: { } factory, MenuManager: { } menus })
        {
            return;
        }

        IMenu popup = factory.CreateAlertPopup(Text, "Buttons/Button/Ok",
            p => AppController.Instance?.AppTaskController.Append(new CloseMenuTask(p, false)), "Popups/Text/Error", true, false, null);
        menus.Show(popup);
    }
}

internal sealed class RTATask : AppTask
{
    readonly ERTA m_Menu;

    public RTATask(ERTA menu)
    {
        m_Menu = menu;
    }

    public override void OnStart() => AppController.Instance?.RateThisApp?.ShowRTAPopup(m_Menu);
}
