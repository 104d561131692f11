using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Tazun.Logic;
using Vesk.Debugging;

namespace Tazun.Feedback;

/// <summary>A step that a newer step of the same subject can end.</summary>
internal interface IFeedbackResolvable
{
    string ResolvingIdentifier { get; }

    bool HasStarted { get; }
}

/// <summary>
/// Lets a newer feedback end the older ones of the same subject: when a resolvable starts, every resolvable of
/// its identifier registered before it is ended and dropped. Registrations are kept in registration order.
/// A resolvable unregisters itself at its end, so a resolver only ever holds steps still waiting in some
/// queue. Each game has its own resolver (<see cref="For"/>), which lives exactly as long as its context, so
/// nothing is kept across games and games running side by side in one process never end each other's steps.
/// The process-wide <see cref="Instance"/> serves callers without a game; clean-up calls <see cref="Clear"/>.
/// Main thread only.
/// </summary>
internal sealed class FeedbackResolver
{
    const string CHANNEL = "Feedback Resolver";

    static FeedbackResolver? s_Instance;

    // Weak keys: a game's resolver goes with its context.
    static readonly ConditionalWeakTable<GameContext, FeedbackResolver> s_PerGame = [];

    // Identifier to its resolvables in registration order. Looked up by key only, never iterated for order.
    readonly Dictionary<string, List<IFeedbackResolvable>> m_Feedback = new(StringComparer.Ordinal);
    bool m_NotifyStarted;

    public enum EIdentifier
    {
        THREAT_LEVEL = 0,
        SURVIVAL_PORTRAIT = 1,
    }

    /// <summary>The process-wide resolver, created on first use.</summary>
    public static FeedbackResolver Instance => s_Instance ??= new FeedbackResolver();

    /// <summary>The resolver of one game, created on first use.</summary>
    public static FeedbackResolver For(GameContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        return s_PerGame.GetValue(gameContext, static _ => new FeedbackResolver());
    }

    /// <summary>The number of resolvables registered under all identifiers.</summary>
    public int RegisteredCount
    {
        get
        {
            int n = 0;
            foreach (List<IFeedbackResolvable> list in m_Feedback.Values)
            {
                n += list.Count;
            }

            return n;
        }
    }

    /// <summary>The member's name, then "_" and the text form of each argument.</summary>
    public static string GetIdentifier(EIdentifier identifier, params object?[] args)
    {
        StringBuilder sb = new(identifier.ToString());
        for (int i = 0; i < args.Length; i++)
        {
            sb.Append('_').Append(Convert.ToString(args[i], CultureInfo.InvariantCulture));
        }

        return sb.ToString();
    }

    public void Register(IFeedbackResolvable resolvableFeedback)
    {
        ArgumentNullException.ThrowIfNull(resolvableFeedback);
        string id = resolvableFeedback.ResolvingIdentifier;
        if (!m_Feedback.TryGetValue(id, out List<IFeedbackResolvable>? list))
        {
            list = [];
            m_Feedback.Add(id, list);
        }

        list.Add(resolvableFeedback);
    }

    /// <summary>Removes the resolvable; ignored while a resolution pass runs (the pass removes what it ends).</summary>
    public void Unregister(IFeedbackResolvable resolvableFeedback)
    {
        if (m_NotifyStarted || resolvableFeedback == null)
        {
            return;
        }

        string id = resolvableFeedback.ResolvingIdentifier;
        if (m_Feedback.TryGetValue(id, out List<IFeedbackResolvable>? list))
        {
            int index = _IndexOf(list, resolvableFeedback);
            if (index >= 0)
            {
                list.RemoveAt(index);
            }

            if (list.Count == 0)
            {
                m_Feedback.Remove(id);
            }
        }
    }

