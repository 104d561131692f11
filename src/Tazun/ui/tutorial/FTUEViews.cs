using System.Numerics;
using Tazun.Audio;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Tazun.UI;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.Templates;
using Vesk.Engine.UI;

namespace Tazun.FTUE.View;

/// <summary>A lesson's view on screen: a popup, a balloon or a call to action.</summary>
public interface IFTUEElementView
{
    ELesson GetLesson();

    IFeedback GetShowFeedback(GameContext gameContext);

    IFeedback GetDismissFeedback(GameContext gameContext);

    void SetActive(bool active);

    void SetPosition(Vector3 position);
}

/// <summary>A view a balloon can point at: the screen position (pixels, origin bottom-left) for a lesson.</summary>
public interface IFTUETargetView
{
    Vector3 GetFTUETargetPositionForLesson(ELesson lesson);
}

/// <summary>What the grow and shrink steps need of a popup or balloon.</summary>
public interface IFTUEScalableView
{
    bool Exists { get; }

    bool IsBlocking { get; }

    ELesson GetLesson();

    void SetActive(bool active);

    void SetViewScale(Vector3 scale);

    void Cleanup();

    void DestroyView();
}

/// <summary>The base of every lesson view; its template declares the lesson it teaches.</summary>
public abstract class FTUEElementView : Component, IFTUEElementView
{
    public ELesson m_Lesson = ELesson.None;

    /// <summary>Styles the whole view, hidden parts too, as it is made.</summary>
    protected override void Awake() => Tazun.UI.Themed.ApplyAll(gameObject);

    /// <summary>The lesson a template declares on its root view, read without building it; None when it declares none.</summary>
    public static ELesson LessonOf(Template template) =>
        template.TryGetRootFieldValue<FTUEElementView>(nameof(m_Lesson), out object? value) && value is ELesson lesson ? lesson : ELesson.None;

    public virtual ELesson GetLesson() => m_Lesson;

    public abstract IFeedback GetDismissFeedback(GameContext gameContext);

    public abstract IFeedback GetShowFeedback(GameContext gameContext);

    public virtual void SetActive(bool active) => ViewUtil.SetActive(this, active);

    public abstract void SetPosition(Vector3 position);

    public bool Exists => ViewUtil.Live(this);

    public void DestroyView() => ViewUtil.DestroyObject(this);

    /// <summary>
    /// A blocking lesson takes every player's selection to its confirm button, so a keyboard or a pad can
    /// confirm it as the mouse does (play waits for it anyway).
    /// </summary>
    protected void _SelectConfirm(TazunButton? confirm, bool blocking)
    {
        if (!blocking || confirm?.InputHandler is not { } handler || !ViewUtil.Live(handler) || gameObject.world?.Ui is not { } ui)
        {
            return;
        }

        foreach (EventSystem system in ui.EventSystems)
        {
            system.SetSelectedGameObject(handler.gameObject);
        }
    }

    /// <summary>Nothing to release: a hook for kinds that hold more.</summary>
    public virtual void Cleanup()
    {
    }
}

/// <summary>A panel with a body text and a confirm button; blocking ones hold their presentation queue until confirmed.</summary>
public class FTUEPopup : FTUEElementView, IFTUEScalableView
{
    public Transform? m_PopupTransform;
    public TazunButton? m_ConfirmButton;
    public TextLabel? m_BodyLabel;

    Action<ELesson>? m_OnLessonCompletedCallback;
    bool m_IsBlocking;
    readonly System.Action m_Confirm;

    public FTUEPopup() => m_Confirm = _OnConfirm;

    public bool IsBlocking => m_IsBlocking;

    public void Init(Action<ELesson>? onLessonCompletedCallback, bool isBlocking)
    {
        m_OnLessonCompletedCallback = onLessonCompletedCallback;
        m_IsBlocking = isBlocking;
        if (m_ConfirmButton is { } button && ViewUtil.Live(button))
        {
            button.gameObject.SetActive(true);
            button.Interactable = true;
            button.OnClick.RemoveListener(m_Confirm);
            button.OnClick.AddListener(m_Confirm);
        }

        SetActive(false);
    }

    public override void SetActive(bool active)
    {
        base.SetActive(active);
        if (active)
        {
            _SelectConfirm(m_ConfirmButton, m_IsBlocking);
        }
    }

