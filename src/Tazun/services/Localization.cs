using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vesk.Debugging;
using Vesk.Engine;

namespace Tazun.Utils;

/// <summary>Supplies values for "{[NAME]}" parameters of localised texts; components on a text's parameter root implement it.</summary>
internal interface ILocalizationParamsProvider
{
    /// <summary>The parameter's value, or null when this provider does not know it.</summary>
    string? GetParameterValue(string parameterName);
}

/// <summary>
/// The localisation service: term tables loaded from the content's text folder, one file per
/// language ("en.json": a flat object of term -> text), with "languages.json" naming them
/// (<c>{ "version": 1, "languages": [ { "code": "en", "name": "English (UK)" } ] }</c>). A language
/// is chosen by code or by name. A term missing from the chosen language falls back to the first
/// language, then to the term itself (logged once per term). Main thread only.
/// </summary>
internal sealed class Localization
{
    public const string LANGUAGES_FILE_NAME = "languages.json";

    readonly List<(string Code, string Name)> m_Languages = [];
    readonly Dictionary<string, Dictionary<string, string>> m_Tables = new(StringComparer.Ordinal);
    readonly HashSet<string> m_ReportedMissing = new(StringComparer.Ordinal);
    readonly List<ILocalizationParamsProvider> m_GlobalParams = [];

    /// <summary>The service in use; empty (every term reads as itself) until the root loads one.</summary>
    public static Localization Current { get; set; } = new();

    /// <summary>Codes and names of the loaded languages, in file order.</summary>
    public IReadOnlyList<(string Code, string Name)> Languages => m_Languages;

    /// <summary>The chosen language's code; the first language when none was chosen.</summary>
    public string CurrentLanguageCode { get; private set; } = string.Empty;

    public string CurrentLanguage => _NameOf(CurrentLanguageCode);

    /// <summary>Loads every language listed in the folder's languages file. A missing or faulty file is logged and skipped.</summary>
    public static Localization LoadFolder(string folder)
    {
        Localization loc = new();
        string listPath = Path.Combine(folder, LANGUAGES_FILE_NAME);
        List<(string, string)> languages = [];
        try
        {
            if (File.Exists(listPath))
            {
                JObject list = JObject.Parse(File.ReadAllText(listPath));
                foreach (JToken lang in list["languages"] as JArray ?? [])
                {
                    string? code = lang.Value<string>("code");
                    if (code is not null && _IsSafeCode(code))
                    {
                        languages.Add((code, lang.Value<string>("name") ?? code));
                    }
                }
            }
            else
            {
                foreach (string file in Vesk.Engine.Storage.Files.List(folder, "*.json"))
                {
                    string code = Path.GetFileNameWithoutExtension(file);
                    if (code != Path.GetFileNameWithoutExtension(LANGUAGES_FILE_NAME) && _IsSafeCode(code))
                    {
                        languages.Add((code, code));
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidCastException)
        {
            M.LogError("Localization", "Language list " + listPath + " could not be read: " + e.Message);
        }

        foreach ((string code, string name) in languages)
        {
            string path = Path.Combine(folder, code + ".json");
            try
            {
                Dictionary<string, string> table = JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(path))
                    ?? [];
                loc.AddLanguage(code, name, table);
            }
            catch (Exception e) when (e is IOException or JsonException)
            {
                M.LogError("Localization", "Term table " + path + " could not be read: " + e.Message);
            }
        }

        return loc;
    }

    public void AddLanguage(string code, string name, IReadOnlyDictionary<string, string> terms)
    {
        if (!m_Tables.ContainsKey(code))
        {
            m_Languages.Add((code, name));
        }

        m_Tables[code] = new Dictionary<string, string>(terms, StringComparer.Ordinal);
        if (CurrentLanguageCode.Length == 0)
        {
            CurrentLanguageCode = code;
        }
    }

    /// <summary>Chooses the language by code or name; false (nothing changes) when it is not loaded.</summary>
    public bool SetLanguage(string codeOrName)
    {
        string? code = _CodeOf(codeOrName);
        if (code is null)
        {
            return false;
        }

        bool changed = !string.Equals(code, CurrentLanguageCode, StringComparison.Ordinal);
        CurrentLanguageCode = code;
        if (changed)
        {
            LanguageChanged?.Invoke();
        }

        return true;
    }

    /// <summary>Raised when a service's chosen language changes (views that show language-dependent art refresh).</summary>
    public static event System.Action? LanguageChanged;

    public void AddGlobalParams(ILocalizationParamsProvider provider) => m_GlobalParams.Add(provider);

    public bool HasTerm(string term) => m_Tables.TryGetValue(CurrentLanguageCode, out Dictionary<string, string>? t) && t.ContainsKey(term);

    /// <summary>The text of a term in the language (or the current one); the term itself when no table has it.</summary>
    public string GetTranslation(string term, string? overrideLanguage = null)
    {
        string code = (overrideLanguage is null ? null : _CodeOf(overrideLanguage)) ?? CurrentLanguageCode;
        if (m_Tables.TryGetValue(code, out Dictionary<string, string>? table) && table.TryGetValue(term, out string? text))
        {
            return text;
        }

        if (m_Languages.Count > 0 && m_Tables[m_Languages[0].Code].TryGetValue(term, out string? fallback))
        {
            return fallback;
        }

        if (m_ReportedMissing.Add(term))
        {
            M.LogWarning("Localization", "Missing term " + term);
        }

        return term;
    }

    /// <summary>Replaces "{[NAME]}" parameters from the root's providers (the root and its children) and then the global ones; unknown ones stay.</summary>
    public string ApplyParams(string text, GameObject? localParamsRoot)
    {
        int open = text.IndexOf("{[", StringComparison.Ordinal);
        if (open < 0)
        {
            return text;
        }

        List<ILocalizationParamsProvider> providers = [];
        localParamsRoot?.GetComponentsInChildren(providers, true);
        providers.AddRange(m_GlobalParams);
        System.Text.StringBuilder sb = new(text.Length);
        int pos = 0;
        while (open >= 0)
        {
            int close = text.IndexOf("]}", open + 2, StringComparison.Ordinal);
            if (close < 0)
            {
                break;
            }

            string name = text[(open + 2)..close];
            string? value = null;
            foreach (ILocalizationParamsProvider p in providers)
            {
                value = p.GetParameterValue(name);
                if (value is not null)
                {
                    break;
                }
            }

            sb.Append(text, pos, open - pos);
            sb.Append(value ?? text[open..(close + 2)]);
            pos = close + 2;
            open = text.IndexOf("{[", pos, StringComparison.Ordinal);
        }

        sb.Append(text, pos, text.Length - pos);
        return sb.ToString();
    }

    string? _CodeOf(string codeOrName)
    {
        foreach ((string code, string name) in m_Languages)
        {
            if (code == codeOrName || name == codeOrName)
            {
                return code;
            }
        }

        return null;
    }

    string _NameOf(string code)
    {
        foreach ((string c, string name) in m_Languages)
        {
            if (c == code)
            {
                return name;
            }
        }

        return code;
    }

    // Codes become file names: letters, digits, '-' and '_' only.
    static bool _IsSafeCode(string code) => code.Length is > 0 and <= 16 && code.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_');
}