    /// <summary>Ends and drops every resolvable of the same identifier registered before this one, oldest first.</summary>
    public void NotifyStarted(IFeedbackResolvable resolvableFeedback)
    {
        if (resolvableFeedback == null || m_NotifyStarted
            || !m_Feedback.TryGetValue(resolvableFeedback.ResolvingIdentifier, out List<IFeedbackResolvable>? list))
        {
            return;
        }

        int p = _IndexOf(list, resolvableFeedback);
        if (p <= 0)
        {
            return;
        }

        m_NotifyStarted = true;
        try
        {
            for (int i = 0; i < p; i++)
            {
                IFeedbackResolvable older = list[i];
                if (older is not IFeedback feedback)
                {
                    continue;
                }

                try
                {
                    feedback.OnEnd();
                    if (!feedback.IsFinished())
                    {
                        M.LogErrorF(CHANNEL, "Called OnEnd on feedback {0}, but did not report as IsFinished afterwards.", older.GetType().FullName);
                    }
                }
                catch (Exception e)
                {
                    M.LogError(CHANNEL, "Feedback " + older.GetType().FullName + " threw while being resolved: " + e);
                }
            }

            list.RemoveRange(0, p);
        }
        finally
        {
            m_NotifyStarted = false;
        }
    }

    /// <summary>Drops every registration. Called when a game is cleaned up, so nothing outlives its game.</summary>
    public void Clear() => m_Feedback.Clear();

    static int _IndexOf(List<IFeedbackResolvable> list, IFeedbackResolvable item)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>
/// Wraps a feedback so that, when it starts, every older wrapper of the same identifier is ended: a started
/// one jumps to its final state, one not yet started will play nothing when its turn comes.
/// </summary>
internal sealed class FeedbackResolvableWrapper : IFeedbackResolvable, IFeedback
{
    readonly FeedbackResolver m_Resolver;
    IFeedback? m_Feedback;
    bool m_HasFinished;
    bool m_HasStarted;

    /// <summary>Registers with the process-wide resolver.</summary>
    public FeedbackResolvableWrapper(string resolvingIdentifier, IFeedback feedback)
        : this(FeedbackResolver.Instance, resolvingIdentifier, feedback)
    {
    }

    /// <summary>Registers with the game's own resolver, so only wrappers of the same game supersede each other.</summary>
    public FeedbackResolvableWrapper(GameContext gameContext, string resolvingIdentifier, IFeedback feedback)
        : this(FeedbackResolver.For(gameContext), resolvingIdentifier, feedback)
    {
    }

    /// <summary>Registers with the given resolver.</summary>
    public FeedbackResolvableWrapper(FeedbackResolver resolver, string resolvingIdentifier, IFeedback feedback)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        ArgumentNullException.ThrowIfNull(resolvingIdentifier);
        m_Resolver = resolver;
        ResolvingIdentifier = resolvingIdentifier;
        m_Feedback = feedback;
        m_Resolver.Register(this);
    }

    public string ResolvingIdentifier { get; }

    public bool HasStarted => m_HasStarted;

    public void OnStart(FeedbackController controller)
    {
        if (m_HasFinished)
        {
            return;
        }

        m_HasStarted = true;
        m_Resolver.NotifyStarted(this);
        m_Feedback?.OnStart(controller);
    }

    public void OnUpdate(float dt)
    {
        if (!m_HasFinished)
        {
            m_Feedback?.OnUpdate(dt);
        }
    }

    public void OnEnd()
    {
        if (m_HasFinished)
        {
            return;
        }

        m_HasFinished = true;
        m_Resolver.Unregister(this);
        IFeedback? feedback = m_Feedback;
        m_Feedback = null;

        // Ended before it started: its feedback is never played, and it is dropped here rather than kept
        // registered with the views of a game that may already be gone.
        if (m_HasStarted)
        {
            feedback?.OnEnd();
        }
    }

    public bool IsFinished() => m_HasFinished || m_Feedback == null || m_Feedback.IsFinished();

    public override string ToString() => "[ResolvableWrapper for feedback " + (m_Feedback?.ToString() ?? string.Empty) + "]";
}
