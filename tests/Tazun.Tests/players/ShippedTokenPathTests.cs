/*
 * Checks the shipped token paths against a fresh run of the generator, against the validator, and
 * by walking them as a token would. Paths, lanes and board sections share one index:
 * set.paths[lane] belongs to board.sections[lane], and within a path the lane is sections[0]. A
 * tile's middle is an index into the path's points, which is how the tests find where a token
 * stands.
 */
using System.Numerics;
using Tazun.DataStore;
using Tazun.Utils;

namespace Tazun.Tests.Players;

/// <summary>
/// The board's token paths shipped under content/board are generated from the board's spaces by
/// <see cref="TokenPathGenerator"/> with the layout stored in the same file. Run the tests with
/// TAZUN_WRITE_TOKEN_PATHS=1 to rewrite the file in the source tree after the board changes.
/// </summary>
public class ShippedTokenPathTests
{
    const string PATH_FILE = TokenPathSet.CONTENT_FILE;

    static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    static Board _Board()
    {
        ContentPack pack = ContentPack.ReadFolder(Path.Combine(ContentRoot, TazunDataStore.BUNDLE_FOLDER));
        return pack.Board ?? throw new InvalidDataException("the content has no board");
    }

    static TokenPathSet _Shipped() => TokenPathSet.LoadForBoard(ContentRoot, _Board());

    [Fact]
    public void The_shipped_paths_are_what_the_generator_makes_of_the_board()
    {
        Board board = _Board();
        string shippedText = File.ReadAllText(Path.Combine(ContentRoot, PATH_FILE));
        TokenPathSet shipped = TokenPathSet.Read(shippedText);
        // The shipped layout is the input, so a difference comes from the board or the generator
        // and not from other layout values.
        string generated = TokenPathGenerator.Generate(board, shipped.layout).Write();
        // In this mode the test writes the file and returns before comparing. It reads the copy
        // beside the test binaries but writes to the source tree, so a rebuild must copy the new
        // file before it is compared.
        if (Environment.GetEnvironmentVariable("TAZUN_WRITE_TOKEN_PATHS") == "1")
        {
            File.WriteAllText(Path.Combine(_SourceContentRoot(), PATH_FILE), generated);
            return;
        }

        if (generated == shippedText)
        {
            return;
        }

        // Not the same text: the graph must still be identical and the points equal up to rounding.
        const string stale = " is out of date with the board: regenerate it (TAZUN_WRITE_TOKEN_PATHS=1 dotnet test)";
        // Reading the generated text back puts both sides through the same number formatting
        // before they are compared.
        TokenPathSet regenerated = TokenPathSet.Read(generated);
        Assert.True(regenerated.paths.Count == shipped.paths.Count, PATH_FILE + stale);
        for (int i = 0; i < shipped.paths.Count; i++)
        {
            TokenPath a = shipped.paths[i], b = regenerated.paths[i];
            Assert.True(a.points.Count == b.points.Count && a.points.Zip(b.points).All(pair => Vector3.Distance(pair.First, pair.Second) < 1e-5f), PATH_FILE + stale);
            // The points have just been compared with a tolerance. Clearing them on both sides
            // lets the final text comparison demand exact equality of everything else.
            a.points.Clear();
            b.points.Clear();
        }

        Assert.True(shipped.Write() == regenerated.Write(), PATH_FILE + stale);
    }

