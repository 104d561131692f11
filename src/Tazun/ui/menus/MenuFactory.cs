using System.Reflection;
using Tazun.App;
using Tazun.Resources;
using Vesk.AssetBundles;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Templates;

namespace Tazun.UI.MenuSystem;

/// <summary>
/// Creates screens and popups from their templates: a template is named after its screen's class and
/// lies in bundle "menus" (unless the caller names another bundle) in one of a fixed list of folders,
/// the platform variant's first. Every menu is created under the factory's object, unshown: the caller
/// hands it to <see cref="MenuManager.Show(Menu)"/>. The four popup builders make the standard dialogs
/// from <see cref="GenericPopup"/>. Logs on channel "MenuFactory".
/// </summary>
public sealed class MenuFactory : Component, IMenuFactory
{
    public const string CHANNEL = "MenuFactory";

    public const string MENUS_FOLDER = "Templates/UI/Menus/";
    public const string POPUPS_FOLDER = "Templates/UI/Popups/";
    public const string GDPR_FOLDER = "Templates/UI/GDPR/";
    public const string FTUE_FOLDER = "Templates/UI/FTUE/";
    public const string RATE_THIS_APP_FOLDER = "Templates/UI/RateThisApp/";
    public const string STEAM_FOLDER = "Steam/";
    public const string SWITCH_FOLDER = "Switch/";
    public const string MOBILE_FOLDER = "Mobile/";

    /// <summary>The bundle of the templates unless a caller overrides it.</summary>
    public const string DEFAULT_BUNDLE = "menus";

    /// <summary>The context tag of the generic popups.</summary>
    public const string GLOBAL_TAG = "global";

    static MenuFactory? s_Instance;
    static Dictionary<string, Type>? s_ScreenTypes;

    [SerializeField]
    EMenuType m_MenuType = EMenuType.DEFAULT;

    /// <summary>The platform variant of the templates.</summary>
    public enum EMenuType
    {
        DEFAULT = 0,
        STEAM = 1,
        SWITCH = 2,
        MOBILE = 3,
        NONE = 4,
    }

    public static MenuFactory? Instance => s_Instance;

    public EMenuType MenuType => m_MenuType;

    /// <summary>The variant in use is always the mobile one; the others are defined and never chosen.</summary>
    public void Init()
    {
        m_MenuType = EMenuType.MOBILE;
        s_Instance = this;
    }

    /// <summary>A variant's own two folders: the shared ones for DEFAULT, with the platform subfolder for the others.</summary>
    public static string[] FoldersFor(EMenuType type)
    {
        string? sub = type switch
        {
            EMenuType.DEFAULT => string.Empty,
            EMenuType.STEAM => STEAM_FOLDER,
            EMenuType.SWITCH => SWITCH_FOLDER,
            EMenuType.MOBILE => MOBILE_FOLDER,
            _ => null,
        };
        return sub is null ? [] : [MENUS_FOLDER + sub, GDPR_FOLDER + sub];
    }

    /// <summary>Where a template is looked for, in order: the variant's folders, the popup folders, then the shared screen folders.</summary>
    public static List<string> SearchOrder(EMenuType type)
    {
        List<string> order = [];
        if (type != EMenuType.DEFAULT)
        {
            order.AddRange(FoldersFor(type));
        }

        order.Add(POPUPS_FOLDER);
        order.Add(FTUE_FOLDER);
        order.Add(RATE_THIS_APP_FOLDER);
        order.Add(MENUS_FOLDER);
        order.Add(GDPR_FOLDER);
        return order;
    }

    /// <summary>
    /// A new menu of class T built from its template under the factory's object, laid over the canvas and
    /// not yet shown. Throws <see cref="MissingReferenceException"/> naming T when no template has a T at its root.
    /// </summary>
    /// <param name="assetbundleContextTag">empty: T's own default tag</param>
    /// <param name="bundleOverride">empty: bundle "menus"</param>
    public T CreateInstance<T>(string assetbundleContextTag = "", string bundleOverride = "")
        where T : Menu => (T)CreateInstance(typeof(T), assetbundleContextTag, bundleOverride);

