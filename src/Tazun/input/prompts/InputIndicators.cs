using Tazun.UI;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Vesk.Input;

/// <summary>
/// A button prompt next to a screen element: shows, for the first player in charge of its focus
/// container, the picture of the button that performs its actions on the controller that player used
/// last, and follows when the player picks up another controller.
/// </summary>
public abstract class InputIndicator : Component, IInputControlsChangedListener
{
    /// <summary>The container whose players are asked; the nearest one above when not set.</summary>
    [SerializeField]
    protected InputContainer? m_InputContainer;

    /// <summary>Its actions follow the indicator's own; with the flag below, the picture shows only while it responds.</summary>
    [SerializeField]
    protected InputActionResponder? m_Responder;

    [SerializeField]
    protected InputActionIdentifierList m_InputActions = new();

    /// <summary>Appended to sprite names to pick a variant picture.</summary>
    [SerializeField]
    protected string m_Suffix = string.Empty;

    [SerializeField]
    protected bool m_ShowOnlyWhenResponding;

    InputManager? m_Listening;

    public InputContainer? InputContainer
    {
        get => m_InputContainer is not null && m_InputContainer.IsAlive ? m_InputContainer : null;
        set => m_InputContainer = value;
    }

    public InputActionResponder? Responder
    {
        get => m_Responder;
        set => m_Responder = value;
    }

    public string Suffix
    {
        get => m_Suffix;
        set => m_Suffix = value ?? string.Empty;
    }

    public bool ShowOnlyWhenResponding
    {
        get => m_ShowOnlyWhenResponding;
        set => m_ShowOnlyWhenResponding = value;
    }

    /// <summary>The action names asked for: the indicator's own, then the responder's.</summary>
    public List<string> ActionNames()
    {
        List<string> names = [];
        foreach (InputActionIdentifier id in m_InputActions.Entries)
        {
            names.Add(id.name);
        }

        if (m_Responder is not null && m_Responder.IsAlive)
        {
            foreach (InputAction action in m_Responder.InputActions)
            {
                names.Add(action.Name);
            }
        }

        return names;
    }

    public void AddInputAction(InputActionIdentifier action)
    {
        m_InputActions.Entries.Add(action);
        OnControlsChanged();
    }

    public abstract void OnControlsChanged();

    /// <summary>The first playing input player the container lets operate it; null without a container or player.</summary>
    protected InputPlayer? _FirstControllingPlayer()
    {
        List<InputPlayer>? players = InputContainer?.GetControllingInputPlayers();
        return players is { Count: > 0 } ? players[0] : null;
    }

    protected override void Awake() => m_InputContainer ??= GetComponentInParent<InputContainer>();

    protected override void OnEnable()
    {
        m_Listening = InputManager.Instance;
        m_Listening?.AddInputControlsChangedListener(this);
        OnControlsChanged();
    }

    protected override void OnDisable()
    {
        m_Listening?.RemoveInputControlsChangedListener(this);
        m_Listening = null;
    }

    // A screen shown before the input layer started follows it once it is there.
    protected override void Update()
    {
        if (m_Listening is null && InputManager.Instance is { } manager)
        {
            m_Listening = manager;
            manager.AddInputControlsChangedListener(this);
            OnControlsChanged();
        }
    }
}

/// <summary>A prompt shown as a picture on an image: shown exactly when there is a picture (and, when asked, while the responder responds).</summary>
public abstract class InputIndicatorPicture : InputIndicator
{
    /// <summary>The image shown; the first one below when not set.</summary>
    [SerializeField]
    protected Image? m_Image;

    public Image? Image => m_Image;

    protected void _ShowPicture(Sprite? sprite)
    {
        if (m_Image is { } image)
        {
            image.sprite = sprite;
            image.enabled = sprite is not null;
        }

        _CheckActivity();
    }

    protected override void Awake()
    {
        base.Awake();
        m_Image ??= GetComponentInChildren<Image>(true);
        // Until a prompt is found there is no picture (an image without one would draw a plain box).
        if (m_Image is { sprite: null } image)
        {
            image.enabled = false;
        }
    }

    protected override void Update()
    {
        base.Update();
        _CheckActivity();
    }

    protected void _CheckActivity()
    {
        if (m_Image is { } image && m_Responder is { } responder && m_ShowOnlyWhenResponding)
        {
            image.enabled = image.sprite is not null && responder.IsAlive && responder.IsResponding();
        }
    }
}

