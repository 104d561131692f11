using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Serialization;
using System.Text;
using JsonReaderOptions = System.Text.Json.JsonReaderOptions;
using JsonTokenType = System.Text.Json.JsonTokenType;
using Utf8JsonReader = System.Text.Json.Utf8JsonReader;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Serialization;

namespace Vesk.Storage.Serializers;

/// <summary>
/// Reads game data as the serializer of <see cref="GameJson"/> reads it, faster: a plan per type, made
/// once from the serializer's own contracts, says which written member a name sets and how its value
/// is read, and the objects are made, filled and called back with the serializer's own creators,
/// setters and callbacks, so the result is the same objects. The plans cover plain game data as the
/// writer makes it; anything else (comments, metadata other than a leading "$type", a type name not in
/// the writer's form, a value of another kind than its member's, a number out of its member's range,
/// a member or type with settings of its own, a refused type, malformed text) stops the read, and the
/// caller reads the whole payload again with the serializer: what is refused, and the log line saying
/// why, stay the serializer's. Only the binder is asked anything before a read stops, and it changes
/// nothing. One instance per serializer, used by one thread at a time; plans are shared.
/// </summary>
internal sealed class GameJsonPlanReader
{
    // Distinct type names remembered per reader; more (only from hostile input) are resolved each time.
    const int MAX_REMEMBERED_TYPE_NAMES = 1024;

    // Longest type or enum name transcoded on the stack instead of read as a new string.
    const int MAX_STACK_NAME = 256;

    static readonly ConcurrentDictionary<(IContractResolver, Type), ValuePlan> s_Plans = new();
    static readonly FieldInfo? s_ReadTypeField = typeof(JsonContract).GetField("InternalReadType", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly PropertyInfo? s_InternalConverter = typeof(JsonContract).GetProperty("InternalConverter", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
    static readonly System.Buffers.SearchValues<char> s_NotInNames = System.Buffers.SearchValues.Create("[] \t\r\n\f\v\u0085\u00a0");

    readonly JsonSerializer m_Serializer;
    readonly ISerializationBinder m_Binder;
    readonly Dictionary<string, Type> m_TypeNames = new(StringComparer.Ordinal);
    readonly Dictionary<string, Type>.AlternateLookup<ReadOnlySpan<char>> m_TypeNamesBySpan;

    public GameJsonPlanReader(JsonSerializer serializer)
    {
        m_Serializer = serializer ?? throw new ArgumentNullException(nameof(serializer));
        m_Binder = serializer.SerializationBinder;
        m_TypeNamesBySpan = m_TypeNames.GetAlternateLookup<ReadOnlySpan<char>>();

        // The plans follow the settings of the game's JSON form; any other serializer reads by itself.
        Usable = s_ReadTypeField is not null && s_InternalConverter is not null
            && serializer.TypeNameHandling != TypeNameHandling.None && serializer.MetadataPropertyHandling == MetadataPropertyHandling.Default
            && serializer.ObjectCreationHandling == ObjectCreationHandling.Replace && serializer.MissingMemberHandling == MissingMemberHandling.Ignore
            && serializer.NullValueHandling == NullValueHandling.Include && serializer.DefaultValueHandling == DefaultValueHandling.Include
            && serializer.ConstructorHandling == ConstructorHandling.AllowNonPublicDefaultConstructor
            && serializer.PreserveReferencesHandling == PreserveReferencesHandling.None && serializer.Converters.Count == 0;
    }

    /// <summary>Whether the plans can stand in for this serializer; when not, every read goes to the serializer.</summary>
    public bool Usable { get; }

    /// <summary>Reads one value of <paramref name="type"/>; false (nothing kept) when the payload needs the serializer.</summary>
    /// <param name="utf8">the payload</param>
    /// <param name="type">the type declared for the value</param>
    /// <param name="maxDepth">the serializer's nesting limit: the plans stop one level short of it, so they never take what it refuses</param>
    /// <param name="value">the value read, when true</param>
    /// <param name="wholeText">only white space may follow the value (as a serializer that checks for additional content requires)</param>
    public bool TryRead(ReadOnlySpan<byte> utf8, Type type, int maxDepth, out object? value, bool wholeText = false)
    {
        value = null;

        // A byte-order mark is not whitespace to the serializer's text reader.
        if (!Usable || maxDepth < 2 || utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            return false;
        }

        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = maxDepth - 1 });
            ValuePlan plan = _PlanOf(type);
            value = _Read(ref reader) ? plan.Read(this, ref reader, null, null) : throw NotPlainException.Instance;

            // Anything after the value but the four white-space characters every JSON reader skips is the serializer's to judge.
            if (wholeText && utf8[(int)reader.BytesConsumed..].IndexOfAnyExcept((ReadOnlySpan<byte>)" \t\r\n"u8) >= 0)
            {
                value = null;
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException and not InsufficientExecutionStackException)
        {
            value = null;
            return false;
        }
    }

