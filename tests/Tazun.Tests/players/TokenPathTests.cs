/*
 * Tests the curves that tokens follow over the board: their generation, lookup, validation, file
 * format and travel. SmallBoard gives two lanes that share three cells, and TokenPathGenerator
 * turns each lane into a TokenPath whose tiles hold enter and exit segments, each with four
 * indices into a common point list. DeterminePath joins these segments into one chain of cubic
 * curves, in which each move from one space to the next adds six points. Tests that break a path
 * change a freshly generated one, so no damage carries over. TokenPathTravel finally walks such a
 * chain in small steps with Bezier.
 */
using System.Numerics;
using Tazun.DataStore;
using Tazun.Utils;
using Vesk.Engine;
using Vesk.Utils;

namespace Tazun.Tests.Players;

public class TokenPathTests
{
    // Two lanes: lane 0 runs east along row 0 then turns north; lane 1 runs north from (2, -2) and joins
    // lane 0's cells from (2, 0) on, so the shared cells put the two tokens side by side.
    internal static Board SmallBoard()
    {
        Board board = new();
        // Indices 0 to 4 are lane 0 in walking order; 5 and 6 belong to lane 1 alone. The sections
        // below refer to these indices, so the order matters.
        Coord[] cells = [new(0, 0), new(1, 0), new(2, 0), new(2, 1), new(2, 2), new(2, -2), new(2, -1)];
        foreach (Coord cell in cells)
        {
            board.spaces.Add(new BoardSpace { id = cell, type = EBoardSpaceType.Regular });
        }

        board.spaces[0].type = EBoardSpaceType.Start;
        board.spaces[4].type = EBoardSpaceType.End;
        board.sections.Add(new BoardSection { id = "lane0", spaces = [0, 1, 2, 3, 4] });
        // Cells 2, 3 and 4 sit at the same positions, 2 to 4, in both lanes, which lets the
        // spacing test compare equal space numbers.
        board.sections.Add(new BoardSection { id = "lane1", spaces = [5, 6, 2, 3, 4] });
        return board;
    }

    /// <summary>
    /// Cell (x, y) has its centre at (2x, 0.1, 2y), so cell (2, -2) lies at (4, 0.1, -4).
    /// </summary>
    internal static readonly TokenPathLayout s_Layout = new() { cellSize = 2f, height = 0.1f, laneSpacing = 0.5f, smoothness = 1f };

    /// <summary>
    /// Builds a new board and path on every call, so a test may damage the result freely.
    /// </summary>
    static TokenPath _Lane0() => TokenPathGenerator.GeneratePath(SmallBoard(), 0, s_Layout);

    /// <summary>
    /// Both ends are included: from 1 to 2 gives two locations, and equal ends give one.
    /// </summary>
    static List<BoardLocation> _Walk(int section, int from, int to) =>
        [.. Enumerable.Range(from, to - from + 1).Select(s => new BoardLocation(section, s))];

    [Fact]
    public void A_move_of_one_space_is_the_anchor_then_the_exit_then_the_entry()
    {
        TokenPath path = _Lane0();
        List<Vector3> points = path.DeterminePath(_Walk(0, 1, 2), false);
        // One start point plus three for the exit and three for the entry. Each cubic has four
        // points, but its first is the previous one's last and is not repeated.
        Assert.Equal(7, points.Count);

        TokenPath.Tile a = path.tiles[1], b = path.tiles[2];
        Vector3[] expected =
        [
            path.points[a.exit[0][0]],
            .. a.exit[0].indices.Skip(1).Select(i => path.points[i]),
            .. b.enter[0].indices.Skip(1).Select(i => path.points[i]),
        ];
        Assert.Equal(expected, points);
        Assert.Equal(path.points[a.middle], points[0]);
        Assert.Equal(path.points[b.middle], points[6]);

        // No joint is doubled: neighbouring points differ.
        for (int k = 1; k < points.Count; k++)
        {
            Assert.NotEqual(points[k - 1], points[k]);
        }
    }

