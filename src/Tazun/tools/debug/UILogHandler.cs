/*
 * Shows log messages on screen. Log takes a message, counts it, adds an entry under the overlay's
 * scroll content, has UILogEntry.Set fill that entry and then refreshes the numbers on the open
 * button. _Init looks the overlay's parts up by name or by child position and leaves null for what
 * it does not find, which is why later code keeps testing for null. The constructor and OnEnabled
 * decide whether an overlay exists; without one, Log drops messages uncounted.
 */
using System.Globalization;
using Tazun.Resources;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.Templates;
using Vesk.Engine.UI;

namespace Vesk.Debugging;

/// <summary>
/// The on-screen log: an "Open" button counting errors and warnings, and a window listing every message,
/// each with its stack behind a press. Built from the templates "LogUI" and "LogEntry" when its switch is
/// on; switching it off destroys the overlay, switching it on again builds a new one and the counts go on.
/// </summary>
public sealed class UILogHandler : ILogHandler
{
    GameObject? m_LogUI;
    Button? m_OpenButton;
    TextLabel? m_OpenButtonText;
    Button? m_CloseButton;
    Button? m_ScrollToBottomButton;
    GameObject? m_LogWindow;
    Template? m_LogEntry;
    Transform? m_ScrollParent;
    ScrollRect? m_Scroll;
    int numWarnings;
    int numErrors;
    bool m_Paused;

    public UILogHandler()
    {
        // The switch is keyed by the type's full name, the string OnEnabled also compares with, so
        // renaming or moving the class changes its key.
        if (DebugSystem.IsLogHandlerEnabled(typeof(UILogHandler).FullName!))
        {
            _Init();
        }
    }

    public int Warnings => numWarnings;

    public int Errors => numErrors;

    /// <summary>The overlay, while there is one.</summary>
    public GameObject? Overlay => m_LogUI is { IsAlive: true } ui ? ui : null;

    public Transform? Entries => m_ScrollParent;

    public string OpenButtonLabel => m_OpenButtonText?.text ?? string.Empty;

    public void Log(string log, string stack, ELogType type) => Log(log, stack, type.ToString());

    public void Log(string log, string stack, string type)
    {
        // A message dropped here is not counted either. The pattern covers a content object that
        // is null as well as one already destroyed.
        if (m_Paused || m_ScrollParent is not { IsAlive: true } parent || m_LogEntry is null)
        {
            return;
        }

        // Exact, case-sensitive names: the ELogType overload passes the enum member's name.
        // Exceptions go into the error count.
        if (type == "Warning")
        {
            numWarnings++;
        }
        else if (type is "Error" or "Exception")
        {
            numErrors++;
        }

        GameObject entry;
        try
        {
            entry = m_LogEntry.Instantiate(parent);
        }
        catch (TemplateException e)
        {
            // The log must never log about itself in a loop: the overlay gives up instead.
            EngineLog.LogError("The on-screen log cannot show entries: " + e.Message);
            // From here on the guard at the top returns early, so the counts stand still until
            // _Init loads the template again.
            m_LogEntry = null;
            return;
        }

        entry.GetComponent<UILogEntry>()?.Set(log, type, stack);
        if (m_OpenButtonText is { } label)
        {
            // Errors come before warnings: 2 errors and 5 warnings read LOGS (2) (5), the first
            // number red and the second yellow.
            label.text = "LOGS <color='red'>(" + numErrors.ToString(CultureInfo.InvariantCulture) + ")</color> <color='yellow'>(" + numWarnings.ToString(CultureInfo.InvariantCulture) + ")</color>";
        }
    }

    public void OnEnabled(string handler, bool enabled)
    {
        if (handler != typeof(UILogHandler).FullName)
        {
            return;
        }

        if (enabled)
        {
            _Init();
        }
        else
        {
            _Destroy();
        }
    }

    public void Update()
    {
    }

    /// <summary>
    /// Messages that arrive during a pause are dropped, not queued, so resuming does not bring them
    /// back.
    /// </summary>
    public void Pause(bool pause) => m_Paused = pause;

    public void Show(bool show)
    {
        m_LogWindow?.SetActive(show);
        m_OpenButton?.gameObject.SetActive(!show);
    }

