using System.Reflection;

namespace Tazun.Evaluators;

/// <summary>
/// Ties content conditions to their evaluator classes by name: the class for condition C of interface IX
/// is named C + "X", in any namespace of the game's own code. Built once per table at start-up.
/// </summary>
internal static class Evaluators
{
    /// <summary>
    /// One new instance per member of <typeparamref name="ET"/>, in declaration order. A member without a
    /// class of its name fails with the list of the classes that do exist.
    /// </summary>
    public static Dictionary<ET, T> FindEvaluators<ET, T>()
        where ET : struct, Enum
        where T : class
    {
        Type iface = typeof(T);
        string suffix = iface.Name[1..];
        Assembly game = typeof(Evaluators).Assembly;
        List<Type> candidates = [];
        foreach (Type type in game.GetTypes())
        {
            if (type != iface && type.IsClass && iface.IsAssignableFrom(type))
            {
                candidates.Add(type);
            }
        }

        var result = new Dictionary<ET, T>();
        foreach (string member in Enum.GetNames<ET>())
        {
            try
            {
                Type found = candidates.First(t => string.Equals(t.Name, member + suffix, StringComparison.Ordinal));
                ET key = Enum.Parse<ET>(member);
                T instance = (T)(Activator.CreateInstance(found) ?? throw new InvalidOperationException("no instance"));
                result.Add(key, instance);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or MissingMethodException or InvalidCastException or TargetInvocationException or MemberAccessException)
            {
                throw new InvalidOperationException(
                    "Couldn't find " + member + suffix + ". Found: " + string.Join(", ", candidates.Select(static c => c.Name)), e);
            }
        }

        return result;
    }
}
