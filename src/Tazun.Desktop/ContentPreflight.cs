using Newtonsoft.Json;
using Vesk.Engine;
using Vesk.Engine.Templates;

namespace Tazun.Desktop;

/// <summary>
/// The first look at the content folder before the start-up reads any of it: every JSON file is whole
/// (one object, not empty, not cut off, not nested past reason), every bundle's manifest opens and the
/// menus' theme reads. A damaged file ends the start with one message naming it, instead of a
/// half-started game or a trace.
/// </summary>
internal static class ContentPreflight
{
    /// <summary>Deeper than any content file nests (templates reach about 20).</summary>
    public const int MAX_DEPTH = 64;

    /// <summary>Null when the folder's files are whole, else the first fault, naming its file (relative to the folder).</summary>
    public static string? Check(string contentRoot)
    {
        if (!Directory.Exists(contentRoot))
        {
            return null;
        }

        List<string> files = [.. Directory.EnumerateFiles(contentRoot, "*.json", SearchOption.AllDirectories)];
        files.Sort(StringComparer.Ordinal);
        // The files are looked at side by side (this is on the way to the first frame); the fault reported is
        // still the first in the sorted order, whichever was found first.
        var faults = new string?[files.Count];
        Parallel.For(0, files.Count, i => faults[i] = _Check(contentRoot, files[i]));
        if (Array.Find(faults, static f => f is not null) is { } first)
        {
            return first;
        }

        // Whole files can still hold values of the wrong kind: the menus' theme is read here, before anything is drawn with it.
        string theme = Path.Combine(contentRoot, "theme");
        return Directory.Exists(theme) ? Tazun.UI.UiTheme.Check(theme) : null;
    }

    static string? _Check(string contentRoot, string file)
    {
        string name = Path.GetRelativePath(contentRoot, file).Replace('\\', '/');
        string? fault = _CheckJson(file);
        if (fault is not null)
        {
            return "the content file " + name + " is damaged: " + fault;
        }

        if (Path.GetFileName(file) == AssetBundle.MANIFEST_FILE_NAME)
        {
            try
            {
                AssetBundle.Open(Path.GetDirectoryName(file)!);
            }
            catch (AssetBundleException e)
            {
                return "the content file " + name + " is damaged: " + e.Message;
            }
        }

        return null;
    }

    static string? _CheckJson(string path)
    {
        try
        {
            using var text = new StreamReader(path);
            using var reader = new JsonTextReader(text) { MaxDepth = MAX_DEPTH, DateParseHandling = DateParseHandling.None };
            if (!reader.Read())
            {
                return "it is empty";
            }

            if (reader.TokenType != JsonToken.StartObject)
            {
                return "it holds " + reader.TokenType + " where an object belongs";
            }

            reader.Skip();
            // The reader ends quietly at the end of the text even inside an object: a cut-off file ends elsewhere.
            if (reader.TokenType != JsonToken.EndObject || reader.Depth != 0)
            {
                return "it is cut off (line " + reader.LineNumber + ")";
            }

            return reader.Read() ? "there is more after its object (line " + reader.LineNumber + ")" : null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it cannot be read: " + e.Message;
        }
    }
}
