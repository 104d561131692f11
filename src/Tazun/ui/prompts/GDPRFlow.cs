using Tazun.App;
using Tazun.UI;
using Tazun.UI.MenuSystem;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.UI;
using Vesk.Network;
using Vesk.Storage;
using Vesk.VQA;

namespace Tazun.GDPR;

/// <summary>
/// The privacy consent question: whether it is due, its screens shown one at a time as global overlays,
/// and the stored answer. Analytics start only when an adult agreed. Main thread only.
/// </summary>
internal static class GDPRFlow
{
    public enum EGDPRFlow
    {
        AGREEMENTS = 0,
        PRIVACY_POLICY = 1,
        PRIVACY_POLICY_CONFIRMATION = 2,
        PERSONAL_DATA_STATEMENT = 3,
        AGE_GATE_INSERT_AGE = 4,
        AGE_GATE_QUESTION = 5,
        UNDER_THIRTEEN = 6,
    }

    public const string KEY_GDPR_SHOWN = SettingsKeys.GDPR_SHOWN;
    public const string KEY_GDPR_CONSENT = "gdpr_consent";
    public const string KEY_GDPR_MINOR = SettingsKeys.GDPR_MINOR;
    public const string KEY_GDPR_AGE = SettingsKeys.GDPR_AGE;
    public const string CONSENT_VERSION = "567366";
    const string CHANNEL = "GDPRFlow";

    /// <summary>The consent key of this consent version: a new version asks again.</summary>
    public static string KEY_GDPR_CONSENT_VERSION => KEY_GDPR_CONSENT + "_" + CONSENT_VERSION;

    /// <summary>Called once when the running flow finishes; a new flow replaces it.</summary>
    public static System.Action? OnFinish { get; private set; }

    /// <summary>The screen shown last.</summary>
    public static Menu? currentMenu { get; private set; }

    /// <summary>Whether the question is due: not answered yet, or answered for another version.</summary>
    public static bool ShouldShow()
    {
        // No settings store (a screen shown by itself): nothing to ask for or keep.
        if (PersistentStorage.Handler is null)
        {
            return false;
        }

        if (PersistentStorage.GetInt(KEY_GDPR_AGE, SettingsKeys.GDPR_AGE_DEFAULT_CONSENT_CHECK) == -1)
        {
            // No screen asks for the age on the way from the agreements: the player counts as an adult.
            PersistentStorage.SetInt(KEY_GDPR_AGE, 30);
            PersistentStorage.SetInt(KEY_GDPR_MINOR, 0);
            PersistentStorage.Save();
        }

        bool shown = PersistentStorage.GetInt(KEY_GDPR_SHOWN, SettingsKeys.GDPR_SHOWN_DEFAULT) == 1;
        bool versionUpdated = !PersistentStorage.HasKey(KEY_GDPR_CONSENT_VERSION);
        M.LogF(CHANNEL, "shownGDPR? {0}, ageNotSet? {1}, versionUpdated? {2}", shown, false, versionUpdated);
        return !(shown && !versionUpdated);
    }

    /// <summary>Shows <paramref name="start"/> when the question is due or <paramref name="force"/>; otherwise nothing happens and the callback is not called.</summary>
    public static void Start(bool force, EGDPRFlow start, System.Action? onfinish)
    {
        if (!ShouldShow() && !force)
        {
            return;
        }

        OnFinish = onfinish;
        DebugFunctions.ConsentFlow = s_Debug;
        Show(start, null);
    }

    /// <summary>Closes <paramref name="lastPopup"/> (when given) and shows <paramref name="screen"/> as a global overlay.</summary>
    public static void Show(EGDPRFlow screen, Menu? lastPopup)
    {
        if (lastPopup is not null)
        {
            Hide(lastPopup);
        }

        Type? type = screen switch
        {
            EGDPRFlow.AGREEMENTS => typeof(GDPRAgreements),
            EGDPRFlow.PRIVACY_POLICY => typeof(GDPRPrivacyPolicy),
            EGDPRFlow.PRIVACY_POLICY_CONFIRMATION => typeof(GDPRPrivacyPolicyConfirmation),
            EGDPRFlow.PERSONAL_DATA_STATEMENT => typeof(GDPRPersonalDataStatement),
            EGDPRFlow.AGE_GATE_INSERT_AGE => typeof(GDPRAgeGate),
            EGDPRFlow.AGE_GATE_QUESTION => typeof(GDPRAgeQuestion),
            EGDPRFlow.UNDER_THIRTEEN => typeof(GDPRUnderThirteenConfirmation),
            _ => null,
        };
        if (type is null || MenuFactory.Instance is not { } factory || MenuManager.Instance is not { } manager)
        {
            return;
        }

        Menu menu = factory.CreateInstance(type, "frontend", string.Empty);
        currentMenu = menu;
        DebugFunctions.ConsentFlow = s_Debug;
        manager.Show(menu, MenuOptions.Overlay(null));
    }

