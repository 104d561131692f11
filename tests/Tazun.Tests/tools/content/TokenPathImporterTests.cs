/*
 * Tests the import of token paths from OBJ text. _Obj writes the shipped paths out as polylines,
 * either tile anchors or whole curves, and the importer must turn them back into paths that give
 * the same moves. Other tests feed it broken text, for which it returns null and fills a problem
 * list, or import without a board. The shipped board and path set are loaded once on first use and
 * shared by the tests, so no test may change them.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tazun.DataStore;
using Vesk.Wavefront;

namespace Tazun.Tests.Tools.Content;

/// <summary>Token paths made from OBJ lanes: the shipped board's lanes round-trip, and broken files are refused with their problems.</summary>
public sealed class TokenPathImporterTests
{
    static readonly string s_Content = Path.Combine(AppContext.BaseDirectory, "content");
    static readonly Lazy<Board> s_Board = new(() => TazunDataStore.LoadFromFolder(s_Content).GetBoard());
    static readonly Lazy<TokenPathSet> s_Shipped = new(() => TokenPathSet.ReadFile(Path.Combine(s_Content, TokenPathSet.CONTENT_FILE)));

    /// <summary>
    /// "R" keeps each float exact through text and back. The invariant culture writes a decimal
    /// point under any system language; a decimal comma would be refused, as the "1,0" case below
    /// shows.
    /// </summary>
    static string _F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>An OBJ with one object and one polyline per lane, from each path's tile anchors (or its whole control polygon).</summary>
    static string _Obj(TokenPathSet set, bool curve, int skipLane = -1, string? renameFirst = null)
    {
        var sb = new StringBuilder("# lanes\n");
        // Counts the vertices of the lanes already written. OBJ indices start at 1 and run through
        // the whole file, so after a lane of 3 points the next one begins at "l 4".
        int written = 0;
        for (int i = 0; i < set.paths.Count; i++)
        {
            if (i == skipLane)
            {
                continue;
            }

            TokenPath path = set.paths[i];
            List<Vector3> points = [];
            if (curve)
            {
                // A move over each tile of the lane, from first to last, yields the lane's whole
                // control polygon.
                var locations = Enumerable.Range(0, path.sections[0].tiles.Count).Select(k => new BoardLocation(i, k)).ToList();
                points = path.DeterminePath(locations, false);
            }
            else
            {
                // Each section tile is an index into the path's tiles, whose middle is in turn an
                // index into its points.
                points = [.. path.sections[0].tiles.Select(t => path.points[path.tiles[t].middle])];
            }

            // Only the first lane can be renamed; the others keep their section's name, by which
            // the importer matches them to the board.
            sb.Append("o ").Append(i == 0 && renameFirst != null ? renameFirst : path.sections[0].name).Append('\n');
            foreach (Vector3 p in points)
            {
                sb.Append("v ").Append(_F(p.X)).Append(' ').Append(_F(p.Y)).Append(' ').Append(_F(p.Z)).Append('\n');
            }

            sb.Append('l');
            for (int k = 1; k <= points.Count; k++)
            {
                sb.Append(' ').Append(written + k);
            }

            sb.Append('\n');
            written += points.Count;
        }

        return sb.ToString();
    }

    [Theory]
    [InlineData(TokenPathImporter.EMode.Anchors)]
    [InlineData(TokenPathImporter.EMode.Curve)]
    public void The_shipped_lanes_exported_as_polylines_import_back_to_the_same_moves(TokenPathImporter.EMode mode)
    {
        TokenPathSet shipped = s_Shipped.Value;
        TokenPathSet? imported = TokenPathImporter.Import(_Obj(shipped, mode == TokenPathImporter.EMode.Curve), "lanes.obj", default, shipped.layout, mode, s_Board.Value, out List<string> problems);
        Assert.True(imported is not null, string.Join("\n", problems));
        Assert.Equal(shipped.paths.Count, imported!.paths.Count);
        for (int i = 0; i < shipped.paths.Count; i++)
        {
            // A move over three tiles inside the lane compares the curve between tiles as well as
            // the anchors themselves.
            var move = new List<BoardLocation> { new(i, 3), new(i, 4), new(i, 5) };
            List<Vector3> expected = shipped.paths[i].DeterminePath(move, false);
            List<Vector3> actual = imported.paths[i].DeterminePath(move, false);
            Assert.Equal(expected.Count, actual.Count);
            // Anchor mode has to work out the curve again from the tiles, so points are compared
            // within a small distance and not for equality.
            Assert.All(expected.Zip(actual), pair => Assert.True(Vector3.Distance(pair.First, pair.Second) < 1e-4f, pair.First + " vs " + pair.Second));
            Assert.Equal("imported from lanes.obj (object " + shipped.paths[i].sections[0].name + ")", imported.paths[i].ResourceFilePath);
        }

        Assert.Empty(TokenPathValidator.Validate(imported, s_Board.Value));
    }

    [Fact]
    public void Broken_files_are_refused_naming_every_problem()
    {
        // Each case pairs an OBJ text with a piece of the message it must cause. The last two
        // start from the shipped lanes, so the missing or renamed lane is what differs from a good
        // file.
        TokenPathSet shipped = s_Shipped.Value;
        (string Obj, string Problem)[] cases =
        [
            ("v 0 0 0\nv 1 0 0\nl 1 2\n", "the file names no objects"),
            ("o lane_0\nv 0 0 0\nv 1 0 0\nl 1 2\nl 2 1\n", "object lane_0 has 2 polylines"),
            ("o lane_0\nv 0 0 0\nv 1 0 0\nf 1 2 2\n", "object lane_0 has 0 polylines"),
            ("o lane_0\nv 0 0 0\nv 1,0 0 0\nl 1 2\n", "line 3: a value is not a number: v 1,0 0 0"),
            ("o lane_0\nv 0 0 0\nl 1 7\n", "refers to position 6"),
            (_Obj(shipped, false, skipLane: 2), "the board's section lane_2 has no lane in the file"),
            (_Obj(shipped, false, renameFirst: "lane_x"), "object lane_x is no section of the board"),
        ];
        // Reported positions count from zero, while the file counts from one: "l 1 7" is named as
        // position 6.
        foreach ((string obj, string problem) in cases)
        {
            Assert.Null(TokenPathImporter.Import(obj, "bad.obj", default, new TokenPathLayout(), TokenPathImporter.EMode.Anchors, s_Board.Value, out List<string> problems));
            // One match among the problems is enough, since a broken file may be reported for more
            // than one reason.
            Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
        }

        // 1 + 6k allows 1, 7 or 13 points, so 3 are refused. Passing no board leaves out the
        // section checks, and the curve's length is the single problem.
        Assert.Null(TokenPathImporter.Import("o a\nv 0 0 0\nv 1 0 0\nv 2 0 0\nl 1 2 3\n", "short.obj", default, new TokenPathLayout(), TokenPathImporter.EMode.Curve, null, out List<string> curve));
        Assert.Contains("a curve lane has one anchor and six points a step (1 + 6k), not 3", Assert.Single(curve), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_board_a_lane_becomes_a_checked_path_of_its_own_length_and_the_axis_flips_are_recorded()
    {
        var flips = new WavefrontOBJ.ImporterSettings { invertZ = true };
        // The blank before "l" is accepted. Without a board the lane's three points alone decide
        // its length, three tiles.
        TokenPathSet? set = TokenPathImporter.Import("o short\nv 0 0 0\nv 0 0 1\nv 1 0 2\n l 1 2 3\n", "short.obj", flips, new TokenPathLayout { smoothness = 0 }, TokenPathImporter.EMode.Anchors, null, out List<string> problems);
        Assert.True(set is not null, string.Join("\n", problems));
        TokenPath path = Assert.Single(set!.paths);
        Assert.Equal(3, path.tiles.Count);
        // invertZ turns the second vertex's z from 1 into -1. The settings stay on the path, so
        // the flip can be seen later.
        Assert.Equal(new Vector3(0, 0, -1), path.points[1]);
        Assert.True(path.ResourceImporterSettings.invertZ);
        // Three tiles make two steps of six points after the first anchor: 1 + 6 * 2 = 13.
        Assert.Equal(13, path.DeterminePath([new BoardLocation(0, 0), new BoardLocation(0, 1), new BoardLocation(0, 2)], false).Count);
    }
}