    public void SetBodyText(string text)
    {
        if (m_BodyLabel is { } label && ViewUtil.Live(label))
        {
            label.text = text ?? string.Empty;
        }
    }

    /// <summary>The confirm button: the callback once, then the lesson no longer blocks.</summary>
    public void Confirm() => _OnConfirm();

    void _OnConfirm()
    {
        Action<ELesson>? callback = m_OnLessonCompletedCallback;
        m_OnLessonCompletedCallback = null;
        m_IsBlocking = false;
        callback?.Invoke(m_Lesson);
    }

    public override IFeedback GetShowFeedback(GameContext gameContext)
    {
        var list = new FeedbackList();
        list.Add(new FeedbackFTUEShowPopupView(gameContext, this));
        list.Add(new FeedbackAudio(AudioFiles.SFX_POP_UP));
        return list;
    }

    public override IFeedback GetDismissFeedback(GameContext gameContext)
    {
        var list = new FeedbackList();
        list.Add(new FeedbackFTUEDismissPopupView(gameContext, this));
        list.Add(new FeedbackAudio(AudioFiles.SFX_BUTTON_PRESS));
        return list;
    }

    public override void SetPosition(Vector3 position)
    {
        if (Exists)
        {
            transform.position = position;
        }
    }

    public void FEEDBACK_SetPopupScale(Vector3 scaleVec)
    {
        if (m_PopupTransform is { } t && ViewUtil.Live(t))
        {
            t.localScale = scaleVec;
        }
    }

    void IFTUEScalableView.SetViewScale(Vector3 scale) => FEEDBACK_SetPopupScale(scale);
}

/// <summary>A speech balloon placed once at its target's position for the lesson (the screen's centre without one).</summary>
public class FTUEBalloon : FTUEElementView, IFTUEScalableView
{
    public const string LABEL_PATH = "Container/Balloon/BodyLabel";
    public const float PLATFORM_SCALE = 1.15f;
    public const float LABEL_SCALE = 1.2f;

    /// <summary>How much lower a balloon without a confirm button stands: the button's row is left out.</summary>
    public const float NO_BUTTON_HEIGHT = 80f;

    public RectTransform? m_BalloonRectTransform;
    public TazunButton? m_ConfirmButton;

    IFTUETargetView? m_Target = null;
    bool m_IsBlocking;
    LocalisedText? m_Localize;
    TextLabel? m_Label;
    Action<ELesson>? m_OnLessonCompletedCallback;
    float m_PlatformScaleMultiplier = 1f;
    Vector2? m_FullSize;
    readonly System.Action m_Confirm;

    public FTUEBalloon() => m_Confirm = _OnConfirm;

    public const string DEVICE_MOUSE = "Mouse";
    public const string DEVICE_KEYBOARD = "Keyboard";
    public const string DEVICE_PAD = "Pad";

    /// <summary>How the player plays when the caller does not say, for the platform-dependent lessons' texts.</summary>
    public static Func<string> InputDevice { get; set; } = static () => DEVICE_MOUSE;

    /// <summary>The device the lesson speaks of ("Mouse", "Keyboard" or "Pad"), set before <see cref="Init"/>; none: <see cref="InputDevice"/>.</summary>
    public string? Device { get; set; }

    public IFTUETargetView? Target => m_Target;

    public bool IsBlocking => m_IsBlocking;

    public float PlatformScaleMultiplier => m_PlatformScaleMultiplier;

    public TextLabel? Label => m_Label;

    /// <summary>Whether the confirm button shows (only when the balloon has a callback).</summary>
    public bool HasConfirmButton => m_ConfirmButton is { } b && ViewUtil.Live(b) && b.gameObject.activeSelf;

    protected override void Awake()
    {
        base.Awake();
        m_Localize = gameObject.GetComponentInChildren<LocalisedText>(true);
        m_Label = transform.Find(LABEL_PATH)?.GetComponent<TextLabel>();
    }

