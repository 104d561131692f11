using Newtonsoft.Json;
using Tazun.Action;
using Vesk.Engine;

namespace Tazun;

/// <summary>
/// The ordered record of a game's registered root actions, each with its consequence tree. Two visiting
/// orders: execution order (oldest root first, parent before consequences) and newest first (its exact
/// reverse). Every search walks the trees directly; nothing here allocates except the result lists.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ActionHistory
{
    /// <summary>The largest 31-bit id plus one: ids are drawn from [0, 2147483647).</summary>
    const int ID_RANGE_END = int.MaxValue;

    [JsonProperty("m_Actions")]
    List<BaseAction> m_Actions = [];

    public List<BaseAction> Actions => m_Actions;

    [System.Runtime.Serialization.OnDeserialized]
    void _OnDeserialized(System.Runtime.Serialization.StreamingContext context)
    {
        m_Actions ??= [];
        m_Actions.RemoveAll(static a => a is null);
    }

    public void RegisterAction(BaseAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        m_Actions.Add(action);
    }

    /// <summary>
    /// A new action id drawn from the rules random source, uniform in [0, 2147483647), redrawn while it is
    /// one this game already gave (a game of ten thousand actions would otherwise repeat an id about one
    /// time in forty). A draw of 0 becomes 1: 0 means "not yet executed", so it must never stay an id.
    /// Only the originator draws, so the redraws stay in its seeded sequence.
    /// </summary>
    public int GenerateUniqueId(IRandomSource random) => GenerateUniqueId(random, []);

    /// <summary>
    /// As <see cref="GenerateUniqueId(IRandomSource)"/> for a game whose other histories (<paramref name="others"/>:
    /// the lobby's, the encounter's) draw their ids here too: a restored or adopted game counts their ids as given.
    /// </summary>
    public int GenerateUniqueId(IRandomSource random, ReadOnlySpan<ActionHistory?> others)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (m_IssuedIds.Count == 0)
        {
            // A restored or adopted game: the ids already in its histories count as given.
            foreach (BaseAction root in m_Actions)
            {
                _AddIds(root, m_IssuedIds);
            }

            foreach (ActionHistory? other in others)
            {
                if (other is not null && !ReferenceEquals(other, this))
                {
                    foreach (BaseAction root in other.m_Actions)
                    {
                        _AddIds(root, m_IssuedIds);
                    }
                }
            }
        }

        while (true)
        {
            int id = random.Range(0, ID_RANGE_END);
            id = id != 0 ? id : 1;
            if (m_IssuedIds.Add(id))
            {
                return id;
            }
        }
    }

    /// <summary>
    /// Forgets the ids given so far, for a history that gives no more (a finished game's), so its
    /// memory serves the next one. Should it give ids again, the ids in its trees count as given, as in a
    /// restored game.
    /// </summary>
    internal void ReleaseIssuedIds() => m_IssuedIds.Release();

    /// <summary>
    /// Counts the ids of a tree registered in one of the game's histories (received from another device,
    /// or drawn here) as given, so no later draw repeats one. Before the first draw nothing is kept: the
    /// first draw reads them all from the histories.
    /// </summary>
    internal void NoteIds(BaseAction root)
    {
        if (m_IssuedIds.Count > 0)
        {
            _AddIds(root, m_IssuedIds);
        }
    }

    /// <summary>Every id drawn here, in this history's trees or not (encounter histories are dropped with their encounter). Not written.</summary>
    readonly IssuedIdSet m_IssuedIds = new();

    static void _AddIds(BaseAction action, IssuedIdSet into)
    {
        if (action.ActionId != BaseAction.DEFAULT_ACTION_ID)
        {
            into.Add(action.ActionId);
        }

        foreach (BaseAction c in action.Consequences)
        {
            _AddIds(c, into);
        }
    }

    /// <summary>The first action with that id, in execution order, or null.</summary>
    public BaseAction? FindAction(int uniqueActionId)
    {
        List<BaseAction> roots = m_Actions;
        for (int i = 0; i < roots.Count; i++)
        {
            BaseAction? found = _FindById(roots[i], uniqueActionId);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// The newest action of <paramref name="typeId"/>; when an action of type <paramref name="since"/> is
    /// met first, that boundary action is returned instead. Undefined as boundary means none.
    /// </summary>
    public BaseAction? FindAction(EAction typeId, EAction since)
    {
        List<BaseAction> roots = m_Actions;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            BaseAction? found = _FindNewest(roots[i], typeId, since);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>As <see cref="FindAction(EAction, EAction)"/> for any of several types.</summary>
    public BaseAction? FindLastActionOf(EAction since, EAction[] typeIds)
    {
        ArgumentNullException.ThrowIfNull(typeIds);
        List<BaseAction> roots = m_Actions;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            BaseAction? found = _FindNewestOf(roots[i], since, typeIds);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Every PlayerAction of that player and type, newest first, back to and including the first action
    /// of type <paramref name="since"/> (which is in the list only when it matches itself).
    /// </summary>
    public List<PlayerAction> SearchActionsForPlayer(string? playerId, EAction actionType, EAction since)
    {
        List<PlayerAction> result = [];
        List<BaseAction> roots = m_Actions;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (_SearchForPlayer(roots[i], playerId, actionType, since, result))
            {
                break;
            }
        }

        return result;
    }

    /// <summary>The newest <paramref name="count"/> root PlayerActions of that player, newest first.</summary>
    public List<PlayerAction> GetRootActionsForPlayer(string? playerId, int count)
    {
        List<PlayerAction> result = [];
        List<BaseAction> roots = m_Actions;
        for (int i = roots.Count - 1; i >= 0 && result.Count < count; i--)
        {
            if (roots[i] is PlayerAction pa && string.Equals(pa.PlayerId, playerId, StringComparison.Ordinal))
            {
                result.Add(pa);
            }
        }

        return result;
    }

    /// <summary>
    /// In execution order: the action with that id and those after it, up to but excluding the first later
    /// action of an <paramref name="until"/> type. When the id is never found, every action older than the
    /// oldest <paramref name="until"/> action met (the whole history when none was met).
    /// </summary>
    public List<BaseAction> GetActionsSince(int actionId, EAction[] until)
    {
        List<BaseAction> working = [];
        GetActionsSince(actionId, until, working);
        return working;
    }

    /// <summary>As <see cref="GetActionsSince(int, EAction[])"/>, into <paramref name="working"/> (cleared first).</summary>
    public void GetActionsSince(int actionId, EAction[] until, List<BaseAction> working)
    {
        ArgumentNullException.ThrowIfNull(until);
        ArgumentNullException.ThrowIfNull(working);
        working.Clear();
        List<BaseAction> roots = m_Actions;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (_CollectSince(roots[i], actionId, until, working))
            {
                break;
            }
        }

        working.Reverse();
    }

    /// <summary>Every action of that type in execution order, skipping the subtree of the action with id
    /// <paramref name="untilActionId"/>.</summary>
    public List<BaseAction> FindAllActionsOfType(EAction type, int untilActionId)
    {
        List<BaseAction> result = [];
        List<BaseAction> roots = m_Actions;
        for (int i = 0; i < roots.Count; i++)
        {
            _CollectOfType(roots[i], type, untilActionId, result);
        }

        return result;
    }

    /// <summary>Total number of actions, consequences included.</summary>
    public int CountAll()
    {
        int n = 0;
        List<BaseAction> roots = m_Actions;
        for (int i = 0; i < roots.Count; i++)
        {
            n += _Count(roots[i]);
        }

        return n;
    }

    static int _Count(BaseAction action)
    {
        int n = 1;
        ConsequenceList c = action.Consequences;
        for (int i = 0; i < c.Count; i++)
        {
            n += _Count(c[i]);
        }

        return n;
    }

    static BaseAction? _FindById(BaseAction action, int id)
    {
        if (action.ActionId == id)
        {
            return action;
        }

        ConsequenceList c = action.Consequences;
        for (int i = 0; i < c.Count; i++)
        {
            BaseAction? found = _FindById(c[i], id);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    static BaseAction? _FindNewest(BaseAction action, EAction typeId, EAction since)
    {
        ConsequenceList c = action.Consequences;
        for (int i = c.Count - 1; i >= 0; i--)
        {
            BaseAction? found = _FindNewest(c[i], typeId, since);
            if (found is not null)
            {
                return found;
            }
        }

        return action.Type == typeId || action.Type == since ? action : null;
    }

    static BaseAction? _FindNewestOf(BaseAction action, EAction since, EAction[] typeIds)
    {
        ConsequenceList c = action.Consequences;
        for (int i = c.Count - 1; i >= 0; i--)
        {
            BaseAction? found = _FindNewestOf(c[i], since, typeIds);
            if (found is not null)
            {
                return found;
            }
        }

        EAction type = action.Type;
        return Array.IndexOf(typeIds, type) >= 0 || type == since ? action : null;
    }

    // Returns true when the boundary was met and the walk must stop.
    static bool _SearchForPlayer(BaseAction action, string? playerId, EAction actionType, EAction since, List<PlayerAction> result)
    {
        ConsequenceList c = action.Consequences;
        for (int i = c.Count - 1; i >= 0; i--)
        {
            if (_SearchForPlayer(c[i], playerId, actionType, since, result))
            {
                return true;
            }
        }

        if (action.Type == actionType && action is PlayerAction pa
            && string.Equals(pa.PlayerId, playerId, StringComparison.Ordinal))
        {
            result.Add(pa);
        }

        return action.Type == since;
    }

    // Returns true when the target id was reached and the walk must stop.
    static bool _CollectSince(BaseAction action, int actionId, EAction[] until, List<BaseAction> working)
    {
        ConsequenceList c = action.Consequences;
        for (int i = c.Count - 1; i >= 0; i--)
        {
            if (_CollectSince(c[i], actionId, until, working))
            {
                return true;
            }
        }

        working.Add(action);
        if (action.ActionId == actionId)
        {
            return true;
        }

        if (Array.IndexOf(until, action.Type) >= 0)
        {
            working.Clear();
        }

        return false;
    }

    static void _CollectOfType(BaseAction action, EAction type, int untilActionId, List<BaseAction> result)
    {
        if (action.ActionId == untilActionId)
        {
            return;
        }

        if (action.Type == type)
        {
            result.Add(action);
        }

        ConsequenceList c = action.Consequences;
        for (int i = 0; i < c.Count; i++)
        {
            _CollectOfType(c[i], type, untilActionId, result);
        }
    }
}
