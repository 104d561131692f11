using Tazun.App;
using Tazun.Feedback;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Engine.UI;
using Vesk.Input;

namespace Tazun.UI.MenuSystem;

/// <summary>What a menu plays when it is shown or hidden; either may be none.</summary>
internal interface IMenuTransitionable
{
    IFeedback? CreateShowMenuFeedback();

    IFeedback? CreateHideMenuFeedback();
}

/// <summary>
/// A hand-over from one menu to another played as one feedback: after <see cref="Init"/> the manager
/// plays the object itself, and it must play <c>activateShowingMenu</c> where the new menu becomes visible.
/// </summary>
public interface IMenuTransition : IFeedback
{
    void Init(Menu? hidingMenu, Menu? showingMenu, IFeedback activateShowingMenu);

    void Reset();
}

/// <summary>Fits a menu to the device's safe area; a menu calls it when it is loaded.</summary>
internal interface ISafeArea
{
    void ScaleAdjustment(bool reset);
}

/// <summary>
/// The base of every screen and popup: the component on the root of a screen template. The menu manager
/// drives its life (load, prepare, show, focus, hide, unload); the menu owns its focus container, which
/// has input only while the menu has focus, and turns a released Escape key (or a pad's back button) into
/// <see cref="OnBackPressed"/> on whichever menu is active. Screens override the steps they need.
/// </summary>
public abstract class Menu : Component, IMenuTransitionable, IMenu
{
    /// <summary>The default context tag of a screen class; a screen declares its own with <c>new</c>.</summary>
    public const string s_AssetBundleContextTag = "";

    // Only one menu answers a back press in a frame, also when the first one closes at once.
    static int s_BackFrame = -1;

    /// <summary>The template's own options (all Default unless authored).</summary>
    public MenuOptions options = new();

    [SerializeField]
    InputContainer? m_InputContainer = null;

    CanvasGroup? m_CanvasGroup;
    bool m_RaycasterEnabled = true;
    Dictionary<EventSystem, GameObject>? m_EngineSelections;

    /// <summary>The screen's focus container (a Root container, input off until the menu has focus).</summary>
    public InputContainer InputContainer => m_InputContainer!;

    /// <summary>The drawing surface the menu lies under (the manager's canvas).</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The group whose alpha the manager sets to 0 or 1; made when the template has none.</summary>
    public CanvasGroup canvasGroup => m_CanvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    public CanvasScaler? canvasScaler => canvas?.GetComponent<CanvasScaler>();

    public RectTransform? contentRectTransform => gameObject.rectTransform;

    /// <summary>
    /// The menu's pointer hit-testing and interaction, on only while it has focus: off, clicks pass
    /// through it and its widgets are no navigation candidates.
    /// </summary>
    public bool graphicRaycasterEnabled
    {
        get => m_RaycasterEnabled;
        set
        {
            m_RaycasterEnabled = value;
            CanvasGroup group = canvasGroup;
            group.blocksRaycasts = value;
            group.interactable = value;
        }
    }

    /// <summary>False once the screen's object was destroyed or is about to be.</summary>
    bool IMenu.IsAlive => IsAlive && gameObject.IsAlive && !gameObject.IsDestroyPending;

    /// <summary>True when the manager's active entry holds this menu.</summary>
    public bool CanAcceptInput() => MenuManager.Instance is { } manager && ReferenceEquals(manager.GetActiveMenu(), this);

    /// <summary>Under a drawing surface: covers the whole parent at scale 1; otherwise nothing.</summary>
    public void ResizeAndPosition()
    {
        if (gameObject.rectTransform is not { } rt || canvas is null)
        {
            return;
        }

        rt.anchorMin = System.Numerics.Vector2.Zero;
        rt.anchorMax = System.Numerics.Vector2.One;
        rt.offsetMin = System.Numerics.Vector2.Zero;
        rt.offsetMax = System.Numerics.Vector2.Zero;
        rt.localScale = System.Numerics.Vector3.One;
    }

    /// <summary>A pad's back button was let go: true when the screen took it for something of its own (it then does not go back).</summary>
    protected virtual bool _BackTakenByPad(int padSlot) => false;

    public virtual void OnBackPressed()
    {
    }

    public virtual void Close()
    {
    }

    public virtual void OnConnect()
    {
    }

    public virtual void OnDisconnect()
    {
    }

    /// <summary>At once when the menu is handed to the manager: the safe-area fit.</summary>
    public virtual void OnLoad() => GetComponent<ISafeArea>()?.ScaleAdjustment(false);

    /// <summary>When another root menu replaced this one, or this one was closed.</summary>
    public virtual void OnUnload()
    {
    }

    /// <summary>One frame after the menu's transition began (laid out, still invisible).</summary>
    public virtual void OnPreShow()
    {
    }

    /// <summary>The menu became the active one: its container takes input and the players' selection.</summary>
    public virtual void OnFocusGained()
    {
        InputContainer container = InputContainer;
        if (!_IsLiveSelectable(container.FirstSelected))
        {
            container.FirstSelected = FindFirstSelectable(activeOnly: true);
        }

        container.ReloadSources();
        container.EnableInput(true);
        if (MenuFocus.InputLayerDrivesSelection(gameObject.world))
        {
            InputManager.Instance!.ActivateInputContainer(container);
        }
        else
        {
            _SelectOnEngineEventSystems();
        }
    }

