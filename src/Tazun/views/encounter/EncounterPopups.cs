/*
 * Provides the small components of the encounter presentation: two helping pop-ups, a floating
 * bonus amount, the portal, the acknowledgement notice, a goal line and an effect marker. Init
 * fills in labels and pictures; the helping pop-ups, the portal and the notice also end it hidden,
 * so the caller must switch them on. The FEEDBACK_ setters then fade, scale and move them, and
 * IHelpingPopup lets one presentation drive both helping pop-ups alike. The setters test liveness
 * through ViewUtil, so a call on a missing or destroyed object does nothing. Only the portal
 * reports back, through a callback kept until its opening ends.
 */
using System.Globalization;
using System.Numerics;
using Tazun.DataStore;
using Tazun.Utils;
using Vesk.Engine;
using Vesk.Engine.Animation;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>A helping pop-up as its presentation drives it: shown, faded, grown and moved (the part of it that moves).</summary>
internal interface IHelpingPopup
{
    GameObject gameObject { get; }

    void FEEDBACK_SetActive(bool active);

    void FEEDBACK_SetAlpha(float alpha);

    void FEEDBACK_SetScale(Vector3 scale);

    /// <summary>Places the whole pop-up.</summary>
    void FEEDBACK_SetViewPosition(Vector3 position);

    /// <summary>Places the part that moves as the pop-up falls away.</summary>
    void FEEDBACK_SetMovingPosition(Vector3 position);

    void Cleanup();
}

/// <summary>The pop-up telling that a player received magic or a shield: a message naming the giver, or a floating amount.</summary>
public sealed class MagicReceivedHUDView : Component, IHelpingPopup
{
    /// <summary>
    /// Message shows the human container and Amount the NPC container; None shows neither.
    /// </summary>
    public enum EType
    {
        None = 0,
        Message = 1,
        Amount = 2,
    }

    public GameObject? m_Container;
    public CanvasGroup? m_CanvasGroup;
    public GameObject? m_HumanTargetContainer;
    public TextLabel? m_HumanTargetLabel;
    public GameObject? m_NPCTargetContainer;
    public TextLabel? m_NPCTargetLabel;
    public AmountView? m_AmountView;
    public Transform? m_AmountLabel;
    public GameObject? m_FlaskImage;
    public GameObject? m_ShieldIcon;

    /// <summary>
    /// The transform that FEEDBACK_SetWhoMovesPosition moves, chosen by Init from the type. It is
    /// null until an Init with Message or Amount, and moving then does nothing.
    /// </summary>
    Transform? m_WhoMoves;
    EType m_TargetType;
    string m_Text = string.Empty;

    public EType TargetType => m_TargetType;

    public string Text => m_Text;

    /// <summary>The text is formatted by the caller from a localised template with player names escaped.</summary>
    public void Init(EType type, string text, EValueChangeType kind)
    {
        // Null becomes an empty string, so Text can be read without a null test.
        m_Text = text ?? string.Empty;
        m_TargetType = type;
        // Exactly one of the two icons shows for Shield or Magic. Any other kind leaves both icons
        // as they were.
        if (kind == EValueChangeType.Shield)
        {
            ViewUtil.SetActive(m_FlaskImage, false);
            ViewUtil.SetActive(m_ShieldIcon, true);
        }
        else if (kind == EValueChangeType.Magic)
        {
            ViewUtil.SetActive(m_FlaskImage, true);
            ViewUtil.SetActive(m_ShieldIcon, false);
        }

        ViewUtil.SetActive(m_HumanTargetContainer, type == EType.Message);
        ViewUtil.SetActive(m_NPCTargetContainer, type == EType.Amount);
        if (type == EType.Message)
        {
            _SetText(m_HumanTargetLabel, m_Text);
            // A message falls away as a whole, so the view position and the moving position write
            // to the same transform and the later call wins.
            m_WhoMoves = transform;
        }
        else if (type == EType.Amount)
        {
            _SetText(m_NPCTargetLabel, m_Text);
            // Only the amount label moves here; the rest of the pop-up stays where
            // FEEDBACK_SetViewPosition put it.
            m_WhoMoves = m_AmountLabel;
        }

        // A font size of -1 fails the amount view's test for a size above 0, so its label keeps
        // the size it already has.
        m_AmountView?.Init(m_Text, EValueChangeType.Magic, -1f);
        FEEDBACK_SetActive(false);
    }

