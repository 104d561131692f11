/*
 * Shows, closes and stacks menus in two stages. A call to Show or CloseMenu changes the lists, and
 * takes input from the menu that loses its place, before it returns. What the player sees changes
 * later, when Update plays the queued MenuTransitionHandler: prepare, hide, put away, show, focus.
 * The lists can therefore be ahead of the screen, and a queued step may meet a menu destroyed
 * meanwhile, which is why the steps test _Alive. Init must run before Instance is available, and
 * Update must run each frame or the queue stands still.
 */
using Tazun.App;
using Tazun.Feedback;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.UI;

namespace Tazun.UI.MenuSystem;

/// <summary>
/// The one screen stack of the application, on the object that holds every menu (with the
/// <see cref="MenuFactory"/>). It keeps a stack of root menus, each with overlays of its own, and global
/// overlays above them all. <see cref="Show(Menu)"/> and <see cref="CloseMenu(Menu, bool)"/> change the
/// stack at once; the hand-over each one needs is queued as one transition on the manager's own feedback
/// controller, so transitions play strictly in call order. It decides which menu has focus. Logs on
/// channels "MenuManager" and "UI.MenuManager".
/// </summary>
public sealed class MenuManager : Component, IMenuManager
{
    const string CHANNEL = "MenuManager";
    const string UI_CHANNEL = "UI.MenuManager";

    static MenuManager? s_Instance;

    [SerializeField]
    Menu? m_Background = null;

    /// <summary>
    /// These three are filled by _BindSurface, from Awake or Init, and are null until then.
    /// </summary>
    Canvas? m_Canvas;
    CanvasGroup? m_CanvasGroup;
    CanvasScaler? m_CanvasScaler;
    /// <summary>
    /// Stands in for the current root while the stack is empty. It is not in m_MenuStack, so
    /// _FindMenuEntryForMenu does not find it: it can neither be closed nor be the parent of an
    /// overlay.
    /// </summary>
    RootMenuEntry? m_FallbackEntry;
    /// <summary>
    /// Bottom first, so the last entry is the top. A shown menu is in here as soon as Show returns,
    /// before its transition has played.
    /// </summary>
    readonly List<RootMenuEntry> m_MenuStack = [];
    readonly List<MenuEntry> m_Overlays = [];
    readonly FeedbackController m_Feedback;
    /// <summary>
    /// The frame's delta, read by the feedback controller through the lambda given in the
    /// constructor. Update must set it before it starts or steps the controller.
    /// </summary>
    float m_FrameDelta;
    /// <summary>
    /// The frame in which Update(float) last ran. It starts at -1 so that the first frame does not
    /// count as already played.
    /// </summary>
    int m_TickedFrame = -1;

    public MenuManager()
    {
        m_Feedback = new FeedbackController(() => m_FrameDelta);
    }

    /// <summary>The one manager; null before <see cref="Init"/> and after it is destroyed.</summary>
    public static MenuManager? Instance => s_Instance;

    /// <summary>A menu kept behind the stack (no role in it).</summary>
    public Menu? Background
    {
        get => m_Background;
        set => m_Background = value;
    }

    public Canvas? Canvas => m_Canvas;

    public CanvasScaler? CanvasScaler => m_CanvasScaler;

    /// <summary>The controller the transitions play on (tests, the play-test tools).</summary>
    public FeedbackController FeedbackController => m_Feedback;

    /// <summary>True while a transition is queued or playing.</summary>
    public bool IsTransitioning => m_Feedback.HasPending();

    /// <summary>The root entries, bottom first (tests, tools).</summary>
    public IReadOnlyList<RootMenuEntry> MenuStack => m_MenuStack;

    /// <summary>The global overlays, oldest first.</summary>
    public IReadOnlyList<MenuEntry> Overlays => m_Overlays;