/// <summary>The picture of the first action's button.</summary>
public sealed class InputIndicatorIcon : InputIndicatorPicture
{
    public override void OnControlsChanged()
    {
        if (InputContainer is null)
        {
            return;
        }

        if (_FirstControllingPlayer() is { } player && ActionNames() is [var first, ..])
        {
            _ShowPicture(player.GetInputIndicator(first, m_Suffix, true));
        }
        else
        {
            _CheckActivity();
        }
    }
}

/// <summary>The picture of the controller the first player uses, or a fallback picture.</summary>
public sealed class InputControllerIcon : InputIndicatorPicture
{
    [SerializeField]
    Sprite? m_FallbackSprite;

    public Sprite? FallbackSprite
    {
        get => m_FallbackSprite;
        set => m_FallbackSprite = value;
    }

    public override void OnControlsChanged()
    {
        if (InputContainer is not null)
        {
            _ShowPicture(_FirstControllingPlayer()?.GetControllerIcon() ?? m_FallbackSprite);
        }
    }
}

/// <summary>
/// A label whose text is led by the pictures of its actions' buttons, as inline sprites, before its own
/// (localised) text: "&lt;sprite name="Keyboard_Q"&gt; Discard".
/// </summary>
public sealed class InputIndicatorIconText : InputIndicator
{
    [SerializeField]
    TextLabel? m_Label;

    /// <summary>The label's localisation term; without one the label's text as the template wrote it follows the prompt.</summary>
    [SerializeField]
    LocalisedText? m_Term;

    /// <summary>Switched off when the prompt is made; what shows it is left to the screen.</summary>
    [SerializeField]
    GameObject? m_FallbackObject;

    [SerializeField]
    bool m_DisableWhenNotFound;

    /// <summary>Every button of every action, separated by "/", instead of only the first.</summary>
    [SerializeField]
    bool m_ShowAll;

    string m_Text = string.Empty;

    public TextLabel? Label => m_Label;

    public GameObject? FallbackObject
    {
        get => m_FallbackObject;
        set => m_FallbackObject = value;
    }

    /// <summary>The prompt written before the text now ("" when there is none).</summary>
    public string Prefix { get; private set; } = string.Empty;

    /// <summary>The font of the sheet the prompt came from; null when there is no prompt.</summary>
    public IndicatorSpriteFont? SpriteFont { get; private set; }

    public bool ShowAll
    {
        get => m_ShowAll;
        set => m_ShowAll = value;
    }

    public bool DisableWhenNotFound
    {
        get => m_DisableWhenNotFound;
        set => m_DisableWhenNotFound = value;
    }

    public override void OnControlsChanged()
    {
        if (InputContainer is null)
        {
            return;
        }

        string prefix = string.Empty;
        IndicatorSpriteFont? font = null;
        if (_FirstControllingPlayer() is { } player)
        {
            List<string> gathered = [];
            string? lastSheet = null;
            foreach (string action in ActionNames())
            {
                if (player.GetInputIndicatorNames(action, out string? sheet, out List<string> names, m_Suffix, true, !m_ShowAll))
                {
                    lastSheet = sheet;
                    foreach (string n in names)
                    {
                        if (!gathered.Contains(n))
                        {
                            gathered.Add(n);
                        }
                    }
                }
            }

            if (gathered.Count > 0)
            {
                prefix = m_ShowAll
                    ? string.Join("/", gathered.Select(_Tag)) + " "
                    : _Tag(gathered[0]) + " ";
                font = player.Manager?.GetInputIndicatorSheet(lastSheet, false)?.Font;
            }
        }

        Prefix = prefix;
        SpriteFont = font;
        _Render();
        if (m_DisableWhenNotFound && m_Label is { } label)
        {
            label.enabled = prefix.Length > 0;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        m_Label ??= GetComponent<TextLabel>();
        m_Term ??= GetComponent<LocalisedText>();
        m_Text = m_Label?.text ?? string.Empty;
        if (m_FallbackObject is not null && m_FallbackObject.IsAlive)
        {
            m_FallbackObject.SetActive(false);
        }

        gameObject.SetActive(true);
    }

    static string _Tag(string name) => "<sprite name=\"" + name + "\">";

    // The prompt before the localised text: the term renders again with it, else it leads the label's own text.
    void _Render()
    {
        if (m_Label is not { } label)
        {
            return;
        }

        if (m_Term is { Term.Length: > 0 } term)
        {
            term.Prefix = Prefix;
            term.Refresh();
            return;
        }

        label.text = Prefix + m_Text;
    }
}