    /// <summary>
    /// Switches the container, not this component's own game object, so the pop-up can still be
    /// placed and scaled while it is hidden.
    /// </summary>
    public void FEEDBACK_SetActive(bool active) => ViewUtil.SetActive(m_Container, active);

    public void FEEDBACK_SetAlpha(float alpha)
    {
        // A reference can be non-null while its engine object is destroyed or about to be, so the
        // null test alone is not enough.
        if (m_CanvasGroup is { } group && ViewUtil.Live(group))
        {
            group.alpha = alpha;
        }
    }

    public void FEEDBACK_SetScale(Vector3 scale)
    {
        if (ViewUtil.Live(this))
        {
            transform.localScale = scale;
        }
    }

    public void FEEDBACK_SetViewPosition(Vector3 position)
    {
        if (ViewUtil.Live(this))
        {
            transform.position = position;
        }
    }

    public void FEEDBACK_SetWhoMovesPosition(Vector3 position)
    {
        if (m_WhoMoves is { } moving && ViewUtil.Live(moving))
        {
            moving.position = position;
        }
    }

    /// <summary>
    /// Reachable only through the interface. It sends the shared call to whichever part Init chose
    /// to move.
    /// </summary>
    void IHelpingPopup.FEEDBACK_SetMovingPosition(Vector3 position) => FEEDBACK_SetWhoMovesPosition(position);

    public void Cleanup()
    {
    }

    static void _SetText(TextLabel? label, string text)
    {
        if (label is not null && ViewUtil.Live(label))
        {
            label.text = text;
        }
    }
}

/// <summary>The pop-up telling that a player who needed a rescue was helped.</summary>
public sealed class PlayerRescuedHUDView : Component, IHelpingPopup
{
    public GameObject? m_Container;
    public CanvasGroup? m_CanvasGroup;
    public TextLabel? m_TargetLabel;

    string m_Text = string.Empty;

    public string Text => m_Text;

    /// <summary>
    /// Ends hidden like the magic pop-up, so the caller can place and scale it before it shows.
    /// </summary>
    public void Init(string text)
    {
        m_Text = text ?? string.Empty;
        if (m_TargetLabel is { } label && ViewUtil.Live(label))
        {
            label.text = m_Text;
        }

        FEEDBACK_SetActive(false);
    }

    public void FEEDBACK_SetActive(bool active) => ViewUtil.SetActive(m_Container, active);

    public void FEEDBACK_SetAlpha(float alpha)
    {
        if (m_CanvasGroup is { } group && ViewUtil.Live(group))
        {
            group.alpha = alpha;
        }
    }

    public void FEEDBACK_SetScale(Vector3 scale)
    {
        if (ViewUtil.Live(this))
        {
            transform.localScale = scale;
        }
    }

    public void FEEDBACK_SetViewPosition(Vector3 position) => FEEDBACK_SetPosition(position);

    /// <summary>
    /// This pop-up has no separate moving part, so both interface positions end in
    /// FEEDBACK_SetPosition and the later call wins.
    /// </summary>
    void IHelpingPopup.FEEDBACK_SetMovingPosition(Vector3 position) => FEEDBACK_SetPosition(position);

    public void FEEDBACK_SetPosition(Vector3 position)
    {
        if (ViewUtil.Live(this))
        {
            transform.position = position;
        }
    }

    public void Cleanup()
    {
    }
}

/// <summary>A floating bonus amount (magic, time, team-up) with its type label.</summary>
public sealed class AmountView : Component
{
    public TextLabel? m_AmountLabel;
    public TextLabel? m_TypeLabel;
    public GameObject? m_TeamUpIconObj;
    public Image? m_TeamUpIcon;
    public Rgba m_TeamUpColor = Rgba.FromHex("#3FB8AF");
    public Rgba m_TimeColor = Rgba.FromHex("#F4EBD8");
    public Rgba m_MagicColor = Rgba.FromHex("#F2C14E");

    /// <summary>
    /// The colour Init left on the amount label. The amount and type fades apply their alpha to
    /// this kept colour rather than to the label's current one, so repeated fades do not build on
    /// each other.
    /// </summary>
    Rgba m_OriginalColor = Rgba.White;
    /// <summary>
    /// Built once by _BuildColours from the three public colours. Changing those colours after that
    /// has no effect on this view.
    /// </summary>
    Dictionary<EValueChangeType, Rgba>? typeColors;

    public TextLabel? AmountLabel => m_AmountLabel;

    protected override void Awake() => _BuildColours();