    public void Init(IFTUETargetView? target, Action<ELesson>? onLessonCompleteCallback, bool isBlocking)
    {
        m_OnLessonCompletedCallback = onLessonCompleteCallback;
        m_IsBlocking = isBlocking;
        if (m_ConfirmButton is { } button && ViewUtil.Live(button))
        {
            button.gameObject.SetActive(onLessonCompleteCallback is not null);
            button.Interactable = true;
            button.OnClick.RemoveListener(m_Confirm);
            button.OnClick.AddListener(m_Confirm);
            if (m_BalloonRectTransform is { } card && ViewUtil.Live(card))
            {
                // Without the button its empty row would only hide more of the scene under the balloon.
                Vector2 full = m_FullSize ??= card.sizeDelta;
                card.sizeDelta = onLessonCompleteCallback is null ? new Vector2(full.X, full.Y - NO_BUTTON_HEIGHT) : full;
            }
        }

        // A target that no longer stands anywhere answers zero: the balloon takes the centre rather than the corner.
        Vector2 screen = _ScreenSize();
        Vector3? at = target?.GetFTUETargetPositionForLesson(m_Lesson);
        SetPosition(at is { } p && p != Vector3.Zero ? p : new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0f));
        SetActive(false);
        if (FTUEController.IsPlatformDependentLesson(m_Lesson) && m_Localize is { } localize && localize.Term.Length > 0)
        {
            localize.SetTerm(PlatformTerm(localize.Term, Device ?? InputDevice()));
        }

        if (m_Label is { } label)
        {
            if (label.autoSize)
            {
                label.fontSizeMax *= LABEL_SCALE;
                label.fontSizeMin *= LABEL_SCALE;
            }
            else
            {
                label.fontSize *= LABEL_SCALE;
            }
        }

        m_PlatformScaleMultiplier = PLATFORM_SCALE;
    }

    public override void SetActive(bool active)
    {
        base.SetActive(active);
        if (active && HasConfirmButton)
        {
            _SelectConfirm(m_ConfirmButton, m_IsBlocking);
        }
    }

    /// <summary>The term's variant for an input device: "FTUE/Text/X" becomes "FTUE/Text/Pad/X".</summary>
    public static string PlatformTerm(string term, string device)
    {
        int text = term.LastIndexOf("Text/", StringComparison.Ordinal);
        return text < 0 || string.IsNullOrEmpty(device) ? term : term.Insert(text + "Text/".Length, device + "/");
    }

    /// <summary>The window's size in pixels (the reference canvas when no UI runs).</summary>
    protected Vector2 _ScreenSize()
    {
        Vesk.Engine.UI.ScreenService? screen = gameObject.world?.Ui?.Screen;
        return screen is null ? new Vector2(1920f, 1080f) : new Vector2(screen.width, screen.height);
    }

    /// <summary>The confirm button: the callback once, then the lesson no longer blocks.</summary>
    public void Confirm() => _OnConfirm();

    void _OnConfirm()
    {
        Action<ELesson>? callback = m_OnLessonCompletedCallback;
        if (callback is not null)
        {
            m_OnLessonCompletedCallback = null;
            callback(m_Lesson);
        }

        m_IsBlocking = false;
        Tazun.App.AppController.Instance?.Audio?.PlaySoundEffect(AudioFiles.SFX_BUTTON_PRESS, false);
    }

    public override IFeedback GetShowFeedback(GameContext gameContext) => new FeedbackFTUEShowBalloonView(gameContext, this);

    public override IFeedback GetDismissFeedback(GameContext gameContext) => new FeedbackFTUEDismissBalloonView(gameContext, this);

    public override void SetPosition(Vector3 position)
    {
        if (m_BalloonRectTransform is { } rect && ViewUtil.Live(rect))
        {
            rect.position = position;
        }
    }

    public void FEEDBACK_SetBalloonScale(Vector3 scaleVec)
    {
        if (m_BalloonRectTransform is { } rect && ViewUtil.Live(rect))
        {
            rect.localScale = scaleVec * m_PlatformScaleMultiplier;
        }
    }

    void IFTUEScalableView.SetViewScale(Vector3 scale) => FEEDBACK_SetBalloonScale(scale);
}

/// <summary>An arrow from one target to another; no lesson makes one.</summary>
public class FTUECallToAction : FTUEElementView
{
    public enum EType
    {
        None = 0,
        Tap = 1,
        Drag = 2,
    }

    IFTUETargetView? m_OriginTarget;
    IFTUETargetView? m_DestinationTarget;

    public IFTUETargetView? OriginTarget => m_OriginTarget;

    public IFTUETargetView? DestinationTarget => m_DestinationTarget;

