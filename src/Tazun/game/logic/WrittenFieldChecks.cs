using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Vesk.Storage.Serializers;

namespace Tazun.Logic;

/// <summary>
/// Checks every written member of game data read from outside (a received tree, a save, a whole game),
/// walking the object tree the reader built: a member the code declares non-null is present, a list whose
/// element type is non-null holds no null, an enumeration holds one of its named values, a number is
/// finite and a text is no longer than <see cref="MAX_TEXT_LENGTH"/>. The code relies on these without checking, so data breaking them would fail half way
/// through a replay or a received tree instead of being refused before it runs.
/// </summary>
internal static class WrittenFieldChecks
{
    /// <summary>Most objects one check visits; a long saved game has a few tens of thousands.</summary>
    public const int MAX_OBJECTS = 2_000_000;

    sealed class Member
    {
        public required string Name;
        public required IValueProvider Value;
        public required NullabilityInfo? Nullability;
    }

    /// <summary>
    /// Longest text a written member may hold. The game's own ids and names are a few dozen characters at
    /// most; a longer one is damage (or a peer's attempt to make every later check and log line costly).
    /// </summary>
    public const int MAX_TEXT_LENGTH = 256;

    /// <summary>Types whose every value is valid: their members are never read (no boxing, no walk). Text is read for its length.</summary>
    static bool _AlwaysValid(Type type, NullabilityInfo? nullability) =>
        type.IsPrimitive && type != typeof(float) && type != typeof(double);

    static readonly ConcurrentDictionary<Type, Member[]?> s_Members = new();
    static readonly IContractResolver s_Resolver = JsonSerializer.CreateDefault(GameJson.CreateSettings(GameJson.GameBinder)).ContractResolver;
    static readonly object s_NullabilityLock = new();
    static readonly NullabilityInfoContext s_Nullability = new();

    /// <summary>Null when every written member of <paramref name="root"/> and below holds, else what does not.</summary>
    public static string? Check(object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var walk = new Walk();
        walk.Path.Add(root.GetType().Name);
        return walk.Object(root);
    }

    sealed class Walk
    {
        readonly HashSet<object> m_Seen = new(ReferenceEqualityComparer.Instance);
        int m_Budget = MAX_OBJECTS;

        /// <summary>Where the walk is (member names); joined only for a refusal.</summary>
        public List<string> Path { get; } = [];

        public string? Object(object value)
        {
            if (--m_Budget < 0)
            {
                return "more than " + MAX_OBJECTS.ToString(CultureInfo.InvariantCulture) + " objects";
            }

            Member[]? members = _MembersOf(value.GetType());
            if (members is null || members.Length == 0 || (!value.GetType().IsValueType && !m_Seen.Add(value)))
            {
                return null;
            }

            for (int i = 0; i < members.Length; i++)
            {
                Member member = members[i];
                Path.Add(member.Name);
                string? reason = Value(member.Value.GetValue(value), member.Nullability);
                Path.RemoveAt(Path.Count - 1);
                if (reason is not null)
                {
                    return reason;
                }
            }

            return null;
        }

        string _Here() => string.Join(".", Path);

        string? Value(object? value, NullabilityInfo? nullability)
        {
            if (value is null)
            {
                return nullability?.ReadState == NullabilityState.NotNull ? _Here() + " is missing" : null;
            }

            switch (value)
            {
                case string text:
                    return text.Length <= MAX_TEXT_LENGTH
                        ? null
                        : _Here() + " is longer than " + MAX_TEXT_LENGTH.ToString(CultureInfo.InvariantCulture) + " characters";
                case bool:
                    return null;
                case double d:
                    return double.IsFinite(d) ? null : _Here() + " is not a finite number";
                case float f:
                    return float.IsFinite(f) ? null : _Here() + " is not a finite number";
                case Enum e:
                    return e.GetType().IsDefined(typeof(FlagsAttribute), false) || Enum.IsDefined(e.GetType(), e)
                        ? null
                        : _Here() + " holds no " + e.GetType().Name + " (" + Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture) + ")";
                case IList list:
                    NullabilityInfo? element = nullability?.ElementType
                        ?? (nullability?.GenericTypeArguments is { Length: 1 } args ? args[0] : null);
                    Type? elementType = element?.Type;
                    if (elementType is not null && _AlwaysValid(elementType, element))
                    {
                        return null;
                    }

                    for (int i = 0; i < list.Count; i++)
                    {
                        object? item = list[i];
                        if (item is null || !_AlwaysValid(item.GetType(), element))
                        {
                            string? reason = Value(item, element);
                            if (reason is not null)
                            {
                                return reason + " (item " + i.ToString(CultureInfo.InvariantCulture) + ")";
                            }
                        }
                    }

                    return null;
                default:
                    return value.GetType().IsPrimitive ? null : Object(value);
            }
        }
    }

    /// <summary>The written members of a game-data class, or null for a type without members of its own.</summary>
    static Member[]? _MembersOf(Type type) => s_Members.GetOrAdd(type, static t =>
    {
        if (s_Resolver.ResolveContract(t) is not JsonObjectContract contract)
        {
            return null;
        }

        var members = new List<Member>(contract.Properties.Count);
        foreach (JsonProperty property in contract.Properties)
        {
            if (property.Ignored || !property.Readable || property.ValueProvider is null || property.PropertyName is null)
            {
                continue;
            }

            NullabilityInfo? nullability = _Nullability(property);
            if (property.PropertyType is { } type && _AlwaysValid(type, nullability))
            {
                continue;
            }

            members.Add(new Member
            {
                Name = property.PropertyName,
                Value = property.ValueProvider,
                Nullability = nullability,
            });
        }

        return [.. members];
    });

    static NullabilityInfo? _Nullability(JsonProperty property)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        Type? declaring = property.DeclaringType;
        string? name = property.UnderlyingName;
        if (declaring is null || name is null)
        {
            return null;
        }

        // The member may be declared on a base class.
        for (Type? t = declaring; t is not null; t = t.BaseType)
        {
            lock (s_NullabilityLock)
            {
                if (t.GetField(name, flags) is { } field)
                {
                    return s_Nullability.Create(field);
                }

                if (t.GetProperty(name, flags) is { } prop)
                {
                    return s_Nullability.Create(prop);
                }
            }
        }

        return null;
    }
}