    public void Init(string text, EValueChangeType type, float fontSize)
    {
        // Without a live amount label nothing else is set either: the type label and the team-up
        // icon stay as they were.
        if (m_AmountLabel is not { } amount || !ViewUtil.Live(amount))
        {
            return;
        }

        // Called here as well as in Awake, so the table exists even when Init comes first; the
        // lookup below relies on it being non-null.
        _BuildColours();
        amount.text = text ?? string.Empty;
        // Zero or a negative size means the label keeps its current size.
        if (fontSize > 0f)
        {
            amount.fontSize = fontSize;
        }

        if (m_TypeLabel is { } typeLabel && ViewUtil.Live(typeLabel))
        {
            // Only Magic and Time have their own wording. TeamUp and the other types share the
            // plain bonus text, and team-up is told apart by its icon.
            typeLabel.text = U.GetLocalization(type switch
            {
                EValueChangeType.Magic => "General InGame/Text/MagicBonus",
                EValueChangeType.Time => "General InGame/Text/TimeBonus",
                _ => "General InGame/Text/Bonus",
            });
        }

        ViewUtil.SetActive(m_TeamUpIconObj, type == EValueChangeType.TeamUp);
        // A type missing from the table, such as Shield, falls back to the colour the amount label
        // has at this moment.
        Rgba colour = typeColors!.GetValueOrDefault(type, amount.color);
        amount.color = colour;
        if (m_TypeLabel is { } label && ViewUtil.Live(label))
        {
            label.color = colour;
        }

        // Stored last, after the colour is chosen, because the later alpha setters start from it.
        m_OriginalColor = amount.color;
    }

    public void FEEDBACK_SetViewPosition(Vector3 position)
    {
        if (ViewUtil.Live(this))
        {
            transform.position = position;
        }
    }

    public void FEEDBACK_SetAmountPosition(Vector3 position)
    {
        if (m_AmountLabel is { } label && ViewUtil.Live(label))
        {
            label.transform.position = position;
        }
    }

    public void FEEDBACK_SetAmountScale(Vector3 scale)
    {
        if (m_AmountLabel is { } label && ViewUtil.Live(label))
        {
            label.transform.localScale = scale;
        }
    }

    public void FEEDBACK_SetAmountAlpha(float alpha)
    {
        if (m_AmountLabel is { } label && ViewUtil.Live(label))
        {
            label.color = ColourBytes.WithAlpha(m_OriginalColor, alpha);
        }
    }

    public void FEEDBACK_SetTypeAlpha(float alpha)
    {
        if (m_TypeLabel is { } label && ViewUtil.Live(label))
        {
            label.color = ColourBytes.WithAlpha(m_OriginalColor, alpha);
        }
    }

    public void FEEDBACK_SetTeamUpSymbolAlpha(float alpha)
    {
        if (m_TeamUpIconObj is not null && ViewUtil.Live(m_TeamUpIconObj))
        {
            ColourBytes.SetAlpha(m_TeamUpIcon, alpha);
        }
    }

    /// <summary>Destroys the pop-up.</summary>
    public void Cleanup()
    {
        // The pending test keeps a second Cleanup in the same frame from asking for the
        // destruction again.
        if (EngineObject.IsAliveObject(gameObject) && !gameObject.IsDestroyPending)
        {
            EngineObject.Destroy(gameObject);
        }
    }

    void _BuildColours() => typeColors ??= new Dictionary<EValueChangeType, Rgba>
    {
        [EValueChangeType.Magic] = m_MagicColor,
        [EValueChangeType.TeamUp] = m_TeamUpColor,
        [EValueChangeType.Time] = m_TimeColor,
    };
}

/// <summary>The portal a danger arrives and leaves through; its opening calls back once per play.</summary>
public sealed class PortalView : Component
{
    public const string PORTAL_OPEN_TRIGGER = "Open";

    public Animator? m_Animator;
    public Transform? m_PortalDisk;

    /// <summary>
    /// Holds the callback of the latest play only; null when no opening is awaited.
    /// </summary>
    System.Action? m_OnAnimationCompleteCallback;
    /// <summary>
    /// Set once the end event is bound, so a repeated Init does not add a second handler to the
    /// animator.
    /// </summary>
    bool m_EventBound;

    public Transform? PortalDisk => m_PortalDisk;

    public void Init()
    {
        // An animator set beforehand is kept; otherwise the children are searched, inactive ones
        // included.
        m_Animator ??= GetComponentInChildren<Animator>(true);
        if (m_PortalDisk is null)
        {
            m_PortalDisk = _FindDeep(transform, "PortalDisk");
        }

        if (m_Animator is { } animator && !m_EventBound)
        {
            animator.AddEventHandler("OnCompleteAnimationEvent", _ => OnCompleteAnimationEvent());
            m_EventBound = true;
        }

        FEEDBACK_SetActive(false);
    }

