using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Vesk.Storage.Serializers;

/// <summary>
/// The JSON settings of saved games and network messages: a "$type" member on every object
/// ("Full.Name, Module"), none on arrays, and reading admits only the types the binder resolves.
/// </summary>
internal static class SerializerSettings
{
    /// <summary>Deep enough for consequence trees; a hostile document nested deeper is refused.</summary>
    public const int MAX_DEPTH = 128;

    public static JsonSerializerSettings CreateTypeNamed(ISerializationBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        return new JsonSerializerSettings
        {
            TypeNameHandling = TypeNameHandling.Objects,
            TypeNameAssemblyFormatHandling = TypeNameAssemblyFormatHandling.Simple,
            SerializationBinder = binder,
            MaxDepth = MAX_DEPTH,
        };
    }
}