    /// <summary>Registers the manager, initialises the factory on the same object and fits the canvas to the screen's aspect.</summary>
    public void Init()
    {
        // A second live manager is only reported: the new one still takes over as Instance below.
        if (s_Instance is not null && s_Instance != this && s_Instance.IsAlive)
        {
            M.LogError(CHANNEL, "Another instance is active");
        }

        s_Instance = this;
        _BindSurface();
        GetComponent<MenuFactory>()?.Init();
        if (m_CanvasScaler is { } scaler)
        {
            ScreenService screen = gameObject.world.Ui.Screen;
            // Sets the scaler to 1 on a screen wider than the reference and to 0 otherwise. With a
            // 1920x1080 reference (1.78), a 2400x1080 screen (2.22) gives 1 and a 1024x768 screen
            // (1.33) gives 0. Equal aspects give 0, and a height of zero counts as aspect 0
            // instead of dividing by it.
            float refAspect = scaler.referenceResolution.Y > 0f ? scaler.referenceResolution.X / scaler.referenceResolution.Y : 0f;
            float aspect = screen.height > 0 ? screen.width / (float)screen.height : 0f;
            scaler.matchWidthOrHeight = aspect > refAspect ? 1f : 0f;
        }
    }

    public void Show(Menu menu) => Show(menu, new MenuOptions());

    /// <summary>
    /// MenuOptions.DEFAULT serves here as a marker that _BuildTransition recognises by reference:
    /// it means that no transition of the caller's is given, so a registered one or the menus' own
    /// feedbacks are used.
    /// </summary>
    public void Show(Menu menu, MenuOptions? optionsOverride) => _Show(menu, optionsOverride, MenuOptions.DEFAULT);

    /// <summary>Shows with a transition of the caller's (an <see cref="IMenuTransition"/> the manager plays as the whole hand-over).</summary>
    public void Show(Menu menu, MenuOptions? optionsOverride, IMenuTransition transition) => _Show(menu, optionsOverride, transition);

    public void CloseMenu(Menu menu, bool clearMenuStack) => CloseMenu(menu, MenuOptions.DEFAULT, clearMenuStack);

    /// <summary>
    /// Takes the menu out of its list at once. A transition is queued only if the menu was on top;
    /// one lying further down is destroyed on the spot, without losing focus or being told that it
    /// is hidden. A null menu throws, and one that is not in any list is logged and ignored.
    /// </summary>
    public void CloseMenu(Menu menu, IMenuTransition closeFeedback, bool clearMenuStack)
    {
        ArgumentNullException.ThrowIfNull(menu);
        EntryInList found = _FindMenuEntryForMenu(menu);
        if (found.Entry is null)
        {
            M.LogError(CHANNEL, "Can not close menu '" + menu.GetType().Name + "'. Menu not found");
            return;
        }

        MenuEntry entry = found.Entry;
        MenuEntry? toShow;
        // Types above 1 are overlays, which have a list to be removed from; 0 and 1 are roots, for
        // which found.List is null.
        if ((int)entry.options.m_MenuType > 1)
        {
            RootMenuEntry? top = m_MenuStack.Count > 0 ? m_MenuStack[^1] : null;
            // Must be worked out before the removal below, which changes the last entry. While a
            // global overlay is open, an overlay belonging to a root never counts as top, even if
            // it is the newest of the top root.
            bool isTop = m_Overlays.Count > 0
                ? ReferenceEquals(m_Overlays[^1], entry)
                : top is not null && top.overlays.Count > 0 && ReferenceEquals(top.overlays[^1], entry);
            found.List!.Remove(entry);
            if (!isTop)
            {
                _DestroyMenu(entry.menu);
                return;
            }

            _InstantHide(entry);
            // Looked up after the removal, so it is the overlay that was underneath. It is null
            // when no overlay is left, and the handler's OnEnd then hands the focus back to a
            // root.
            toShow = _CurrentOverlayEntry();
        }
        else
        {
            RootMenuEntry? top = m_MenuStack.Count > 0 ? m_MenuStack[^1] : null;
            // Clears what lies under the top and keeps the top itself, whichever menu is being
            // closed: [A, B, C] becomes [C], and A and B are destroyed without a transition. It
            // runs backwards because RemoveAt shifts the later entries.
            if (clearMenuStack && top is not null)
            {
                for (int i = m_MenuStack.Count - 2; i >= 0; i--)
                {
                    RootMenuEntry below = m_MenuStack[i];
                    m_MenuStack.RemoveAt(i);
                    _DestroyMenu(below.menu);
                }
            }

            m_MenuStack.Remove((RootMenuEntry)entry);
            if (!ReferenceEquals(top, entry))
            {
                _DestroyMenu(entry.menu);
                return;
            }

            _InstantHide(entry);
            // The root that was underneath, or the fallback if the stack is now empty, or null if
            // there is no fallback either.
            toShow = _CurrentRootEntry();
        }

        // The entry has already left its list, so the handler holds the last reference the manager
        // needs to hide and destroy it.
        m_Feedback.Append(new MenuTransitionHandler(this, entry, toShow, closeFeedback, ETransitionType.Close));
    }