    /// <inheritdoc cref="CreateInstance{T}(string, string)"/>
    public Menu CreateInstance(Type menuType, string assetbundleContextTag, string bundleOverride)
    {
        ArgumentNullException.ThrowIfNull(menuType);
        string file = menuType.Name;
        string tag = string.IsNullOrEmpty(assetbundleContextTag) ? DefaultContextTag(menuType) : assetbundleContextTag;
        string bundle = string.IsNullOrEmpty(bundleOverride) ? DEFAULT_BUNDLE : bundleOverride;
        Template? template = null;
        foreach (string folder in SearchOrder(m_MenuType))
        {
            if (!_BundleHolds(bundle, tag, folder + file))
            {
                continue;
            }

            template = ResourceManager.LoadResource<Template>(file, folder, bundle, tag, suppressNotFoundWarning: true);
            if (template is not null)
            {
                M.Log(CHANNEL, "Loading menu '" + folder + file + "'");
                break;
            }
        }

        if (template is null)
        {
            throw new MissingReferenceException("No template was found for the type " + menuType.FullName);
        }

        GameObject built = template.Instantiate(transform);
        if (built.GetComponent(menuType) is not Menu menu)
        {
            DestroyImmediate(built);
            throw new MissingReferenceException("No template was found for the type " + menuType.FullName + " (the template's root has no " + menuType.Name + ")");
        }

        menu.ResizeAndPosition();
        return menu;
    }

    /// <summary>The static default tag a screen class declares (<c>s_AssetBundleContextTag</c>), else empty.</summary>
    public static string DefaultContextTag(Type menuType)
    {
        for (Type? t = menuType; t is not null && typeof(Menu).IsAssignableFrom(t); t = t.BaseType)
        {
            FieldInfo? field = t.GetField(nameof(Menu.s_AssetBundleContextTag), BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly);
            if (field is not null)
            {
                return field.GetValue(null) as string ?? string.Empty;
            }
        }

        return string.Empty;
    }

    /// <summary>The screen class of a name (a <see cref="Menu"/> class of the game with that name), or null.</summary>
    public static Type? ScreenType(string screenName)
    {
        s_ScreenTypes ??= _ScanScreens();
        return s_ScreenTypes.GetValueOrDefault(screenName);
    }

    IMenu IMenuFactory.CreateInstance(string screenName, string assetbundleContextTag, string bundleOverride)
    {
        Type type = ScreenType(screenName) ?? throw new MissingReferenceException("No template was found for the type " + screenName + " (no screen class of that name)");
        return CreateInstance(type, assetbundleContextTag, bundleOverride);
    }

    // ---- popup builders --------------------------------------------------------------------

    /// <summary>"Lose your progress?": a red no on the left, a green yes on the right.</summary>
    public GenericPopup CreateDataLossPopup(string popupText, PopupAction? noButtonAction, PopupAction? yesButtonAction, string leftButtonText, string rightButtonText)
    {
        GenericPopup popup = _CreateGenericPopup();
        popup.SetContentText(MenuText.Localise(popupText));
        popup.AddButton(new GenericPopup.Button(MenuText.Localise(leftButtonText), GenericPopup.ButtonKind.RedLeft, noButtonAction));
        popup.AddButton(new GenericPopup.Button(MenuText.Localise(rightButtonText), GenericPopup.ButtonKind.GreenRight, yesButtonAction));
        return popup;
    }

    /// <summary>A question with two answers, an optional alert icon and an optional close button.</summary>
    public GenericPopup CreateQueryPopup(string popupText, string leftButtonText, PopupAction? leftButtonAction, string rightButtonText,
        PopupAction? rightButtonAction, bool showAlertIcon, bool showCloseButton, PopupAction? closeButtonAction)
    {
        GenericPopup popup = _CreateGenericPopup();
        popup.SetContentText(MenuText.Localise(popupText));
        popup.AddButton(new GenericPopup.Button(MenuText.Localise(leftButtonText), GenericPopup.ButtonKind.YellowLeft, leftButtonAction));
        popup.AddButton(new GenericPopup.Button(MenuText.Localise(rightButtonText), GenericPopup.ButtonKind.GreenRight, rightButtonAction));
        popup.SetDisplayAlertIcon(showAlertIcon);
        popup.SetDisplayClosebutton(showCloseButton, closeButtonAction ?? CloseThis);
        return popup;
    }

    /// <summary>A message with one confirmation, the given content icons above the text, and an optional title.</summary>
    public GenericPopup CreateInformationPopup(string popupText, string confirmationButtonText, PopupAction? confirmationButtonAction,
        IReadOnlyList<GameObject>? contentIcons, string title, bool showAlertIcon, bool showCloseButton)
    {
        GenericPopup popup = _CreateGenericPopup();
        popup.SetContentText(MenuText.Localise(popupText));
        if (contentIcons is not null)
        {
            foreach (GameObject icon in contentIcons)
            {
                popup.AddExtraContent(icon);
            }
        }

        popup.AddButton(new GenericPopup.Button(MenuText.Localise(confirmationButtonText), GenericPopup.ButtonKind.YellowDown, confirmationButtonAction));
        if (!string.IsNullOrEmpty(title))
        {
            popup.SetTitleText(MenuText.Localise(title));
        }

        popup.SetDisplayAlertIcon(showAlertIcon);
        popup.SetDisplayClosebutton(showCloseButton, CloseThis);
        return popup;
    }