    [Fact]
    public void A_longer_move_is_a_piecewise_cubic_through_every_visited_anchor()
    {
        TokenPath path = _Lane0();
        Vector3[] points = [.. path.DeterminePath(_Walk(0, 0, 4), false)];
        // Five spaces mean four moves, so 1 + 6 * 4 = 25 points.
        Assert.Equal(1 + (6 * 4), points.Length);
        for (int step = 0; step <= 4; step++)
        {
            // Each move ends on the anchor of its target, so anchors stand at indices 0, 6, 12, 18
            // and 24.
            Assert.Equal(path.points[path.tiles[step].middle], points[6 * step]);
        }

        // The curve turns smoothly through each anchor (the legs on either side are parallel).
        for (int step = 1; step < 4; step++)
        {
            Vector3 before = Vector3.Normalize(points[6 * step] - points[(6 * step) - 1]);
            Vector3 after = Vector3.Normalize(points[(6 * step) + 1] - points[6 * step]);
            // A dot product above 0.9999 allows a bend of about 0.8 degrees. The lane turns north
            // at space 2, so the corner is covered; the two ends are left out because they have a
            // leg on one side only.
            Assert.True(Vector3.Dot(before, after) > 0.9999f);
        }
    }

    [Fact]
    public void GetTileForLocation_checks_bounds_on_request_and_ignores_the_section()
    {
        TokenPath path = _Lane0();
        Assert.Null(path.GetTileForLocation(new BoardLocation(0, -1), true));
        Assert.Null(path.GetTileForLocation(new BoardLocation(0, 5), true));
        Assert.Same(path.tiles[path.sections[0].tiles[0]], path.GetTileForLocation(new BoardLocation(0, 0), true));
        // Section 3 does not exist in this path, yet the lookup succeeds, because only the space
        // number is used.
        Assert.Same(path.GetTileForLocation(new BoardLocation(0, 3), false), path.GetTileForLocation(new BoardLocation(3, 3), false));
        // Without the check a bad space number throws instead of giving null, so callers must ask
        // for the check if the location may lie off the lane.
        Assert.Throws<ArgumentOutOfRangeException>(() => path.GetTileForLocation(new BoardLocation(0, 5), false));
        Assert.Throws<ArgumentOutOfRangeException>(() => path.GetTileForLocation(new BoardLocation(0, -1), false));
    }

    [Fact]
    public void The_end_extension_runs_on_to_the_last_tile()
    {
        TokenPath path = _Lane0();
        List<Vector3> plain = path.DeterminePath(_Walk(0, 2, 3), false);
        List<Vector3> end = path.DeterminePath(_Walk(0, 2, 3), true);
        Assert.Equal(7, plain.Count);
        // The walk from 2 to 3 gives 7 points and the added move from 3 to 4 gives six more. The
        // plain walk remains the unchanged beginning.
        Assert.Equal(13, end.Count);
        Assert.Equal(plain, end.Take(7));
        Assert.Equal(path.points[path.tiles[4].middle], end[^1]);

        // From the last space there is nothing more to add.
        Assert.Equal(path.DeterminePath(_Walk(0, 3, 4), false), path.DeterminePath(_Walk(0, 3, 4), true));
    }

    [Fact]
    public void The_end_extension_from_a_single_location_starts_at_that_tile()
    {
        TokenPath path = _Lane0();
        // One location makes no move by itself, so the whole result comes from the extension: from
        // space 0 it equals the full walk of the lane.
        Assert.Equal(path.DeterminePath(_Walk(0, 0, 4), false), path.DeterminePath(_Walk(0, 0, 0), true));
        // Without moves only the anchor of the tile remains.
        Assert.Single(path.DeterminePath(_Walk(0, 4, 4), false));
    }

    [Fact]
    public void Broken_path_data_fails_with_an_argument_out_of_range_error()
    {
        TokenPath noSections = _Lane0();
        noSections.sections.Clear();
        Assert.Throws<ArgumentOutOfRangeException>(() => noSections.DeterminePath(_Walk(0, 0, 1), false));

        TokenPath missingExit = _Lane0();
        missingExit.tiles[1].exit.Clear();
        Assert.Throws<ArgumentOutOfRangeException>(() => missingExit.DeterminePath(_Walk(0, 0, 3), false));
        // The location itself is intact, but the extension to the end passes through tile 1 and
        // needs its exit.
        Assert.Throws<ArgumentOutOfRangeException>(() => missingExit.DeterminePath(_Walk(0, 0, 0), true));

        TokenPath missingEntry = _Lane0();
        missingEntry.tiles[2].enter.Clear();
        Assert.Throws<ArgumentOutOfRangeException>(() => missingEntry.DeterminePath(_Walk(0, 1, 2), false));

        TokenPath badTile = _Lane0();
        // The lane still has a space 2, but it now refers to a tile that does not exist.
        badTile.sections[0].tiles[2] = 99;
        Assert.Throws<ArgumentOutOfRangeException>(() => badTile.DeterminePath(_Walk(0, 1, 2), false));

        TokenPath badPoint = _Lane0();
        // Damages a control point inside the segment and not an end, so each index has to be
        // resolved and not just the joints.
        badPoint.tiles[1].exit[0].indices[2] = 9999;
        Assert.Throws<ArgumentOutOfRangeException>(() => badPoint.DeterminePath(_Walk(0, 1, 2), false));

        Assert.Throws<ArgumentOutOfRangeException>(() => _Lane0().DeterminePath([], false));
        // Space 5 is one past the last; DeterminePath looks tiles up without the bounds check that
        // would return null.
        Assert.Throws<ArgumentOutOfRangeException>(() => _Lane0().DeterminePath(_Walk(0, 4, 5), false));
    }

