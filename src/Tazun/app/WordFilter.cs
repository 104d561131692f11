using System.Text;
using Tazun.Resources;
using Vesk.Debugging;
using Vesk.Engine;

namespace Tazun.App;

/// <summary>
/// The display-name filter: word lists from the "word_filter" bundle (text files, one entry a line, "#"
/// starts a comment). A list named in <see cref="m_WholeWordLists"/> refuses a name holding one of its
/// words as a word of its own; one named in <see cref="m_AnywhereLists"/> refuses it wherever the entry
/// appears, joined to other letters or not. Before matching, a name is lower-cased, accents and look-alike
/// digits and signs become letters ("0" o, "1" i, "3" e, "4" a, "5" s, "7" t, "@" a, "$" s), and spaces,
/// dots and other separators are dropped for the anywhere lists, so "b.a.d" or "B4D" read as "bad".
/// Lists load when the component starts; a list that is missing logs an error naming it. Logs on channel
/// "WordFilter".
/// </summary>
public sealed class WordFilter : Component, IWordFilter
{
    public const string BUNDLE = "word_filter";
    public const string LIST_FOLDER = "WordLists/";
    const string CHANNEL = "WordFilter";

    /// <summary>Lists whose words refuse a name only as whole words (set on the template).</summary>
    [SerializeField] string[] m_WholeWordLists = [];

    /// <summary>Lists whose entries refuse a name wherever they appear in it (set on the template).</summary>
    [SerializeField] string[] m_AnywhereLists = [];

    HashSet<string>? m_WholeWords;
    List<string>? m_Anywhere;

    public bool IsReady => m_WholeWords is not null;

    /// <summary>A filter over word lists given as text (tests and tools); ready at once.</summary>
    public static WordFilter FromLists(GameObject host, IEnumerable<string> wholeWordLists, IEnumerable<string> anywhereLists)
    {
        ArgumentNullException.ThrowIfNull(host);
        WordFilter filter = host.AddComponent<WordFilter>();
        filter._Build(wholeWordLists, anywhereLists);
        return filter;
    }

    protected override void Awake() => _Load();

    public bool ContainsBadWord(string text)
    {
        if (m_WholeWords is null || m_Anywhere is null)
        {
            _Load();
        }

        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        string normal = Normalise(text);
        foreach (string word in normal.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (m_WholeWords!.Contains(word))
            {
                return true;
            }
        }

        string joined = normal.Replace(" ", string.Empty, StringComparison.Ordinal);
        foreach (string entry in m_Anywhere!)
        {
            if (joined.Contains(entry, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Lower-case letters and digits read as letters; every run of anything else becomes one space.</summary>
    public static string Normalise(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char raw in text)
        {
            if (System.Globalization.CharUnicodeInfo.GetUnicodeCategory(raw) == System.Globalization.UnicodeCategory.NonSpacingMark)
            {
                continue;
            }

            char c = _Fold(char.ToLowerInvariant(raw)) switch
            {
                '0' => 'o',
                '1' or '!' or '|' => 'i',
                '3' => 'e',
                '4' or '@' => 'a',
                '5' or '$' => 's',
                '7' or '+' => 't',
                char other => other,
            };
            if (char.IsLetter(c))
            {
                sb.Append(c);
            }
            else if (sb.Length > 0 && sb[^1] != ' ')
            {
                sb.Append(' ');
            }
        }

        return sb.ToString().Trim();
    }

    // The game runs without culture data, so accents are folded by a table of the Latin letters names use.
    static readonly (string Accented, char Plain)[] s_Folds =
    [
        ("àáâãäåāăą", 'a'), ("çćĉċč", 'c'), ("ďđ", 'd'), ("èéêëēĕėęě", 'e'), ("ĝğġģ", 'g'), ("ĥħ", 'h'),
        ("ìíîïĩīĭįı", 'i'), ("ĵ", 'j'), ("ķ", 'k'), ("ĺļľŀł", 'l'), ("ñńņňŉ", 'n'), ("òóôõöøōŏő", 'o'),
        ("ŕŗř", 'r'), ("śŝşšß", 's'), ("ţťŧ", 't'), ("ùúûüũūŭůűų", 'u'), ("ŵ", 'w'), ("ýÿŷ", 'y'), ("źżž", 'z'),
    ];

    static char _Fold(char c)
    {
        if (c < 0x80)
        {
            return c;
        }

        foreach ((string accented, char plain) in s_Folds)
        {
            if (accented.Contains(c, StringComparison.Ordinal))
            {
                return plain;
            }
        }

        return c;
    }

    void _Load()
    {
        _Build(_Read(m_WholeWordLists), _Read(m_AnywhereLists));
    }

    static List<string> _Read(string[] names)
    {
        var texts = new List<string>();
        foreach (string name in names ?? [])
        {
            string? text = ResourceManager.LoadResource<string>(name, LIST_FOLDER, BUNDLE, "global", suppressNotFoundWarning: true);
            if (text is null)
            {
                M.LogError(CHANNEL, "The word list " + LIST_FOLDER + name + " of bundle " + BUNDLE + " is missing");
                continue;
            }

            texts.Add(text);
        }

        return texts;
    }

    void _Build(IEnumerable<string> wholeWordLists, IEnumerable<string> anywhereLists)
    {
        var whole = new HashSet<string>(StringComparer.Ordinal);
        foreach (string entry in _Entries(wholeWordLists))
        {
            foreach (string word in entry.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                whole.Add(word);
            }
        }

        var anywhere = new List<string>();
        foreach (string entry in _Entries(anywhereLists))
        {
            string joined = entry.Replace(" ", string.Empty, StringComparison.Ordinal);
            if (joined.Length > 0 && !anywhere.Contains(joined))
            {
                anywhere.Add(joined);
            }
        }

        m_WholeWords = whole;
        m_Anywhere = anywhere;
    }

    static IEnumerable<string> _Entries(IEnumerable<string> lists)
    {
        foreach (string list in lists)
        {
            foreach (string line in list.Split('\n'))
            {
                int hash = line.IndexOf('#', StringComparison.Ordinal);
                string entry = Normalise(hash >= 0 ? line[..hash] : line);
                if (entry.Length > 0)
                {
                    yield return entry;
                }
            }
        }
    }
}
