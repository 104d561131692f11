/*
 * Packs PNG sprites into one atlas with a JSON sprite table, summarises an OBJ file, and turns an
 * OBJ file into token paths. Each command first reads its input through _Read or _ReadText, which
 * return null and add a line to a shared problems list when a file cannot be used. A command that
 * finds problems before its output stage passes the list to _Refused and returns its exit code.
 * Otherwise it does its work, prints a table of the result and returns 0, except that the OBJ
 * summary returns 1 when some lines were unreadable.
 */
using System.Globalization;
using Newtonsoft.Json;
using Spectre.Console;
using Tazun.DataStore;
using Vesk.Engine.Rendering;
using Vesk.TexturePacker;
using Vesk.Wavefront;

namespace Tazun.ContentTools;

/// <summary>What <c>atlas</c> was asked for.</summary>
public sealed record AtlasOptions
{
    /// <summary>
    /// Files and folders, mixed freely. A folder stands for the .png files directly inside it, not
    /// those in its subfolders.
    /// </summary>
    public required IReadOnlyList<string> Inputs { get; init; }

    public required string Out { get; init; }

    /// <summary>The sprite table; default: the atlas path with ".json".</summary>
    public string? Json { get; init; }

    public int MaxSize { get; init; } = 2048;

    public int Padding { get; init; } = 4;

    public bool Rotate { get; init; }

    public bool Trim { get; init; } = true;

    public BinPackMaxRects.EFreeRectChoiceHeuristic Method { get; init; } = BinPackMaxRects.EFreeRectChoiceHeuristic.RectBottomLeftRule;

    /// <summary>
    /// Chooses the packer's size rule: SizeMultipleOf8 when true, SizePOT when false.
    /// </summary>
    public bool MultipleOf8 { get; init; }
}

/// <summary>What <c>token-path</c> was asked for.</summary>
public sealed record TokenPathOptions
{
    public required string Input { get; init; }

    public required string Out { get; init; }

    public TokenPathImporter.EMode Mode { get; init; }

    /// <summary>The content folder whose board the paths are checked against; null checks the paths alone.</summary>
    public string? Content { get; init; }

    public WavefrontOBJ.ImporterSettings Settings { get; init; }

    /// <summary>
    /// Null keeps the smoothness of the layout in use, whether that came from the content folder or
    /// is the default.
    /// </summary>
    public float? Smoothness { get; init; }
}

/// <summary>
/// The content preparation commands: pack PNG sprites into an atlas, inspect an OBJ file, import token
/// paths from one. A bad file is refused with what is wrong and where; nothing is written then.
/// Exit codes: 0 done, 1 a file was refused, 2 bad arguments.
/// </summary>
public static class ContentCommands
{
    /// <summary>Files larger than this are not read.</summary>
    public const long MAX_INPUT_BYTES = 64L * 1024 * 1024;

