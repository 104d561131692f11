using Tazun.Feedback.Internal;
using Vesk.Debugging;
using Vesk.Engine;

namespace Tazun.Feedback;

/// <summary>
/// The per-frame player of feedbacks: a sequential queue (one step at a time, in order), a parallel list
/// (all at once) and child controllers ticked after it. Owners drive it once per frame: if
/// <see cref="HasStarted"/> is false, <see cref="Start"/>; then <see cref="UpdateAll"/>.
/// Main thread only. Feedbacks may append to any controller from inside their own calls, this one included.
/// </summary>
public sealed class FeedbackController
{
    const string CHANNEL = FeedbackWrapper.CHANNEL;
    const string NULL_FEEDBACK = "You are trying to append a 'null' feedback";

    static Func<float> s_DefaultDeltaTime = _EngineDeltaTime;

    readonly List<FeedbackWrapper> m_Queue = [];
    int m_CurrentIndex = -1;
    int m_QueueLength;
    readonly List<FeedbackWrapper> m_List = [];
    readonly List<FeedbackController> m_ManagedFeedbackControllers = [];
    bool m_SkipMode;
    float m_TimeScaleMultiplier = 1f;

    readonly Func<float>? m_DeltaTime;
    bool m_ResettingAsync;

    /// <summary>A controller that reads the frame's delta time from <see cref="DefaultDeltaTime"/>.</summary>
    public FeedbackController()
    {
    }

    /// <summary>A controller with its own frame clock (tests and tools drive it with a fake one).</summary>
    public FeedbackController(Func<float> deltaTime)
    {
        ArgumentNullException.ThrowIfNull(deltaTime);
        m_DeltaTime = deltaTime;
    }

    /// <summary>
    /// The frame delta time in seconds read by controllers built without their own clock: the current
    /// world's frame time unless replaced (tools that tick presentation on another clock).
    /// </summary>
    public static Func<float> DefaultDeltaTime
    {
        get => s_DefaultDeltaTime;
        set => s_DefaultDeltaTime = value ?? _EngineDeltaTime;
    }

    /// <summary>Set stores the value and sets it on every child, recursively.</summary>
    public bool SkipMode
    {
        get => m_SkipMode;
        set
        {
            m_SkipMode = value;
            for (int i = 0; i < m_ManagedFeedbackControllers.Count; i++)
            {
                m_ManagedFeedbackControllers[i].SkipMode = value;
            }
        }
    }

    public float timeScaleMultiplier => m_TimeScaleMultiplier;

    public void SetTimeScaleMultiplier(float f) => m_TimeScaleMultiplier = f;

    /// <summary>Queues a step at the end of the sequential queue; nothing is started here.</summary>
    public void Append(IFeedback? feedback)
    {
        if (feedback == null)
        {
            M.LogError(CHANNEL, NULL_FEEDBACK);
            return;
        }

        m_Queue.Add(new FeedbackWrapper(feedback));
        m_QueueLength++;
    }

    /// <summary>Adds a step to the parallel list; it starts at the next list step.</summary>
    public void AppendAsync(IFeedback? feedback)
    {
        if (feedback == null)
        {
            M.LogError(CHANNEL, NULL_FEEDBACK);
            return;
        }

        m_List.Add(new FeedbackWrapper(feedback));
    }

    /// <summary>Starts the first queued step. Owners call it only while <see cref="HasStarted"/> is false.</summary>
    public void Start()
    {
        if (m_QueueLength > 0)
        {
            m_CurrentIndex = 0;
            m_Queue[0].Start(this);
        }
    }

    /// <summary>One tick: the queue, the parallel list, then every child's UpdateAll in the order they were added.</summary>
    public void UpdateAll()
    {
        float dt = _FrameDelta();
        _QueueStep(dt);
        _ListStep(dt);
        for (int i = 0; i < m_ManagedFeedbackControllers.Count; i++)
        {
            m_ManagedFeedbackControllers[i].UpdateAll();
        }
    }