    ValuePlan _PlanOf(Type type) => s_Plans.GetOrAdd((m_Serializer.ContractResolver, type), static (key, serializer) => _MakePlan(serializer, key.Item2), m_Serializer);

    static ValuePlan _MakePlan(JsonSerializer serializer, Type type)
    {
        // A member of no defined type is read by the serializer's own rules for that.
        if (type == typeof(object))
        {
            return new RefusedPlan();
        }

        JsonContract contract = serializer.ContractResolver.ResolveContract(type);
        JsonConverter? converter = contract.Converter ?? (JsonConverter?)s_InternalConverter!.GetValue(contract);
        if (converter is not null)
        {
            return _ConverterPlan(type, converter);
        }

        return contract switch
        {
            JsonPrimitiveContract primitive => PrimitivePlan.TryMake(primitive, s_ReadTypeField!.GetValue(contract)?.ToString()) ?? (ValuePlan)new RefusedPlan(),
            JsonObjectContract obj when ObjectPlan.IsPlain(obj) => new ObjectPlan(obj),
            JsonArrayContract array when ListPlan.IsPlain(array) => new ListPlan(array),
            _ => new RefusedPlan(),
        };
    }

    // The converters that read their own planned form, and enum names; any other converter is the serializer's.
    static ValuePlan _ConverterPlan(Type type, JsonConverter converter) =>
        converter is IPlannedReadConverter planned && type == planned.PlannedType
            ? new ConverterPlan(planned)
            : EnumNamePlan.TryMake(type, converter) ?? (ValuePlan)new RefusedPlan();

    /// <summary>Stops the read: the payload goes to the serializer.</summary>
    sealed class NotPlainException : Exception
    {
        public static readonly NotPlainException Instance = new();
    }

    static bool _Read(ref Utf8JsonReader reader) => reader.Read() ? true : throw NotPlainException.Instance;

    Type _ResolveTypeName(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped && !reader.HasValueSequence && reader.ValueSpan.Length <= MAX_STACK_NAME)
        {
            Span<char> chars = stackalloc char[MAX_STACK_NAME];
            int n = Encoding.UTF8.GetChars(reader.ValueSpan, chars);
            if (m_TypeNamesBySpan.TryGetValue(chars[..n], out Type? known))
            {
                return known;
            }
        }

        string name = reader.GetString()!;
        if (m_TypeNames.TryGetValue(name, out Type? found))
        {
            return found;
        }

        // Only the writer's own form, "Namespace.Type, Assembly": any other spelling is split and trimmed
        // by the serializer's rules, which it applies itself.
        int comma = name.IndexOf(',', StringComparison.Ordinal);
        if (comma <= 0 || comma + 2 >= name.Length || name[comma + 1] != ' ' || name.IndexOf(',', comma + 1) >= 0
            || name.AsSpan(0, comma).IndexOfAny(s_NotInNames) >= 0 || name.AsSpan(comma + 2).IndexOfAny(s_NotInNames) >= 0)
        {
            throw NotPlainException.Instance;
        }

        // A refusal throws here, and the serializer meets it again in the same place.
        Type type = m_Binder.BindToType(name[(comma + 2)..], name[..comma]);
        if (m_TypeNames.Count < MAX_REMEMBERED_TYPE_NAMES)
        {
            m_TypeNames[name] = type;
        }

