using Tazun.App;
using Tazun.Audio;
using Tazun.Feedback;
using Tazun.FrontEnd;
using Tazun.Logic;
using Tazun.UI.MenuSystem;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Tweening;

namespace Tazun.UI.Screens;

// The splash, kept small: there are no logo clips to play, so it leads on to the title at once.

/// <summary>The first screen: no logo to play yet, so it fades the boot screen to black and hands over to the title.</summary>
public sealed class SplashScreenMenu : Menu
{
    public new const string s_AssetBundleContextTag = "splash";

    [SerializeField]
    UiDrawable? m_Black = null;

    bool m_Done;

    public override IFeedback? CreateShowMenuFeedback() =>
        m_Black is null ? null : FeedbackLerpAlpha.FeedbackLerpImageAlpha(m_Black, 0f, 1f, 0.25f);

    public override void OnFocusGained()
    {
        base.OnFocusGained();
        if (!m_Done)
        {
            m_Done = true;
            AppController.Instance?.AppTaskController.Append(new CloseMenuTask(this, false));
            AppController.Instance?.AppTaskController.Append(new ShowTitleScreenTask());
        }
    }
}
