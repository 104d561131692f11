using Tazun.Feedback;
using Tazun.UI.MenuSystem;
using Vesk.Debugging;

namespace Tazun.UI;

/// <summary>Builds the hand-over from a hiding menu of class T to a showing menu of class U.</summary>
internal delegate IFeedback? TransitionFeedbackGenerator<in T, in U>(T? hidingMenu, U? showingMenu, IFeedback activateShowingMenu)
    where T : Menu
    where U : Menu;

/// <summary>
/// Special hand-overs between two menu classes, used by the manager in place of its own queue (hide,
/// deactivate, activate, show) when one is registered for the pair. It starts empty; nothing in the game
/// registers one yet. Logs on channel "TransitionRegistry".
/// </summary>
internal static class TransitionRegistry
{
    const string CHANNEL = "TransitionRegistry";

    static readonly Dictionary<Key, ITransitionEntry> s_Entries = [];

    public interface ITransitionEntry
    {
        IFeedback? Call(Menu hidingMenu, Menu showingMenu, IFeedback activateShowingMenu);
    }

    /// <summary>The pair of classes a transition is registered for.</summary>
    public readonly struct Key(Type hidingType, Type showingType) : IEquatable<Key>
    {
        public readonly Type m_HidingType = hidingType;
        public readonly Type m_ShowingType = showingType;

        public bool Equals(Key other) => m_HidingType == other.m_HidingType && m_ShowingType == other.m_ShowingType;

        public override bool Equals(object? obj) => obj is Key other && Equals(other);

        public override int GetHashCode() => (m_HidingType.GetHashCode() << 1) ^ (m_ShowingType.GetHashCode() >> 1);
    }

    public static void Init()
    {
    }

    /// <summary>Adds the transition for hiding T and showing U; an existing one is replaced only when <paramref name="allowOverride"/>.</summary>
    public static void Register<T, U>(TransitionFeedbackGenerator<T, U> generator, bool allowOverride)
        where T : Menu
        where U : Menu
    {
        ArgumentNullException.ThrowIfNull(generator);
        var key = new Key(typeof(T), typeof(U));
        if (s_Entries.ContainsKey(key) && !allowOverride)
        {
            M.LogError(CHANNEL, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Transition for key:[hidingMenu:{0} showingMenu:{1}] already exists", typeof(T).Name, typeof(U).Name));
            return;
        }

        s_Entries[key] = new Entry<T, U>(generator);
    }

    /// <summary>Drops every registration (tests).</summary>
    public static void Clear() => s_Entries.Clear();

    public static bool Contains(Menu? hiding, Menu? showing) =>
        hiding is not null && showing is not null && s_Entries.ContainsKey(new Key(hiding.GetType(), showing.GetType()));

    public static IFeedback? Invoke(Menu? hiding, Menu? showing, IFeedback activateShowingMenu)
    {
        if (hiding is null || showing is null || !s_Entries.TryGetValue(new Key(hiding.GetType(), showing.GetType()), out ITransitionEntry? entry))
        {
            return null;
        }

        return entry.Call(hiding, showing, activateShowingMenu);
    }

    sealed class Entry<T, U>(TransitionFeedbackGenerator<T, U> generator) : ITransitionEntry
        where T : Menu
        where U : Menu
    {
        public IFeedback? Call(Menu hidingMenu, Menu showingMenu, IFeedback activateShowingMenu) =>
            generator(hidingMenu as T, showingMenu as U, activateShowingMenu);
    }
}