    public void FEEDBACK_SetActive(bool active) => ViewUtil.SetActive(gameObject, active);

    /// <summary>Opens the portal; the callback comes from the opening's end event, or at once without an animator.</summary>
    public void FEEDBACK_PlayAnimation(System.Action? onComplete)
    {
        // Stored before the trigger is set, so the end event finds it. A second play before the
        // first has ended replaces the earlier callback, which is then never called.
        m_OnAnimationCompleteCallback = onComplete;
        // An animator that is destroyed or not yet initialised counts as missing: the opening is
        // skipped and the callback runs at once, so the caller is not left waiting for an event.
        if (m_Animator is { } animator && ViewUtil.Live(animator) && animator.isInitialized)
        {
            animator.SetTrigger(PORTAL_OPEN_TRIGGER);
            return;
        }

        OnCompleteAnimationEvent();
    }

    /// <summary>The opening's end: the kept callback runs once and is forgotten.</summary>
    public void OnCompleteAnimationEvent()
    {
        System.Action? callback = m_OnAnimationCompleteCallback;
        // Cleared before the call, so a callback that plays the portal again keeps the new
        // callback it has just stored. Clearing afterwards would wipe it.
        m_OnAnimationCompleteCallback = null;
        callback?.Invoke();
    }

    public void Cleanup()
    {
    }

    /// <summary>
    /// Searches depth first: each child is tested, then its whole subtree, before the next sibling.
    /// The first match wins, the starting node itself is not tested, and null means no descendant
    /// has the name.
    /// </summary>
    static Transform? _FindDeep(Transform node, string name)
    {
        for (int i = 0; i < node.childCount; i++)
        {
            Transform child = node.GetChild(i);
            if (child.gameObject.name == name)
            {
                return child;
            }

            if (_FindDeep(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}

/// <summary>Shown while the local player's move waits for the master client's acknowledgement.</summary>
public sealed class WaitForAckView : Component
{
    public void Init() => SetActive(false);

    /// <summary>
    /// Switches its own game object, so nothing has to be assigned in the template for it to work.
    /// </summary>
    public void SetActive(bool active) => ViewUtil.SetActive(gameObject, active);

    public void Cleanup()
    {
    }
}

/// <summary>One goal line of the encounter instructions: a picture, an amount and a name.</summary>
public sealed class EncounterTargetView : Component
{
    public Image? m_TargetImg;
    public TextLabel? m_Amount;
    public TextLabel? m_TargetName;

    public void Init(Danger danger, string locKey, int amount, string? assetbundleOverride, string assetbundleContextTag, string? variation) =>
        _Init(danger, locKey, amount, assetbundleOverride, assetbundleContextTag, variation);

    public void Init(Encounter encounter, string locKey, int amount, string? assetbundleOverride, string assetbundleContextTag, string? variation) =>
        _Init(encounter, locKey, amount, assetbundleOverride, assetbundleContextTag, variation);

    /// <summary>
    /// Shared by both Init overloads, which accept a danger or an encounter. The amount, name and
    /// picture are filled independently, so a missing one does not stop the others.
    /// </summary>
    void _Init(TazunAsset asset, string locKey, int amount, string? bundle, string tag, string? variation)
    {
        if (m_Amount is { } amountLabel && ViewUtil.Live(amountLabel))
        {
            // The invariant culture keeps the number's form the same whatever language the device
            // uses.
            amountLabel.text = amount.ToString(CultureInfo.InvariantCulture);
        }

        if (m_TargetName is { } name && ViewUtil.Live(name))
        {
            name.text = U.GetLocalization(locKey);
        }

        if (m_TargetImg is { } image && ViewUtil.Live(image))
        {
            // A null or empty variation becomes an empty list rather than a list holding one blank
            // entry.
            string[] variations = string.IsNullOrEmpty(variation) ? [] : [variation];
            image.sprite = EncounterSprites.ForAsset(asset, bundle, tag, variations);
        }
    }
}

/// <summary>Marks scene effects that belong to one encounter type ("Stampede_BeatTheAlpha").</summary>
public sealed class EncounterVFX : Component
{
    /// <summary>
    /// Set from outside, since nothing in this class assigns it; Encounter only reads it.
    /// </summary>
    public EEncounter m_Encounter;

    public EEncounter Encounter => m_Encounter;
}