    [Fact]
    public void Middle_falls_back_to_the_entry_then_to_zero()
    {
        TokenPath path = _Lane0();
        TokenPath.Tile last = path.tiles[4];
        Assert.Empty(last.exit);
        // The last tile has no exit, so its anchor is the final point of its entry. Elsewhere the
        // anchor is the first point of the first exit.
        Assert.Equal(last.enter[0].indices[^1], last.middle);
        Assert.Equal(path.tiles[0].exit[0].indices[0], path.tiles[0].middle);
        // Zero is also a valid point index, so the value alone does not show that a tile has no
        // segments.
        Assert.Equal(0, new TokenPath.Tile().middle);
    }

    [Fact]
    public void Find_segments_by_the_tile_at_a_location()
    {
        TokenPath path = _Lane0();
        // The result is a position in the tile's own segment list, not a point or tile index, and
        // -1 means no segment joins the two tiles directly.
        Assert.Equal(0, path.tiles[1].FindExitSegment(path, new BoardLocation(0, 2)));
        Assert.Equal(-1, path.tiles[1].FindExitSegment(path, new BoardLocation(0, 3)));
        Assert.Equal(0, path.tiles[2].FindEnterSegment(path, new BoardLocation(0, 1)));
        Assert.Equal(-1, path.tiles[2].FindEnterSegment(path, new BoardLocation(0, 3)));
    }

    [Fact]
    public void A_backward_move_is_the_forward_curve_reversed()
    {
        // The presentation passes the walked locations reversed and reverses the points back.
        TokenPath path = _Lane0();
        List<BoardLocation> walkedBack = _Walk(0, 1, 3);
        walkedBack.Reverse();
        List<BoardLocation> forward = [.. walkedBack];
        forward.Reverse();
        // The curve has to be built in forward order, since segments join a tile only to the next
        // one: tile 2 has no entry from space 3. Reversing the finished points then gives the
        // backward movement.
        List<Vector3> points = path.DeterminePath(forward, false);
        points.Reverse();
        Assert.Equal(path.points[path.tiles[3].middle], points[0]);
        Assert.Equal(path.points[path.tiles[1].middle], points[^1]);
    }

    [Fact]
    public void Lanes_sharing_cells_stand_apart_by_the_lane_spacing()
    {
        Board board = SmallBoard();
        TokenPath lane0 = TokenPathGenerator.GeneratePath(board, 0, s_Layout);
        TokenPath lane1 = TokenPathGenerator.GeneratePath(board, 1, s_Layout);
        // Only spaces 2 to 4 are shared; the lanes have no earlier cell in common.
        for (int space = 2; space <= 4; space++)
        {
            Vector3 a = lane0.points[lane0.tiles[space].middle];
            Vector3 b = lane1.points[lane1.tiles[space].middle];
            Assert.Equal(s_Layout.laneSpacing, Vector3.Distance(a, b), 4);
            Assert.Equal(s_Layout.height, a.Y);
        }

        // Cells of one lane alone sit at their centres.
        Assert.Equal(new Vector3(0, 0.1f, 0), lane0.points[lane0.tiles[0].middle]);
        Assert.Equal(new Vector3(4, 0.1f, -4), lane1.points[lane1.tiles[0].middle]);
    }