    public static void Hide(Menu popup) => MenuManager.Instance?.CloseMenu(popup, false);

    /// <summary>Stores the answer, tells the root, starts analytics for an adult who agreed, and calls the finish callback once.</summary>
    public static void Finish(bool accepted, Menu? lastPopup)
    {
        if (lastPopup is not null)
        {
            Hide(lastPopup);
        }

        PersistentStorage.SetInt(KEY_GDPR_SHOWN, 1);
        PersistentStorage.SetInt(KEY_GDPR_CONSENT_VERSION, accepted ? 1 : 0);
        PersistentStorage.Save();
        AppController.Instance?.ToggleGDPR(accepted);
        if (accepted && GDPRAgeGate.IsAdult())
        {
            AppController.Instance?.InitialiseAnalytics();
        }
        else
        {
            M.LogWarning(CHANNEL, "missing analytics");
        }

        currentMenu = null;
        DebugFunctions.ConsentFlow = null;
        System.Action? finish = OnFinish;
        OnFinish = null;
        finish?.Invoke();
    }

    public static bool HasGDPRConsent() => PersistentStorage.Handler is not null && PersistentStorage.GetInt(KEY_GDPR_CONSENT_VERSION, 0) == 1;

    public static bool IsAdult() => GDPRAgeGate.IsAdult();

    public static bool IsThirteenOrOlder() => GDPRAgeGate.IsThirteenOrOlder();

    static readonly DebugView s_Debug = new();

    sealed class DebugView : IConsentFlowDebug
    {
        public IConsentAgeGate? CurrentAgeGate => currentMenu as GDPRAgeGate is { IsAlive: true } g ? g : null;

        public IConsentAgreements? CurrentAgreements => currentMenu as GDPRAgreements is { IsAlive: true } a ? a : null;
    }
}

/// <summary>The consent question: agree, refuse (asked again), or read the policy and the data statement.</summary>
[VQAMarker(VQA.VQA_GDPR_POPUP_REACHED)]
public sealed class GDPRAgreements : Menu, IConsentAgreements
{
    public new const string s_AssetBundleContextTag = "frontend";

    [SerializeField] TazunButton? m_ConfirmButton = null;
    [SerializeField] TazunButton? m_DenyButton = null;
    [SerializeField] TazunButton? m_PolicyButton = null;
    [SerializeField] TazunButton? m_StatementButton = null;
    [SerializeField] TextLabel? m_ChoiceLabel = null;
    readonly System.Action m_Confirm;
    readonly System.Action m_Deny;
    readonly System.Action m_Policy;
    readonly System.Action m_Statement;

    public GDPRAgreements()
    {
        m_Confirm = OnPressConfirm;
        m_Deny = OnPressDeny;
        m_Policy = OnPressPP;
        m_Statement = OnPressPSD;
    }

    public override void OnLoad()
    {
        base.OnLoad();
        ScreenButtons.Bind(m_ConfirmButton, m_Confirm);
        ScreenButtons.Bind(m_DenyButton, m_Deny);
        ScreenButtons.Bind(m_PolicyButton, m_Policy);
        ScreenButtons.Bind(m_StatementButton, m_Statement);
    }

    public override void OnFocusGained()
    {
        base.OnFocusGained();
        if (m_ChoiceLabel is not null)
        {
            m_ChoiceLabel.text = ChoiceTerm() is { } term ? MenuText.Localise(term) : string.Empty;
        }

        M.Log(nameof(GDPRAgreements), VQA.VQA_GDPR_POPUP_REACHED);
    }

    /// <summary>The line saying what the player answered last time; null while this version was never answered.</summary>
    public static string? ChoiceTerm()
    {
        if (PersistentStorage.GetInt(GDPRFlow.KEY_GDPR_SHOWN, SettingsKeys.GDPR_SHOWN_DEFAULT) != 1 || !PersistentStorage.HasKey(GDPRFlow.KEY_GDPR_CONSENT_VERSION))
        {
            return null;
        }

        return GDPRFlow.HasGDPRConsent() ? "GDPR/Text/ChoiceAgreed" : "GDPR/Text/ChoiceDeclined";
    }

