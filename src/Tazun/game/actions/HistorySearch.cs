
namespace Tazun.Action;

/// <summary>
/// Searches of a history that see only what executed before a given action. An action reading the history
/// while it executes must not see the rest of its own tree: the originator has not appended it yet, while a
/// peer or a replay already holds it, and the two would disagree.
/// </summary>
internal static class HistorySearch
{
    /// <summary>The action itself or the first of its consequences (depth first) of <paramref name="type"/>; null when the tree holds none.</summary>
    public static BaseAction? FindInTree(BaseAction action, EAction type)
    {
        if (action.Type == type)
        {
            return action;
        }

        foreach (BaseAction c in action.Consequences)
        {
            if (FindInTree(c, type) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The newest action of <paramref name="type"/> executed before <paramref name="current"/>, or null.</summary>
    public static BaseAction? FindNewestBefore(ActionHistory history, BaseAction current, EAction type)
    {
        List<BaseAction> roots = history.Actions;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            BaseAction? found = _NewestInTree(roots[i], current, type);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Walks the actions of <paramref name="type"/> executed before <paramref name="current"/>, newest first,
    /// until <paramref name="visit"/> returns false.
    /// </summary>
    public static void WalkNewestFirstBefore<TState>(ActionHistory history, BaseAction current, EAction type, ref TState state, Visitor<TState> visit)
    {
        List<BaseAction> roots = history.Actions;
        bool seenCurrent = !_Contains(roots, current);
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (!_WalkReverse(roots[i], current, type, ref seenCurrent, ref state, visit))
            {
                return;
            }
        }
    }

    public delegate bool Visitor<TState>(BaseAction action, ref TState state);

    static bool _Contains(List<BaseAction> roots, BaseAction current) =>
        roots.Count > 0 && _InTree(roots[^1], current);

    static bool _InTree(BaseAction node, BaseAction current)
    {
        if (ReferenceEquals(node, current))
        {
            return true;
        }

        ConsequenceList c = node.Consequences;
        for (int i = 0; i < c.Count; i++)
        {
            if (_InTree(c[i], current))
            {
                return true;
            }
        }

        return false;
    }

    // Reverse pre-order: children from last to first, then the node. Until the current action is passed
    // (it is met before anything that executed earlier), nothing counts.
    static bool _WalkReverse<TState>(BaseAction node, BaseAction current, EAction type, ref bool seenCurrent, ref TState state, Visitor<TState> visit)
    {
        ConsequenceList c = node.Consequences;
        for (int i = c.Count - 1; i >= 0; i--)
        {
            if (!_WalkReverse(c[i], current, type, ref seenCurrent, ref state, visit))
            {
                return false;
            }
        }

        if (ReferenceEquals(node, current))
        {
            seenCurrent = true;
            return true;
        }

        if (seenCurrent && node.Type == type)
        {
            return visit(node, ref state);
        }

        return true;
    }

    static BaseAction? _NewestInTree(BaseAction root, BaseAction current, EAction type)
    {
        // Pre-order: the last match before the current action, or the last match of a tree without it.
        bool metCurrent = false;
        BaseAction? last = null;
        _PreOrder(root, current, type, ref last, ref metCurrent);
        return last;
    }

    static void _PreOrder(BaseAction node, BaseAction current, EAction type, ref BaseAction? last, ref bool metCurrent)
    {
        if (metCurrent)
        {
            return;
        }

        if (ReferenceEquals(node, current))
        {
            metCurrent = true;
            return;
        }

        if (node.Type == type)
        {
            last = node;
        }

        ConsequenceList c = node.Consequences;
        for (int i = 0; i < c.Count; i++)
        {
            _PreOrder(c[i], current, type, ref last, ref metCurrent);
            if (metCurrent)
            {
                return;
            }
        }
    }
}
