using System.Numerics;
using Tazun.DataStore;
using Tazun.Feedback;
using Tazun.Logic;
using Vesk.Engine;
using Vesk.Engine.Animation;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.Utils;

namespace Tazun.View;

/// <summary>
/// The first encounter's opening: a row of item cards is dealt, shaken and shuffled before the clock starts.
/// Its animator paces it: leaving the animator's shaking state starts one shake step per card on the view's
/// own feedback controller, the first to end plays the shuffle, and leaving the shuffle state raises the
/// finished flag; skipping it, or any later encounter, finishes it at once. Without an animator, or when one
/// never reports, the view's own timings move it on, so the opening always ends.
/// </summary>
public sealed class ItemShuffleView : Component, IItemShuffleDisplay, IEncounterSceneChildView
{
    public const string SOUND = "SFX_ItemsShuffle";

    /// <summary>The animator's states whose ends move the opening on.</summary>
    public const string SHAKING_STATE = "Shaking";
    public const string SHUFFLE_STATE = "Shuffle";
    public const string IDLE_STATE = "Idle";

    /// <summary>How long past its own timing a phase waits for the animator before moving on by itself.</summary>
    public const float ANIMATOR_GRACE = 2f;

    static readonly int s_Reset = Animator.StringToHash("Reset");
    static readonly int s_Shuffle = Animator.StringToHash("Shuffle");

    public enum EPhase
    {
        Idle = 0,
        Dealing = 1,
        Shaking = 2,
        Shuffling = 3,
        Finished = 4,
    }

    public Image?[] m_Items = [];
    public float m_DealSeconds = 0.6f;
    public float m_ShuffleSeconds = 0.7f;

    /// <summary>How far apart the dealt cards stand, in canvas units.</summary>
    public float m_CardSpacing = 150f;

    /// <summary>Deals, shakes and shuffles: "Reset" starts it, "Shuffle" plays the shuffle.</summary>
    public Animator? m_Animator;

    readonly OnItemsShaking m_ShakingHook = new();
    readonly OnItemShuffle m_ShuffleHook = new();
    bool m_HooksAdded;

    readonly FeedbackController m_FeedbackController = new();
    RectTransform?[] m_ItemRTransforms = [];
    EPhase m_Phase;
    float m_PhaseTime;
    bool m_ShuffleFinished;

    public bool ShuffleFinished => m_ShuffleFinished;

    public EPhase Phase => m_Phase;

    public FeedbackController FeedbackController => m_FeedbackController;

    public OnItemsShaking ShakingHook => m_ShakingHook;

    public OnItemShuffle ShuffleHook => m_ShuffleHook;

    protected override void Awake() => _AddHooks();

    void _AddHooks()
    {
        if (m_HooksAdded || m_Animator is null)
        {
            return;
        }

        m_HooksAdded = true;
        m_ShakingHook.m_ShakeEnded += FEEDBACK_BeginShake;
        m_ShuffleHook.m_ItemShuffleEnded += _ShuffleLeft;
        m_Animator.AddStateHook(SHAKING_STATE, m_ShakingHook);
        m_Animator.AddStateHook(SHUFFLE_STATE, m_ShuffleHook);
    }

    void _ShuffleLeft()
    {
        if (m_Phase == EPhase.Shuffling)
        {
            FEEDBACK_DeactivateObject();
        }
    }

    public void Init(GameContext gameContext)
    {
        _AddHooks();
        m_ItemRTransforms = Array.ConvertAll(m_Items, i => i?.rectTransform);

        // Each game's first encounter shuffles again; within a game the flag stays set once raised.
        m_ShuffleFinished = false;
        m_Phase = EPhase.Idle;
        gameObject.SetActive(false);
    }

    public void Cleanup() => m_FeedbackController.ResetAsync();

    /// <summary>Deals random item pictures (no tokens, no tool item worth more than 1) onto the cards; extra cards keep theirs.</summary>
    public void Deal(GameContext gameContext)
    {
        m_ItemRTransforms = Array.ConvertAll(m_Items, i => i?.rectTransform);
        var candidates = new List<Sprite>();
        foreach (Item item in gameContext.DataStore.GetMetadataCollectionArray<Item>(ETazunDataType.Item))
        {
            if (item.Type != Item.EItemType.Token && EncounterSprites.ForAsset(item, "ingame") is { } sprite)
            {
                candidates.Add(sprite);
            }
        }

        foreach (ToolItem tool in gameContext.DataStore.GetMetadataCollectionArray<ToolItem>(ETazunDataType.ToolItem))
        {
            if (tool.Value <= 1f && EncounterSprites.ForAsset(tool, "ingame") is { } sprite)
            {
                candidates.Add(sprite);
            }
        }

        for (int i = 0; i < m_Items.Length && candidates.Count > 0; i++)
        {
            int pick = EncounterPresentationRandom.Source.Range(0, candidates.Count);
            if (m_Items[i] is { } card)
            {
                card.sprite = candidates[pick];
            }

            candidates.RemoveAt(pick);
        }
    }