    /// <summary>Something was shown over this menu, or it started closing: its container loses input.</summary>
    public virtual void OnFocusLost()
    {
        InputContainer container = InputContainer;
        container.EnableInput(false);
        if (MenuFocus.InputLayerDrivesSelection(gameObject.world))
        {
            InputManager.Instance!.DeactivateInputContainer(container);
        }
        else
        {
            _RememberEngineSelections();
        }
    }

    /// <summary>Once the menu has been hidden.</summary>
    public virtual void OnPostHide()
    {
    }

    public virtual IFeedback? CreateShowMenuFeedback() => null;

    public virtual IFeedback? CreateHideMenuFeedback() => null;

    /// <summary>True for every screen but those that must leave first (the lobby) before a friends' room is joined.</summary>
    public virtual bool CanJoinGameImmediately() => true;

    /// <summary>Gets ready to leave for a joined game, then calls <paramref name="onReady"/>.</summary>
    public virtual void PrepareToJoinGame(System.Action? onReady) => onReady?.Invoke();

    /// <summary>
    /// The control a player starts on: the first widget-kit button's input handler, else the first
    /// selectable control below the menu; null when there is none.
    /// </summary>
    public GameObject? FindFirstSelectable(bool activeOnly)
    {
        foreach (TazunButton button in GetComponentsInChildren<TazunButton>(!activeOnly))
        {
            if (button.InputHandler is { } handler && (!activeOnly || handler.isActiveAndEnabled))
            {
                return handler.gameObject;
            }
        }

        foreach (Selectable selectable in GetComponentsInChildren<Selectable>(!activeOnly))
        {
            if (!activeOnly || selectable.isActiveAndEnabled)
            {
                return selectable.gameObject;
            }
        }

        return null;
    }

    protected override void Awake()
    {
        // Hidden parts of the template (a popup's looks, a list's rows) take their style now too.
        Tazun.UI.Themed.ApplyAll(gameObject);
        m_InputContainer ??= GetComponent<InputContainer>() ?? gameObject.AddComponent<InputContainer>();
        m_InputContainer.ContainerType = InputContainer.EType.Root;
        if (m_InputContainer.FirstSelected is null)
        {
            m_InputContainer.FirstSelected = FindFirstSelectable(activeOnly: false);
        }

        m_InputContainer.EnableInput(false);
        _ = canvasGroup;
    }

    protected override void Update()
    {
        if (!_BackReleased())
        {
            return;
        }

        int frame = gameObject.world.Time.frameCount;
        if (s_BackFrame != frame && CanAcceptInput())
        {
            s_BackFrame = frame;

            // Back closes an open list first; the screen stays.
            if (!Tazun.UI.Dropdown.CloseOpenUnder(gameObject))
            {
                OnBackPressed();
            }
        }
    }

    bool _BackReleased()
    {
        InputSnapshot input = gameObject.world.Ui.Input;
        if (input.WasReleased(EKey.Escape))
        {
            return true;
        }

        GamepadState[] pads = input.Gamepads;
        for (int i = 0; i < pads.Length; i++)
        {
            if (pads[i].Connected && pads[i].WasReleased(EGamepadButton.East) && !_BackTakenByPad(i))
            {
                return true;
            }
        }

        return false;
    }

    static bool _IsLiveSelectable(GameObject? go) => go is { IsAlive: true, activeInHierarchy: true };

    // Without the input layer's per-player systems, each of the runtime's event systems keeps its own
    // selection in this menu: the one it had when the menu lost focus, else the first selection.
    void _SelectOnEngineEventSystems()
    {
        IReadOnlyList<EventSystem> systems = gameObject.world.Ui.EventSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            EventSystem es = systems[i];
            GameObject? target = null;
            if (m_EngineSelections is not null && m_EngineSelections.TryGetValue(es, out GameObject? remembered) && _IsLiveSelectable(remembered))
            {
                target = remembered;
            }

            target ??= _IsLiveSelectable(InputContainer.FirstSelected) ? InputContainer.FirstSelected : null;
            if (target is not null && !es.alreadySelecting)
            {
                es.SetSelectedGameObject(target);
            }
        }
    }

    void _RememberEngineSelections()
    {
        IReadOnlyList<EventSystem> systems = gameObject.world.Ui.EventSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            EventSystem es = systems[i];
            GameObject? selected = es.currentSelectedGameObject;
            if (selected is not null && selected.transform.IsChildOf(transform))
            {
                m_EngineSelections ??= [];
                m_EngineSelections[es] = selected;
                if (!es.alreadySelecting)
                {
                    es.SetSelectedGameObject(null);
                }
            }
        }
    }
}

/// <summary>Who moves the players' selection when a menu gains or loses focus.</summary>
internal static class MenuFocus
{
    /// <summary>
    /// True when the input layer's players run their own event systems: the menus hand focus through
    /// their containers. Otherwise the runtime's event systems of the world are driven directly.
    /// </summary>
    public static bool InputLayerDrivesSelection(World world)
    {
        InputManager? manager = InputManager.Instance;
        if (manager is null || !manager.IsAlive || !ReferenceEquals(manager.gameObject.world, world))
        {
            return false;
        }

        foreach (InputPlayer? player in manager.InputPlayers)
        {
            if (player?.EventSystem is not null)
            {
                return true;
            }
        }

        return false;
    }
}