    /// <summary>The fallback becomes a new root entry holding <paramref name="menu"/>; it stands for the stack while the stack is empty.</summary>
    public void SetFallback(Menu menu) => m_FallbackEntry = new RootMenuEntry(menu, new MenuOptions());

    /// <summary>The menu of the top root entry; none when the stack is empty (the fallback is not considered).</summary>
    public Menu? GetCurrentMenu() => m_MenuStack.Count > 0 ? m_MenuStack[^1].menu : null;

    /// <summary>The menu that takes input: the top global overlay, else the top overlay of the current root, else the current root.</summary>
    public Menu? GetActiveMenu() => _ActiveEntry()?.menu;

    /// <summary>The last global overlay, else the last overlay of the top root entry, else none.</summary>
    public Menu? GetCurrentOverlay()
    {
        // Unlike _CurrentOverlayEntry, this does not look at the overlays of the fallback.
        if (m_Overlays.Count > 0)
        {
            return m_Overlays[^1].menu;
        }

        return m_MenuStack.Count > 0 && m_MenuStack[^1].overlays.Count > 0 ? m_MenuStack[^1].overlays[^1].menu : null;
    }

    /// <summary>Queues any feedback to play in line with the transitions.</summary>
    public void AppendFeedback(IFeedback fb) => m_Feedback.Append(fb);

    /// <summary>Forwards a connection notification to the current menu.</summary>
    public void NotifyConnected() => GetCurrentMenu()?.OnConnect();

    public void NotifyDisconnected() => GetCurrentMenu()?.OnDisconnect();

    /// <summary>The menu-feedback step of the frame: plays the queued transitions. Called by the root each frame.</summary>
    public void Update(float deltaTime)
    {
        // Noted even when nothing is queued, so that the component's own Update stays idle for the
        // rest of this frame. The check sits only there: a direct call to this overload always
        // steps the queue.
        m_TickedFrame = gameObject.world.Time.frameCount;
        if (!m_Feedback.HasPending())
        {
            return;
        }

        m_FrameDelta = deltaTime;
        if (!m_Feedback.HasStarted())
        {
            m_Feedback.Start();
        }

        m_Feedback.UpdateAll();
    }

    void IMenuManager.Show(IMenu menu)
    {
        // A null menu also fails this test, so through the interface it is logged, while the
        // public Show(Menu) throws on it.
        if (menu is Menu m)
        {
            Show(m);
        }
        else
        {
            M.LogError(CHANNEL, "Can not show '" + menu?.name + "': not a menu of this stack");
        }
    }

    void IMenuManager.CloseMenu(IMenu menu, bool clearMenuStack)
    {
        if (menu is Menu m)
        {
            CloseMenu(m, clearMenuStack);
        }
        else
        {
            M.LogError(CHANNEL, "Can not close menu '" + menu?.name + "'. Menu not found");
        }
    }

    IMenu? IMenuManager.GetCurrentMenu() => GetCurrentMenu();

    protected override void Awake() => _BindSurface();

    // The root drives the manager from its menu step; without a root (tests, tools) it drives itself.
    protected override void Update()
    {
        if (m_TickedFrame != gameObject.world.Time.frameCount)
        {
            Update(gameObject.world.Time.deltaTime);
        }
    }

    protected override void OnDestroy()
    {
        // A manager that was already replaced by a newer one must not clear the newer one's
        // registration when it goes.
        if (s_Instance == this)
        {
            s_Instance = null;
        }
    }