    void _Init()
    {
        // Removes an overlay still standing, so enabling twice in a row does not leave two.
        _Destroy();
        var overlay = ResourceManager.Instantiate<Canvas>("LogUI", string.Empty, string.Empty, "global", null, suppressNotFoundWarning: true);
        if (overlay is null)
        {
            // m_ScrollParent was cleared by _Destroy just above, so Log stays silent when there is
            // no overlay to build.
            return;
        }

        m_LogUI = overlay.gameObject;
        Transform root = m_LogUI.transform;
        m_LogWindow = root.Find("LogWindow")?.gameObject;
        m_OpenButton = root.Find("Open")?.GetComponent<Button>();
        m_CloseButton = m_LogWindow?.transform.Find("Close")?.GetComponent<Button>();
        m_ScrollToBottomButton = m_LogWindow?.transform.Find("ScrollToBottom")?.GetComponent<Button>();
        // The scroll view is found by position, as the window's first child, so reordering the
        // template's children would lose the list.
        Transform? scroll = m_LogWindow is { } window && window.transform.childCount > 0 ? window.transform.GetChild(0) : null;
        m_Scroll = scroll?.GetComponent<ScrollRect>();
        // Two layouts are accepted: content inside a viewport, or directly under the scroll view.
        m_ScrollParent = scroll?.Find("Viewport/Content") ?? scroll?.Find("Content");
        m_LogEntry = ResourceManager.LoadResource<Template>("LogEntry", string.Empty, string.Empty, "global", suppressNotFoundWarning: true);
        m_OpenButtonText = m_OpenButton is { } open && open.transform.childCount > 0 ? open.transform.GetChild(0).GetComponent<TextLabel>() : null;
        m_OpenButton?.onClick.AddListener(() => Show(true));
        m_CloseButton?.onClick.AddListener(() => Show(false));
        m_ScrollToBottomButton?.onClick.AddListener(() =>
        {
            if (m_Scroll is { } s)
            {
                s.verticalNormalizedPosition = 0f;
            }
        });
        Show(false);
        GameObject.DontDestroyOnLoad(m_LogUI);
    }

    void _Destroy()
    {
        if (m_LogUI is { IsAlive: true } ui)
        {
            GameObject.Destroy(ui);
        }

        m_LogUI = null;
        // Log's guard reads this field, so clearing it stops new entries until the next _Init.
        m_ScrollParent = null;
        m_OpenButton = null;
        m_OpenButtonText = null;
        m_LogWindow = null;
    }
}

/// <summary>One message of the on-screen log: the line coloured by its type, and its stack shown on a press.</summary>
public sealed class UILogEntry : Component
{
    static readonly Rgba s_Warning = new(240, 210, 60, 255);
    static readonly Rgba s_Error = new(230, 70, 60, 255);

    public TextLabel? m_Title;
    public TextLabel? m_Content;
    public Button? m_Button;

    public void Set(string log, string type, string trace)
    {
        // Meant for one call per entry: a second call with a stack would append it to the first
        // and add another press listener, and two listeners flip the content twice, leaving it as
        // it was.
        m_Button ??= GetComponent<Button>();
        if (m_Title is { } title)
        {
            // Log lines quote outside input: shown as written, never as markup.
            title.text = RichText.Escape(log, 2000);
            if (type == "Warning")
            {
                title.color = s_Warning;
            }
            else if (type is "Error" or "Exception")
            {
                title.color = s_Error;
            }
        }

        if (!string.IsNullOrEmpty(trace) && m_Content is { } content)
        {
            // The template's own text stays in front of the stack.
            content.text = content.text + "\n" + RichText.Escape(trace, 8000);
            content.gameObject.SetActive(false);
            m_Button?.onClick.AddListener(() => content.gameObject.SetActive(!content.gameObject.activeSelf));
        }
        else
        {
            // Reached without a stack, or without a label to hold one. A press would have nothing
            // to unfold, so the label goes and the button is turned off.
            if (m_Content is { } unused)
            {
                Destroy(unused.gameObject);
                m_Content = null;
            }

            if (m_Button is { } button)
            {
                button.interactable = false;
            }
        }
    }
}
