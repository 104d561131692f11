using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Tazun.DataStore;
using Vesk.Debugging;

namespace Tazun;

/// <summary>
/// The geometry a seat's token travels along: a pool of control points, one tile per board space of
/// the lane, short cubic segments between tile anchors, and sections listing the tiles of a lane in
/// space order (only the first is used at run time). Authored data, read-only at run time.
/// </summary>
public class TokenPath
{
    /// <summary>Control points of every segment, in the path's local space.</summary>
    public List<Vector3> points = [];

    /// <summary>A tile's id is its index in this list.</summary>
    public List<Tile> tiles = [];

    /// <summary>Lanes of tiles; the first is the seat's lane, space for space like the board's section.</summary>
    public List<Section> sections = [];

    /// <summary>Authoring record: the file the path was made from.</summary>
    [JsonProperty]
    string m_ResourceFilePath = string.Empty;

    /// <summary>Authoring record: the axis flips used when the path was made.</summary>
    [JsonProperty]
    ImportSettings m_ResouceImportSettings = new();

    /// <summary>How an editor draws the graph; nothing at run time reads it.</summary>
    [JsonProperty]
    PathDrawSettings m_DrawSettings = new();

    public string ResourceFilePath
    {
        get => m_ResourceFilePath;
        set => m_ResourceFilePath = value;
    }

    public ImportSettings ResourceImporterSettings
    {
        get => m_ResouceImportSettings;
        set => m_ResouceImportSettings = value;
    }

    public PathDrawSettings DrawSettings => m_DrawSettings;

    /// <summary>Axis flips of the importer that made the path.</summary>
    public class ImportSettings
    {
        public bool invertX;
        public bool invertY;
        public bool invertZ;
    }

    public class PathDrawSettings
    {
        public bool DrawTileIds = true;
        public bool DrawConnections;
        public bool DrawTileSectionIndices;
        public Vector3 LabelOffset = new(0f, 0.025f, 0f);
    }

    /// <summary>A lane: entry k is the tile id of the lane's space k.</summary>
    public class Section
    {
        public string name = string.Empty;
        public List<int> tiles = [];
    }

    /// <summary>One piece of curve between a tile's anchor and a neighbour's.</summary>
    public class Segment
    {
        /// <summary>Indices into the path's points, in travel order: 3k+1 of them.</summary>
        public int[] indices = [];

        /// <summary>For an exit segment the tile it leads to, for an enter segment the tile it comes from.</summary>
        public int connectedTileId = -1;

        public int connectedTileSegmentId = -1;
        public int sectionIndex = -1;
        public int sectionTileIndex = -1;

        public Segment()
        {
        }

        public Segment(int[] indices, int sectionIndex)
        {
            this.indices = indices;
            this.sectionIndex = sectionIndex;
        }

        public int Length => indices.Length;

        public int this[int i] => indices[i];
    }

    /// <summary>One board space of the lane, with the segments by which a token arrives and leaves.</summary>
    public class Tile
    {
        public List<Segment> enter = [];
        public List<Segment> exit = [];

        /// <summary>
        /// The anchor point index: the first point of the first exit segment; without exits the last point of
        /// the first enter segment; 0 without either.
        /// </summary>
        [JsonIgnore]
        public int middle =>
            exit.Count > 0 && exit[0].Length > 0 ? exit[0][0]
            : enter.Count > 0 && enter[0].Length > 0 ? enter[0][enter[0].Length - 1]
            : 0;

        /// <summary>Index in <see cref="exit"/> of the first segment toward the tile at the location; -1 when none.</summary>
        public int FindExitSegment(TokenPath path, BoardLocation location) => _Find(exit, path._TileIdAt(location.space));

        /// <summary>Index in <see cref="enter"/> of the first segment from the tile at the location; -1 when none.</summary>
        public int FindEnterSegment(TokenPath path, BoardLocation location) => _Find(enter, path._TileIdAt(location.space));

        static int _Find(List<Segment> segments, int tileId)
        {
            for (int k = 0; k < segments.Count; k++)
            {
                if (segments[k].connectedTileId == tileId)
                {
                    return k;
                }
            }

            return -1;
        }
    }

    /// <summary>
    /// The tile the first section lists at the location's space. With checkBounds a space outside the lane
    /// gives null; without it, it fails with an argument-out-of-range error.
    /// </summary>
    public Tile? GetTileForLocation(BoardLocation location, bool checkBounds)
    {
        List<int> lane = _Lane();
        if (checkBounds && (location.space < 0 || location.space >= lane.Count))
        {
            return null;
        }

        return _TileById(_TileIdAt(location.space));
    }

    /// <summary>
    /// The control points (3m+1, a piecewise cubic) of a move visiting the locations in order, one space a
    /// step; with isEnd the path runs on to the end of the lane. A fresh list the caller owns. Broken
    /// path data fails with an argument-out-of-range error and no partial path.
    /// </summary>
    public List<Vector3> DeterminePath(List<BoardLocation> boardLocations, bool isEnd)
    {
        if (boardLocations.Count == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(boardLocations), "a path needs at least one location");
        }