    [Fact]
    public void MapToBoard_reports_each_lane_and_a_count_that_differs()
    {
        MemoryLogSink sink = MemoryLogSink.ForThisFlow();
        // The sink is attached to the static EngineLog, so it must be removed even if an assertion
        // fails, or it would go on collecting lines from later tests.
        EngineLog.AddSink(sink);
        try
        {
            Board board = SmallBoard();
            TokenPath path = _Lane0();
            // A second section with two tiles stands against the board's second lane of five
            // spaces, which provokes the count error.
            path.sections.Add(new TokenPath.Section { name = "lane1-short", tiles = [0, 1] });
            path.MapToBoard(board);
            List<string> lines = [.. sink.Lines.Select(l => l.Line).Where(l => l.Contains("mapping section(") || l.Contains("unable to map"))];
            Assert.Contains("[TokenPath] mapping section(5) to lane0(5)", lines);
            Assert.Contains("[TokenPath] mapping section(5) to lane1-short(2)", lines);
            // Exactly one error is expected: lane0 matches with five to five, and only the short
            // lane differs.
            Assert.Single(lines, l => l == "[VehiclePath] error: unable to map to Board");
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }
    }

    [Fact]
    public void Generated_paths_pass_the_validator_and_survive_a_file_round_trip()
    {
        Board board = SmallBoard();
        TokenPathSet set = TokenPathGenerator.Generate(board, s_Layout);
        Assert.Empty(TokenPathValidator.Validate(set, board));

        string text = set.Write();
        TokenPathSet read = TokenPathSet.Read(text);
        // Comparing the text written again covers every member that is saved; the exact comparison
        // of points below shows that the floats lose nothing.
        Assert.Equal(text, read.Write());
        Assert.Empty(TokenPathValidator.Validate(read, board));
        Assert.Equal(set.paths[1].points, read.paths[1].points);
    }

    [Fact]
    public void The_path_file_reader_refuses_unknown_members_and_newer_versions()
    {
        string text = TokenPathGenerator.Generate(SmallBoard(), s_Layout).Write();
        // The replaced text must match the writer's spacing. If Write changed its format, Replace
        // would find nothing, Read would accept the intact text and the test would fail.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => TokenPathSet.Read(text.Replace("\"version\": 1", "\"version\": 2")));
        // A type hint is refused like any other unknown member, so file content cannot choose
        // which type is created.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => TokenPathSet.Read(text.Replace("\"cellSize\"", "\"$type\": \"System.Object\", \"cellSize\"")));
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => TokenPathSet.Read(text.Replace("\"cellSize\"", "\"cellSizes\"")));
    }

    /// <summary>
    /// The first string selects a case of the switch below, the second is a part of the message
    /// expected for it. A key without a case would leave the set valid and make the test fail.
    /// </summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "short segment", "has 3 points, not 4" },
        { "point outside", "outside the" },
        { "missing exit", "no exit toward space 2" },
        { "missing entry", "no entry from space 1" },
        { "gap at joint", "the exit ends at point" },
        { "exit not at anchor", "not at the anchor" },
        { "backward first exit", "does not start forward" },
        { "lane count", "the board's lane has 5 spaces" },
        { "shared tile", "stands for more than one space" },
        { "not finite", "is not finite" },
        { "first exit elsewhere", "the first exit leads to tile" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void The_validator_names_each_broken_invariant(string breakage, string expected)
    {
        Board board = SmallBoard();
        TokenPathSet set = TokenPathGenerator.Generate(board, s_Layout);
        TokenPath path = set.paths[0];
        switch (breakage)
        {
            case "short segment":
                path.tiles[1].exit[0].indices = path.tiles[1].exit[0].indices[..3];
                break;
            case "point outside":
                // Equal to the count, and so the first index past the end.
                path.tiles[1].exit[0].indices[1] = path.points.Count;
                break;
            case "missing exit":
                path.tiles[1].exit.Clear();
                break;
            case "missing entry":
                path.tiles[2].enter.Clear();
                break;
            case "gap at joint":
                path.points.Add(new Vector3(9, 9, 9));
                // Only the entry is moved to the new point; the exit of tile 1 still ends at the
                // old joint, so the two no longer meet.
                path.tiles[2].enter[0].indices[0] = path.points.Count - 1;
                break;
            case "exit not at anchor":
                path.points.Add(new Vector3(9, 9, 9));
                // Added behind the existing exit, so the anchor, taken from the first exit, stays
                // where it was and the new segment starts away from it.
                path.tiles[1].exit.Add(new TokenPath.Segment([path.points.Count - 1, 0, 0, 0], 0) { connectedTileId = 0 });
                break;
            case "backward first exit":
                // The lane runs towards positive X here, so a control point one unit less in X
                // than the anchor makes the curve set off backward.
                path.points[path.tiles[1].exit[0][1]] = path.points[path.tiles[1].middle] - new Vector3(1, 0, 0);
                break;
            case "lane count":
                path.sections[0].tiles.RemoveAt(4);
                break;
            case "shared tile":
                // Spaces 2 and 3 now refer to one tile, while the number of entries still fits the
                // lane.
                path.sections[0].tiles[3] = path.sections[0].tiles[2];
                break;
            case "not finite":
                path.points[3] = new Vector3(float.NaN, 0, 0);
                break;
            case "first exit elsewhere":
                // Starts at the anchor, so the anchor check is satisfied, but as first exit it
                // leads back to tile 0 instead of on to tile 2.
                path.tiles[1].exit.Insert(0, new TokenPath.Segment([path.tiles[1].middle, 0, 0, 0], 0) { connectedTileId = 0 });
                break;
        }

        List<string> problems = TokenPathValidator.Validate(set, board);
        // One breakage may cause several messages, so the expected one only has to be among them.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
        // Path 1 was left intact, so a message about it would be a false alarm.
        Assert.All(problems, p => Assert.StartsWith("path 0: ", p));
    }

    [Fact]
    public void The_validator_wants_one_path_per_lane()
    {
        Board board = SmallBoard();
        TokenPathSet set = TokenPathGenerator.Generate(board, s_Layout);
        set.paths.RemoveAt(1);
        Assert.Contains("the board has 2 sections but there are 1 token paths", TokenPathValidator.Validate(set, board));
        Assert.Throws<InvalidDataException>(() => TokenPathValidator.ThrowIfInvalid(set, board));
    }

    [Fact]
    public void A_token_travels_each_lane_from_start_to_end()
    {
        Board board = SmallBoard();
        TokenPathSet set = TokenPathGenerator.Generate(board, s_Layout);
        for (int lane = 0; lane < board.sections.Count; lane++)
        {
            TokenPathTravel.AssertTravelsWholeLane(set.paths[lane], lane, board.sections[lane].spaces.Count);
        }
    }
}