    public static int Atlas(AtlasOptions options, IAnsiConsole console)
    {
        List<string> files = [];
        foreach (string input in options.Inputs)
        {
            if (Directory.Exists(input))
            {
                // Directory.GetFiles promises no order, so the names are sorted ordinally. The
                // same folder then gives the same sprite order on every machine and culture.
                files.AddRange(Directory.GetFiles(input, "*.png").Order(StringComparer.Ordinal));
            }
            else
            {
                files.Add(input);
            }
        }

        if (files.Count == 0)
        {
            console.MarkupLine("[red]No PNG files to pack.[/]");
            return 1;
        }

        List<string> problems = [];
        List<(string Name, PackTexture Texture)> sprites = [];
        console.Progress().Start(ctx =>
        {
            ProgressTask reading = ctx.AddTask("Reading sprites", maxValue: files.Count);
            foreach (string file in files)
            {
                // A file that cannot be read leaves its reason in problems and the loop goes on,
                // so one run reports every bad file.
                if (_Read(file, problems) is { } texture)
                {
                    sprites.Add((Path.GetFileNameWithoutExtension(file), texture));
                }

                reading.Increment(1);
            }
        });

        // The table identifies a sprite by its file name without folder or extension, so
        // ui/coin.png and board/coin.png clash. The comparison is ordinal: Coin and coin count as
        // two names.
        foreach (IGrouping<string, (string Name, PackTexture Texture)> twice in sprites.GroupBy(s => s.Name, StringComparer.Ordinal).Where(g => g.Count() > 1))
        {
            problems.Add("two sprites are named " + twice.Key + ": names must be unique");
        }

        if (problems.Count > 0)
        {
            return _Refused(console, problems);
        }

        // The textures go in with the same order as sprites, because the id of each returned rect
        // is used below as an index into that list. Filtering or sorting one without the other
        // would give rects the wrong names.
        TexturePacker.Pack([.. sprites.Select(s => s.Texture)], options.MaxSize, options.Rotate, options.Padding, options.Trim,
            out PackTexture? atlas, out List<TexturePacker.Rect> rects, options.Method, options.MultipleOf8 ? TexturePacker.SizeMultipleOf8 : TexturePacker.SizePOT);
        // A sprite was left out when its index is not among the returned ids. With three sprites
        // and ids 0 and 2, the sprite at index 1 is missing.
        HashSet<int> placed = [.. rects.Select(r => r.id)];
        List<string> missing = [.. sprites.Where((_, i) => !placed.Contains(i)).Select(s => s.Name)];
        if (atlas is null || missing.Count > 0)
        {
            problems.Add(string.Format(CultureInfo.InvariantCulture, "{0} of {1} sprites do not fit in {2} x {2}: {3}", missing.Count, sprites.Count, options.MaxSize, string.Join(", ", missing)));
            return _Refused(console, problems);
        }

        PngCodec.Save(atlas.ToImage(), options.Out);
        // Without an explicit path the table lands beside the atlas: out/ui.png gives out/ui.json.
        string json = options.Json ?? Path.ChangeExtension(options.Out, ".json");
        // Rows are put in id order, so the table follows the input order whatever order the packer
        // returned. The rotation test is given the width that remains after trimming: a 64 pixel
        // wide texture with margins of 5 left and 3 right is compared as 56.
        var table = new AtlasTable
        {
            width = atlas.Width,
            height = atlas.Height,
            sprites = [.. rects.OrderBy(r => r.id).Select(r => new AtlasSprite
            {
                name = sprites[r.id].Name,
                x = r.x,
                y = r.y,
                width = r.width,
                height = r.height,
                rotated = r.IsRotatedOf(sprites[r.id].Texture.Width - (int)(r.border.X + r.border.Z)),
                border = [(int)r.border.X, (int)r.border.Y, (int)r.border.Z, (int)r.border.W],
            })],
        };
        File.WriteAllText(json, JsonConvert.SerializeObject(table, Formatting.Indented) + "\n");

        var report = new Table().AddColumns("Sprite", "Size", "At (from bottom left)", "Rotated", "Trimmed (l, b, r, t)");
        foreach (AtlasSprite s in table.sprites)
        {
            report.AddRow(Markup.Escape(s.name), s.width + " x " + s.height, s.x + ", " + s.y, s.rotated ? "yes" : string.Empty, string.Join(", ", s.border));
        }

        console.Write(report);
        // The areas are multiplied and summed as long to keep large atlases from overflowing int.
        // Two 512 x 512 sprites in a 1024 x 1024 atlas give 524288 of 1048576, shown as 50.0 %.
        long used = table.sprites.Sum(s => (long)s.width * s.height);
        console.MarkupLineInterpolated($"[green]Atlas {atlas.Width} x {atlas.Height}[/] with {table.sprites.Length} sprites, {100.0 * used / ((long)atlas.Width * atlas.Height):0.0} % used: {options.Out}, {json}");
        return 0;
    }

