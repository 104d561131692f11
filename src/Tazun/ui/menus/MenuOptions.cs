using Tazun.Feedback;

namespace Tazun.UI.MenuSystem;

/// <summary>How a menu takes part in the stack: a root screen, or an overlay over one (or over everything).</summary>
public enum EMenuType
{
    Default = 0,
    Menu = 1,
    Overlay = 2,
}

/// <summary>Whether an overlay plays a transition of its own or is shown and hidden with its parent only.</summary>
public enum EOverlayTransitionOptions
{
    Default = 0,
    TransitionSeperate = 1,
    TransitionWithParent = 2,
}

/// <summary>Whether a menu is destroyed once it has been hidden.</summary>
public enum EDestroyOptions
{
    Default = 0,
    DontDestroyOnHide = 1,
    DestroyOnHide = 2,
}

/// <summary>
/// How a menu takes part in the manager's stack. A template authors its own options; the caller of
/// <see cref="MenuManager.Show(Menu, MenuOptions)"/> may override them (and names an overlay's parent).
/// Every enumeration left at Default takes the base's value when resolved.
/// </summary>
[Serializable]
public sealed class MenuOptions
{
    /// <summary>The marker transition: the manager builds the hand-over itself.</summary>
    public static readonly DefaultMenuTransition DEFAULT = new();

    /// <summary>Root menu (Default, Menu) or overlay.</summary>
    public EMenuType m_MenuType;

    public EOverlayTransitionOptions m_OverlayTransitionOptions;

    public EDestroyOptions m_DestroyOptions;

    /// <summary>The root menu an overlay is stacked under; set by the caller at run time, never by a template.</summary>
    [NonSerialized]
    public Menu? OverlayParentMenu;

    public EMenuType MenuType
    {
        get => m_MenuType == EMenuType.Default ? EMenuType.Menu : m_MenuType;
        set => m_MenuType = value;
    }

    public EOverlayTransitionOptions OverlayTransitionOptions
    {
        get => m_OverlayTransitionOptions == EOverlayTransitionOptions.Default ? EOverlayTransitionOptions.TransitionSeperate : m_OverlayTransitionOptions;
        set => m_OverlayTransitionOptions = value;
    }

    public EDestroyOptions DestroyOptions
    {
        get => m_DestroyOptions == EDestroyOptions.Default ? EDestroyOptions.DontDestroyOnHide : m_DestroyOptions;
        set => m_DestroyOptions = value;
    }

    /// <summary>Options for showing a menu as an overlay under <paramref name="parent"/> (none: above every screen).</summary>
    public static MenuOptions Overlay(Menu? parent = null) => new() { m_MenuType = EMenuType.Overlay, OverlayParentMenu = parent };

    /// <summary>
    /// For each enumeration the override's value unless it is Default, else the base's; the overlay parent
    /// always comes from the override (none when it has none).
    /// </summary>
    public static MenuOptions Resolve(MenuOptions? @base, MenuOptions? @override)
    {
        @base ??= new MenuOptions();
        @override ??= new MenuOptions();
        return new MenuOptions
        {
            m_MenuType = @override.m_MenuType != EMenuType.Default ? @override.m_MenuType : @base.m_MenuType,
            m_OverlayTransitionOptions = @override.m_OverlayTransitionOptions != EOverlayTransitionOptions.Default
                ? @override.m_OverlayTransitionOptions : @base.m_OverlayTransitionOptions,
            m_DestroyOptions = @override.m_DestroyOptions != EDestroyOptions.Default ? @override.m_DestroyOptions : @base.m_DestroyOptions,
            OverlayParentMenu = @override.OverlayParentMenu,
        };
    }

    /// <summary>
    /// Only a marker: the manager recognises <see cref="DEFAULT"/> by identity and builds its own
    /// transition, so this is never played.
    /// </summary>
    public sealed class DefaultMenuTransition : FeedbackList, IMenuTransition
    {
        public void Init(Menu? hidingMenu, Menu? showingMenu, IFeedback activateShowingMenu) =>
            throw new NotImplementedException("The default menu transition is a marker; the menu manager builds the transition itself");
    }
}
