using System.Globalization;
using System.Numerics;
using Tazun.DataStore;
using Vesk.Wavefront;

namespace Tazun;

/// <summary>
/// Makes a board's token paths from an OBJ file: each named object ("o") holds one lane as one
/// polyline ("l"), in the lane's space order. In <see cref="EMode.Anchors"/> the polyline's points are
/// the tiles' anchors and every step becomes a smooth cubic as the generator makes it; in
/// <see cref="EMode.Curve"/> the polyline is the control polygon itself, six points per step (the exit
/// segment's three and the enter segment's three) after the first anchor. Against a board the lanes
/// are matched by name to its sections and checked as the game checks its paths; every problem is
/// named and nothing is made from a file that has one.
/// </summary>
public static class TokenPathImporter
{
    public enum EMode
    {
        Anchors = 0,
        Curve = 1,
    }

    /// <summary>The paths of the file, or null with the problems; <paramref name="board"/> (optional) orders and checks them.</summary>
    public static TokenPathSet? Import(string objText, string sourceName, WavefrontOBJ.ImporterSettings settings, TokenPathLayout layout, EMode mode, Board? board, out List<string> problems)
    {
        problems = [];
        List<WavefrontOBJ.Problem> lineProblems = [];
        WavefrontOBJ.Parse(objText, settings, out WavefrontOBJ.Object model, lineProblems);
        foreach (WavefrontOBJ.Problem p in lineProblems)
        {
            problems.Add(p.Line > 0 ? _F("line {0}: {1}: {2}", p.Line, p.Reason, p.Text.Trim()) : p.Reason);
        }

        List<(string Name, Vector3[] Points)> lanes = _Lanes(model, problems);
        if (problems.Count > 0)
        {
            return null;
        }

        if (board is not null)
        {
            lanes = _MatchBoard(lanes, board, problems);
            if (problems.Count > 0)
            {
                return null;
            }
        }

        var set = new TokenPathSet { layout = layout };
        foreach ((string name, Vector3[] points) in lanes)
        {
            string from = _F("imported from {0} (object {1})", sourceName, name);
            TokenPath? path = mode == EMode.Anchors
                ? TokenPathGenerator.FromAnchors(name, points, layout.smoothness, from)
                : _FromControlPolygon(name, points, from, problems);
            if (path is null)
            {
                continue;
            }

            path.ResourceImporterSettings = new TokenPath.ImportSettings { invertX = settings.invertX, invertY = settings.invertY, invertZ = settings.invertZ };
            set.paths.Add(path);
        }

        if (problems.Count > 0)
        {
            return null;
        }

        problems.AddRange(board is null
            ? set.paths.SelectMany((p, i) => TokenPathValidator.Validate(p, p.sections[0].tiles.Count, _F("path {0} ({1})", i, p.sections[0].name)))
            : TokenPathValidator.Validate(set, board));
        return problems.Count > 0 ? null : set;
    }

    static List<(string Name, Vector3[] Points)> _Lanes(WavefrontOBJ.Object model, List<string> problems)
    {
        List<(string, Vector3[])> lanes = [];
        if (model.objects.Count == 0)
        {
            problems.Add("the file names no objects: give each lane its own \"o NAME\" line before its polyline");
            return lanes;
        }

        foreach (WavefrontOBJ.SubObject obj in model.objects)
        {
            List<WavefrontOBJ.Primitive> lines = [.. obj.GetPrimitives(model).Where(static p => p.type == WavefrontOBJ.Primitive.Type.LINE)];
            if (lines.Count != 1)
            {
                problems.Add(_F("object {0} has {1} polylines (\"l\" lines); a lane is exactly one", obj.name, lines.Count));
                continue;
            }

            WavefrontOBJ.VertexRef[] vertices = lines[0].vertices;
            if (vertices.Length < 2)
            {
                problems.Add(_F("object {0}: a lane needs at least two points", obj.name));
                continue;
            }

            if (vertices.Any(v => v.position < 0 || v.position >= model.position.Count))
            {
                continue;
            }

            lanes.Add((obj.name, [.. vertices.Select(v => model.position[v.position])]));
        }

        return lanes;
    }

    // The board's sections in order, each lane found by the section's id.
    static List<(string Name, Vector3[] Points)> _MatchBoard(List<(string Name, Vector3[] Points)> lanes, Board board, List<string> problems)
    {
        List<(string, Vector3[])> ordered = [];
        foreach (BoardSection section in board.sections)
        {
            int found = lanes.FindIndex(l => l.Name == section.id);
            if (found < 0)
            {
                problems.Add(_F("the board's section {0} has no lane in the file (objects: {1})", section.id, string.Join(", ", lanes.Select(l => l.Name))));
                continue;
            }

            ordered.Add(lanes[found]);
        }

        foreach ((string name, _) in lanes)
        {
            if (board.sections.All(s => s.id != name))
            {
                problems.Add(_F("object {0} is no section of the board", name));
            }
        }

        return ordered;
    }

    static TokenPath? _FromControlPolygon(string name, Vector3[] points, string from, List<string> problems)
    {
        if ((points.Length - 1) % 6 != 0)
        {
            problems.Add(_F("object {0}: a curve lane has one anchor and six points a step (1 + 6k), not {1}", name, points.Length));
            return null;
        }

        int tiles = ((points.Length - 1) / 6) + 1;
        TokenPath path = new() { ResourceFilePath = from };
        path.sections.Add(new TokenPath.Section { name = name });
        path.points.AddRange(points);
        for (int k = 0; k < tiles; k++)
        {
            path.tiles.Add(new TokenPath.Tile());
            path.sections[0].tiles.Add(k);
        }

        for (int k = 0; k + 1 < tiles; k++)
        {
            int a = 6 * k;
            TokenPathGenerator.Connect(path, k, [a, a + 1, a + 2, a + 3], [a + 3, a + 4, a + 5, a + 6]);
        }

        return path;
    }

    static string _F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
