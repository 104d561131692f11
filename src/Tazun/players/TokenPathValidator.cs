/*
 * Compares token paths with a board and collects each mismatch as a text line, so one run can
 * report many faults. The set overload pairs paths with board sections by index and hands each
 * pair to the path overload. That one works in stages: points, lane tiles, segment shape, anchors,
 * then lane steps. A stage whose faults would make later indexing fail returns early with what it
 * has found. ThrowIfInvalid turns a non-empty list into one exception. The validator keeps no
 * state, and the lists are passed along by the callers.
 */
using System.Globalization;
using System.Numerics;
using Tazun.DataStore;

namespace Tazun;

/// <summary>
/// Checks token path data against what the move presentation relies on: well-formed segments of one
/// cubic each joined point to point, both connections of every step of the lane, exits that start at the
/// tile's anchor and lead forward, and a first section that matches the board's lane space for space.
/// Each problem is one line naming the path, tile and segment.
/// </summary>
internal static class TokenPathValidator
{
    /// <summary>Segments hold one cubic piece: the move presentation counts six points per board step.</summary>
    public const int SEGMENT_POINTS = 4;

    /// <summary>Problems of a board's path set: one path per board section, each valid for its lane.</summary>
    public static List<string> Validate(TokenPathSet set, Board board)
    {
        List<string> problems = [];
        // A count mismatch does not stop the run: the loop below still checks the pairs both sides
        // have, so 3 sections against 2 paths gives this problem plus the results for paths 0 and
        // 1.
        if (set.paths.Count != board.sections.Count)
        {
            problems.Add(_F("the board has {0} sections but there are {1} token paths", board.sections.Count, set.paths.Count));
        }

        for (int i = 0; i < Math.Min(set.paths.Count, board.sections.Count); i++)
        {
            problems.AddRange(Validate(set.paths[i], board.sections[i].spaces.Count, _F("path {0}", i)));
        }

        return problems;
    }

    /// <summary>Problems of one path whose first section must hold laneSpaces tiles.</summary>
    public static List<string> Validate(TokenPath path, int laneSpaces, string name)
    {
        List<string> problems = [];
        // The name is joined on after formatting, so braces in it are never read as placeholders.
        void Problem(string format, params object[] args) => problems.Add(name + ": " + _F(format, args));

        // A non-finite point is reported but does not end the run; the later stages still read it.
        for (int p = 0; p < path.points.Count; p++)
        {
            Vector3 v = path.points[p];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                Problem("point {0} is not finite", p);
            }
        }

        // Everything below reads sections[0], so an empty list has to end the check here.
        if (path.sections.Count == 0)
        {
            Problem("no sections");
            return problems;
        }

        // The position in this list is the space number and the value is a tile index: with [4,
        // 7], space 0 stands on tile 4 and space 1 on tile 7.
        List<int> lane = path.sections[0].tiles;
        if (lane.Count != laneSpaces)
        {
            Problem("the first section has {0} tiles but the board's lane has {1} spaces", lane.Count, laneSpaces);
        }

        HashSet<int> seen = [];
        for (int k = 0; k < lane.Count; k++)
        {
            // Returns at the first bad index because the step loop uses lane values to index
            // path.tiles; spaces after it are not examined.
            if (lane[k] < 0 || lane[k] >= path.tiles.Count)
            {
                Problem("space {0} names tile {1}, outside the {2} tiles", k, lane[k], path.tiles.Count);
                return problems;
            }

            // Add returns false for a tile already met. The repeat is only reported, since it is
            // still a usable index.
            if (!seen.Add(lane[k]))
            {
                Problem("tile {0} stands for more than one space (again at space {1})", lane[k], k);
            }
        }

        bool wellFormed = true;
        for (int t = 0; t < path.tiles.Count; t++)
        {
            TokenPath.Tile tile = path.tiles[t];
            // The &= operator does not short-circuit, so both lists of every tile are checked and
            // reported even after an earlier failure.
            wellFormed &= _CheckSegments(path, tile.exit, t, "exit", problems, name);
            wellFormed &= _CheckSegments(path, tile.enter, t, "enter", problems, name);
        }

        // The stages below read fixed positions in each segment and look up the points they name,
        // which only works once every segment has passed _CheckSegments.
        if (!wellFormed)
        {
            return problems;
        }

        for (int t = 0; t < path.tiles.Count; t++)
        {
            TokenPath.Tile tile = path.tiles[t];
            int anchor = tile.middle;
            foreach (TokenPath.Segment exit in tile.exit)
            {
                // Exits run away from the anchor and enters run towards it, so the anchor is
                // compared with an exit's first point here and with an enter's last point below.
                if (!_Same(path, exit[0], anchor))
                {
                    Problem("tile {0}: an exit segment starts at point {1}, not at the anchor {2}", t, exit[0], anchor);
                }
            }

            foreach (TokenPath.Segment enter in tile.enter)
            {
                if (!_Same(path, enter[enter.Length - 1], anchor))
                {
                    Problem("tile {0}: an enter segment ends at point {1}, not at the anchor {2}", t, enter[enter.Length - 1], anchor);
                }
            }
        }