        List<Vector3> positions = new(1 + (6 * Math.Max(1, boardLocations.Count - 1)));
        Tile first = _TileAt(boardLocations[0]);
        positions.Add(_Point(_Anchor(first), "the start tile's anchor"));

        Tile current = first;
        BoardLocation previous = boardLocations[0];
        for (int k = 0; k < boardLocations.Count - 1; k++)
        {
            Tile a = _TileAt(boardLocations[k]);
            Tile b = _TileAt(boardLocations[k + 1]);
            _AddSegment(_Exit(a, boardLocations[k], boardLocations[k + 1]), positions);
            _AddSegment(_Enter(b, boardLocations[k + 1], boardLocations[k]), positions);
            current = b;
            previous = boardLocations[k + 1];
        }

        if (isEnd)
        {
            // With a single location the start tile is where the extension begins.
            BoardLocation next = new(previous.section, previous.space + 1);
            for (Tile? tile = GetTileForLocation(next, true); tile != null; tile = GetTileForLocation(next, true))
            {
                _AddSegment(_Exit(current, previous, next), positions);
                _AddSegment(_Enter(tile, next, previous), positions);
                previous = next;
                next = new BoardLocation(next.section, next.space + 1);
                current = tile;
            }
        }

        return positions;
    }

    /// <summary>A consistency report of the path against the board, lane by lane, on the log.</summary>
    public void MapToBoard(Board board)
    {
        for (int i = 0; i < board.sections.Count; i++)
        {
            if (i >= sections.Count)
            {
                M.LogErrorF("VehiclePath", "error: unable to map to Board: the path has no section {0}", i);
                continue;
            }

            int boardCount = board.sections[i].spaces.Count;
            int pathCount = sections[i].tiles.Count;
            M.LogF("TokenPath", "mapping {0}({2}) to {1}({3})", "section", sections[i].name, boardCount, pathCount);
            if (boardCount != pathCount)
            {
                M.LogError("VehiclePath", "error: unable to map to Board");
            }
        }
    }

    /// <summary>Appends the segment's points after its first, which repeats the previous joint.</summary>
    void _AddSegment(Segment segment, List<Vector3> positions)
    {
        for (int j = 1; j < segment.Length; j++)
        {
            positions.Add(_Point(segment[j], "a segment point"));
        }
    }

    List<int> _Lane()
    {
        if (sections.Count == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sections), "the token path has no sections");
        }

        return sections[0].tiles;
    }

    internal int _TileIdAt(int space)
    {
        List<int> lane = _Lane();
        if (space < 0 || space >= lane.Count)
        {
            throw new ArgumentOutOfRangeException(
                nameof(space), space, string.Format(CultureInfo.InvariantCulture, "space {0} is outside the lane's {1} tiles", space, lane.Count));
        }

        return lane[space];
    }

    Tile _TileById(int id)
    {
        if (id < 0 || id >= tiles.Count)
        {
            throw new ArgumentOutOfRangeException(
                nameof(id), id, string.Format(CultureInfo.InvariantCulture, "tile {0} is outside the path's {1} tiles", id, tiles.Count));
        }

        return tiles[id];
    }

    Tile _TileAt(BoardLocation location) => _TileById(_TileIdAt(location.space));

    Segment _Exit(Tile tile, BoardLocation from, BoardLocation to)
    {
        int e = tile.FindExitSegment(this, to);
        if (e < 0)
        {
            throw new ArgumentOutOfRangeException(
                nameof(to), to, string.Format(CultureInfo.InvariantCulture, "the tile of space {0} has no exit toward space {1}", from.space, to.space));
        }

        return tile.exit[e];
    }

    Segment _Enter(Tile tile, BoardLocation at, BoardLocation from)
    {
        int b = tile.FindEnterSegment(this, from);
        if (b < 0)
        {
            throw new ArgumentOutOfRangeException(
                nameof(from), from, string.Format(CultureInfo.InvariantCulture, "the tile of space {0} has no entry from space {1}", at.space, from.space));
        }

        return tile.enter[b];
    }

    // The first exit starts at the anchor; the lane's last tile has no exit, and its anchor is where its
    // enter segment ends.
    static int _Anchor(Tile tile)
    {
        if (tile.exit.Count > 0 && tile.exit[0].Length > 0)
        {
            return tile.exit[0][0];
        }

        if (tile.enter.Count > 0 && tile.enter[0].Length > 0)
        {
            return tile.enter[0][tile.enter[0].Length - 1];
        }

        throw new ArgumentOutOfRangeException(nameof(tile), "a tile without segments has no anchor");
    }

    Vector3 _Point(int index, string what)
    {
        if (index < 0 || index >= points.Count)
        {
            throw new ArgumentOutOfRangeException(
                nameof(index), index, string.Format(CultureInfo.InvariantCulture, "{0} is point {1}, outside the path's {2} points", what, index, points.Count));
        }

        return points[index];
    }
}
