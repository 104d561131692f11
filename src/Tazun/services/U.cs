using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Vesk.Debugging;
using Vesk.Engine;

namespace Tazun.Utils;

/// <summary>Small shared helpers: localisation look-up, name filtering, angles, hierarchy paths. Main thread only.</summary>
public static partial class U
{
    public const int NAME_MAX_CHARS = 15;

    const int MAX_RESOLVE_NESTING = 50;

    [GeneratedRegex("Steam/|Mobile/", RegexOptions.CultureInvariant)]
    private static partial Regex PlatformFolderPattern();

    /// <summary>
    /// The translation of <paramref name="term"/> in the current language (or <paramref name="overrideLanguage"/>),
    /// with "{[NAME]}" parameters applied from <paramref name="localParamsRoot"/> when <paramref name="applyParams"/>.
    /// The right-to-left options are accepted for callers' sake; no right-to-left language ships, so they change nothing.
    /// A null or empty term is logged and returned unchanged.
    /// </summary>
    public static string GetLocalization(string? term, bool fixRTL = true, int maxLenRTL = 0, bool ignoreRTLNums = false,
        bool applyParams = true, GameObject? localParamsRoot = null, string? overrideLanguage = null)
    {
        if (string.IsNullOrEmpty(term))
        {
            M.LogError("Utils", "Term " + term + " was empty or null");
            return term!;
        }

        Localization loc = Localization.Current;
        string text = loc.GetTranslation(term, overrideLanguage);
        return applyParams ? loc.ApplyParams(text, localParamsRoot) : text;
    }

    /// <summary>
    /// The mobile form of a term: "Steam/" and "Mobile/" folders become "Mobile/"; otherwise "Mobile/"
    /// goes right after the first "Text/". A term with neither is returned as it is.
    /// </summary>
    public static string GetPlatformTerm(string term)
    {
        if (PlatformFolderPattern().IsMatch(term))
        {
            return PlatformFolderPattern().Replace(term, "Mobile/");
        }

        int text = term.IndexOf("Text/", StringComparison.Ordinal);
        return text < 0 ? term : term.Insert(text + "Text/".Length, "Mobile/");
    }

    /// <summary>
    /// Copies <paramref name="input"/> without combining marks, surrogates (so emoji go whole),
    /// modifier and other symbols, control and format characters and line or paragraph separators;
    /// each dropped one is logged. True when something was dropped.
    /// </summary>
    public static bool FilterCharacters(string input, out string filtered)
    {
        StringBuilder sb = new(input.Length);
        bool dropped = false;
        foreach (char c in input)
        {
            UnicodeCategory category = char.GetUnicodeCategory(c);
            bool drop = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.Surrogate
                or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol
                // Names travel to peers and into rich-text labels: no newlines, bidi overrides or zero-width characters.
                or UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
            if (drop)
            {
                dropped = true;
                M.LogWarningF("CustomizationMenu", "Filtered invalid char: U+{0:X4}", (int)c);
            }
            else
            {
                sb.Append(c);
            }
        }

        filtered = sb.ToString();
        return dropped;
    }

    /// <summary>Whole years from the birth date to today (UTC date).</summary>
    public static int CalculateAge(int year, int month, int day) => CalculateAge(year, month, day, DateTime.UtcNow.Date);

    /// <summary>Whole years from the birth date to <paramref name="today"/>: the year difference, less one before this year's birthday.</summary>
    public static int CalculateAge(int year, int month, int day, DateTime today)
    {
        int age = today.Year - year;
        if (today.Month < month || (today.Month == month && today.Day < day))
        {
            age--;
        }

        return age;
    }

    /// <summary>The direction's angle in degrees (atan2; straight up or down for x exactly 0), 180 minus it when inverted, in -180..180.</summary>
    public static float AngleFromNormalisedPosition(Vector2 position, bool invert)
    {
        float angle;
        if (position.X == 0f)
        {
            angle = position.Y < 0f ? -90f : 90f;
        }
        else
        {
            angle = MathF.Atan2(position.Y, position.X) * (180f / MathF.PI);
        }

        if (invert)
        {
            angle = 180f - angle;
        }

        return NormaliseAngleDegrees(angle);
    }