    /// <summary>
    /// Writes no file. The summary is printed even when some lines were bad, and the exit code then
    /// still tells a script that the file has problems.
    /// </summary>
    public static int Obj(string file, WavefrontOBJ.ImporterSettings settings, IAnsiConsole console)
    {
        List<string> problems = [];
        string? text = _ReadText(file, problems);
        if (text is null)
        {
            return _Refused(console, problems);
        }

        List<WavefrontOBJ.Problem> lines = [];
        WavefrontOBJ.Parse(text, settings, out WavefrontOBJ.Object model, lines);
        var summary = new Table().Title(Markup.Escape(Path.GetFileName(file))).AddColumns("Part", "Count");
        summary.AddRow("positions", model.position.Count.ToString(CultureInfo.InvariantCulture));
        summary.AddRow("normals", model.normal.Count.ToString(CultureInfo.InvariantCulture));
        summary.AddRow("texture coordinates", model.texcoord.Count.ToString(CultureInfo.InvariantCulture));
        foreach (WavefrontOBJ.Primitive.Type type in new[] { WavefrontOBJ.Primitive.Type.POINT, WavefrontOBJ.Primitive.Type.LINE, WavefrontOBJ.Primitive.Type.FACE })
        {
            // The label comes from the enum name: FACE becomes "faces".
            summary.AddRow(type.ToString().ToLowerInvariant() + "s", model.primitives.Count(p => p.type == type).ToString(CultureInfo.InvariantCulture));
        }

        summary.AddRow("objects", Markup.Escape(_Names(model.objects.Select(o => o.name))));
        summary.AddRow("groups", Markup.Escape(_Names(model.groups.Select(g => g.name))));
        summary.AddRow("materials", Markup.Escape(_Names(model.materials.Select(m => m.name))));
        console.Write(summary);
        if (lines.Count == 0)
        {
            console.MarkupLine("[green]Every line was read.[/]");
            return 0;
        }

        var table = new Table().AddColumns("Line", "Problem", "Text");
        foreach (WavefrontOBJ.Problem p in lines)
        {
            // A problem without a positive line number shows "-". Reason and text are escaped
            // because square brackets in them would be taken as console markup.
            table.AddRow(p.Line > 0 ? p.Line.ToString(CultureInfo.InvariantCulture) : "-", Markup.Escape(p.Reason), Markup.Escape(p.Text.Trim()));
        }

        console.Write(table);
        console.MarkupLineInterpolated($"[red]{lines.Count} problems: those lines added nothing.[/]");
        return 1;
    }

    public static int TokenPath(TokenPathOptions options, IAnsiConsole console)
    {
        List<string> problems = [];
        string? text = _ReadText(options.Input, problems);
        if (text is null)
        {
            return _Refused(console, problems);
        }

        // Stays null when no content folder is given; the importer then gets no board, and the
        // closing message says so.
        Board? board = null;
        TokenPathLayout layout = new();
        if (options.Content is { } content)
        {
            try
            {
                board = TazunDataStore.LoadFromFolder(content).GetBoard();
                string existing = Path.Combine(content, TokenPathSet.CONTENT_FILE);
                if (File.Exists(existing))
                {
                    // An existing path file in the content folder supplies the layout, so a new
                    // import keeps its settings instead of falling back to the defaults.
                    layout = TokenPathSet.ReadFile(existing).layout;
                }
            }
            catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or ContentException)
            {
                problems.Add("the board of " + content + " cannot be read: " + e.Message);
                return _Refused(console, problems);
            }
        }

        // Must come after the existing layout is loaded, or that would overwrite the value. With
        // 0.5 in the file and 0.8 in the options, 0.8 is used.
        if (options.Smoothness is { } smoothness)
        {
            layout.smoothness = smoothness;
        }

        // The out argument replaces the problems list. Nothing is lost, since every earlier step
        // that adds a problem returns at once.
        TokenPathSet? set = TokenPathImporter.Import(text, Path.GetFileName(options.Input), options.Settings, layout, options.Mode, board, out problems);
        if (set is null)
        {
            return _Refused(console, problems);
        }

