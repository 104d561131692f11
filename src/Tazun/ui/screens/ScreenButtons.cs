using Tazun.App;
using Vesk.Engine.UI;

namespace Tazun.UI.MenuSystem;

/// <summary>What the front-end screens share: handlers bound once, buttons switched as groups, text from outside made safe.</summary>
internal static class ScreenButtons
{
    /// <summary>Longest name from another player drawn on a screen.</summary>
    public const int MAX_SHOWN_NAME = 20;

    /// <summary>Binds <paramref name="handler"/> to the button's click exactly once, however often the screen loads.</summary>
    public static void Bind(TazunButton? button, System.Action handler)
    {
        if (button is null)
        {
            return;
        }

        button.OnClick.RemoveListener(handler);
        button.OnClick.AddListener(handler);
    }

    public static void Unbind(TazunButton? button, System.Action handler) => button?.OnClick.RemoveListener(handler);

    public static void SetInteractable(TazunButton? button, bool interactable)
    {
        if (button is not null && button.IsAlive)
        {
            button.Interactable = interactable;
        }
    }

    /// <summary>Shows and enables, or hides and disables, a button.</summary>
    public static void Enable(TazunButton? button, bool enable)
    {
        if (button is null || !button.IsAlive)
        {
            return;
        }

        button.gameObject.SetActive(enable);
        button.Interactable = enable;
    }

    public static void Show(Vesk.Engine.GameObject? go, bool show)
    {
        if (go is not null && go.IsAlive)
        {
            go.SetActive(show);
        }
    }

    /// <summary>A name from another player, safe for rich text: control characters dropped, capped, escaped.</summary>
    public static string SafeName(string? name)
    {
        Tazun.Utils.U.FilterCharacters(name ?? string.Empty, out string filtered);
        return RichText.Escape(filtered, MAX_SHOWN_NAME);
    }

    public static void Sound(string sound) => MenuSounds.Play(sound);

    /// <summary>An analytics event with one parameter (dropped by the root without consent).</summary>
    public static void LogEvent(string name, string key, string value)
    {
        var e = new Vesk.Analytics.AnalyticsEvent(name);
        e.AddParameter(key, value);
        AppController.LogEvent(e);
    }

    /// <summary>A step fading a group's alpha (the tween is made when the step starts).</summary>
    public static Tazun.Feedback.IFeedback FadeGroup(Vesk.Engine.UI.CanvasGroup group, float from, float to, float duration) =>
        new Tazun.Feedback.FeedbackTween(() =>
        {
            if (!group.IsAlive)
            {
                return default;
            }

            return Vesk.Engine.Tweening.TweenEngine.Default.Value(from, to, duration, a => group.alpha = a).SetTarget(group.gameObject, () => group.IsAlive);
        });

    public static AppController? Root => AppController.Instance;
}