        // Visits neighbouring pairs: 5 tiles give steps 0-1 to 3-4, while a lane of one tile or
        // none has no step to check.
        for (int k = 0; k + 1 < lane.Count; k++)
        {
            TokenPath.Tile from = path.tiles[lane[k]];
            TokenPath.Tile to = path.tiles[lane[k + 1]];
            // Find yields the first segment with that connection, or null. If a tile has several
            // to the same neighbour, only the first is tested for the join.
            TokenPath.Segment? exit = from.exit.Find(s => s.connectedTileId == lane[k + 1]);
            TokenPath.Segment? enter = to.enter.Find(s => s.connectedTileId == lane[k]);
            if (exit == null)
            {
                Problem("space {0}: no exit toward space {1}", k, k + 1);
            }

            if (enter == null)
            {
                Problem("space {0}: no entry from space {1}", k + 1, k);
            }

            // Both halves must exist before their ends can be compared; a missing one has already
            // been reported above.
            if (exit != null && enter != null && !_Same(path, exit[exit.Length - 1], enter[0]))
            {
                Problem("step {0}-{1}: the exit ends at point {2} but the entry starts at point {3}", k, k + 1, exit[exit.Length - 1], enter[0]);
            }

            if (from.exit.Count > 0)
            {
                TokenPath.Segment first = from.exit[0];
                Vector3 anchor = path.points[from.middle];
                Vector3 ahead = path.points[to.middle] - anchor;
                // The direction is tested only when the first exit leads to the next space. It
                // uses the dot product of anchor to second control point with anchor to next
                // anchor: for a next anchor 2 along X, a control point at (1,0,0) gives 2 and
                // passes, while (0,1,0) gives 0 and is reported, as is a control point lying on
                // the anchor.
                if (first.connectedTileId != lane[k + 1])
                {
                    Problem("space {0}: the first exit leads to tile {1}, not to the next space's tile {2}", k, first.connectedTileId, lane[k + 1]);
                }
                else if (Vector3.Dot(path.points[first[1]] - anchor, ahead) <= 0f)
                {
                    Problem("space {0}: the first exit does not start forward along the lane", k);
                }

                // With no distance between the anchors the dot product above is 0 too, so a
                // correctly connected first exit yields both problems.
                if (ahead.LengthSquared() == 0f)
                {
                    Problem("step {0}-{1}: both spaces stand on the same point", k, k + 1);
                }
            }
        }

        return problems;
    }

    /// <summary>Fails with every problem listed when the set does not fit the board.</summary>
    public static void ThrowIfInvalid(TokenPathSet set, Board board)
    {
        List<string> problems = Validate(set, board);
        if (problems.Count > 0)
        {
            throw new InvalidDataException("token paths do not fit the board:\n" + string.Join("\n", problems));
        }
    }

    /// <summary>
    /// Adds its findings to the caller's list and returns false if any segment failed; an empty
    /// segment list passes.
    /// </summary>
    static bool _CheckSegments(TokenPath path, List<TokenPath.Segment> segments, int tile, string kind, List<string> problems, string name)
    {
        bool ok = true;
        for (int s = 0; s < segments.Count; s++)
        {
            TokenPath.Segment segment = segments[s];
            string where = _F("{0}: tile {1} {2} segment {3}", name, tile, kind, s);
            // A segment of the wrong length is skipped after this one message, so its indices and
            // connection go unreported until the length is right.
            if (segment.Length != SEGMENT_POINTS)
            {
                problems.Add(_F("{0} has {1} points, not {2} (one cubic piece)", where, segment.Length, SEGMENT_POINTS));
                ok = false;
                continue;
            }

            foreach (int index in segment.indices)
            {
                if (index < 0 || index >= path.points.Count)
                {
                    problems.Add(_F("{0} names point {1}, outside the {2} points", where, index, path.points.Count));
                    ok = false;
                }
            }

            if (segment.connectedTileId < 0 || segment.connectedTileId >= path.tiles.Count)
            {
                problems.Add(_F("{0} connects to tile {1}, outside the {2} tiles", where, segment.connectedTileId, path.tiles.Count));
                ok = false;
            }
        }

        return ok;
    }

    /// <summary>
    /// Different indices count as the same point when their coordinates are exactly equal, without
    /// tolerance. Differing indices must be in range, as both are then looked up.
    /// </summary>
    static bool _Same(TokenPath path, int a, int b) => a == b || path.points[a] == path.points[b];

    static string _F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