        // The full path is taken first so that a bare file name resolves to the current directory.
        // A missing target folder is created, and an existing one is left as it is.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(options.Out));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        Vesk.Engine.Storage.Files.WriteText(options.Out, set.Write());
        var table = new Table().AddColumns("Path", "Lane", "Tiles", "Points");
        for (int i = 0; i < set.paths.Count; i++)
        {
            Tazun.TokenPath p = set.paths[i];
            // The lane is the name of the path's first section, so every imported path needs at
            // least one section.
            table.AddRow(i.ToString(CultureInfo.InvariantCulture), Markup.Escape(p.sections[0].name), p.tiles.Count.ToString(CultureInfo.InvariantCulture), p.points.Count.ToString(CultureInfo.InvariantCulture));
        }

        console.Write(table);
        console.MarkupLineInterpolated($"[green]{set.paths.Count} token paths written to {options.Out}[/]{(board is null ? " (not checked against a board)" : " (checked against the board)")}");
        return 0;
    }

    static PackTexture? _Read(string file, List<string> problems)
    {
        try
        {
            return _CheckInput(file, problems) ? PackTexture.FromImage(PngCodec.Load(file)) : null;
        }
        catch (Exception e) when (e is FormatException or IOException or ArgumentOutOfRangeException or InvalidDataException or UnauthorizedAccessException)
        {
            problems.Add(file + ": not a PNG this tool reads (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>
    /// Null means a problem was added. An empty file gives an empty string, which counts as read
    /// and goes on to the parser.
    /// </summary>
    static string? _ReadText(string file, List<string> problems)
    {
        try
        {
            return _CheckInput(file, problems) ? File.ReadAllText(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(file + ": " + e.Message);
            return null;
        }
    }

    // A file is read only when it exists and is not beyond the size cap.
    static bool _CheckInput(string file, List<string> problems)
    {
        // FileInfo.Exists is false for a folder too, so a folder given where a file is expected is
        // reported as "no such file".
        var info = new FileInfo(file);
        if (!info.Exists)
        {
            problems.Add(file + ": no such file");
            return false;
        }

        // Exactly 67108864 bytes is still accepted; one byte more is refused as larger than 64 MB.
        if (info.Length > MAX_INPUT_BYTES)
        {
            problems.Add(file + ": larger than " + MAX_INPUT_BYTES / (1024 * 1024) + " MB");
            return false;
        }

        return true;
    }

    static int _Refused(IAnsiConsole console, List<string> problems)
    {
        foreach (string p in problems)
        {
            console.MarkupLineInterpolated($"[red]error:[/] {p}");
        }

        console.MarkupLine("[red]Nothing was written.[/]");
        return 1;
    }

    /// <summary>
    /// Gives the count and at most eight names: none gives "0", two give "2 (a, b)", and ten give
    /// "10 (" with the first eight and then ", ...)".
    /// </summary>
    static string _Names(IEnumerable<string> names)
    {
        string[] all = [.. names];
        return all.Length == 0 ? "0" : all.Length + " (" + string.Join(", ", all.Take(8)) + (all.Length > 8 ? ", ..." : string.Empty) + ")";
    }

    /// <summary>The sprite table written beside an atlas. Version 1: first layout.</summary>
    public sealed class AtlasTable
    {
        public int version = 1;

        /// <summary>Sprite positions count from the atlas's bottom-left corner.</summary>
        public string origin = "bottom-left";

        public int width;

        public int height;

        public AtlasSprite[] sprites = [];
    }

    /// <summary>
    /// Json.NET writes the public field names as the JSON keys, so renaming a field here or in
    /// AtlasTable changes the file format for its readers.
    /// </summary>
    public sealed class AtlasSprite
    {
        public string name = string.Empty;
        public int x;
        public int y;
        /// <summary>
        /// Size as placed in the atlas: a sprite of 30 x 50 after trimming that was turned has
        /// width 50 and height 30.
        /// </summary>
        public int width;
        public int height;

        /// <summary>Placed a quarter turn round: width and height are exchanged.</summary>
        public bool rotated;

        /// <summary>Transparent margins cut off: left, bottom, right, top.</summary>
        public int[] border = [];
    }
}
