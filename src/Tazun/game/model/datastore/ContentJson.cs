/*
 * Builds the shared Newtonsoft.Json settings with which content records are read. The nested
 * resolver decides which fields of a class take part, and the settings turn anything outside that
 * set into an error. ContentPack uses the settings directly for single-object files and a
 * serializer made from them for collection records.
 */
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Serialization;

namespace Tazun.DataStore;

/// <summary>
/// The strict reading of content files: only the record classes' fields are members (public ones and
/// those marked <see cref="JsonPropertyAttribute"/>), an unknown member fails, enumerations are read
/// by name only, and no type names are honoured.
/// </summary>
internal static class ContentJson
{
    sealed class FieldsOnlyResolver : DefaultContractResolver
    {
        protected override List<MemberInfo> GetSerializableMembers(Type objectType)
        {
            List<MemberInfo> members = [];
            // Reflection on a derived class does not return the private fields of its bases, so
            // the walk visits one class at a time and DeclaredOnly keeps inherited fields from
            // being listed twice.
            for (Type? t = objectType; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // The compiler-generated check leaves out the backing fields of
                    // auto-properties.
                    if (field.IsDefined(typeof(JsonIgnoreAttribute)) || field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                    {
                        continue;
                    }

                    if (field.IsPublic || field.IsDefined(typeof(JsonPropertyAttribute)))
                    {
                        members.Add(field);
                    }
                }
            }

            return members;
        }

        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            JsonProperty property = base.CreateProperty(member, memberSerialization);
            // Forces access for the fields chosen above; by default a public readonly field
            // without an attribute would count as not writable.
            property.Readable = true;
            property.Writable = true;
            return property;
        }
    }

    /// <summary>
    /// Ignoring metadata makes "$type" an ordinary member name, so it fails as an unknown member
    /// instead of selecting a class.
    /// </summary>
    static readonly JsonSerializerSettings s_Settings = new()
    {
        ContractResolver = new FieldsOnlyResolver(),
        MissingMemberHandling = MissingMemberHandling.Error,
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        Converters = { new StringEnumConverter { AllowIntegerValues = false } },
        MaxDepth = 32,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
        FloatParseHandling = FloatParseHandling.Double,
    };

    public static JsonSerializer CreateSerializer() => JsonSerializer.Create(s_Settings);

    public static JsonSerializerSettings Settings => s_Settings;
}