    /// <summary>
    /// Can be called repeatedly: each part is looked up or added only while its field is null.
    /// Awake and Init both call it, so Init does not depend on Awake having run.
    /// </summary>
    void _BindSurface()
    {
        m_Canvas ??= GetComponent<Canvas>() ?? gameObject.AddComponent<Canvas>();
        m_CanvasScaler ??= GetComponent<CanvasScaler>() ?? gameObject.AddComponent<CanvasScaler>();
        m_CanvasGroup ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
    }

    void _Show(Menu menu, MenuOptions? optionsOverride, IMenuTransition transition)
    {
        ArgumentNullException.ThrowIfNull(menu);
        MenuOptions resolved = MenuOptions.Resolve(menu.options, optionsOverride);
        // Types 0 and 1 go on the stack and 2 goes to an overlay list. Any other value matches no
        // case, so nothing is loaded, queued or logged.
        switch ((int)resolved.m_MenuType)
        {
            case 0:
            case 1:
                _ShowRoot(menu, resolved, transition);
                break;
            case 2:
                _ShowOverlay(menu, resolved, transition);
                break;
        }
    }

    void _ShowRoot(Menu menu, MenuOptions options, IMenuTransition transition)
    {
        RootMenuEntry? current = _CurrentRootEntry();
        // Compares with the top root only, or with the fallback when the stack is empty. It
        // returns before _Load, so the menu already showing is not loaded twice.
        if (current is not null && ReferenceEquals(current.menu, menu))
        {
            M.LogWarning(UI_CHANNEL, "Trying to open a screen which is already showing?");
            return;
        }

        if (current is not null)
        {
            // The old menu stops taking input now but stays visible until its transition plays.
            _InstantHide(current);
        }

        M.Log(CHANNEL, "Showing " + menu.GetType().Name);
        _Load(menu);
        var entry = new RootMenuEntry(menu, options);
        // The handler gets the previous entry, captured before the new one is pushed. From the
        // next line on, GetCurrentMenu returns the new menu although it is still inactive.
        m_Feedback.Append(new MenuTransitionHandler(this, current, entry, transition, ETransitionType.Show));
        m_MenuStack.Add(entry);
    }