    /// <summary>Brings an angle into -180..180 by whole turns. NaN and infinities come back unchanged instead of looping for ever.</summary>
    public static float NormaliseAngleDegrees(float angle)
    {
        if (!float.IsFinite(angle))
        {
            return angle;
        }

        if (MathF.Abs(angle) > 3600f)
        {
            // Far outside: one remainder instead of thousands of steps (or an endless loop where 360 is below the float's step).
            angle %= 360f;
        }

        while (angle < -180f)
        {
            angle += 360f;
        }

        while (angle > 180f)
        {
            angle -= 360f;
        }

        return angle;
    }

    /// <summary>The node itself when its name matches, else the first match depth-first through the children in order; null when none.</summary>
    public static Transform? FindChildWithNameRegex(Transform? node, string regex, RegexOptions options = RegexOptions.None)
    {
        if (node is null)
        {
            return null;
        }

        Regex pattern = new(regex, options | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
        return _FindChild(node, pattern);
    }

    static Transform? _FindChild(Transform node, Regex pattern)
    {
        if (pattern.IsMatch(node.gameObject.name))
        {
            return node;
        }

        for (int i = 0; i < node.childCount; i++)
        {
            Transform? found = _FindChild(node.GetChild(i), pattern);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Replaces variables written between <paramref name="start"/> and <paramref name="end"/> with
    /// <paramref name="resolveFunc"/>'s value, resolving values that hold variables in turn. Each
    /// nesting level counts one, so a variable that leads back to itself ends as "&lt;ERROR&gt;" after
    /// 50 levels instead of overflowing the stack.
    /// </summary>
    public static string ResolveVariables(string input, char start, char end, Func<string, string> resolveFunc, int iterations = 0)
    {
        if (iterations > MAX_RESOLVE_NESTING)
        {
            return "<ERROR>";
        }

        string text = input;
        List<string> runs = _Runs(text, start, end);
        foreach (string run in runs)
        {
            string token = start + run + end;
            if (!text.Contains(token, StringComparison.Ordinal))
            {
                continue;
            }

            text = text.Replace(token, resolveFunc(run), StringComparison.Ordinal);
            text = ResolveVariables(text, start, end, resolveFunc, iterations + 1);
            if (text == "<ERROR>")
            {
                return text;
            }
        }

        return text;
    }

    static List<string> _Runs(string text, char start, char end)
    {
        List<string> runs = [];
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf(start, i);
            if (open < 0)
            {
                break;
            }

            int close = text.IndexOf(end, open + 1);
            if (close < 0)
            {
                break;
            }

            runs.Add(text[(open + 1)..close]);
            i = close + 1;
        }

        return runs;
    }

    /// <summary>Sets the layer on the object and all its descendants, breadth-first.</summary>
    public static void SetLayerRecursively(GameObject obj, int layer)
    {
        Queue<Transform> queue = new();
        queue.Enqueue(obj.transform);
        while (queue.Count > 0)
        {
            Transform t = queue.Dequeue();
            t.gameObject.layer = layer;
            for (int i = 0; i < t.childCount; i++)
            {
                queue.Enqueue(t.GetChild(i));
            }
        }
    }

    /// <summary>Attaches <paramref name="item"/> to <paramref name="parent"/>, keeping its world placement unless <paramref name="reset"/>, which zeroes its local position and rotation.</summary>
    public static void Reparent(Transform item, Transform? parent, bool reset)
    {
        item.SetParent(parent, !reset);
        if (reset)
        {
            item.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
    }

    /// <summary>The names from the root down to the object joined with "/"; "(null)" for none.</summary>
    public static string GetHierarchyPath(GameObject? obj)
    {
        if (obj is null)
        {
            return "(null)";
        }

        List<string> names = [];
        for (Transform? t = obj.transform; t is not null; t = t.parent)
        {
            names.Add(t.gameObject.name);
        }

        names.Reverse();
        return string.Join("/", names);
    }

    public static string GetHierarchyPath(Component? component) => GetHierarchyPath(component?.gameObject);

    /// <summary>Exchanges two elements of a list or an array.</summary>
    public static void Swap<T>(IList<T> list, int i, int j) => (list[i], list[j]) = (list[j], list[i]);
}