        return type;
    }

    /// <summary>How one value of a declared type is read, from its first token to its last.</summary>
    abstract class ValuePlan
    {
        /// <param name="owner">the reader whose plans and serializer this uses</param>
        /// <param name="reader">positioned on the value's first token; left on its last</param>
        /// <param name="target">the object whose member this is (null for the root and list items)</param>
        /// <param name="member">that member</param>
        public abstract object? Read(GameJsonPlanReader owner, ref Utf8JsonReader reader, object? target, JsonProperty? member);
    }

    /// <summary>A type whose values only the serializer reads.</summary>
    sealed class RefusedPlan : ValuePlan
    {
        public override object? Read(GameJsonPlanReader owner, ref Utf8JsonReader reader, object? target, JsonProperty? member) => throw NotPlainException.Instance;
    }

    /// <summary>An enum written by name through the serializer's enum converter: the names as they are spelt.</summary>
    sealed class EnumNamePlan : ValuePlan
    {
        readonly Dictionary<string, object> m_Values = new(StringComparer.Ordinal);
        readonly Dictionary<string, object>.AlternateLookup<ReadOnlySpan<char>> m_BySpan;

        EnumNamePlan(Type enumType)
        {
            // The converter matches a name exactly first; the boxed values are reused, a set copies them.
            foreach (FieldInfo f in enumType.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                m_Values.TryAdd(f.Name, f.GetValue(null)!);
            }

            m_BySpan = m_Values.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        public static EnumNamePlan? TryMake(Type type, JsonConverter converter) =>
            converter.GetType() == typeof(StringEnumConverter) && converter is StringEnumConverter { AllowIntegerValues: true, NamingStrategy: null }
            && type.IsEnum && !Array.Exists(type.GetFields(BindingFlags.Public | BindingFlags.Static), static f => f.IsDefined(typeof(EnumMemberAttribute), false))
                ? new EnumNamePlan(type)
                : null;

        public override object? Read(GameJsonPlanReader owner, ref Utf8JsonReader reader, object? target, JsonProperty? member)
        {
            if (reader.TokenType != JsonTokenType.String)
            {
                throw NotPlainException.Instance;
            }

            object? value;
            if (!reader.ValueIsEscaped && !reader.HasValueSequence && reader.ValueSpan.Length <= MAX_STACK_NAME)
            {
                Span<char> chars = stackalloc char[MAX_STACK_NAME];
                int n = Encoding.UTF8.GetChars(reader.ValueSpan, chars);
                m_BySpan.TryGetValue(chars[..n], out value);
            }
            else
            {
                m_Values.TryGetValue(reader.GetString()!, out value);
            }

            return value ?? throw NotPlainException.Instance;
        }
    }

    /// <summary>A value its converter reads from the bytes itself.</summary>
    sealed class ConverterPlan(IPlannedReadConverter converter) : ValuePlan
    {
        public override object? Read(GameJsonPlanReader owner, ref Utf8JsonReader reader, object? target, JsonProperty? member) =>
            converter.TryReadPlanned(ref reader, out object? value) ? value : throw NotPlainException.Instance;
    }

    /// <summary>Numbers, text and truth values, and enums written as numbers, as the serializer reads and converts them.</summary>
    sealed class PrimitivePlan : ValuePlan
    {
        readonly TypeCode m_Code;
        readonly Type m_Target;
        readonly bool m_Nullable;
        readonly bool m_Enum;

        PrimitivePlan(TypeCode code, Type target, bool nullable)
        {
            m_Code = code;
            m_Target = target;
            m_Nullable = nullable;
            m_Enum = target.IsEnum;
        }

        public static PrimitivePlan? TryMake(JsonPrimitiveContract contract, string? readType)
        {
            Type target = Nullable.GetUnderlyingType(contract.UnderlyingType) ?? contract.UnderlyingType;
            TypeCode code = Type.GetTypeCode(target);

            // The serializer's typed read for each; an enum is a plain read of a number (or a name, which
            // only the serializer reads) made into the enum.
            bool supported = code switch
            {
                TypeCode.Int32 when target.IsEnum => readType == "Read",
                TypeCode.Int32 or TypeCode.Int16 or TypeCode.Byte => readType == "ReadAsInt32",
                TypeCode.Int64 => readType == "ReadAsInt64",
                TypeCode.Double or TypeCode.Single => readType == "ReadAsDouble",
                TypeCode.String => readType == "ReadAsString",
                TypeCode.Boolean => readType == "ReadAsBoolean",
                _ => false,
            };
            return supported && (!target.IsEnum || code == TypeCode.Int32)
                ? new PrimitivePlan(code, target, !contract.UnderlyingType.IsValueType || target != contract.UnderlyingType)
                : null;
        }

        public override object? Read(GameJsonPlanReader owner, ref Utf8JsonReader reader, object? target, JsonProperty? member)
        {
            JsonTokenType token = reader.TokenType;
            if (token == JsonTokenType.Null)
            {
                return m_Nullable ? null : throw NotPlainException.Instance;
            }

            switch (m_Code)
            {
                case TypeCode.Int32 when token == JsonTokenType.Number && reader.TryGetInt32(out int i):
                    return m_Enum ? Enum.ToObject(m_Target, i) : i;
                case TypeCode.Int64 when token == JsonTokenType.Number && reader.TryGetInt64(out long l):
                    return l;
                case TypeCode.Int16 when token == JsonTokenType.Number && reader.TryGetInt16(out short s):
                    return s;
                case TypeCode.Byte when token == JsonTokenType.Number && reader.TryGetByte(out byte b):
                    return b;
                case TypeCode.Double when token == JsonTokenType.Number && reader.TryGetDouble(out double d) && double.IsFinite(d):
                    return d;

                // Read as a double and then narrowed, as the serializer does.
                case TypeCode.Single when token == JsonTokenType.Number && reader.TryGetDouble(out double f) && float.IsFinite((float)f):
                    return (float)f;
                case TypeCode.String when token == JsonTokenType.String:
                    return reader.GetString();
                case TypeCode.Boolean when token is JsonTokenType.True or JsonTokenType.False:
                    return token == JsonTokenType.True;
                default:
                    throw NotPlainException.Instance;
            }
        }
    }

    /// <summary>A list or array of written items, made and filled as the serializer makes it.</summary>
    sealed class ListPlan : ValuePlan
    {
        readonly JsonArrayContract m_Contract;
        readonly Type m_ItemType;
        readonly bool m_IsArray;
        readonly Type? m_ArrayBuffer;

        public ListPlan(JsonArrayContract contract)
        {
            m_Contract = contract;
            m_ItemType = contract.CollectionItemType!;
            m_IsArray = contract.UnderlyingType.IsArray;
            m_ArrayBuffer = m_IsArray ? typeof(List<>).MakeGenericType(m_ItemType) : null;
        }

        public static bool IsPlain(JsonArrayContract contract) =>
            contract.CollectionItemType is not null && contract.ItemConverter is null && contract.ItemTypeNameHandling is null
            && contract.ItemIsReference is null && contract.IsReference is null && contract.OverrideCreator is null
            && contract.OnDeserializingCallbacks.Count == 0 && contract.OnDeserializedCallbacks.Count == 0 && contract.OnErrorCallbacks.Count == 0
            && (contract.UnderlyingType.IsSZArray
                || contract.UnderlyingType.IsGenericType && contract.UnderlyingType.GetGenericTypeDefinition() == typeof(List<>)
                    && contract.DefaultCreator is not null && !contract.DefaultCreatorNonPublic);

        public override object? Read(GameJsonPlanReader owner, ref Utf8JsonReader reader, object? target, JsonProperty? member)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return null;
            }

            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw NotPlainException.Instance;
            }

            ValuePlan item = owner._PlanOf(m_ItemType);
            IList list = m_IsArray ? (IList)Activator.CreateInstance(m_ArrayBuffer!)! : (IList)m_Contract.DefaultCreator!();
            while (_Read(ref reader) && reader.TokenType != JsonTokenType.EndArray)
            {
                list.Add(item.Read(owner, ref reader, null, null));
            }

            if (!m_IsArray)
            {
                return list;
            }

            var array = Array.CreateInstance(m_ItemType, list.Count);
            list.CopyTo(array, 0);
            return array;
        }
    }

    /// <summary>One written member: its name as the writer spells it, the serializer's property, the plan of its value.</summary>
    sealed class MemberPlan(JsonProperty property, ValuePlan value)
    {
        public byte[] Utf8Name { get; } = Encoding.UTF8.GetBytes(property.PropertyName!);

        public JsonProperty Property { get; } = property;

        public IValueProvider Setter { get; } = property.ValueProvider!;

        public ValuePlan Value { get; } = value;
    }

    /// <summary>An object of opt-in members: created, filled and called back as the serializer does.</summary>
    sealed class ObjectPlan : ValuePlan
    {
        readonly JsonObjectContract m_Contract;
        readonly bool m_Creatable;
        readonly SerializationCallback[] m_OnDeserializing;
        readonly SerializationCallback[] m_OnDeserialized;
        MemberPlan[]? m_Members;

        public ObjectPlan(JsonObjectContract contract)
        {
            m_Contract = contract;
            Type type = contract.UnderlyingType;
            m_Creatable = !type.IsAbstract && !type.IsInterface && (contract.OverrideCreator is not null || contract.DefaultCreator is not null);
            m_OnDeserializing = [.. contract.OnDeserializingCallbacks];
            m_OnDeserialized = [.. contract.OnDeserializedCallbacks];
        }

        public static bool IsPlain(JsonObjectContract contract)
        {
            if (contract.ExtensionDataSetter is not null || contract.ItemRequired is not null || contract.ItemConverter is not null
                || contract.ItemTypeNameHandling is not null || contract.ItemIsReference is not null || contract.IsReference is not null
                || contract.MissingMemberHandling is not null || contract.OnErrorCallbacks.Count > 0 || contract.UnderlyingType.IsValueType
                || contract.CreatorParameters.Count > 0)
            {
                return false;
            }

            foreach (JsonProperty p in contract.Properties)
            {
                if (p.Ignored)
                {
                    continue;
                }

                if (!p.Writable || p.PropertyName is null || p.PropertyName.StartsWith('$') || p.PropertyType is null || p.ValueProvider is null
                    || p.Required != Required.Default || p.ShouldDeserialize is not null || p.SetIsSpecified is not null
                    || p.TypeNameHandling is not null || p.ItemTypeNameHandling is not null || p.ItemConverter is not null
                    || p.IsReference is not null || p.ItemIsReference is not null
                    || p.ObjectCreationHandling is not null && p.ObjectCreationHandling != ObjectCreationHandling.Replace
                    || p.NullValueHandling is not null && p.NullValueHandling != NullValueHandling.Include
                    || p.DefaultValueHandling is not null && p.DefaultValueHandling != DefaultValueHandling.Include)
                {
                    return false;
                }
            }

            return true;
        }

        // In the contract's order, which is the order the writer writes them in.
        MemberPlan[] _Members(GameJsonPlanReader owner)
        {
            if (Volatile.Read(ref m_Members) is { } made)
            {
                return made;
            }

            List<MemberPlan> members = [];
            foreach (JsonProperty p in m_Contract.Properties)
            {
                if (!p.Ignored)
                {
                    ValuePlan value = p.Converter is { } converter ? _ConverterPlan(p.PropertyType!, converter) : owner._PlanOf(p.PropertyType!);
                    members.Add(new MemberPlan(p, value));
                }
            }

            // Published whole; a plan made twice at once is the same plan.
            MemberPlan[] built = [.. members];
            Volatile.Write(ref m_Members, built);
            return built;
        }

        public override object? Read(GameJsonPlanReader owner, ref Utf8JsonReader reader, object? target, JsonProperty? member)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Null:
                    return null;
                case JsonTokenType.StartObject:
                    break;
                default:
                    throw NotPlainException.Instance;
            }

            _Read(ref reader);
            ObjectPlan plan = this;
            if (reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals("$type"u8))
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                {
                    throw NotPlainException.Instance;
                }

                Type type = owner._ResolveTypeName(ref reader);
                if (type != m_Contract.UnderlyingType)
                {
                    plan = m_Contract.UnderlyingType.IsAssignableFrom(type) && owner._PlanOf(type) is ObjectPlan resolved ? resolved : throw NotPlainException.Instance;
                }

                _Read(ref reader);
            }

            return plan._ReadMembers(owner, ref reader);
        }

        // From the first member's name (or the end of the object) to the end of the object.
        object _ReadMembers(GameJsonPlanReader owner, ref Utf8JsonReader reader)
        {
            JsonObjectContract contract = m_Contract;
            if (!m_Creatable)
            {
                throw NotPlainException.Instance;
            }

            MemberPlan[] members = _Members(owner);
            object target = contract.OverrideCreator is { } creator ? creator([]) : contract.DefaultCreator!();
            StreamingContext context = owner.m_Serializer.Context;
            foreach (SerializationCallback callback in m_OnDeserializing)
            {
                callback(target, context);
            }

            int next = 0;
            while (reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName)
                {
                    throw NotPlainException.Instance;
                }

                MemberPlan? found = _Find(members, ref reader, ref next);
                if (found is null)
                {
                    // Metadata out of place, or a name the serializer would match ignoring case, is its to read.
                    string name = reader.GetString()!;
                    if (name.StartsWith('$') || contract.Properties.GetClosestMatchProperty(name) is not null)
                    {
                        throw NotPlainException.Instance;
                    }

                    _Read(ref reader);
                    reader.Skip();
                }
                else
                {
                    _Read(ref reader);
                    found.Setter.SetValue(target, found.Value.Read(owner, ref reader, target, found.Property));
                }

                _Read(ref reader);
            }

            foreach (SerializationCallback callback in m_OnDeserialized)
            {
                callback(target, context);
            }

            return target;
        }

        // Members come in written order: the one after the last found is tried first.
        static MemberPlan? _Find(MemberPlan[] members, ref Utf8JsonReader reader, ref int next)
        {
            for (int k = 0; k < members.Length; k++)
            {
                int i = (next + k) % members.Length;
                if (reader.ValueTextEquals(members[i].Utf8Name))
                {
                    next = i + 1;
                    return members[i];
                }
            }

            return null;
        }
    }
}
