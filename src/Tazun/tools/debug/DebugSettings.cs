/*
 * Runs the developer overlay: DebugSettings builds its rows from hidden templates in Start, and
 * button listeners drive everything after that. Clicking a function row opens a popup with one
 * DebugFunctionParameterInput per parameter. Each input turns its DebugSwitch, DebugChoice or text
 * field into a typed value, Update enables the execute button once all have one, and execution
 * passes them to the method by reflection. Channel rows are tracked in dictionaries keyed by
 * channel name, which expanding, collapsing and recolouring rely on. On/off state for channels
 * lives in M, for log handlers in DebugSystem.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Tazun.Resources;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using DebugFiles = Vesk.Debugging.Utils;

namespace Vesk.Debugging;

/// <summary>One switch of the screen: a log handler (by full type name) and its on/off control.</summary>
[Serializable]
public sealed class SettingToggle
{
    public string m_Identifier = string.Empty;
    public DebugSwitch? m_Toggle;
}

/// <summary>
/// The developer overlay: a switch per log handler, the tree of debug channels, the debug functions
/// with typed parameters, and a bug-report form. Made from the template "DebugSettings" by
/// <see cref="DebugSystem.ShowSettings"/>; closing destroys it. Logs on channel "DebugSettings".
/// </summary>
public sealed class DebugSettings : Component
{
    const string CHANNEL = "DebugSettings";
    static readonly Rgba s_On = new(70, 190, 90, 255);
    static readonly Rgba s_Off = new(200, 60, 60, 255);

    public Button? m_CloseButton;
    /// <summary>
    /// Pairs given here win; Start builds them from the two arrays below only when this is empty.
    /// </summary>
    public SettingToggle[] m_Toggles = [];

    // The template gives the switches and their handlers side by side; they pair up at start.
    public string[] m_ToggleIdentifiers = [];
    public DebugSwitch[] m_ToggleSwitches = [];
    public MethodInfo[] m_DebugFunctions = [];
    public GameObject? m_DebugFunctionEntry;
    public Transform? m_DebugFunctionsContent;
    public GameObject? m_DebugFunctionPopup;
    public TextLabel? m_DebugFunctionName;
    public TextLabel? m_DebugFunctionDescription;
    public Transform? m_DebugFunctionParameterParent;
    public Button? m_ExecuteDebugFunctionButton;
    public GameObject? m_DebugFunctionsPanel;
    public Transform? m_DebugChannelsParent;
    public GameObject? m_DebugChannelEntry;
    public GameObject? m_ReportForm;
    public InputField? m_ReportText;
    public GameObject? m_ReportRecipientEntry;
    public Transform? m_ReportRecipientsParent;
    public DebugChoice? m_SessionsDropdown;
    public Button? m_AddRecipientButton;
    public InputField? m_AddRecipientField;

    // The screen's other buttons, wired here as the template cannot name methods.
    public Button? m_ToggleAllButton;
    public Button? m_OpenReportButton;
    public Button? m_SendReportButton;
    public Button? m_CancelReportButton;
    public Button? m_CancelFunctionButton;

    /// <summary>
    /// Gains and loses entries together with m_ChannelButtons, so a channel without a row counts as
    /// collapsed.
    /// </summary>
    readonly Dictionary<string, bool> m_ChannelExpandStates = new(StringComparer.Ordinal);
    readonly Dictionary<string, Button> m_ChannelButtons = new(StringComparer.Ordinal);
    readonly Dictionary<string, DebugSwitch> m_RecipientToggles = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept in the order of the method's parameters, because the values are passed to it by
    /// position.
    /// </summary>
    readonly List<DebugFunctionParameterInput> m_ParameterInputs = [];
    /// <summary>
    /// Null while no function popup is open; this is what Update and OnExecuteDebugFunction go by.
    /// </summary>
    MethodInfo? m_PendingMethod;
    /// <summary>
    /// The whole sorted list, including channels whose rows are collapsed away; DirectChildren
    /// searches it when a row is made, expanded, removed or recoloured.
    /// </summary>
    string[] m_Channels = [];

    /// <summary>The channels as the tree shows them, sorted.</summary>
    public IReadOnlyList<string> Channels => m_Channels;

    /// <summary>The channels that have a row now, in the order the rows were made.</summary>
    public IEnumerable<string> ShownChannels => m_ChannelButtons.Keys;

    public MethodInfo? PendingMethod => m_PendingMethod;

    public IReadOnlyList<DebugFunctionParameterInput> ParameterInputs => m_ParameterInputs;

    /// <summary>Whether the handler's switch is on ("DebugSettings_" + its full type name; a missing key is on).</summary>
    public static bool IsEnabled(string type) => DebugSystem.IsLogHandlerEnabled(type);

    protected override void Start()
    {
        if (m_Toggles.Length == 0)
        {
            // Zip stops at the shorter array, so three identifiers with two switches give two
            // pairs and the third identifier is ignored.
            m_Toggles = [.. m_ToggleIdentifiers.Zip(m_ToggleSwitches, static (id, toggle) => new SettingToggle { m_Identifier = id, m_Toggle = toggle })];
        }

        foreach (SettingToggle setting in m_Toggles)
        {
            if (setting.m_Toggle is not { } toggle)
            {
                continue;
            }

            // The listener keeps this copy of the identifier, so a later change to the setting
            // object does not redirect the switch to another handler.
            string id = setting.m_Identifier;
            // The stored state is shown before the listener is added and without an event, so
            // opening the screen does not write the setting back.
            toggle.SetWithoutNotify(IsEnabled(id));
            toggle.OnChanged.AddListener(on =>
            {
                DebugSystem.EnableLogHandler(id, on);
                DebugSystem.Instance.OnEnabled(id, on);
            });
        }

        m_CloseButton?.onClick.AddListener(() => Destroy(gameObject));
        m_ExecuteDebugFunctionButton?.onClick.AddListener(OnExecuteDebugFunction);
        m_AddRecipientButton?.onClick.AddListener(AddRecipientPressed);
        m_AddRecipientField?.onValueChanged.AddListener(_ => RecipientFieldChanged());
        m_ToggleAllButton?.onClick.AddListener(ToggleAll);
        m_OpenReportButton?.onClick.AddListener(OpenReport);
        m_SendReportButton?.onClick.AddListener(SendReport);
        m_CancelReportButton?.onClick.AddListener(CancelReport);
        m_CancelFunctionButton?.onClick.AddListener(CloseFunctionPopup);
        // The listener above only hears changes, so this first call sets the add button's state
        // for the text the field starts with.
        RecipientFieldChanged();

        m_DebugFunctions = DebugSystem.Instance.GetDebugFunctions();
        m_DebugFunctionsPanel?.SetActive(m_DebugFunctions.Length > 0);
        foreach (MethodInfo method in m_DebugFunctions)
        {
            if (_Row(m_DebugFunctionEntry, m_DebugFunctionsContent) is not { } row)
            {
                // A row can only be missing because the template or the parent is, and that holds
                // for the remaining methods too.
                break;
            }

            string label = FunctionLabel(method);
            _SetLabel(row, label);
            MethodInfo m = method;
            row.GetComponent<Button>()?.onClick.AddListener(() => _ShowFunctionPopup(label, m));
        }

        m_DebugFunctionPopup?.SetActive(false);
        m_ReportForm?.SetActive(false);

        // Comes last in the setup, once the rest of the screen is wired; from here the tree
        // changes only through ShowChannels and the rows' own buttons.
        ShowChannels(DebugSystem.GetDebugChannels());
    }

    /// <summary>Rebuilds the channel tree from these channels (sorted), every row collapsed.</summary>
    public void ShowChannels(IEnumerable<string> channels)
    {
        foreach (Button row in m_ChannelButtons.Values)
        {
            Destroy(row.gameObject);
        }

        m_ChannelButtons.Clear();
        m_ChannelExpandStates.Clear();
        // Sorting works on a copy, so the caller's collection keeps its order.
        string[] sorted = [.. channels];
        Array.Sort(sorted, StringComparer.CurrentCulture);
        // Must be set before the rows are added: _AddChannel looks for children in m_Channels to
        // decide whether a row gets an expand control.
        m_Channels = sorted;
        foreach (string channel in TopChannels(sorted))
        {
            // An index of -1 leaves each row where instantiating put it, so the top rows follow
            // the sorted order.
            _AddChannel(channel, -1);
        }
    }

    protected override void Update()
    {
        if (m_PendingMethod is not null && m_ExecuteDebugFunctionButton is { } execute)
        {
            // Checked each frame while a popup is open, because the inputs raise no event of their
            // own. A function without parameters has an empty list, for which TrueForAll is true,
            // so it can be run at once.
            execute.interactable = m_ParameterInputs.TrueForAll(static p => p.HasValue);
        }
    }

    /// <summary>A function's row label: its name and, in brackets, each parameter's full type name and name.</summary>
    public static string FunctionLabel(MethodInfo method)
    {
        // A method F(string a, bool b) becomes "F( (System.String) a, (System.Boolean) b)": each
        // parameter brings its own leading space, and the comma goes before all but the first.
        var sb = new StringBuilder(method.Name).Append('(');
        ParameterInfo[] parameters = method.GetParameters();
        for (int i = 0; i < parameters.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }

            sb.Append(" (").Append(parameters[i].ParameterType.FullName).Append(") ").Append(parameters[i].Name);
        }

        return sb.Append(')').ToString();
    }

    /// <summary>The channels not nested under another listed channel (C is nested under P when C starts with P + ".").</summary>
    public static List<string> TopChannels(IReadOnlyList<string> channels) =>
        channels.Where(c => !channels.Any(p => !string.Equals(p, c, StringComparison.Ordinal) && c.StartsWith(p + ".", StringComparison.Ordinal))).ToList();

    /// <summary>The listed channels with exactly one dotted part more than <paramref name="channel"/> that start with it.</summary>
    public static List<string> DirectChildren(IReadOnlyList<string> channels, string channel)
    {
        // For "A.B" this is 3, so "A.B.C" is a direct child while "A.B.C.D", with 4 parts, is left
        // for the row of "A.B.C". The dot in the prefix test keeps "A.BX" out.
        int parts = Parts(channel) + 1;
        return channels.Where(c => !string.Equals(c, channel, StringComparison.Ordinal)
            && c.StartsWith(channel + ".", StringComparison.Ordinal) && Parts(c) == parts).ToList();
    }

    /// <summary>
    /// Counts dots plus one, so "A" has 1 part, "A.B" has 2, and even an empty name has 1.
    /// </summary>
    public static int Parts(string channel) => channel.Split('.').Length;

    /// <summary>A channel row's colour: green when on, red when off, blended towards black by its parts / 5.</summary>
    public static Rgba ChannelColour(string channel, bool enabled) =>
        Rgba.Lerp(enabled ? s_On : s_Off, new Rgba(0, 0, 0, 255), Math.Min(1f, Parts(channel) / 5f));

    /// <summary>
    /// A session folder's label: the part before the first "_" read as year-month-day-hour-minute-second
    /// and shown "dd/MM/yyyy (HH:mm:ss)"; a name without those six fields is shown as it is.
    /// </summary>
    public static string SessionLabel(string folder)
    {
        // The fields are only rearranged as text, never parsed or checked: "a-b-c-d-e-f_x" becomes
        // "c/b/a (d:e:f)". Without a "_" the whole name is split, and fields after the sixth are
        // dropped.
        string stamp = folder.Split('_')[0];
        string[] p = stamp.Split('-');
        return p.Length >= 6
            ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2} ({3}:{4}:{5})", p[2], p[1], p[0], p[3], p[4], p[5])
            : folder;
    }

    public void ToggleAll()
    {
        if (m_ChannelButtons.Count == 0)
        {
            return;
        }

        // The first row decides for all: if it is on, every shown channel is switched off,
        // whatever the others were, so a mixed tree becomes uniform after one press. Channels
        // without a row are not passed on.
        bool target = !M.ChannelIsEnabled(m_ChannelButtons.Keys.First(), true);
        // Loops over a copy of the keys, so the loop does not depend on the dictionary staying
        // unchanged while channels are switched.
        foreach (string channel in m_ChannelButtons.Keys.ToList())
        {
            M.EnableChannel(channel, target);
            _Recolour(channel);
        }
    }

    /// <summary>Presses a channel's row: the channel flips, and its row and its shown children's rows take their colours.</summary>
    public void PressChannel(string channel)
    {
        M.EnableChannel(channel, !M.ChannelIsEnabled(channel, true));
        _Recolour(channel);
    }

    /// <summary>Expands or collapses a channel's row.</summary>
    public void ToggleExpand(string channel)
    {
        if (!m_ChannelButtons.TryGetValue(channel, out Button? button))
        {
            return;
        }

        bool expand = !m_ChannelExpandStates.GetValueOrDefault(channel);
        m_ChannelExpandStates[channel] = expand;
        Transform row = button.transform;
        // Relies on the row template's layout: child 0 holds the label, child 1 is the expand
        // control, and that control's first child shows "+" or "-". A row built otherwise still
        // expands, only without the sign.
        if (row.childCount > 1 && row.GetChild(1).childCount > 0 && row.GetChild(1).GetChild(0).GetComponent<TextLabel>() is { } expandLabel)
        {
            expandLabel.text = expand ? "-" : "+";
        }

        List<string> children = DirectChildren(m_Channels, channel);
        if (expand)
        {
            // Children go directly below their parent in list order: with the parent at index 4,
            // three children are placed at 5, 6 and 7. They start collapsed, even if they were
            // expanded before the parent was last closed.
            int at = row.GetSiblingIndex();
            for (int i = 0; i < children.Count; i++)
            {
                _AddChannel(children[i], at + i + 1);
            }
        }
        else
        {
            foreach (string child in children)
            {
                // Also takes away the rows below an expanded child, which would otherwise stay
                // behind without a parent row.
                _RemoveChannel(child);
            }
        }
    }

    public void OnExecuteDebugFunction()
    {
        if (m_PendingMethod is not { } method)
        {
            return;
        }

        // Read before the popup closes, since closing clears the inputs. Their order must match
        // the method's parameters.
        object?[] values = [.. m_ParameterInputs.Select(static p => p.GetValue())];
        string text = values.Length > 0
            ? "with parameters: " + string.Join(", ", values.Select(static v => Convert.ToString(v, CultureInfo.InvariantCulture)))
            : string.Empty;
        M.LogF(CHANNEL, "Invoking debug function '{0}' {1}", method.Name, text);
        try
        {
            // The null target means the method has to be static. Its return value is not used.
            method.Invoke(null, values);
        }
        catch (TargetInvocationException e)
        {
            // A developer's function that fails is reported, not allowed to end the frame loop.
            M.LogError(CHANNEL, "Debug function '" + method.Name + "' failed: " + (e.InnerException ?? e).Message);
        }
        catch (ArgumentException e)
        {
            M.LogError(CHANNEL, "Debug function '" + method.Name + "' refused its parameters: " + e.Message);
        }

        // Reached after a logged failure as well, so the popup closes whether or not the function
        // succeeded.
        CloseFunctionPopup();
    }

    public void CloseFunctionPopup()
    {
        // Clearing the method first also stops Update from touching the execute button. Nothing
        // here needs an open popup, so the call does no harm when none is shown.
        m_PendingMethod = null;
        foreach (DebugFunctionParameterInput input in m_ParameterInputs)
        {
            Destroy(input.gameObject);
        }

        m_ParameterInputs.Clear();
        m_DebugFunctionPopup?.SetActive(false);
    }

    public void OpenReport()
    {
        m_ReportForm?.SetActive(true);
        _RebuildRecipients();
        if (m_SessionsDropdown is { } sessions)
        {
            List<string> labels = DebugFiles.GetSessionDirNames().Select(SessionLabel).ToList();
            // Preselects the last folder of the sorted names. With no folders the index is -1, and
            // SetOptions leaves nothing selected.
            sessions.SetOptions(labels, labels.Count - 1);
        }
    }

    public void SendReport()
    {
        M.LogF(CHANNEL, "Time since startup: {0}s", Time.unscaledTime.ToString(CultureInfo.InvariantCulture));
        if (m_RecipientToggles.Values.Any(static t => t.IsOn))
        {
            Destroy(gameObject);
        }
    }

    public void CancelReport()
    {
        m_ReportForm?.SetActive(false);
        // Only the rows go; OpenReport makes them again from the recipients DebugSystem holds.
        _ClearRecipients();
    }

    public void AddRecipientPressed()
    {
        if (m_AddRecipientField is not { } field)
        {
            return;
        }

        DebugSystem.AddBugReportRecipient(field.text);
        field.text = string.Empty;
        // Lists what DebugSystem now holds instead of adding a row for the typed text, so the form
        // shows only what was really stored.
        _RebuildRecipients();
    }

    public void RecipientFieldChanged()
    {
        if (m_AddRecipientButton is { } add)
        {
            // Without an input field there is nothing to add, so the button is disabled, just as
            // for text that is not a valid address.
            add.interactable = m_AddRecipientField is { } field && DebugFiles.IsValidEmailAddress(field.text);
        }
    }

    void _ShowFunctionPopup(string name, MethodInfo method)
    {
        // Has to come before the new method is stored, because closing resets m_PendingMethod. It
        // also removes the inputs of a function that was still open, whose values would otherwise
        // be passed to this one.
        CloseFunctionPopup();
        m_PendingMethod = method;
        m_DebugFunctionPopup?.SetActive(true);
        if (m_DebugFunctionName is { } title)
        {
            title.text = RichText.Escape(name, 200);
        }

        if (m_DebugFunctionDescription is { } description)
        {
            DebugFunctionAttribute? attribute = method.GetCustomAttribute<DebugFunctionAttribute>(true);
            description.text = RichText.Escape(attribute?.GetDescription() ?? string.Empty, 400);
        }

        ParameterInfo[] parameters = method.GetParameters();
        m_DebugFunctionParameterParent?.gameObject.SetActive(parameters.Length > 0);
        foreach (ParameterInfo parameter in parameters)
        {
            DebugFunctionParameterInput? input = ResourceManager.Instantiate<DebugFunctionParameterInput>("ParameterInput", string.Empty, string.Empty, "global", m_DebugFunctionParameterParent);
            if (input is null)
            {
                break;
            }

            input.SetParameter(parameter);
            // Added in parameter order, which OnExecuteDebugFunction depends on when it collects
            // the values.
            m_ParameterInputs.Add(input);
        }
    }

    void _AddChannel(string channel, int siblingIndex)
    {
        if (_Row(m_DebugChannelEntry, m_DebugChannelsParent) is not { } row)
        {
            return;
        }

        // -1 means no particular place: the row stays where instantiating put it. Any other value
        // is the row's index under the parent.
        if (siblingIndex != -1)
        {
            row.transform.SetSiblingIndex(siblingIndex);
        }

        _SetLabel(row, channel);
        if (row.GetComponent<Button>() is not { } button)
        {
            return;
        }

        m_ChannelButtons[channel] = button;
        m_ChannelExpandStates[channel] = false;
        button.onClick.AddListener(() => PressChannel(channel));
        if (row.transform.childCount > 1)
        {
            GameObject expand = row.transform.GetChild(1).gameObject;
            // A channel without direct children gets no visible expand control.
            expand.SetActive(DirectChildren(m_Channels, channel).Count > 0);
            expand.GetComponent<Button>()?.onClick.AddListener(() => ToggleExpand(channel));
            if (expand.transform.childCount > 0 && expand.transform.GetChild(0).GetComponent<TextLabel>() is { } label)
            {
                label.text = "+";
            }
        }

        _Colour(channel, button);
    }

    void _RemoveChannel(string channel)
    {
        // Only an expanded channel has child rows, so a collapsed one ends the recursion. The
        // state must be read before it is removed at the end. For a channel without a row nothing
        // happens.
        if (m_ChannelExpandStates.GetValueOrDefault(channel))
        {
            foreach (string child in DirectChildren(m_Channels, channel))
            {
                _RemoveChannel(child);
            }
        }

        if (m_ChannelButtons.Remove(channel, out Button? button))
        {
            Destroy(button.gameObject);
        }

        m_ChannelExpandStates.Remove(channel);
    }

    void _Recolour(string channel)
    {
        if (m_ChannelButtons.TryGetValue(channel, out Button? button))
        {
            _Colour(channel, button);
        }

        // Children are not given the parent's colour: each asks M for its own state, and its extra
        // name part blends it further towards black. Children without a row are skipped.
        foreach (string child in DirectChildren(m_Channels, channel))
        {
            if (m_ChannelButtons.TryGetValue(child, out Button? childButton))
            {
                _Colour(child, childButton);
            }
        }
    }

    static void _Colour(string channel, Button button)
    {
        Rgba colour = ChannelColour(channel, M.ChannelIsEnabled(channel, true));
        // The normal, highlighted and pressed colours are the same, so the row's colour tells the
        // channel's state and not what the pointer is doing.
        button.colors.normalColor = colour;
        button.colors.highlightedColor = colour;
        button.colors.pressedColor = colour;
        if (button.targetGraphic is { } graphic)
        {
            graphic.color = colour;
        }
    }

    void _RebuildRecipients()
    {
        // Without this, each rebuild would add a second set of rows beside the old one.
        _ClearRecipients();
        foreach (string address in DebugSystem.GetBugReportRecipients())
        {
            if (_Row(m_ReportRecipientEntry, m_ReportRecipientsParent) is not { } row)
            {
                return;
            }

            _SetLabel(row, address);
            if (row.GetComponent<DebugSwitch>() is { } toggle)
            {
                m_RecipientToggles[address] = toggle;
            }
        }
    }

    void _ClearRecipients()
    {
        foreach (DebugSwitch toggle in m_RecipientToggles.Values)
        {
            Destroy(toggle.gameObject);
        }

        // The dictionary is how the rows are found again, so it is emptied only after their
        // objects have been destroyed.
        m_RecipientToggles.Clear();
    }

    // A row is a copy of its hidden template, shown under the parent.
    static GameObject? _Row(GameObject? template, Transform? parent)
    {
        // Callers take null as the sign to stop, so a template lacking these parts shows fewer
        // rows instead of failing.
        if (template is null || parent is null)
        {
            return null;
        }

        GameObject row = Instantiate(template, parent);
        // The copy starts out hidden like its template and has to be switched on.
        row.SetActive(true);
        return row;
    }

    static void _SetLabel(GameObject row, string text)
    {
        if (row.transform.childCount > 0 && row.transform.GetChild(0).GetComponent<TextLabel>() is { } label)
        {
            // Function, channel and address names are shown as written, never read as markup.
            label.text = RichText.Escape(text, 200);
        }
    }
}

/// <summary>One parameter of the open function popup: a switch, a choice or a text field by the parameter's type.</summary>
public sealed class DebugFunctionParameterInput : Component
{
    public InputField? m_InputField;
    public DebugSwitch? m_Toggle;
    public TextLabel? m_ParameterName;
    public DebugChoice? m_Dropdown;

    object? m_Value;
    /// <summary>
    /// Kept apart from m_Value because null can be a real value; only this flag tells whether the
    /// parameter is ready.
    /// </summary>
    bool m_HasValue;
    ParameterInfo? m_Parameter;

    public bool HasValue => m_HasValue;

    public object? GetValue() => m_Value;

    public void SetParameter(ParameterInfo parameter)
    {
        m_Parameter = parameter;
        if (m_ParameterName is { } name)
        {
            name.text = RichText.Escape(parameter.Name ?? string.Empty, 80);
        }

        Type type = parameter.ParameterType;
        // The three tests exclude each other, so one control at most is visible: a switch for
        // bool, a choice for enums, the text field for the rest.
        m_Toggle?.gameObject.SetActive(type == typeof(bool));
        m_Dropdown?.gameObject.SetActive(type.IsEnum);
        m_InputField?.gameObject.SetActive(type != typeof(bool) && !type.IsEnum);
        if (type == typeof(bool))
        {
            if (m_Toggle is { } toggle)
            {
                toggle.SetWithoutNotify(parameter.HasDefaultValue && parameter.DefaultValue is true);
                toggle.OnChanged.AddListener(_ => OnToggleValueChanged());
            }

            // Stores the switch's state straight away, so a bool parameter has a value without
            // being touched. This method adds listeners each time it runs, so it is meant to be
            // called once per input.
            OnToggleValueChanged();
        }
        else if (type.IsEnum)
        {
            string[] names = Enum.GetNames(type);
            int selected = parameter.HasDefaultValue && parameter.DefaultValue is not null ? Convert.ToInt32(parameter.DefaultValue, CultureInfo.InvariantCulture) : 0;
            if (m_Dropdown is { } dropdown)
            {
                // Math.Max keeps the upper bound at 0 or more for an enum without names;
                // Math.Clamp throws when its upper bound is below its lower one.
                dropdown.SetOptions(names, Math.Clamp(selected, 0, Math.Max(0, names.Length - 1)));
                dropdown.OnChanged.AddListener(_ => OnDropdownValueChanged());
            }

            OnDropdownValueChanged();
        }
        else if (m_InputField is { } field)
        {
            // Only limits what can be typed. Other numeric types, such as long, get the standard
            // field, and TryConvert decides in every case whether the text is usable.
            field.contentType = type == typeof(int) ? EContentType.IntegerNumber
                : type == typeof(float) || type == typeof(double) || type == typeof(decimal) ? EContentType.DecimalNumber
                : EContentType.Standard;
            // Added before the default text is set, so that a change event raised by setting it is
            // heard and the default is stored as the value.
            field.onValueChanged.AddListener(_ => OnInputValueChanged());
            if (parameter.HasDefaultValue && parameter.DefaultValue is { } value)
            {
                field.text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
            }
        }
    }

    /// <summary>
    /// Without a switch control the value is false.
    /// </summary>
    public void OnToggleValueChanged() => _Set(m_Toggle?.IsOn ?? false);

    public void OnDropdownValueChanged()
    {
        if (m_Parameter?.ParameterType is { IsEnum: true } type && m_Dropdown is { } dropdown)
        {
            // Enum.GetValues and Enum.GetNames use the same order, so the index of the selected
            // name also finds its value. With nothing selected the index is -1 and no value is
            // stored.
            Array values = Enum.GetValues(type);
            if (dropdown.Selected >= 0 && dropdown.Selected < values.Length)
            {
                _Set(values.GetValue(dropdown.Selected));
            }
        }
    }

    public void OnInputValueChanged()
    {
        if (m_Parameter is null || m_InputField is null)
        {
            return;
        }

        if (TryConvert(m_InputField.text, m_Parameter.ParameterType, out object? value))
        {
            _Set(value);
        }
        else
        {
            // Text that no longer converts discards the earlier value: for an int, "12" stores 12,
            // and going on to "12x" leaves no value, so the execute button is disabled until the
            // text is a number again.
            m_Value = null;
            m_HasValue = false;
        }
    }

    /// <summary>A field's text as the parameter's type (invariant numbers); false when it does not convert.</summary>
    public static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        try
        {
            // A string is taken as it is, even when empty. For other types, "" or "1.5" as int is
            // a format error, "300" as byte overflows, and a type that text cannot be converted to
            // is an invalid cast; all three give false.
            value = type == typeof(string) ? text : Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return false;
        }
    }

    void _Set(object? value)
    {
        m_Value = value;
        // Set for a null value too.
        m_HasValue = true;
    }
}

/// <summary>A developer on/off switch: a button whose label reads "ON" or "OFF".</summary>
public sealed class DebugSwitch : Component
{
    public Button? m_Button;
    public TextLabel? m_State;
    public bool m_IsOn;

    public UiEvent<bool> OnChanged { get; } = new();

    public bool IsOn => m_IsOn;

    protected override void Awake()
    {
        // A button assigned in the template is kept; otherwise the one on the same object is used.
        m_Button ??= GetComponent<Button>();
        m_Button?.onClick.AddListener(() => Set(!m_IsOn));
        _Show();
    }

    public void Set(bool on)
    {
        // The state changes before the event goes out, because listeners such as
        // OnToggleValueChanged read IsOn instead of the event's argument. The event is raised even
        // when the state stays the same.
        SetWithoutNotify(on);
        OnChanged.Invoke(on);
    }

    public void SetWithoutNotify(bool on)
    {
        m_IsOn = on;
        _Show();
    }

    void _Show()
    {
        if (m_State is { } label)
        {
            label.text = m_IsOn ? "ON" : "OFF";
        }
    }
}

/// <summary>A developer choice: a button that steps to the next option; its label shows the selected one.</summary>
public sealed class DebugChoice : Component
{
    public Button? m_Button;
    public TextLabel? m_Label;

    readonly List<string> m_Options = [];

    public UiEvent<int> OnChanged { get; } = new();

    /// <summary>
    /// The index into m_Options, or -1 exactly when there are no options.
    /// </summary>
    public int Selected { get; private set; } = -1;

    public IReadOnlyList<string> Options => m_Options;

    protected override void Awake()
    {
        m_Button ??= GetComponent<Button>();
        m_Button?.onClick.AddListener(Next);
    }

    public void SetOptions(IEnumerable<string> options, int selected)
    {
        m_Options.Clear();
        m_Options.AddRange(options);
        // Clamped into the list: with three options, 7 selects index 2 and -1 selects index 0. No
        // event is raised, so a caller that needs the new selection reads it itself.
        Selected = m_Options.Count == 0 ? -1 : Math.Clamp(selected, 0, m_Options.Count - 1);
        _Show();
    }

    public void Next()
    {
        if (m_Options.Count == 0)
        {
            return;
        }

        // Wraps around: with three options, index 2 goes back to 0. A single option stays
        // selected, but OnChanged is still raised.
        Selected = (Selected + 1) % m_Options.Count;
        _Show();
        OnChanged.Invoke(Selected);
    }

    void _Show()
    {
        if (m_Label is { } label)
        {
            // The index needs no upper check, since SetOptions and Next keep it inside the list.
            label.text = Selected < 0 ? "-" : RichText.Escape(m_Options[Selected], 120);
        }
    }
}

/// <summary>A screen component holding developer screen templates; nothing uses them yet.</summary>
public sealed class DebugUtils : Component
{
    public List<GameObject> m_Templates = [];

    public void Init()
    {
    }
}
