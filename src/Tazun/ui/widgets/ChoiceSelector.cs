using Tazun.UI;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Input;

namespace Tazun.UI.MenuSystem;

/// <summary>
/// A choice of one text out of a list: a previous button, the shown choice and a next button. The buttons
/// step without wrapping (the end of the list disables its button), the label shows the choice through an
/// optional text function (a localisation lookup), and every state update reports the index and the choice.
/// </summary>
public sealed class ChoiceSelector : Component
{
    [SerializeField]
    InputContainer? m_InputContainer = null;

    [SerializeField]
    TextLabel? m_DisplayLabel = null;

    [SerializeField]
    TazunButton? m_PreviousButton = null;

    [SerializeField]
    TazunButton? m_NextButton = null;

    string[]? m_Choices;
    Func<string, string>? m_ChoiceTextFunction;
    readonly System.Action m_StepBack;
    readonly System.Action m_StepForward;
    readonly System.Action<InputPlayer, InputContainer, GameObject?> m_OnInactive;

    public ChoiceSelector()
    {
        m_StepBack = _StepBack;
        m_StepForward = _StepForward;
        m_OnInactive = static (_, _, _) => { };
    }

    /// <summary>Raised by every state update while there are choices: the index and the choice (not the shown text).</summary>
    public System.Action<int, string>? OnChoiceChanged { get; set; }

    public int CurrentIndex { get; private set; }

    public IReadOnlyList<string>? Choices => m_Choices;

    public InputContainer? InputContainer => m_InputContainer;

    public void Init(string[] choices, Func<string, string>? choiceTextFunction)
    {
        m_Choices = choices;
        m_ChoiceTextFunction = choiceTextFunction;
        m_InputContainer ??= GetComponent<InputContainer>();
        if (m_InputContainer is not null)
        {
            m_InputContainer.OnSelectedObjectBecameInactive.RemoveListener(m_OnInactive);
            m_InputContainer.OnSelectedObjectBecameInactive.AddListener(m_OnInactive);
        }

        CurrentIndex = 0;
        _UpdateState();
    }

    /// <summary>Shows the choice at <paramref name="index"/> (0 to count - 1).</summary>
    public void SelectIndex(int index)
    {
        CurrentIndex = index;
        _UpdateState();
    }

    /// <summary>Shows the last choice equal to <paramref name="choice"/>; the index stays when none is.</summary>
    public void SelectChoice(string choice)
    {
        if (m_Choices is not null)
        {
            int found = Array.LastIndexOf(m_Choices, choice);
            if (found >= 0)
            {
                CurrentIndex = found;
            }
        }

        _UpdateState();
    }

    public void Unload()
    {
        if (m_Choices is not null)
        {
            Array.Clear(m_Choices);
        }

        m_Choices = null;
    }

    protected override void Awake()
    {
        m_PreviousButton?.OnClick.AddListener(m_StepBack);
        m_NextButton?.OnClick.AddListener(m_StepForward);
    }

    protected override void OnDestroy()
    {
        m_PreviousButton?.OnClick.RemoveListener(m_StepBack);
        m_NextButton?.OnClick.RemoveListener(m_StepForward);
        if (m_InputContainer is not null)
        {
            m_InputContainer.OnSelectedObjectBecameInactive.RemoveListener(m_OnInactive);
        }
    }

    void _StepBack()
    {
        if (m_Choices is { Length: > 0 } && CurrentIndex > 0)
        {
            CurrentIndex--;
            _UpdateState();
        }
    }

    void _StepForward()
    {
        if (m_Choices is { Length: > 0 } choices && CurrentIndex < choices.Length - 1)
        {
            CurrentIndex++;
            _UpdateState();
        }
    }

    void _UpdateState()
    {
        bool any = m_Choices is { Length: > 0 };
        int count = m_Choices?.Length ?? 0;
        if (m_PreviousButton is not null)
        {
            m_PreviousButton.Interactable = any && CurrentIndex > 0;
        }

        if (m_NextButton is not null)
        {
            m_NextButton.Interactable = any && CurrentIndex < count - 1;
        }

        if (!any)
        {
            return;
        }

        string choice = m_Choices![CurrentIndex];
        OnChoiceChanged?.Invoke(CurrentIndex, choice);
        if (m_DisplayLabel is not null)
        {
            m_DisplayLabel.text = m_ChoiceTextFunction is null ? choice : m_ChoiceTextFunction(choice);
        }
    }
}
