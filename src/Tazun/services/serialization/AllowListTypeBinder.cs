using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Vesk.Storage.Serializers;

/// <summary>
/// Resolves "$type" names of game data (saves, network messages, settings) against an allow-list, so a
/// file or a peer can never make the reader construct an arbitrary class. Admitted: concrete, non-generic
/// classes of the admitted assemblies that are game data (opt-in JSON objects, or types derived from a
/// registered base such as the action base), plus the collection types registered explicitly. Anything
/// else is refused with a <see cref="JsonSerializationException"/> naming the type.
/// Thread-safe; resolutions are cached.
/// </summary>
public sealed class AllowListTypeBinder : ISerializationBinder
{
    static readonly string[] s_CoreAssemblies = ["System.Private.CoreLib", "mscorlib", "netstandard", "System.Collections"];

    readonly HashSet<string> m_Assemblies = new(StringComparer.Ordinal);
    readonly List<Type> m_BaseTypes = [];
    readonly Dictionary<string, Type> m_Collections = new(StringComparer.Ordinal);
    // Only admitted names are cached: refused ones come from outside and must not grow memory.
    readonly ConcurrentDictionary<(string?, string), Type> m_Resolved = new();
    readonly ConcurrentDictionary<Type, (string, string)> m_Names = new();
    readonly object m_Lock = new();

    /// <summary>An empty list: admit assemblies, bases and collections before first use.</summary>
    public AllowListTypeBinder()
    {
    }

    /// <summary>Lets in the game-data types of <paramref name="assembly"/>.</summary>
    public AllowListTypeBinder AdmitAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (m_Lock)
        {
            m_Assemblies.Add(assembly.GetName().Name ?? string.Empty);
            m_Resolved.Clear();
        }

        return this;
    }

    /// <summary>Lets in every concrete type of an admitted assembly that derives from <paramref name="baseType"/>.</summary>
    public AllowListTypeBinder AdmitDerivedFrom(Type baseType)
    {
        ArgumentNullException.ThrowIfNull(baseType);
        lock (m_Lock)
        {
            m_BaseTypes.Add(baseType);
            m_Resolved.Clear();
        }

        return this;
    }

    /// <summary>Lets in one closed collection type (a list or dictionary the game's records use).</summary>
    public AllowListTypeBinder AdmitCollection(Type collectionType)
    {
        ArgumentNullException.ThrowIfNull(collectionType);
        lock (m_Lock)
        {
            m_Collections[FormatTypeName(collectionType)] = collectionType;
            m_Resolved.Clear();
        }

        return this;
    }

    public Type BindToType(string? assemblyName, string typeName)
    {
        if (m_Resolved.TryGetValue((assemblyName, typeName), out Type? known))
        {
            return known;
        }

        Type? type = _Resolve(assemblyName, typeName);
        if (type is not null)
        {
            m_Resolved.TryAdd((assemblyName, typeName), type);
            return type;
        }

        throw new JsonSerializationException(
            "Type '" + _Printable(typeName + (assemblyName is null ? string.Empty : ", " + assemblyName))
            + "' is not allowed in game data");
    }

    // Names come from outside: keep log lines short and free of control characters.
    static string _Printable(string text)
    {
        const int maxLength = 160;
        var sb = new StringBuilder(Math.Min(text.Length, maxLength + 3));
        foreach (char c in text)
        {
            if (sb.Length >= maxLength)
            {
                sb.Append("...");
                break;
            }

            sb.Append(char.IsControl(c) ? '?' : c);
        }

        return sb.ToString();
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        (string asm, string name) = m_Names.GetOrAdd(serializedType, static t => (t.Assembly.GetName().Name ?? string.Empty, FormatTypeName(t)));
        assemblyName = asm;
        typeName = name;
    }

    /// <summary>Whether <paramref name="type"/> would be admitted.</summary>
    public bool IsAllowed(Type type)
    {
        lock (m_Lock)
        {
            return _IsGameType(type) || m_Collections.ContainsValue(type);
        }
    }

    Type? _Resolve(string? assemblyName, string typeName)
    {
        lock (m_Lock)
        {
            if (assemblyName is not null && Array.IndexOf(s_CoreAssemblies, assemblyName) >= 0)
            {
                return m_Collections.TryGetValue(typeName, out Type? collection) ? collection : null;
            }

            if (assemblyName is null || !m_Assemblies.Contains(assemblyName) || typeName.Contains('[', StringComparison.Ordinal))
            {
                return null;
            }

            Assembly? assembly = null;
            foreach (Assembly loaded in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (string.Equals(loaded.GetName().Name, assemblyName, StringComparison.Ordinal))
                {
                    assembly = loaded;
                    break;
                }
            }

            // Only assemblies already loaded: naming one never loads code.
            Type? type = assembly?.GetType(typeName, throwOnError: false, ignoreCase: false);
            return type is not null && _IsGameType(type) ? type : null;
        }
    }

    bool _IsGameType(Type type)
    {
        if (!type.IsClass || type.IsAbstract || type.IsGenericType || type.ContainsGenericParameters
            || typeof(Delegate).IsAssignableFrom(type) || !m_Assemblies.Contains(type.Assembly.GetName().Name ?? string.Empty))
        {
            return false;
        }

        foreach (Type baseType in m_BaseTypes)
        {
            if (baseType.IsAssignableFrom(type))
            {
                return true;
            }
        }

        JsonObjectAttribute? jsonObject = type.GetCustomAttribute<JsonObjectAttribute>(inherit: false);
        return jsonObject is not null && jsonObject.MemberSerialization == MemberSerialization.OptIn;
    }

    /// <summary>The type's name as written with simple assembly names: "Ns.Type" or "Ns.List`1[[Ns.T, Asm]]".</summary>
    public static string FormatTypeName(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsGenericType)
        {
            return type.FullName ?? type.Name;
        }

        Type definition = type.GetGenericTypeDefinition();
        var sb = new StringBuilder(definition.FullName);
        sb.Append('[');
        Type[] args = type.GetGenericArguments();
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }

            sb.Append('[').Append(FormatTypeName(args[i])).Append(", ").Append(args[i].Assembly.GetName().Name).Append(']');
        }

        sb.Append(']');
        return sb.ToString();
    }
}