    /// <summary>An alert with one confirmation and an optional title; the close button closes it unless given its own action.</summary>
    public GenericPopup CreateAlertPopup(string popupText, string confirmationButtonText, PopupAction? confirmationButtonAction, string title,
        bool showAlertIcon, bool showCloseButton, PopupAction? closeButtonAction = null)
    {
        GenericPopup popup = _CreateGenericPopup();
        popup.SetContentText(MenuText.Localise(popupText));
        popup.AddButton(new GenericPopup.Button(MenuText.Localise(confirmationButtonText), GenericPopup.ButtonKind.YellowUp, confirmationButtonAction));
        if (!string.IsNullOrEmpty(title))
        {
            popup.SetTitleText(MenuText.Localise(title));
        }

        popup.SetDisplayAlertIcon(showAlertIcon);
        popup.SetDisplayClosebutton(showCloseButton, closeButtonAction ?? CloseThis);
        return popup;
    }

    IMenu IMenuFactory.CreateAlertPopup(string popupText, string confirmationButtonText, Tazun.App.PopupAction? confirmationButtonAction, string title,
        bool showAlertIcon, bool showCloseButton, Tazun.App.PopupAction? closeButtonAction) =>
        CreateAlertPopup(popupText, confirmationButtonText, _Adapt(confirmationButtonAction), title, showAlertIcon, showCloseButton, _Adapt(closeButtonAction));

    IMenu IMenuFactory.CreateQueryPopup(string popupText, string leftButtonText, Tazun.App.PopupAction? leftButtonAction, string rightButtonText,
        Tazun.App.PopupAction? rightButtonAction, bool showAlertIcon, bool showCloseButton, Tazun.App.PopupAction? closeButtonAction) =>
        CreateQueryPopup(popupText, leftButtonText, _Adapt(leftButtonAction), rightButtonText, _Adapt(rightButtonAction), showAlertIcon, showCloseButton,
            _Adapt(closeButtonAction));

    /// <summary>The close action of the builders: a close-menu task for the popup, the stack kept.</summary>
    public static void CloseThis(GenericPopup popup) => MenuTasks.Close(popup, false);

    static PopupAction? _Adapt(Tazun.App.PopupAction? action) => action is null ? null : popup => action(popup);

    GenericPopup _CreateGenericPopup() => CreateInstance<GenericPopup>(GLOBAL_TAG, string.Empty);

    // Exact names only: the resource lookup would take a longer name that merely contains the one asked for.
    static bool _BundleHolds(string bundle, string tag, string path)
    {
        AssetBundleManager manager = AssetBundleManager.Instance;
        if (!manager.AssetBundleExists(bundle) && manager.GetLoadedBundle(bundle) is null)
        {
            return false;
        }

        LoadedAssetBundle? loaded = manager.GetLoadedBundle(bundle) ?? manager.LoadBundle(bundle, tag);
        return loaded is not null && (loaded.Bundle.Contains("template", path) || loaded.Bundle.Contains("scene", path));
    }

    static Dictionary<string, Type> _ScanScreens()
    {
        Dictionary<string, Type> types = new(StringComparer.Ordinal);
        foreach (Type t in typeof(Menu).Assembly.GetTypes())
        {
            if (typeof(Menu).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
            {
                types.TryAdd(t.Name, t);
            }
        }

        return types;
    }
}

/// <summary>How menus queue their own changes: through the app task runner when the application runs, else straight to the manager.</summary>
internal static class MenuTasks
{
    /// <summary>Closes <paramref name="menu"/> through a close-menu task (in line with the other screen changes).</summary>
    public static void Close(Menu menu, bool clearMenuStack)
    {
        if (AppController.Instance is { } root)
        {
            root.AppTaskController.Append(new CloseMenuTask(menu, clearMenuStack));
            return;
        }

        if (menu is IMenu { IsAlive: true })
        {
            MenuManager.Instance?.CloseMenu(menu, clearMenuStack);
        }
    }

    /// <summary>Queues a task on the app task runner; without a running application (tools, tests) a task that finishes at once runs now.</summary>
    public static void Run(IAppTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (AppController.Instance is { } root)
        {
            root.AppTaskController.Append(task);
            return;
        }

        task.OnStart();
        if (task.IsFinished())
        {
            task.OnEnd();
        }
    }
}

/// <summary>Texts the menus show: localisation terms are looked up, anything else is shown as given.</summary>
public static class MenuText
{
    public static string Localise(string? textOrTerm)
    {
        if (string.IsNullOrEmpty(textOrTerm))
        {
            return string.Empty;
        }

        return Tazun.Utils.Localization.Current.HasTerm(textOrTerm) ? Tazun.Utils.U.GetLocalization(textOrTerm) : textOrTerm;
    }
}
