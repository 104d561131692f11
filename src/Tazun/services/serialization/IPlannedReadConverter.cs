using Utf8JsonReader = System.Text.Json.Utf8JsonReader;

namespace Vesk.Storage.Serializers;

/// <summary>
/// A converter whose values the planned reads take straight from the bytes, exactly as the converter itself
/// would read them. The planned reads know no converter by name: any other converter's values go to the
/// serializer.
/// </summary>
internal interface IPlannedReadConverter
{
    /// <summary>The one type this converter reads in the planned form.</summary>
    Type PlannedType { get; }

    /// <summary>
    /// Reads one value, <paramref name="reader"/> on its first token and left on its last; false when the
    /// bytes are not in the form the converter writes, which hands the whole payload to the serializer.
    /// </summary>
    bool TryReadPlanned(ref Utf8JsonReader reader, out object? value);
}
