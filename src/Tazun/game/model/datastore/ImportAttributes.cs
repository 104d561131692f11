/*
 * Marks record fields with import settings and turns column text into member names. The attributes
 * only store what they are built with and act on nothing themselves, so a setting takes effect
 * only where other code reads it by reflection. Each one targets fields and, with AllowMultiple
 * left unset, can appear once per field. EStringCase and EStringStyle are both settings on
 * CreateEnumAttribute and arguments of StringUtils.ApplyStringSettings, which applies the style
 * first and the case second.
 */
using System.Text;

namespace Vesk.DataImport;

// These attributes document how the spreadsheet import fills each record field. At run time the
// content validator reads LocalisationKeyImport to know which fields must name a text term.

[AttributeUsage(AttributeTargets.Field)]
internal sealed class SimpleImportAttribute : Attribute
{
    readonly bool m_AppendToName;

    public SimpleImportAttribute(bool appendToName = false)
    {
        m_AppendToName = appendToName;
    }

    public bool AppendToName() => m_AppendToName;
}

[AttributeUsage(AttributeTargets.Field)]
internal sealed class RangedImportAttribute : Attribute
{
}

[AttributeUsage(AttributeTargets.Field)]
internal sealed class ArrayImportAttribute : Attribute
{
}

[AttributeUsage(AttributeTargets.Field)]
internal sealed class ColorImportAttribute : Attribute
{
}

[AttributeUsage(AttributeTargets.Field)]
internal sealed class LocalisationKeyImportAttribute : Attribute
{
}

[AttributeUsage(AttributeTargets.Field)]
internal sealed class AssetImportAttribute : Attribute
{
    /// <summary>
    /// Named property arguments are assigned after the constructor runs, so they win over the
    /// positional ones. AssetType stays null when no type is given.
    /// </summary>
    public AssetImportAttribute(bool serializeAsString = false, Type? assetType = null)
    {
        SerializeAsString = serializeAsString;
        AssetType = assetType;
    }

    public bool SerializeAsString { get; set; }

    public Type? AssetType { get; set; }
}

[AttributeUsage(AttributeTargets.Field)]
internal sealed class MetadataTypeAttribute : Attribute
{
}

internal enum EStringCase
{
    UpperCase = 0,
    LowerCase = 1,
    Retain = 2,
}

internal enum EStringStyle
{
    CamelCase = 0,
    SnakeCase = 1,
    Retain = 2,
}

/// <summary>
/// Values are single bits so that rules combine: MustDiffer | MustSpanZero is 3. A new rule needs
/// the next free bit, 4.
/// </summary>
[Flags]
internal enum EClampRules
{
    None = 0,
    MustDiffer = 1,
    MustSpanZero = 2,
}

[AttributeUsage(AttributeTargets.Field)]
internal sealed class CreateEnumAttribute : Attribute
{
    public CreateEnumAttribute(string filePath, string enumNamespace, string enumName)
    {
        FilePath = filePath;
        EnumNamespace = enumNamespace;
        EnumName = enumName;
    }

    public string FilePath { get; set; }

    public string EnumNamespace { get; set; }

    public string EnumName { get; set; }

    public bool AddCount { get; set; } = true;

    /// <summary>
    /// The initialiser matters: the enum's zero value is UpperCase, so without it an attribute that
    /// sets no case would ask for upper case. EnumTextStyle has the same need, its zero being
    /// CamelCase.
    /// </summary>
    public EStringCase EnumTextCase { get; set; } = EStringCase.Retain;

    public EStringStyle EnumTextStyle { get; set; } = EStringStyle.Retain;

    public bool Flags { get; set; }
}

[AttributeUsage(AttributeTargets.Field)]
internal sealed class CreateConstantsAttribute : Attribute
{
    public CreateConstantsAttribute(string filePath, string classNamespace, string className)
    {
        FilePath = filePath;
        ClassNamespace = classNamespace;
        ClassName = className;
    }

    public string FilePath { get; }

    public string ClassNamespace { get; }

    public string ClassName { get; }
}

[AttributeUsage(AttributeTargets.Field)]
internal sealed class ClampImportAttribute : Attribute
{
    public ClampImportAttribute(EClampRules rules)
    {
        Rules = rules;
    }

    public EClampRules Rules { get; }
}

[AttributeUsage(AttributeTargets.Field)]
internal sealed class NameOverrideAttribute : Attribute
{
}

/// <summary>Name-style helpers of the import: enumeration member names from column values.</summary>
internal static class StringUtils
{
    public static string ApplyStringSettings(string content, EStringStyle style, EStringCase stringCase)
    {
        // Spaces go before the style step, so they mark no word boundary: "fire ball" in CamelCase
        // gives "Fireball", while "Fire Ball" in SnakeCase still splits at the capital.
        string text = content.Replace(" ", string.Empty, StringComparison.Ordinal);
        text = style switch
        {
            EStringStyle.CamelCase => UnderscoresToCamelCase(text),
            EStringStyle.SnakeCase => CamelCaseToUnderscores(text, true),
            _ => text,
        };
        // Case comes last because the snake split needs the original capitals. Snake text is
        // already lower case here, so Retain gives "fire_ball" and UpperCase gives "FIRE_BALL".
        return stringCase switch
        {
            EStringCase.UpperCase => text.ToUpperInvariant(),
            EStringCase.LowerCase => text.ToLowerInvariant(),
            _ => text,
        };
    }

    /// <summary>Splits before each upper-case letter from the second to the second-to-last character.</summary>
    public static string CamelCaseToUnderscores(string s, bool toLower)
    {
        if (s.Length == 0)
        {
            return s;
        }

        List<string> parts = [];
        int start = 0;
        // Each capital starts a new part, so a run of them is split letter by letter: "HPMax"
        // gives "H_P_Max". A capital in last place stays attached: "PlanB" is one part.
        for (int i = 1; i < s.Length - 1; i++)
        {
            if (char.IsUpper(s[i]))
            {
                parts.Add(s[start..i]);
                start = i;
            }
        }

        parts.Add(s[start..]);
        string joined = string.Join("_", parts);
        return toLower ? joined.ToLowerInvariant() : joined;
    }

    /// <summary>Removes underscores (from the second to the second-to-last character) and capitalises each part.</summary>
    public static string UnderscoresToCamelCase(string s)
    {
        if (s.Length == 0)
        {
            return s;
        }

        StringBuilder result = new();
        int start = 0;
        for (int i = 1; i < s.Length - 1; i++)
        {
            if (s[i] == '_')
            {
                result.Append(_Capitalise(s[start..i]));
                start = i + 1;
                // The character after the underscore already belongs to the next part, so it is
                // stepped over and no part is ever empty: "a_b_c" is cut at 1 and 3 and gives
                // "ABC".
                i++;
            }
        }

        result.Append(_Capitalise(s[start..]));
        return result.ToString();
    }

    /// <summary>
    /// Only the first character changes, so inner capitals survive: "fireBall" becomes "FireBall".
    /// The length check guards part[0].
    /// </summary>
    static string _Capitalise(string part) =>
        part.Length == 0 ? part : char.ToUpperInvariant(part[0]) + part[1..];
}
