using System.Text;
using Newtonsoft.Json;

namespace Vesk.Storage.Serializers;

/// <summary>
/// Encodes the value as UTF-8 JSON text (no indentation, no byte-order mark) with the given settings;
/// null settings mean plain JSON without type names.
/// </summary>
public sealed class JsonSerializer<T> : Serializer<T>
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

        string text = s_Utf8.GetString(data);
        T? value = JsonConvert.DeserializeObject<T>(text, m_JsonSettings);
        return value ?? throw new InvalidDataException("JsonSerializer: the document holds no " + typeof(T).Name);
    }
}
