/*
 * Calls the content tool's commands for atlases, OBJ files and token paths directly and judges
 * them by exit code, printed text and files written. Each test works in a temporary folder of its
 * own and prints to a console that writes into m_Output, which Text reads back. The text piles up
 * over several commands in one test, so a test that repeats an expectation clears it in between.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json.Linq;
using Spectre.Console;
using Tazun.ContentTools;
using Vesk.Engine.Rendering;

namespace Tazun.Tools.Tests.Content;

/// <summary>The content tool's commands on good and broken files, as a user runs them.</summary>
public sealed class ContentCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the Guid gives each one its own
    /// folder and files of the same name do not meet.
    /// </summary>
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "tazun-tools-tests", Guid.NewGuid().ToString("N"));
    readonly StringWriter m_Output = new();
    readonly IAnsiConsole m_Console;

    public ContentCommandTests()
    {
        Directory.CreateDirectory(m_Dir);
        // Without colours and escape codes the output is plain text that Contains can search.
        m_Console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(m_Output),
            Interactive = InteractionSupport.No,
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
        });
        // Wide enough that the long messages the tests look for are not broken over two lines.
        m_Console.Profile.Width = 240;
    }

    string Text => m_Output.ToString();

    public void Dispose()
    {
        // A file still held open makes the delete fail with an IOException; that must not turn a
        // passed test into a failed one, so the folder is then left behind.
        try
        {
            Directory.Delete(m_Dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Writes a picture whose pixels tell where they came from: green holds x and blue holds y, so
    /// a test can find a source pixel again after packing. The casts to byte keep this unique only
    /// up to 256 pixels a side. The first transparentLeft columns have alpha 0.
    /// </summary>
    string _Png(string name, int w, int h, int transparentLeft = 0)
    {
        var image = new ImageData(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                image.SetPixel(x, y, new Rgba(200, (byte)x, (byte)y, x < transparentLeft ? (byte)0 : (byte)255));
            }
        }

        string path = Path.Combine(m_Dir, name + ".png");
        PngCodec.Save(image, path);
        return path;
    }

    [Fact]
    public void Sprites_are_packed_into_an_atlas_with_a_table_of_where_each_went()
    {
        string sprites = Path.Combine(m_Dir, "sprites");
        Directory.CreateDirectory(sprites);
        // _Png writes into the test's main folder, so the pictures are moved into the folder that
        // is given to the command as its input.
        File.Move(_Png("leaf", 30, 20, transparentLeft: 5), Path.Combine(sprites, "leaf.png"));
        File.Move(_Png("stone", 16, 16), Path.Combine(sprites, "stone.png"));
        string atlas = Path.Combine(m_Dir, "atlas.png");
        int code = ContentCommands.Atlas(new AtlasOptions { Inputs = [sprites], Out = atlas, Padding = 2 }, m_Console);
        Assert.True(code == 0, Text);

        ImageData picture = PngCodec.Load(atlas);
        JObject table = JObject.Parse(File.ReadAllText(Path.Combine(m_Dir, "atlas.json")));
        Assert.Equal((picture.Width, picture.Height, "bottom-left"), ((int)table["width"]!, (int)table["height"]!, (string?)table["origin"]));
        JObject leaf = (JObject)table["sprites"]!.Single(s => (string?)s["name"] == "leaf");
        // The leaf's 5 clear columns are cut away, 30 - 5 = 25, and the height stays 20. The
        // border's first value keeps the 5.
        Assert.Equal((25, 20, false), ((int)leaf["width"]!, (int)leaf["height"]!, (bool)leaf["rotated"]!));
        Assert.Equal([5, 0, 0, 0], leaf["border"]!.Select(b => (int)b));
        // The first visible source column of the leaf (x = 5) sits at the sprite's left edge; y counts from the bottom.
        Rgba p = picture.GetPixel((int)leaf["x"]!, picture.Height - 1 - (int)leaf["y"]!);
        // Green 5 is the source column and blue 19 the last of the 20 source rows, so the pixel at
        // the table's position is the leaf's bottom left visible one.
        Assert.Equal((200, 5, 19, 255), (p.R, p.G, p.B, p.A));
        Assert.Contains("Atlas 64 x 32 with 2 sprites", Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_or_missing_sprite_or_one_that_cannot_fit_is_refused_and_nothing_is_written()
    {
        // A usable picture goes along in all the cases but the last, which shows that one bad
        // input refuses the whole atlas.
        string good = _Png("good", 10, 10);
        string broken = Path.Combine(m_Dir, "broken.png");
        File.WriteAllText(broken, "not an image");
        string atlas = Path.Combine(m_Dir, "atlas.png");
        (AtlasOptions Options, string Reason)[] cases =
        [
            (new AtlasOptions { Inputs = [good, broken], Out = atlas }, "broken.png: not a PNG this tool reads"),
            (new AtlasOptions { Inputs = [good, Path.Combine(m_Dir, "missing.png")], Out = atlas }, "missing.png: no such file"),
            (new AtlasOptions { Inputs = [good, _Png("big1", 120, 120), _Png("big2", 120, 120)], Out = atlas, MaxSize = 128 }, "2 of 3 sprites do not fit in 128 x 128"),
            (new AtlasOptions { Inputs = [good, good], Out = atlas }, "two sprites are named good"),
            (new AtlasOptions { Inputs = [Path.Combine(m_Dir, "no-such-folder-with-pngs")], Out = atlas }, "no such file"),
        ];
        foreach ((AtlasOptions options, string reason) in cases)
        {
            // Cleared so that the reason and the closing line must come from this case and not
            // from the one before.
            m_Output.GetStringBuilder().Clear();
            Assert.Equal(1, ContentCommands.Atlas(options, m_Console));
            Assert.Contains(reason, Text, StringComparison.Ordinal);
            Assert.Contains("Nothing was written.", Text, StringComparison.Ordinal);
            Assert.False(File.Exists(atlas));
        }
    }

    [Fact]
    public void An_obj_file_is_summarised_and_its_broken_lines_are_listed_with_their_numbers()
    {
        string good = Path.Combine(m_Dir, "good.obj");
        // A small file with one named object, two points and one line between them.
        File.WriteAllText(good, "o lane\nv 0 0 0\nv 1 0 0\nl 1 2\n");
        Assert.Equal(0, ContentCommands.Obj(good, default, m_Console));
        Assert.Contains("Every line was read.", Text, StringComparison.Ordinal);
        Assert.Contains("1 (lane)", Text, StringComparison.Ordinal);

        string bad = Path.Combine(m_Dir, "bad.obj");
        // The first line is good, the second has two values where a point needs three, and the
        // third has a letter for an index, which gives the two problems counted below.
        File.WriteAllText(bad, "v 0 0 0\nv 0 0\nf 1 2 q\n");
        m_Output.GetStringBuilder().Clear();
        Assert.Equal(1, ContentCommands.Obj(bad, default, m_Console));
        Assert.Contains("wrong number of values or index parts for \"v\"", Text, StringComparison.Ordinal);
        Assert.Contains("a value is not a number", Text, StringComparison.Ordinal);
        Assert.Contains("2 problems: those lines added nothing.", Text, StringComparison.Ordinal);
        // A file that does not exist ends with the same exit code as one with broken lines.
        Assert.Equal(1, ContentCommands.Obj(Path.Combine(m_Dir, "none.obj"), default, m_Console));
    }

    [Fact]
    public void Token_paths_are_imported_against_the_board_and_a_file_that_misses_a_lane_writes_nothing()
    {
        // The input is made from the token paths in the test's own content folder, so it fits the
        // board that the command checks against.
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        TokenPathSet shipped = TokenPathSet.ReadFile(Path.Combine(content, TokenPathSet.CONTENT_FILE));
        var obj = new StringBuilder();
        int written = 0;
        foreach (TokenPath path in shipped.paths)
        {
            // Each path becomes one object named after its first section, with one point for each
            // tile of that section.
            obj.Append("o ").Append(path.sections[0].name).Append('\n');
            foreach (int tile in path.sections[0].tiles)
            {
                // The tile's middle is an index into the path's points, not a position.
                System.Numerics.Vector3 p = path.points[path.tiles[tile].middle];
                // The R format writes floats so that they read back unchanged, and the invariant
                // culture keeps the decimal point that OBJ files need.
                obj.Append(string.Create(CultureInfo.InvariantCulture, $"v {p.X:R} {p.Y:R} {p.Z:R}\n"));
            }

            // OBJ counts points from 1 and through the whole file, not per object. If the first
            // lane has 3 tiles its line is l 1 2 3, and the next lane begins at 4.
            obj.Append("l ").AppendJoin(' ', Enumerable.Range(written + 1, path.sections[0].tiles.Count)).Append('\n');
            written += path.sections[0].tiles.Count;
        }

        string lanes = Path.Combine(m_Dir, "lanes.obj");
        File.WriteAllText(lanes, obj.ToString());
        // The test does not create the folder out, so the command has to do so.
        string output = Path.Combine(m_Dir, "out", "token_paths.json");
        Assert.Equal(0, ContentCommands.TokenPath(new TokenPathOptions { Input = lanes, Out = output, Content = content }, m_Console));
        Assert.True(File.Exists(output), Text);
        Assert.Equal(shipped.paths.Count, TokenPathSet.ReadFile(output).paths.Count);
        Assert.Contains("(checked against the board)", Text, StringComparison.Ordinal);

        // Removes only the line that names lane_3. Its points and its polyline then fall to the
        // object before it, so lane_2 ends up with 2 polylines.
        File.WriteAllText(lanes, string.Join('\n', obj.ToString().Split('\n').Where(l => !l.StartsWith("o lane_3", StringComparison.Ordinal))));
        // A new name, because the file of the first run still exists and would hide that nothing
        // was written.
        string second = Path.Combine(m_Dir, "second.json");
        Assert.Equal(1, ContentCommands.TokenPath(new TokenPathOptions { Input = lanes, Out = second, Content = content }, m_Console));
        Assert.False(File.Exists(second));
        Assert.Contains("object lane_2 has 2 polylines", Text, StringComparison.Ordinal);
    }
}