    [Fact]
    public void The_shipped_paths_pass_the_validator()
    {
        List<string> problems = TokenPathValidator.Validate(_Shipped(), _Board());
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_token_travels_every_lane_from_start_to_end()
    {
        Board board = _Board();
        TokenPathSet set = _Shipped();
        for (int lane = 0; lane < board.sections.Count; lane++)
        {
            TokenPathTravel.AssertTravelsWholeLane(set.paths[lane], lane, board.sections[lane].spaces.Count);
        }
    }

    [Fact]
    public void A_token_moves_at_an_even_speed_along_every_lane()
    {
        Board board = _Board();
        TokenPathSet set = _Shipped();
        const float step = 1f / 60f;
        for (int lane = 0; lane < board.sections.Count; lane++)
        {
            List<BoardLocation> walk = [.. Enumerable.Range(0, board.sections[lane].spaces.Count).Select(s => new BoardLocation(lane, s))];
            Vector3[] p = [.. set.paths[lane].DeterminePath(walk, false)];
            // Holds the arc length from the lane's start to each segment's first point. Segments
            // share end points, so only every third entry is filled: with 7 points, start[3] is
            // the first curve's length and start[6] that of both.
            double[] start = new double[p.Length];
            for (int i = 3; i < p.Length; i += 3)
            {
                start[i] = start[i - 3] + CurveReference.ArcLength(p, i - 3, 0, 1, 2000);
            }

            int segment = 0;
            float t = 0f;
            double at = 0;
            double drift = 0;
            // The loop stops at the first step that Travel cannot complete, so a shorter last step
            // at the lane's end is not measured.
            while (Bezier.Travel(p, segment, t, step, out segment, out t, Bezier.DEFAULT_TOLERANCE) == Bezier.DONE)
            {
                double next = start[segment] + CurveReference.ArcLength(p, segment, 0, t, 2000);
                double moved = next - at;
                Assert.True(Math.Abs(moved - step) < 0.02 * step, $"lane {lane}: a frame moved {moved} at ({segment}, {t})");
                drift += moved - step;
                at = next;
            }

            // Errors within the 2% allowed per frame could still add up over a lane, so their
            // signed sum is limited too.
            Assert.True(Math.Abs(drift) < 0.01, $"lane {lane}: the walk drifted {drift} from the frames' distance");
        }
    }

    [Fact]
    public void Every_move_and_every_end_run_of_every_lane_is_a_piecewise_cubic_from_tile_to_tile()
    {
        Board board = _Board();
        TokenPathSet set = _Shipped();
        for (int lane = 0; lane < board.sections.Count; lane++)
        {
            TokenPath path = set.paths[lane];
            int spaces = board.sections[lane].spaces.Count;
            for (int from = 0; from < spaces; from++)
            {
                for (int to = from + 1; to <= Math.Min(spaces - 1, from + 12); to++)
                {
                    List<BoardLocation> walk = [.. Enumerable.Range(from, to - from + 1).Select(s => new BoardLocation(lane, s))];
                    List<Vector3> points = path.DeterminePath(walk, false);
                    // Each step between neighbouring tiles is two cubics, which add six points to
                    // the starting one. A move from space 2 to space 5 gives 1 + 6 * 3 = 19
                    // points.
                    Assert.Equal(1 + (6 * (to - from)), points.Count);
                    Assert.Equal(path.points[path.tiles[path.sections[0].tiles[from]].middle], points[0]);
                    Assert.Equal(path.points[path.tiles[path.sections[0].tiles[to]].middle], points[^1]);
                }

                List<Vector3> endRun = path.DeterminePath([new BoardLocation(lane, from)], true);
                // With true and a single space, the path runs on to the lane's end. From the last
                // space nothing is left to travel, and one point remains.
                Assert.Equal(1 + (6 * (spaces - 1 - from)), endRun.Count);
            }
        }
    }

    [Fact]
    public void Tokens_on_the_shared_last_space_stand_apart()
    {
        Board board = _Board();
        TokenPathSet set = _Shipped();
        List<Vector3> ends = [];
        for (int lane = 0; lane < board.sections.Count; lane++)
        {
            TokenPath path = set.paths[lane];
            // The lanes end on the same space, so each path's last tile needs its own middle, at
            // least laneSpacing from the others.
            ends.Add(path.points[path.tiles[path.sections[0].tiles[^1]].middle]);
        }

        for (int a = 0; a < ends.Count; a++)
        {
            for (int b = a + 1; b < ends.Count; b++)
            {
                Assert.True(Vector3.Distance(ends[a], ends[b]) >= set.layout.laneSpacing, $"lanes {a} and {b} end {Vector3.Distance(ends[a], ends[b])} apart");
            }
        }
    }

    /// <summary>
    /// Climbs from the test binaries to the nearest folder that holds Tazun.sln, and throws if it
    /// reaches the root without finding one.
    /// </summary>
    static string _SourceContentRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tazun.sln")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("the source tree (Tazun.sln) was not found above " + AppContext.BaseDirectory);
    }
}