    public void Init(IFTUETargetView? originTarget, IFTUETargetView? destinationTarget)
    {
        m_OriginTarget = originTarget;
        m_DestinationTarget = destinationTarget;
    }

    public override IFeedback GetShowFeedback(GameContext gameContext) => new FeedbackFTUECallToActionView(gameContext, this, true);

    public override IFeedback GetDismissFeedback(GameContext gameContext) => new FeedbackFTUECallToActionView(gameContext, this, false);

    public override void SetPosition(Vector3 position)
    {
        if (Exists)
        {
            transform.position = position;
        }
    }
}

/// <summary>The base of the encounter-mode popups: the encounter they explain and its pictures.</summary>
public abstract class FTUEEncounterModePopup : FTUEPopup
{
    protected GameContext? m_GameContext;
    protected string? m_EncounterId;

    public void Init(GameContext? gameContext, string? encounterId, Action<ELesson>? onLessonCompletedCallback, bool isBlocking)
    {
        m_GameContext = gameContext;
        m_EncounterId = encounterId;
        if (gameContext is not null && !string.IsNullOrEmpty(encounterId))
        {
            _FillPictures(gameContext, encounterId);
        }

        Init(onLessonCompletedCallback, isBlocking);
    }

    protected abstract void _FillPictures(GameContext gameContext, string encounterId);

    /// <summary>The record's picture in a variation, else its plain picture (generated art has few variations); null when it has none.</summary>
    protected static Sprite? _Art(TazunAsset asset, string tag, string? variation = null)
    {
        if (Tazun.Resources.ResourceManager.RenderAssets is { } assets)
        {
            Sprite? generated = (variation is null ? null : assets.FindSprite(EncounterSprites.GeneratedName(asset, variation)))
                ?? assets.FindSprite(EncounterSprites.GeneratedName(asset));
            if (generated is not null)
            {
                return generated;
            }
        }

        return variation is null ? EncounterSprites.ForAsset(asset, tag) : EncounterSprites.ForAsset(asset, tag, variation);
    }

    protected static void _SetPicture(Image? image, Sprite? sprite)
    {
        if (image is null || !ViewUtil.Live(image) || sprite is null)
        {
            return;
        }

        image.sprite = sprite;
    }
}

/// <summary>The survival and time-attack popups: the encounter's picture and its empty variant.</summary>
public abstract class FTUEEncounterPicturePopup : FTUEEncounterModePopup
{
    public Image? m_EncounterImage;
    public Image? m_EncounterEmptyImage;

    protected override void _FillPictures(GameContext gameContext, string encounterId)
    {
        if (gameContext.DataStore.GetMetadata<Encounter>(encounterId) is not { } encounter)
        {
            return;
        }

        // An encounter without a picture of its own shows its first danger.
        TazunAsset? art = Tazun.Resources.ResourceManager.RenderAssets?.FindSprite(EncounterSprites.GeneratedName(encounter)) is null
            && encounter.DangerTypes is { Length: > 0 } types && gameContext.DataStore.GetDanger(types[0]) is { } danger
            ? danger
            : encounter;
        _SetPicture(m_EncounterImage, _Art(art, "ingame"));
        _SetPicture(m_EncounterEmptyImage, _Art(art, "ingame", "Empty"));
    }
}

public sealed class FTUESurvivalPopup : FTUEEncounterPicturePopup
{
}

public sealed class FTUETimeAttackPopup : FTUEEncounterPicturePopup
{
}

/// <summary>The clear-targets popup: one tile per key danger of the running encounter, a plus sign between tiles.</summary>
public sealed class FTUEClearTargetsPopup : FTUEEncounterModePopup
{
    public GameObject? m_DangerObject;
    public GameObject? m_PlusObject;
    public Transform? m_DangerContainer;

    /// <summary>The key dangers shown, in order.</summary>
    public List<EDanger> ShownDangers { get; } = [];