    void _ShowOverlay(Menu menu, MenuOptions options, IMenuTransition transition)
    {
        List<MenuEntry> target = m_Overlays;
        if (options.OverlayParentMenu is { } parent)
        {
            EntryInList found = _FindMenuEntryForMenu(parent);
            // The parent must be a root entry on the stack. An overlay, the fallback or a menu
            // that is not shown is refused, and the new menu is then neither loaded nor queued.
            if (found.Entry is not RootMenuEntry root || (int)root.options.m_MenuType > 1)
            {
                M.LogError(UI_CHANNEL, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Unable to add overlay {0} to menu {1}", menu.GetType().Name, parent.GetType().Name));
                return;
            }

            target = root.overlays;
            menu.transform.SetParent(parent.transform, false);
        }

        // The newest overlay of the same list is the one the transition puts away. It stays in the
        // list, so closing the new overlay brings it back.
        MenuEntry? hidden = target.Count > 0 ? target[^1] : null;
        if (hidden is not null && ReferenceEquals(hidden.menu, menu))
        {
            M.LogWarning(UI_CHANNEL, "Trying to open a screen which is already showing?");
            return;
        }

        // The active entry may be another one than hidden, such as the root when this is its first
        // overlay. It then only loses input and focus and stays visible behind the overlay.
        if (_ActiveEntry() is { } active)
        {
            _InstantHide(active);
        }

        M.Log(CHANNEL, "Showing " + menu.GetType().Name);
        _Load(menu);
        var entry = new MenuEntry(menu, options);
        m_Feedback.Append(new MenuTransitionHandler(this, hidden, entry, transition, ETransitionType.Show));
        target.Add(entry);
        _UpdateSortOrder();
    }

    /// <summary>
    /// OnLoad runs while the object is still as the caller left it; only then is it switched off.
    /// The raycaster stays disabled until _Focus at the end of the transition, so the menu takes no
    /// input while it animates in.
    /// </summary>
    static void _Load(Menu menu)
    {
        menu.OnLoad();
        menu.gameObject.SetActive(false);
        menu.graphicRaycasterEnabled = false;
    }

    /// <summary>
    /// Takes away input and focus without touching visibility, which is left to the queued
    /// transition.
    /// </summary>
    static void _InstantHide(MenuEntry entry)
    {
        if (!_Alive(entry.menu))
        {
            return;
        }

        entry.menu.graphicRaycasterEnabled = false;
        entry.menu.OnFocusLost();
    }

    static void _Focus(MenuEntry entry)
    {
        if (!_Alive(entry.menu))
        {
            return;
        }

        entry.menu.graphicRaycasterEnabled = true;
        entry.menu.OnFocusGained();
    }

    /// <summary>
    /// A reference can be non-null while its menu or game object is destroyed, because queued
    /// transitions hold entries beyond the life of their menus. The helpers and steps that touch a
    /// menu ask this first and do nothing for a dead one.
    /// </summary>
    static bool _Alive(Menu? menu) => menu is not null && menu.IsAlive && menu.gameObject.IsAlive;

    static void _DestroyMenu(Menu? menu)
    {
        if (_Alive(menu))
        {
            Destroy(menu!.gameObject);
        }
    }

    /// <summary>
    /// The fallback counts as current only while the stack is empty.
    /// </summary>
    RootMenuEntry? _CurrentRootEntry() => m_MenuStack.Count > 0 ? m_MenuStack[^1] : m_FallbackEntry;

    /// <summary>
    /// Global overlays win over everything, then the newest overlay of the current root, then that
    /// root. With root A holding overlay x and a global overlay g, the result is g; without g it is
    /// x, and without both it is A.
    /// </summary>
    MenuEntry? _ActiveEntry()
    {
        if (m_Overlays.Count > 0)
        {
            return m_Overlays[^1];
        }

        RootMenuEntry? root = _CurrentRootEntry();
        if (root is null)
        {
            return null;
        }

        return root.overlays.Count > 0 ? root.overlays[^1] : root;
    }

    /// <summary>
    /// The same search as _ActiveEntry, but it gives null instead of the root when no overlay is
    /// open, since a root under a closing overlay is already visible and needs no show transition.
    /// </summary>
    MenuEntry? _CurrentOverlayEntry()
    {
        if (m_Overlays.Count > 0)
        {
            return m_Overlays[^1];
        }

        RootMenuEntry? root = _CurrentRootEntry();
        return root is not null && root.overlays.Count > 0 ? root.overlays[^1] : null;
    }

    /// <summary>
    /// Entry null: not found. List null with an entry: a root. Otherwise List is the overlay list
    /// that holds the entry, ready for removal.
    /// </summary>
    readonly record struct EntryInList(MenuEntry? Entry, List<MenuEntry>? List);

    // The global overlays from the newest, then the roots from the top, each root before its overlays (newest first).
    EntryInList _FindMenuEntryForMenu(Menu menu)
    {
        for (int i = m_Overlays.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(m_Overlays[i].menu, menu))
            {
                return new EntryInList(m_Overlays[i], m_Overlays);
            }
        }

        for (int r = m_MenuStack.Count - 1; r >= 0; r--)
        {
            RootMenuEntry root = m_MenuStack[r];
            if (ReferenceEquals(root.menu, menu))
            {
                return new EntryInList(root, null);
            }

            for (int i = root.overlays.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(root.overlays[i].menu, menu))
                {
                    return new EntryInList(root.overlays[i], root.overlays);
                }
            }
        }