    public void FEEDBACK_BeginAnimator()
    {
        gameObject.SetActive(true);
        m_Phase = EPhase.Dealing;
        m_PhaseTime = 0f;
        _AddHooks();
        if (m_Animator is not null)
        {
            m_Animator.enabled = true;
            m_Animator.Play(IDLE_STATE, 0, 0f);
            m_Animator.ResetTrigger(s_Shuffle);
            m_Animator.SetBool(s_Reset, true);
        }

        m_FeedbackController.AppendAsync(new FeedbackAudio(SOUND));
    }

    /// <summary>The cards stop being dealt and each wanders around its place.</summary>
    public void FEEDBACK_BeginShake()
    {
        if (m_Phase != EPhase.Dealing)
        {
            return;
        }

        if (m_Animator is not null)
        {
            m_Animator.enabled = false;
        }

        m_Phase = EPhase.Shaking;
        m_PhaseTime = 0f;
        foreach (RectTransform? card in m_ItemRTransforms)
        {
            if (card is not null)
            {
                m_FeedbackController.AppendAsync(new FeedbackItemShake(this, card));
            }
        }
    }

    /// <summary>The first shake to end stops them all and the shuffle runs.</summary>
    public void FEEDBACK_EndShake()
    {
        if (m_Phase != EPhase.Shaking)
        {
            return;
        }

        m_Phase = EPhase.Shuffling;
        m_PhaseTime = 0f;
        m_FeedbackController.ResetAsync();
        if (m_Animator is not null)
        {
            m_Animator.enabled = true;
            m_Animator.SetTrigger(s_Shuffle);
            m_Animator.SetBool(s_Reset, false);
        }
    }

    public void FEEDBACK_DeactivateObject()
    {
        m_ShuffleFinished = true;
        m_Phase = EPhase.Finished;
    }

    public RectTransform? GetImageRTransform(int index) => index >= 0 && index < m_ItemRTransforms.Length ? m_ItemRTransforms[index] : null;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (!m_FeedbackController.HasStarted())
        {
            m_FeedbackController.Start();
        }

        m_FeedbackController.UpdateAll();
        m_PhaseTime += dt;
        int n = m_ItemRTransforms.Length;
        switch (m_Phase)
        {
            case EPhase.Dealing:
                {
                    // Cards fly out from the middle to their places.
                    float p = Interpolation.EaseOutBack(Math.Clamp(m_PhaseTime / m_DealSeconds, 0f, 1f));
                    for (int i = 0; i < n; i++)
                    {
                        _Place(i, _Rest(i, n) * p);
                    }

                    if (m_PhaseTime >= m_DealSeconds + (m_Animator is null ? 0f : ANIMATOR_GRACE))
                    {
                        FEEDBACK_BeginShake();
                    }

                    break;
                }

            case EPhase.Shuffling:
                {
                    // The row gathers into the middle and swaps sides.
                    float p = Math.Clamp(m_PhaseTime / m_ShuffleSeconds, 0f, 1f);
                    for (int i = 0; i < n; i++)
                    {
                        _Place(i, Vector2.Lerp(_Rest(i, n), _Rest(n - 1 - i, n), Interpolation.EaseIn(p)) * (1f - MathF.Sin(p * MathF.PI) * 0.8f));
                    }

                    if (m_PhaseTime >= m_ShuffleSeconds + (m_Animator is null ? 0f : ANIMATOR_GRACE))
                    {
                        FEEDBACK_DeactivateObject();
                    }

                    break;
                }
        }
    }

    Vector2 _Rest(int i, int n) => new((i - ((n - 1) * 0.5f)) * m_CardSpacing, 0f);

    void _Place(int i, Vector2 p)
    {
        if (m_ItemRTransforms[i] is { } rect && ViewUtil.Live(rect))
        {
            rect.anchoredPosition = p;
        }
    }
}

/// <summary>One card wandering around its place for two seconds, hopping to random points within 20 units; its end stops the shake of all.</summary>
internal sealed class FeedbackItemShake(ItemShuffleView view, RectTransform toShake) : IFeedback
{
    float m_TimeLeft = 2f;
    float m_HopTime;
    Vector2 m_From;
    Vector2 m_To;
    Vector2 m_RefPos;
    bool m_Finished;

    public void OnStart(FeedbackController controller)
    {
        m_RefPos = toShake.anchoredPosition;
        _NextHop();
    }

    public void OnUpdate(float dt)
    {
        m_TimeLeft -= dt;
        m_HopTime += dt;
        if (ViewUtil.Live(toShake))
        {
            toShake.anchoredPosition = Vector2.Lerp(m_From, m_To, Interpolation.EaseOut(Math.Clamp(m_HopTime / 0.5f, 0f, 1f)));
        }

        if (m_HopTime >= 0.5f)
        {
            _NextHop();
        }

        m_Finished = m_TimeLeft < 0.01f;
    }

    public void OnEnd()
    {
        if (ViewUtil.Live(toShake))
        {
            toShake.anchoredPosition = m_RefPos;
        }

        view.FEEDBACK_EndShake();
    }

    public bool IsFinished() => m_Finished;

    void _NextHop()
    {
        m_From = ViewUtil.Live(toShake) ? toShake.anchoredPosition : m_RefPos;
        m_To = m_RefPos + (EncounterPresentationRandom.Source.InsideUnitCircle() * 20f);
        m_HopTime = 0f;
    }
}