    protected override void _FillPictures(GameContext gameContext, string encounterId)
    {
        if (gameContext.DataStore.GetMetadata<Encounter>(encounterId) is not { } encounter)
        {
            return;
        }

        int[] counts = gameContext.GameData.EncounterGame?.KeyDangerCounts ?? [];
        EDanger[] types = encounter.DangerTypes ?? [];
        List<Danger> keyDangers = [];
        for (int i = 0; i < types.Length; i++)
        {
            if (i < counts.Length && counts[i] > 0 && gameContext.DataStore.GetDanger(types[i]) is { } danger)
            {
                keyDangers.Add(danger);
                ShownDangers.Add(types[i]);
            }
        }

        if (m_DangerObject is null || m_DangerContainer is null)
        {
            return;
        }

        for (int i = 0; i < keyDangers.Count; i++)
        {
            GameObject tile = GameObject.Instantiate(m_DangerObject, m_DangerContainer);
            _SetPicture(tile.GetComponent<Image>(), _Art(keyDangers[i], "encounter", "Empty"));
            _SetPicture(tile.transform.Find("DangerImage")?.GetComponent<Image>(), _Art(keyDangers[i], "encounter"));
            tile.SetActive(true);
            if (i < keyDangers.Count - 1 && m_PlusObject is not null)
            {
                GameObject.Instantiate(m_PlusObject, m_DangerContainer).SetActive(true);
            }
        }
    }
}

/// <summary>The beat-the-alpha popup: the alpha danger's picture, the alpha item slot and a full token power button.</summary>
public sealed class FTUEBeatTheAlphaPopup : FTUEEncounterModePopup
{
    public Image? m_DangerImage;
    public Image? m_DangerHighlightImage;
    public ItemSlotView? m_ItemSlotView;
    public TokenPowerHUDView? m_TokenPowerButton;

    protected override void _FillPictures(GameContext gameContext, string encounterId)
    {
        TazunDataStore store = gameContext.DataStore;
        if (store.GetMetadata<Encounter>(encounterId) is { } encounter)
        {
            DangerLocator? alphaLocator = null;
            foreach (DangerLocator locator in store.GetDangerLocatorsForPreset(encounter.DangerLocatorPreset))
            {
                if (locator.AllowedModifiers?.Contains(EDangerModifierType.Alpha) == true)
                {
                    alphaLocator = locator;
                }
            }

            if (alphaLocator?.DangerTypes is { Length: > 0 } types && store.GetDanger(types[0]) is { } alpha)
            {
                _SetPicture(m_DangerImage, _Art(alpha, "encounter", "Alpha"));
                _SetPicture(m_DangerHighlightImage, _Art(alpha, "encounter", "Alpha"));
            }
        }

        string? human = Tazun.Utils.U.GetFirstHumanPlayerLogic(gameContext);
        if (human is null || gameContext.GameData.GetGamePlayerFromId(human) is not { } player)
        {
            return;
        }

        Token? token = player.TokenId is null ? null : store.GetTokenById(player.TokenId);
        if (m_ItemSlotView is { } slot && ViewUtil.Live(slot))
        {
            slot.Init(gameContext, token?.Name, ItemSlotView.ESlotFrame.Alpha);
            if (store.GetDangerModifierByType(EDangerModifierType.Alpha) is { } alphaModifier
                && gameContext.GameData.EncounterGame?.GetActiveDangers() is { } dangers)
            {
                foreach (Tazun.Data.EncounterDanger danger in dangers)
                {
                    if (danger.GetPrimaryActiveModifier()?.DangerModifierType == EDangerModifierType.Alpha)
                    {
                        Vector4 c = alphaModifier.ColourHealthBarBgHighlight;
                        slot.SetHighlightColor(Rgba.FromFloats(c.X, c.Y, c.Z, c.W));
                    }
                }
            }
        }

        if (m_TokenPowerButton is { } power && ViewUtil.Live(power))
        {
            power.Init(null);
            power.SetToken(gameContext, token?.UniqueId);
            power.FEEDBACK_SetMagicFillAmount(1f);
        }
    }
}

/// <summary>The lesson views' component types, for the templates that name them.</summary>
public static class FTUEViewComponents
{
    /// <summary>Registers every lesson view (once per registry).</summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        if (registry.IsAllowed(typeof(FTUEPopup).FullName!))
        {
            return;
        }

        registry.Register<FTUEPopup>();
        registry.Register<FTUEBalloon>();
        registry.Register<FTUECallToAction>();
        registry.Register<FTUESurvivalPopup>();
        registry.Register<FTUETimeAttackPopup>();
        registry.Register<FTUEClearTargetsPopup>();
        registry.Register<FTUEBeatTheAlphaPopup>();
    }
}
