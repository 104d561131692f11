using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Vesk.DataStore;

namespace Tazun.DataStore;

/// <summary>
/// Resolves a localisation key to text for the records' GetLocalisation helpers. The application
/// points it at its term table at start-up; until then a key reads as itself.
/// </summary>
internal static class ContentText
{
    static Func<string, string> s_Resolve = key => key;

    public static void SetResolver(Func<string, string> resolve) => s_Resolve = resolve;

    /// <summary>Empty for an empty key (a row without text is not a localisation error).</summary>
    public static string Get(string? key) => string.IsNullOrWhiteSpace(key) ? string.Empty : s_Resolve(key);
}

/// <summary>
/// Base of records that name a game asset (sprite, model). Derives the asset's folder, file and bundle
/// names: folder [root] [AssetType] [appended] [variations] joined by "/", file [AssetType] [appended]
/// [variations] [AssetName] joined by "_", bundle [prefix] [AssetType] [appended] [variations] [AssetName]
/// joined by "_" in lower case.
/// </summary>
public abstract class TazunAsset : Asset, Tazun.Resources.IGameAsset
{
    string Tazun.Resources.IGameAsset.AssetName => AssetName;

    string Tazun.Resources.IGameAsset.AssetType => AssetType;

    string Tazun.Resources.IGameAsset.AssetBundle => AssetBundle;

    /// <summary>Optional fixed bundle for this record, replacing the derived bundle name.</summary>
    [Vesk.DataImport.SimpleImport]
    public string AssetBundle = string.Empty;

    public static string GetGameAssetDir(EGameAssetKind kind) => kind switch
    {
        EGameAssetKind.Image => "UI",
        EGameAssetKind.SceneObject => "3D",
        _ => throw new ArgumentException("GetDirectory for type " + kind + " not handled"),
    };

    protected static string? _BundlePrefix(EGameAssetKind kind) => kind switch
    {
        EGameAssetKind.Image => "ui",
        EGameAssetKind.SceneObject => "template",
        _ => null,
    };

    public string GetAssetDirectory(EGameAssetKind kind, params string[] variations) => string.Join("/", _GetAssetPathPortions(kind, variations));

    public string GetAssetFileName(params string[] variations) => string.Join("_", _GetAssetFilenamePortions(variations));

    public string GetAssetBundleName(EGameAssetKind kind, params string[] variations) =>
        string.Join("_", _GetAssetBundleNamePortions(kind, variations)).ToLowerInvariant();

    public string GetFullAssetPath(EGameAssetKind kind, params string[] variations) =>
        GetAssetDirectory(kind, variations) + "/" + GetAssetFileName(variations);

    public virtual bool HasQualityLevelVariant(EGameAssetKind kind, string qualityLevel) => false;

    protected virtual string[] _GetAssetPathPortions(EGameAssetKind kind, string[] variations) =>
        [GetGameAssetDir(kind), .. _AppendAssetPortions([AssetType]), .. variations];

    protected virtual string[] _GetAssetFilenamePortions(string[] variations) =>
        [.. _AppendAssetPortions([AssetType]), .. variations, AssetName];

    protected virtual string[] _GetAssetBundleNamePortions(EGameAssetKind kind, string[] variations) =>
        [.. _Optional(_BundlePrefix(kind)), .. _AppendAssetPortions([AssetType]), .. variations, AssetName];

    /// <summary>Hook for a record kind to add portions after its type portion.</summary>
    protected virtual List<string> _AppendAssetPortions(List<string> basePortions) => basePortions;

    protected static string[] _Optional(string? portion) => string.IsNullOrEmpty(portion) ? [] : [portion];
}

/// <summary>An asset record that belongs to a stage: the stage name comes right before the asset type.</summary>
public abstract class TazunStageAsset : TazunAsset
{
    /// <summary>Name of the stage the record belongs to.</summary>
    [Vesk.DataImport.SimpleImport]
    public string Stage = string.Empty;

    protected override string[] _GetAssetPathPortions(EGameAssetKind kind, string[] variations) =>
        [GetGameAssetDir(kind), .. _Optional(Stage), .. _AppendAssetPortions([AssetType]), .. variations];

    protected override string[] _GetAssetFilenamePortions(string[] variations) =>
        [.. _Optional(Stage), .. _AppendAssetPortions([AssetType]), .. variations, AssetName];

    protected override string[] _GetAssetBundleNamePortions(EGameAssetKind kind, string[] variations) =>
        [.. _Optional(_BundlePrefix(kind)), .. _Optional(Stage), .. _AppendAssetPortions([AssetType]), .. variations, AssetName];
}

/// <summary>Colours are written "#RRGGBB" or "#RRGGBBAA" in content; read as RGBA in 0..1.</summary>
internal sealed class ColourJsonConverter : JsonConverter<Vector4>
{
    public override Vector4 ReadJson(JsonReader reader, Type objectType, Vector4 existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        if (reader.TokenType != JsonToken.String)
        {
            throw new JsonSerializationException("A colour must be a string \"#RRGGBB\" or \"#RRGGBBAA\"");
        }

        return Parse((string)reader.Value!);
    }

    public override void WriteJson(JsonWriter writer, Vector4 value, JsonSerializer serializer) => writer.WriteValue(Format(value));

    public static Vector4 Parse(string text)
    {
        if ((text.Length != 7 && text.Length != 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            throw new JsonSerializationException("Colour '" + text + "' is not \"#RRGGBB\" or \"#RRGGBBAA\"");
        }

        if (text.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }

        return new Vector4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public static string Format(Vector4 c)
    {
        static int B(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return "#" + B(c.X).ToString("X2", CultureInfo.InvariantCulture) + B(c.Y).ToString("X2", CultureInfo.InvariantCulture)
            + B(c.Z).ToString("X2", CultureInfo.InvariantCulture) + B(c.W).ToString("X2", CultureInfo.InvariantCulture);
    }
}
