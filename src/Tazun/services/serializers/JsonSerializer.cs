using System.Text;
using Newtonsoft.Json;

namespace Vesk.Storage.Serializers;

/// <summary>
/// Encodes the value as UTF-8 JSON text (no indentation, no byte-order mark) with the given settings;
/// null settings mean plain JSON without type names.
/// </summary>
internal sealed class JsonSerializer<T> : Serializer<T>
{
    /// <summary>Larger inputs are refused before parsing; a late-game save is well under a megabyte.</summary>
    public const int MAX_INPUT_BYTES = 32 * 1024 * 1024;

    static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly JsonSerializerSettings? m_JsonSettings;

    public JsonSerializer(JsonSerializerSettings? settings)
    {
        m_JsonSettings = settings;
    }

    public override byte[] Serialize(T data)
    {
        using MemoryStream stream = new();
        SerializeTo(data, stream);
        return stream.ToArray();
    }

    /// <summary>Writes what <see cref="Serialize"/> returns to <paramref name="output"/>, straight as UTF-8
    /// (a large save is never held as one string as well).</summary>
    public void SerializeTo(T data, Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        Newtonsoft.Json.JsonSerializer serializer = Newtonsoft.Json.JsonSerializer.CreateDefault(m_JsonSettings);
        // Buffers stay below the large-object threshold, so a save leaves no large garbage behind.
        using StreamWriter text = new(output, s_Utf8, bufferSize: 16 * 1024, leaveOpen: true);
        using JsonTextWriter json = new(text);
        json.Formatting = Formatting.None;
        serializer.Serialize(json, data, typeof(T));
    }

    public override T Deserialize(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length > MAX_INPUT_BYTES)
        {
            throw new InvalidDataException(
                "JsonSerializer: input of " + data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                " bytes exceeds the limit of " + MAX_INPUT_BYTES.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // Validated whole first, as decoding it to one string did, then read straight from the bytes: a
        // long save is never held as one large string.
        if (!System.Text.Unicode.Utf8.IsValid(data))
        {
            throw new DecoderFallbackException("JsonSerializer: the input is not UTF-8 text");
        }

        // As the whole-text reader did: nothing but white space may follow the value.
        Newtonsoft.Json.JsonSerializer serializer = Newtonsoft.Json.JsonSerializer.CreateDefault(m_JsonSettings);
        serializer.CheckAdditionalContent = true;

        // Game data (saves) goes through the planned reader first; it gives the serializer's objects, and
        // anything it does not take is read below as before, with the serializer's own outcome.
        var plans = new GameJsonPlanReader(serializer);
        if (plans.Usable && plans.TryRead(data, typeof(T), serializer.MaxDepth ?? DEFAULT_MAX_DEPTH, out object? planned, wholeText: true) && planned is T typed)
        {
            if (GameJson.VerifyPlannedReads)
            {
                _Verify(typed, _ReadWithSerializer(serializer, data));
            }

            return typed;
        }

        return _ReadWithSerializer(serializer, data);
    }

    // The serializer's own nesting limit when the settings name none.
    const int DEFAULT_MAX_DEPTH = 64;

    void _Verify(T planned, T reference)
    {
        if (!Serialize(planned).AsSpan().SequenceEqual(Serialize(reference)))
        {
            throw new InvalidOperationException("The planned read of a " + typeof(T).Name + " differs from the serializer's");
        }
    }

    static T _ReadWithSerializer(Newtonsoft.Json.JsonSerializer serializer, byte[] data)
    {
        using var text = new StreamReader(new MemoryStream(data, writable: false), s_Utf8, detectEncodingFromByteOrderMarks: false, bufferSize: 16 * 1024);
        using var json = new JsonTextReader(text);
        T? value = (T?)serializer.Deserialize(json, typeof(T));
        return value ?? throw new InvalidDataException("JsonSerializer: the document holds no " + typeof(T).Name);
    }
}