        return default;
    }

    /// <summary>
    /// Null in, null out: an overlay without a parent menu ends up in the branch for global
    /// overlays in the handler's OnEnd.
    /// </summary>
    RootMenuEntry? _FindRootEntry(Menu? menu)
    {
        if (menu is null)
        {
            return null;
        }

        for (int r = m_MenuStack.Count - 1; r >= 0; r--)
        {
            if (ReferenceEquals(m_MenuStack[r].menu, menu))
            {
                return m_MenuStack[r];
            }
        }

        return null;
    }

    // Root menus draw in stack order, each followed by its overlays; the global overlays above everything.
    void _UpdateSortOrder()
    {
        foreach (RootMenuEntry root in m_MenuStack)
        {
            // Each call moves one menu to the last place among its siblings, so the order of the
            // calls becomes the drawing order. For the stack [A with overlay x, B] and global
            // overlay g the calls are A, x, B, g. Dead menus are skipped.
            _ToFront(root.menu);
            foreach (MenuEntry overlay in root.overlays)
            {
                _ToFront(overlay.menu);
            }
        }

        foreach (MenuEntry overlay in m_Overlays)
        {
            _ToFront(overlay.menu);
        }
    }

    static void _ToFront(Menu? menu)
    {
        if (_Alive(menu))
        {
            menu!.transform.SetAsLastSibling();
        }
    }

    // A transition from H to S, either possibly none.
    IFeedback _BuildTransition(Menu? hide, Menu? show, IMenuTransition transition)
    {
        // Handed to a custom or registered transition as well, so that the transition itself
        // decides when the new menu appears.
        var activate = new ActivateMenuFeedback(show);
        if (!ReferenceEquals(transition, MenuOptions.DEFAULT))
        {
            transition.Init(hide, show, activate);
            return transition;
        }

        // A registered transition needs both menus; if it yields null, the default queue below is
        // used instead.
        if (hide is not null && show is not null && TransitionRegistry.Contains(hide, show)
            && TransitionRegistry.Invoke(hide, show, activate) is { } registered)
        {
            return registered;
        }

        var queue = new FeedbackQueue();
        // The order matters: the hide feedback needs the old menu still active, and the show
        // feedback needs the new one already active. With no menu to hide or to show, the matching
        // steps are left out or do nothing.
        if (_Alive(hide) && hide!.CreateHideMenuFeedback() is { } hideFeedback)
        {
            queue.Add(hideFeedback);
        }

        queue.Add(new DeactivateMenuFeedback(hide));
        queue.Add(activate);
        if (_Alive(show) && show!.CreateShowMenuFeedback() is { } showFeedback)
        {
            queue.Add(showFeedback);
        }

        return queue;
    }

    /// <summary>A menu and the options it was shown with.</summary>
    public class MenuEntry(Menu menu, MenuOptions options)
    {
        public Menu menu = menu;
        public MenuOptions options = options;
    }

    /// <summary>A root menu and its own overlays (oldest first).</summary>
    public sealed class RootMenuEntry(Menu menu, MenuOptions options) : MenuEntry(menu, options)
    {
        public readonly List<MenuEntry> overlays = [];
    }

    /// <summary>
    /// Show may keep the hidden menu for later, depending on its options; Close always destroys it.
    /// </summary>
    public enum ETransitionType
    {
        Show = 0,
        Close = 1,
    }

    /// <summary>One show or one close: prepare, hiding overlays, main transition, hide handling, showing overlays; then focus.</summary>
    sealed class MenuTransitionHandler(MenuManager manager, MenuEntry? hideMenu, MenuEntry? showMenu, IMenuTransition transition, ETransitionType type)
        : FeedbackQueue
    {
        readonly MenuManager m_MenuManager = manager;
        readonly MenuEntry? m_HideMenu = hideMenu;
        readonly MenuEntry? m_ShowMenu = showMenu;
        readonly IMenuTransition m_TransitionFeedback = transition;
        readonly ETransitionType m_Type = type;

        /// <summary>
        /// The steps are added when the transition starts, not when it is queued, because the
        /// overlays they depend on may have changed while earlier transitions played.
        /// </summary>
        public override void OnStart(FeedbackController controller)
        {
            if (m_ShowMenu is not null)
            {
                Add(new PrepareMenuFeedback(m_ShowMenu.menu));
            }

            Add(new HandlePreTransitionFeedback(m_MenuManager, this, m_HideMenu, m_ShowMenu, m_TransitionFeedback, m_Type));
            base.OnStart(controller);
        }

        public override void OnEnd()
        {
            base.OnEnd();
            MenuEntry? focused = null;
            // Input comes back only here, after the last step. A shown root of type Menu that has
            // overlays passes the focus to its newest one.
            if (m_ShowMenu is not null)
            {
                focused = m_ShowMenu;
                if (m_ShowMenu is RootMenuEntry { overlays.Count: > 0 } root && m_ShowMenu.options.MenuType == EMenuType.Menu)
                {
                    focused = root.overlays[^1];
                }

                _Focus(focused);
            }

            if (m_Type == ETransitionType.Close && m_HideMenu is not null && (int)m_HideMenu.options.m_MenuType == 2)
            {
                // Closing the last overlay usually leaves nothing to show, so focused is null and
                // the focus has to go back to what lies beneath. An overlay with a parent on the
                // stack returns it to that parent once the parent has no overlays left. For a
                // global overlay g over root A, it goes to the active entry, A, once no global
                // overlay remains.
                RootMenuEntry? parent = m_MenuManager._FindRootEntry(m_HideMenu.options.OverlayParentMenu);
                if (parent is not null)
                {
                    if (parent.overlays.Count == 0 && !ReferenceEquals(parent, focused))
                    {
                        _Focus(parent);
                    }
                }
                else if (m_MenuManager.m_Overlays.Count == 0 && m_MenuManager._ActiveEntry() is { } active && !ReferenceEquals(active, focused))
                {
                    // Focus already went to the entry shown above; it gets it once.
                    _Focus(active);
                }
            }

            // Repeated at the end because roots are added to and removed from the stack without
            // sorting.
            m_MenuManager._UpdateSortOrder();
        }

        public override string ToString() => "[MenuTransition " + m_Type + " " + (m_HideMenu?.menu?.name ?? "-") + " -> " + (m_ShowMenu?.menu?.name ?? "-") + "]";
    }

    /// <summary>Lays the menu out invisible for one frame, then <see cref="Menu.OnPreShow"/>.</summary>
    sealed class PrepareMenuFeedback(Menu? menu) : IFeedback
    {
        readonly Menu? m_Menu = menu;
        bool m_Finished;

        public void OnStart(FeedbackController controller)
        {
            if (!_Alive(m_Menu))
            {
                // A menu destroyed while it waited in the queue ends this step at once instead of
                // blocking the queue.
                m_Finished = true;
                return;
            }

            // Active so that it can be laid out, with alpha 0 so that it is not seen.
            m_Menu!.gameObject.SetActive(true);
            m_Menu.canvasGroup.alpha = 0f;
            m_Menu.ResizeAndPosition();
        }

        public void OnUpdate(float dt) => m_Finished = true;

        public void OnEnd()
        {
            if (!_Alive(m_Menu))
            {
                return;
            }

            m_Menu!.OnPreShow();
            // Off again while the old menu plays its hide feedback; ActivateMenuFeedback switches
            // it back on and restores the alpha.
            m_Menu.gameObject.SetActive(false);
        }

        public bool IsFinished() => m_Finished;
    }

    /// <summary>Queues the rest of the hand-over into its handler when it starts; ends at once.</summary>
    sealed class HandlePreTransitionFeedback(MenuManager manager, FeedbackQueue queue, MenuEntry? hideMenu, MenuEntry? showMenu,
        IMenuTransition transition, ETransitionType type) : FeedbackQueue
    {
        public override void OnStart(FeedbackController controller)
        {
            // A root's newest overlay leaves before the root does, unless its
            // m_OverlayTransitionOptions is 2 or more. Older overlays get no transition.
            if (hideMenu is RootMenuEntry { overlays.Count: > 0 } hiddenRoot && (int)hiddenRoot.options.m_MenuType < 2
                && (int)hiddenRoot.overlays[^1].options.m_OverlayTransitionOptions < 2)
            {
                queue.Add(manager._BuildTransition(hiddenRoot.overlays[^1].menu, null, MenuOptions.DEFAULT));
            }

            queue.Add(manager._BuildTransition(hideMenu?.menu, showMenu?.menu, transition));
            // Must follow the main transition: it may destroy the hidden menu, which that
            // transition still animates.
            queue.Add(new HandleHideMenuFeedback(manager, hideMenu, showMenu, type));
            if (showMenu is RootMenuEntry { overlays.Count: > 0 } shownRoot && (int)shownRoot.options.m_MenuType < 2
                && (int)shownRoot.overlays[^1].options.m_OverlayTransitionOptions < 2)
            {
                queue.Add(manager._BuildTransition(null, shownRoot.overlays[^1].menu, MenuOptions.DEFAULT));
            }

            base.OnStart(controller);
        }
    }

    /// <summary>The hidden menu is put away: deactivated, told, and unloaded or destroyed as its options and the hand-over say.</summary>
    sealed class HandleHideMenuFeedback(MenuManager manager, MenuEntry? hideMenu, MenuEntry? showMenu, ETransitionType type) : FeedbackQueue
    {
        public override void OnStart(FeedbackController controller)
        {
            if (hideMenu is not null && _Alive(hideMenu.menu))
            {
                _PutAway(hideMenu);
            }

            base.OnStart(controller);
        }

        /// <summary>
        /// Works from mild to final: every hidden menu is deactivated and told, one replaced by a
        /// root is also unloaded, and only a close or DestroyOnHide removes and destroys it.
        /// </summary>
        void _PutAway(MenuEntry hidden)
        {
            Menu menu = hidden.menu;
            menu.gameObject.SetActive(false);
            menu.OnPostHide();
            if (hidden.options.MenuType == EMenuType.Menu && hidden is RootMenuEntry root)
            {
                // Overlays marked DestroyOnHide go with their hidden root, and the others stay in
                // its list for its return. It runs backwards because RemoveAt shifts the later
                // entries.
                for (int i = root.overlays.Count - 1; i >= 0; i--)
                {
                    if (root.overlays[i].options.DestroyOptions == EDestroyOptions.DestroyOnHide)
                    {
                        Menu overlay = root.overlays[i].menu;
                        root.overlays.RemoveAt(i);
                        _DestroyMenu(overlay);
                    }
                }
            }

            // An overlay shown on top only covers the hidden menu, so that menu stays loaded and
            // in its list.
            if (type == ETransitionType.Show && (showMenu is null || (int)showMenu.options.m_MenuType > 1))
            {
                return;
            }

            menu.OnUnload();
            // On a close, CloseMenu has already removed the entry and the Remove calls find
            // nothing. On a show, this is where a DestroyOnHide root leaves the stack: with A so
            // marked, showing B turns [A, B] into [B], and closing B does not lead back to A.
            if (type == ETransitionType.Close || hidden.options.DestroyOptions == EDestroyOptions.DestroyOnHide)
            {
                if (hidden is RootMenuEntry rootEntry)
                {
                    manager.m_MenuStack.Remove(rootEntry);
                }
                else
                {
                    foreach (RootMenuEntry r in manager.m_MenuStack)
                    {
                        r.overlays.Remove(hidden);
                    }
                }

                _DestroyMenu(menu);
            }
        }
    }

    /// <summary>
    /// Does its work on start. A null or dead menu is ignored, so _BuildTransition can queue it
    /// even when there is nothing to show.
    /// </summary>
    sealed class ActivateMenuFeedback(Menu? menu) : FeedbackAtEnd
    {
        public override void OnStart(FeedbackController controller)
        {
            if (_Alive(menu))
            {
                menu!.gameObject.SetActive(true);
                menu.canvasGroup.alpha = 1f;
            }
        }

        public override void OnEnd()
        {
        }
    }

    /// <summary>
    /// The counterpart for the old menu, likewise a no-op without a live one. For an overlay that
    /// leaves with its root, this is the step that switches it off.
    /// </summary>
    sealed class DeactivateMenuFeedback(Menu? menu) : FeedbackAtEnd
    {
        public override void OnStart(FeedbackController controller)
        {
            if (_Alive(menu))
            {
                menu!.gameObject.SetActive(false);
                menu.canvasGroup.alpha = 0f;
            }
        }

        public override void OnEnd()
        {
        }
    }
}