/// <summary>Walks a token over a whole lane the way the move presentation does, frame by frame.</summary>
internal static class TokenPathTravel
{
    /// <summary>
    /// The path must be generated for this lane and spaces must be the lane's full count, because
    /// the travel is expected to finish on the last point.
    /// </summary>
    public static void AssertTravelsWholeLane(TokenPath path, int lane, int spaces)
    {
        List<BoardLocation> walk = [.. Enumerable.Range(0, spaces).Select(s => new BoardLocation(lane, s))];
        Vector3[] points = [.. path.DeterminePath(walk, false)];
        Assert.Equal(1 + (6 * (spaces - 1)), points.Length);

        float length = Bezier.GetLength(points, Bezier.DEFAULT_TOLERANCE);
        Assert.True(length > 0f);
        // The distance covered per frame, not a share of the curve: dividing the length by it
        // gives the expected number of frames.
        const float step = 1f / 60f;
        int segment = 0;
        float t = 0f;
        float walked = 0f;
        int frames = 0;
        // Ten frames of slack; beyond that the loop fails with a message instead of running for
        // ever.
        int maxFrames = (int)(length / step) + 10;
        while (true)
        {
            // Segment and t go in and come out again, so the position carries over from frame to
            // frame. Segment is the index of the curve's first point.
            int result = Bezier.Travel(points, segment, t, step, out segment, out t, Bezier.DEFAULT_TOLERANCE);
            Assert.NotEqual(Bezier.NOT_DONE, result);
            frames++;
            Assert.True(frames <= maxFrames, $"lane {lane}: still travelling after {frames} frames");
            if (result == Bezier.END_OF_CURVE)
            {
                break;
            }

            // Reached only by full steps. The last step, which stops at the end of the curve, is
            // not added, so walked may fall short of the length by up to one step, as the range
            // below allows.
            walked += step;
        }

        // The last cubic starts four points before the end of the array: 21 for 25 points.
        Assert.Equal(points.Length - 4, segment);
        Assert.Equal(1f, t);
        Assert.Equal(points[^1], Bezier.Evaluate(points, segment, t));
        Assert.InRange(walked, length - step - 0.01f, length + 0.01f);
    }
}