    /// <summary>The shown line about the last answer (empty on a first ask).</summary>
    public string ChoiceText => m_ChoiceLabel?.text ?? string.Empty;

    public void OnPressPSD() => GDPRFlow.Show(GDPRFlow.EGDPRFlow.PERSONAL_DATA_STATEMENT, this);

    public void OnPressPP() => GDPRFlow.Show(GDPRFlow.EGDPRFlow.PRIVACY_POLICY, this);

    public void OnPressConfirm() => GDPRFlow.Finish(true, this);

    public void OnPressDeny() => GDPRFlow.Show(GDPRFlow.EGDPRFlow.PRIVACY_POLICY_CONFIRMATION, this);

    public override void OnBackPressed() => OnPressDeny();
}

/// <summary>A consent screen of text only, whose back control returns to the question.</summary>
public abstract class GDPRTextScreen : Menu
{
    public new const string s_AssetBundleContextTag = "frontend";

    [SerializeField] TazunButton? m_BackButton = null;
    readonly System.Action m_Back;

    protected GDPRTextScreen() => m_Back = OnPressBack;

    public override void OnLoad()
    {
        base.OnLoad();
        ScreenButtons.Bind(m_BackButton, m_Back);
    }

    public void OnPressBack() => GDPRFlow.Show(GDPRFlow.EGDPRFlow.AGREEMENTS, this);

    public override void OnBackPressed() => OnPressBack();
}

/// <summary>The privacy policy text; its links (and the rating board's seals) are logged, never opened.</summary>
public sealed class GDPRPrivacyPolicy : GDPRTextScreen
{
    [SerializeField] Tazun.View.TextHyperlinks? m_TMPHyperLinkComponent = null;
    [SerializeField] TazunButton? m_ESRBGlobeButton = null;
    [SerializeField] TazunButton? m_ESRBKidsButton = null;
    [SerializeField] string m_ESRBLink = string.Empty;

    readonly System.Action<string> m_OnLink;
    readonly System.Action m_OnSeal;

    public GDPRPrivacyPolicy()
    {
        m_OnLink = ShowFollowLinkConfirm;
        m_OnSeal = () => ShowFollowLinkConfirm(m_ESRBLink);
    }

    public Tazun.View.TextHyperlinks? Links => m_TMPHyperLinkComponent;

    public override void OnLoad()
    {
        base.OnLoad();
        if (m_TMPHyperLinkComponent is not null)
        {
            m_TMPHyperLinkComponent.OnLinkPressedEvent -= m_OnLink;
            m_TMPHyperLinkComponent.OnLinkPressedEvent += m_OnLink;
        }

        ScreenButtons.Bind(m_ESRBGlobeButton, m_OnSeal);
        ScreenButtons.Bind(m_ESRBKidsButton, m_OnSeal);
    }

    public override void OnUnload()
    {
        if (m_TMPHyperLinkComponent is not null)
        {
            m_TMPHyperLinkComponent.OnLinkPressedEvent -= m_OnLink;
        }

        ScreenButtons.Unbind(m_ESRBGlobeButton, m_OnSeal);
        ScreenButtons.Unbind(m_ESRBKidsButton, m_OnSeal);
        base.OnUnload();
    }

    /// <summary>A link pressed in the policy text: only logged (the settings screen opens the policy's page).</summary>
    public static void ShowFollowLinkConfirm(string link) => EngineLog.LogWarning("_ShowFollowLinkConfirm " + link);
}

/// <summary>Asked after a refusal: go back to the agreements, or refuse for good.</summary>
public sealed class GDPRPrivacyPolicyConfirmation : Menu
{
    public new const string s_AssetBundleContextTag = "frontend";

    [SerializeField] TazunButton? m_ConfirmButton = null;
    [SerializeField] TazunButton? m_DenyButton = null;
    readonly System.Action m_Confirm;
    readonly System.Action m_Deny;

    public GDPRPrivacyPolicyConfirmation()
    {
        m_Confirm = OnPressConfirm;
        m_Deny = OnPressDeny;
    }

    public override void OnLoad()
    {
        base.OnLoad();
        ScreenButtons.Bind(m_ConfirmButton, m_Confirm);
        ScreenButtons.Bind(m_DenyButton, m_Deny);
    }

    public void OnPressConfirm() => GDPRFlow.Show(GDPRFlow.EGDPRFlow.AGREEMENTS, this);

    public void OnPressDeny() => GDPRFlow.Finish(false, this);

    public override void OnBackPressed() => OnPressDeny();
}

/// <summary>What personal data is kept and why.</summary>
public sealed class GDPRPersonalDataStatement : GDPRTextScreen
{
}
