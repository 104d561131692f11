using System.Runtime.Serialization;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Tazun.Feedback;
using Tazun.Logic;

namespace Tazun.Action;

/// <summary>
/// Every change of game state is an action. The originating device executes it with
/// <c>triggerConsequences</c> true: it draws every random outcome, stores it in serialised fields and
/// appends consequences. Every other execution (peers, replays, the scripted tutorial) passes false and
/// only applies what is stored. Actions are registered only through <see cref="GameLogic.RegisterAction"/>.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class BaseAction
{
    public const int DEFAULT_ACTION_ID = 0;

    [JsonProperty("m_Type", Order = -10)]
    [JsonConverter(typeof(StringEnumConverter))]
    protected EAction m_Type;

    [JsonProperty("m_ActionId", Order = -9)]
    protected int m_ActionId = DEFAULT_ACTION_ID;

    [JsonProperty("m_Timestamp", Order = -8)]
    protected double m_Timestamp;

    // Null (no consequence, as most actions have), the one consequence, or an array of two or more:
    // a game keeps thousands of actions, and a list per action was most of what it allocated.
    object? m_Consequences;

    /// <summary>For the JSON reader; the concrete class's own constructor sets the type.</summary>
    protected BaseAction()
    {
    }

    protected BaseAction(EAction type)
    {
        m_Type = type;
    }

    public EAction Type
    {
        get => m_Type;
        set => m_Type = value;
    }

    /// <summary>0 until the originating device executes the action; set exactly once.</summary>
    public int ActionId
    {
        get => m_ActionId;
        set
        {
            if (m_ActionId != DEFAULT_ACTION_ID)
            {
                throw new InvalidOperationException("Attempting to set action id a second time - this is not allowed!");
            }

            m_ActionId = value;
        }
    }

    /// <summary>Game time (seconds of the game's time provider) at registration or execution.</summary>
    public double Timestamp => m_Timestamp;

    /// <summary>Consequences in execution order, read in place: walks do not allocate.</summary>
    public ConsequenceList Consequences => new(m_Consequences);

    /// <summary>The consequences as files and messages hold them: a list, written after every other member.</summary>
    [JsonProperty("m_Consequences", Order = 1000)]
    List<BaseAction>? _WrittenConsequences
    {
        get
        {
            ConsequenceList consequences = Consequences;
            List<BaseAction> list = new(consequences.Count);
            foreach (BaseAction c in consequences)
            {
                list.Add(c);
            }

            return list;
        }

        set
        {
            // A null list or null entries in a file or message must not leave holes the walks trip over.
            m_Consequences = null;
            if (value is null)
            {
                return;
            }

            foreach (BaseAction? c in value)
            {
                if (c is not null)
                {
                    _Append(c);
                }
            }
        }
    }

    /// <summary>
    /// Who may have originated this action when it arrives from another device (checked on the root of a
    /// received tree). A player's action belongs to its seat's owner; every other root is a shared decision
    /// and comes from the master client unless a class says otherwise.
    /// </summary>
    public virtual EActionAuthority Authority => EActionAuthority.Master;

    /// <summary>The seat whose owner may originate this action when <see cref="Authority"/> is SeatOwner.</summary>
    public virtual string? AuthorityPlayerId => null;

    /// <summary>
    /// For an action that creates its seat (a player joining the lobby): the user who must have sent it,
    /// checked when the seat named by <see cref="AuthorityPlayerId"/> does not exist yet.
    /// </summary>
    public virtual string? ClaimedOwnerId => null;

    /// <summary>Applies the action to the game state, through the records' ACTION_ methods only.</summary>
    public abstract void Do(GameContext gameContext, bool triggerConsequences);

    /// <summary>
    /// Reports the action's analytics event. Called on the master client only, never in simulated games;
    /// <paramref name="pendingAnalyticsEvent"/> is the encounter's pending event, or null.
    /// </summary>
    public virtual void RegisterAnalyticsEvent(GameContext gameContext, object? pendingAnalyticsEvent)
    {
    }

    /// <summary>Counts statistics of simulated games.</summary>
    public virtual void RegisterStats(GameContext gameContext)
    {
    }

    /// <summary>
    /// The action's presentation, built when the presentation reaches it, after the whole tree executed:
    /// the records are final, so a feedback needing the state before the action reads the action's own
    /// fields. Called at most once per registered action. Empty until an action has its own recipe.
    /// </summary>
    public virtual IFeedback CreateFeedback(GameContext gameContext) => new FeedbackQueue();

    /// <summary>
    /// Checks the stored fields of an action received from another device before it is registered: ids,
    /// indexes and counts in range, references that exist. Returns null when the action may be
    /// registered, otherwise the reason it is refused. Overrides call the base first.
    /// </summary>
    public virtual string? CheckReceived(GameContext gameContext)
    {
        if (!double.IsFinite(m_Timestamp))
        {
            return "timestamp is not a finite number";
        }

        if (!Enum.IsDefined(m_Type))
        {
            return "unknown action type";
        }

        return null;
    }

    /// <summary>Stamps this action and every consequence already in its list.</summary>
    public void SetTimestamp(double t)
    {
        m_Timestamp = t;
        ConsequenceList consequences = Consequences;
        for (int i = 0; i < consequences.Count; i++)
        {
            consequences[i].SetTimestamp(t);
        }
    }

    /// <summary>Appends a consequence; only the originator may, while the id is still unset.</summary>
    protected void _AddConsequence(BaseAction consequence)
    {
        if (m_ActionId != DEFAULT_ACTION_ID)
        {
            throw new InvalidOperationException("Attempting to add consequence when triggerConsequences == false");
        }

        ArgumentNullException.ThrowIfNull(consequence);
        _Append(consequence);
    }

    /// <summary>
    /// Appends a consequence whatever the id: for the rules helpers that add an action's consequences for
    /// it (only while the originator executes it) and for trees assembled by hand (tests, tools).
    /// </summary>
    internal void AppendConsequence(BaseAction consequence)
    {
        ArgumentNullException.ThrowIfNull(consequence);
        _Append(consequence);
    }

    void _Append(BaseAction consequence)
    {
        switch (m_Consequences)
        {
            case null:
                m_Consequences = consequence;
                break;
            case BaseAction[] many:
                BaseAction[] grown = new BaseAction[many.Length + 1];
                Array.Copy(many, grown, many.Length);
                grown[many.Length] = consequence;
                m_Consequences = grown;
                break;
            default:
                m_Consequences = new[] { (BaseAction)m_Consequences, consequence };
                break;
        }
    }

    public override string ToString() => GetType().Name;
}