    /// <summary>The queue step only.</summary>
    public void UpdateSync() => _QueueStep(_FrameDelta());

    /// <summary>The list step only.</summary>
    public void UpdateAsync() => _ListStep(_FrameDelta());

    public bool HasStarted() => m_CurrentIndex >= 0;

    public bool IsFinished() => m_CurrentIndex < 0 || m_CurrentIndex >= m_QueueLength;

    /// <summary>True while a queued step is waiting or running.</summary>
    public bool HasPending() => m_QueueLength > 0 && m_CurrentIndex < m_QueueLength;

    public bool HasAsyncPending()
    {
        for (int i = 0; i < m_List.Count; i++)
        {
            if (m_List[i].state == FeedbackWrapper.FeedbackState.PENDING)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// True while at least one parallel entry is not finished, that is while the list still has work
    /// (false when it is empty or all its entries are finished). The name reads the other way round; callers
    /// rely on this meaning.
    /// </summary>
    public bool IsAsyncDone() => _HasUnfinishedAsync();

    public bool IsBusy() => HasPending() || _HasUnfinishedAsync();

    public bool IsEmpty() => m_Queue.Count == 0 && m_List.Count == 0;

    /// <summary>Empties the queue and makes the controller idle; no step gets any call.</summary>
    public void Reset()
    {
        m_CurrentIndex = -1;
        m_QueueLength = 0;
        m_Queue.Clear();
    }

    /// <summary>
    /// Ends every ACTIVE parallel entry in list order, then drops the entries that were in the list
    /// (PENDING ones without any call). Steps appended by those ends stay for the next tick; a re-entrant call
    /// from one of those ends is ignored.
    /// </summary>
    public void ResetAsync()
    {
        if (m_ResettingAsync)
        {
            return;
        }

        m_ResettingAsync = true;
        try
        {
            int count = m_List.Count;
            for (int i = 0; i < count && i < m_List.Count; i++)
            {
                m_List[i].End();
            }

            m_List.RemoveRange(0, Math.Min(count, m_List.Count));
        }
        finally
        {
            m_ResettingAsync = false;
        }
    }

    /// <summary>Starts (where needed) and ends every step of the queue in order, empties it, then the same for every child.</summary>
    public void ForceSkip()
    {
        _QueueForceReset();
        for (int i = 0; i < m_ManagedFeedbackControllers.Count; i++)
        {
            m_ManagedFeedbackControllers[i].ForceSkip();
        }
    }

    /// <summary>
    /// Starts (where needed) and ends every parallel entry in order; the entries stay, all FINISHED, and the next
    /// list step empties the list. Then the same for every child. The queue is not touched.
    /// </summary>
    public void ForceResetAsync()
    {
        int count = m_List.Count;
        for (int i = 0; i < count && i < m_List.Count; i++)
        {
            m_List[i].StartAndEnd(this);
        }

        for (int i = 0; i < m_ManagedFeedbackControllers.Count; i++)
        {
            m_ManagedFeedbackControllers[i].ForceResetAsync();
        }
    }

    /// <summary>
    /// Adds a child, ticked after this controller, unless it is already there. A child that would close a loop
    /// (this controller itself, or one that already ticks this one) is refused with an error: the loop would tick
    /// for ever.
    /// </summary>
    public void AddManagedFeedbackController(FeedbackController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (m_ManagedFeedbackControllers.Contains(controller))
        {
            return;
        }

        if (ReferenceEquals(controller, this) || controller._Reaches(this))
        {
            M.LogError(CHANNEL, "Refused a child feedback controller that would tick its own parent");
            return;
        }

        m_ManagedFeedbackControllers.Add(controller);
    }

    public void RemoveManagedFeedbackController(FeedbackController controller) =>
        m_ManagedFeedbackControllers.Remove(controller);

    /// <summary>The text forms of the ACTIVE queue entries, in order.</summary>
    public List<string> DEBUG_GetActiveSyncFeedbacks() => _ActiveTexts(m_Queue);

    /// <summary>The text forms of the ACTIVE parallel entries, in order.</summary>
    public List<string> DEBUG_GetActiveAsyncFeedbacks() => _ActiveTexts(m_List);

    bool _Reaches(FeedbackController target)
    {
        for (int i = 0; i < m_ManagedFeedbackControllers.Count; i++)
        {
            FeedbackController child = m_ManagedFeedbackControllers[i];
            if (ReferenceEquals(child, target) || child._Reaches(target))
            {
                return true;
            }
        }

        return false;
    }

    static float _EngineDeltaTime() => Time.deltaTime;

    float _FrameDelta() => (m_DeltaTime ?? s_DefaultDeltaTime)() * m_TimeScaleMultiplier;

    void _QueueStep(float dt)
    {
        // 1. An idle controller with queued steps starts the first.
        if (m_CurrentIndex < 0 && m_QueueLength > 0)
        {
            m_CurrentIndex = 0;
            m_Queue[0].Start(this);
        }

        // 2. Nothing to play (also when a start above reset the queue).
        if (m_CurrentIndex < 0 || m_CurrentIndex >= m_QueueLength)
        {
            return;
        }

        // 3. At most one entry ends per tick; the next one starts at once.
        bool changed = false;
        if (m_Queue[m_CurrentIndex].IsDone() || m_SkipMode)
        {
            changed = true;
            if (m_CurrentIndex >= 0 && m_CurrentIndex < m_QueueLength)
            {
                m_Queue[m_CurrentIndex].End();
            }

            // The end may have reset the queue; only an unchanged queue advances.
            if (m_CurrentIndex >= 0)
            {
                m_CurrentIndex++;
                if (m_CurrentIndex < m_QueueLength)
                {
                    m_Queue[m_CurrentIndex].Start(this);
                }
                else
                {
                    Reset();
                }
            }
        }

        // 4. Read after step 3: a step started there may have changed skip mode.
        if (m_SkipMode)
        {
            return;
        }

        // 5.
        if (changed && m_CurrentIndex < 0)
        {
            return;
        }

        // 6. A step that became current in step 3 gets its first update in this tick.
        if (m_CurrentIndex >= 0 && m_CurrentIndex < m_QueueLength)
        {
            m_Queue[m_CurrentIndex].Update(dt);
        }
    }

    void _ListStep(float dt)
    {
        // 1. Entries appended during this tick wait for the next one.
        int count = m_List.Count;
        for (int i = 0; i < count && i < m_List.Count; i++)
        {
            if (m_List[i].state == FeedbackWrapper.FeedbackState.PENDING)
            {
                m_List[i].Start(this);
            }
        }

        // 2. The length is re-read: entries appended here are PENDING and are left alone.
        for (int i = 0; i < m_List.Count; i++)
        {
            FeedbackWrapper entry = m_List[i];
            if (entry.state != FeedbackWrapper.FeedbackState.ACTIVE)
            {
                continue;
            }

            if (entry.IsDone() || m_SkipMode)
            {
                entry.End();
            }
            else
            {
                entry.Update(dt);
            }
        }

        // 3.
        if (!_HasUnfinishedAsync())
        {
            ResetAsync();
        }
    }

    void _QueueForceReset()
    {
        // The length is re-read: steps appended by the ends are run through as well.
        for (int i = 0; i < m_Queue.Count; i++)
        {
            FeedbackWrapper entry = m_Queue[i];
            M.Log(CHANNEL, "force resetting feedback: " + entry);
            entry.StartAndEnd(this);
        }

        Reset();
    }

    bool _HasUnfinishedAsync()
    {
        for (int i = 0; i < m_List.Count; i++)
        {
            if (m_List[i].state != FeedbackWrapper.FeedbackState.FINISHED)
            {
                return true;
            }
        }

        return false;
    }

    static List<string> _ActiveTexts(List<FeedbackWrapper> entries)
    {
        List<string> texts = [];
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].state == FeedbackWrapper.FeedbackState.ACTIVE)
            {
                texts.Add(entries[i].feedback.ToString() ?? string.Empty);
            }
        }

        return texts;
    }
}
