using System.Globalization;
using System.Numerics;
using Tazun.DataStore;
using Tazun.Utils;
using Vesk.Utils;

namespace Tazun;

/// <summary>
/// Makes a board's token paths from its spaces: each lane's spaces become tiles anchored at their grid
/// cells, and every step between neighbouring spaces becomes one smooth cubic, split at its middle into
/// the leaving tile's exit segment and the arriving tile's enter segment (four points each).
/// </summary>
internal static class TokenPathGenerator
{
    public static TokenPathSet Generate(Board board, TokenPathLayout layout)
    {
        TokenPathSet set = new() { layout = layout };
        for (int s = 0; s < board.sections.Count; s++)
        {
            set.paths.Add(GeneratePath(board, s, layout));
        }

        return set;
    }

    public static TokenPath GeneratePath(Board board, int sectionIndex, TokenPathLayout layout)
    {
        BoardSection section = board.sections[sectionIndex];
        return FromAnchors(section.id, _Anchors(board, sectionIndex, layout), layout.smoothness,
            string.Format(CultureInfo.InvariantCulture, "generated from board section {0}", section.id));
    }

    /// <summary>
    /// A one-section path through the anchors in order, one tile per anchor: every step between
    /// neighbouring anchors is one smooth cubic (round by <paramref name="smoothness"/>), split at its
    /// middle into the leaving tile's exit segment and the arriving tile's enter segment.
    /// </summary>
    public static TokenPath FromAnchors(string sectionName, IReadOnlyList<Vector3> anchors, float smoothness, string resourceFilePath)
    {
        int n = anchors.Count;
        TokenPath path = new();
        path.sections.Add(new TokenPath.Section { name = sectionName });
        path.ResourceFilePath = resourceFilePath;

        int[] anchorIndex = new int[n];
        for (int k = 0; k < n; k++)
        {
            anchorIndex[k] = path.points.Count;
            path.points.Add(anchors[k]);
            path.tiles.Add(new TokenPath.Tile());
            path.sections[0].tiles.Add(k);
        }

        // Headings as in a Catmull-Rom spline; each step scales them to its own length, so a straight step
        // is evenly parameterised (travel maps distance to parameter in proportion within a flat piece).
        Vector3[] headings = new Vector3[n];
        for (int k = 0; k < n; k++)
        {
            headings[k] = Geom.SafeNormalize(anchors[Math.Min(n - 1, k + 1)] - anchors[Math.Max(0, k - 1)]);
        }

        for (int k = 0; k < n - 1; k++)
        {
            Vector3 third = (anchors[k + 1] - anchors[k]) / 3f;
            float reach = third.Length();
            Vector3[] step =
            [
                anchors[k],
                anchors[k] + Geom.Lerp(third, headings[k] * reach, smoothness),
                anchors[k + 1] - Geom.Lerp(third, headings[k + 1] * reach, smoothness),
                anchors[k + 1],
            ];
            Bezier.SplitSegment(step, 0, 0.5f, out Vector3[] leave, out Vector3[] arrive);
            int first = path.points.Count;
            path.points.Add(leave[1]);
            path.points.Add(leave[2]);
            path.points.Add(leave[3]);
            path.points.Add(arrive[1]);
            path.points.Add(arrive[2]);
            Connect(path, k, [anchorIndex[k], first, first + 1, first + 2], [first + 2, first + 3, first + 4, anchorIndex[k + 1]]);
        }

        return path;
    }

    /// <summary>Joins tile k to tile k + 1 of the first section by an exit segment and the matching enter segment.</summary>
    public static void Connect(TokenPath path, int k, int[] exitIndices, int[] enterIndices)
    {
        TokenPath.Segment exit = new(exitIndices, 0)
        {
            connectedTileId = k + 1,
            connectedTileSegmentId = path.tiles[k + 1].enter.Count,
            sectionTileIndex = k,
        };
        TokenPath.Segment enter = new(enterIndices, 0)
        {
            connectedTileId = k,
            connectedTileSegmentId = path.tiles[k].exit.Count,
            sectionTileIndex = k + 1,
        };
        path.tiles[k].exit.Add(exit);
        path.tiles[k + 1].enter.Add(enter);
    }

    /// <summary>
    /// Each space's grid cell, lifted to the path height; where several lanes pass one cell, each lane
    /// stands to the side of it by its rank among them, all along one sideways direction (across the
    /// lanes' mean heading there) so the tokens keep the lane spacing.
    /// </summary>
    static Vector3[] _Anchors(Board board, int sectionIndex, TokenPathLayout layout)
    {
        List<int> spaces = board.sections[sectionIndex].spaces;
        Vector3[] anchors = new Vector3[spaces.Count];
        for (int k = 0; k < spaces.Count; k++)
        {
            Coord cell = board.spaces[spaces[k]].id;
            int rank = 0;
            int count = 0;
            Vector3 heading = Vector3.Zero;
            for (int s = 0; s < board.sections.Count; s++)
            {
                int at = _IndexOfCell(board, s, cell);
                if (at < 0)
                {
                    continue;
                }

                rank += s < sectionIndex ? 1 : 0;
                count++;
                heading += Geom.SafeNormalize(_Heading(board, s, at, layout));
            }

            Vector3 centre = _Centre(board, sectionIndex, k, layout);
            if (count > 1 && Geom.SafeNormalize(heading) == Vector3.Zero)
            {
                // Lanes that meet head-on (the common last space) cancel out; each stops short of the
                // centre on its own approach instead.
                anchors[k] = centre - (Geom.SafeNormalize(_Heading(board, sectionIndex, k, layout)) * layout.laneSpacing);
                continue;
            }

            Vector3 side = Geom.SafeNormalize(Vector3.Cross(Vector3.UnitY, heading));
            float shift = (rank - ((count - 1) * 0.5f)) * layout.laneSpacing;
            anchors[k] = centre + (side * shift);
        }

        return anchors;
    }

    static Vector3 _Centre(Board board, int section, int space, TokenPathLayout layout)
    {
        Coord cell = board.spaces[board.sections[section].spaces[space]].id;
        return new Vector3(cell.x * layout.cellSize, layout.height, cell.y * layout.cellSize * layout.rowDirection);
    }

    /// <summary>The lane's direction through a space: from the space before it to the space after it.</summary>
    static Vector3 _Heading(Board board, int section, int space, TokenPathLayout layout)
    {
        int last = board.sections[section].spaces.Count - 1;
        return _Centre(board, section, Math.Min(last, space + 1), layout) - _Centre(board, section, Math.Max(0, space - 1), layout);
    }

    static int _IndexOfCell(Board board, int section, Coord cell)
    {
        List<int> spaces = board.sections[section].spaces;
        for (int k = 0; k < spaces.Count; k++)
        {
            if (board.spaces[spaces[k]].id == cell)
            {
                return k;
            }
        }

        return -1;
    }
}
