using System.Numerics;
using Tazun.DataStore;
using Tazun.Players;
using Tazun.Resources;
using Tazun.Utils;
using Tazun.View.Art;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Art;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;

namespace Tazun.View;

/// <summary>
/// Lays the board out from the board record and the token paths, as one mesh: a stepping stone per board
/// space in its type's look (start, regular, token, end; plain stones tinted by their lane), each lane a ribbon of its seat's colour along the
/// path its token travels, and the wooden plate under them. It stands in the token paths' space (grid x along
/// +X, grid y along +Z), so tokens placed by their paths stand on its stones.
/// </summary>
public sealed class BoardDressing : Component
{
    /// <summary>The lane ribbons' colours, seat by seat (each mixed with the board's light wood).</summary>
    [SerializeField] Rgba[] m_LaneColours = [Rgba.FromHex("#3FB8AF"), Rgba.FromHex("#E8743B"), Rgba.FromHex("#F2C14E"), Rgba.FromHex("#B048C8")];

    [SerializeField] Rgba m_LaneBlend = Rgba.FromHex("#B98452");
    [SerializeField] float m_LaneBlendAmount = 0.2f;
    [SerializeField] float m_LaneWidth = 0.5f;

    /// <summary>
    /// How much of its lane's colour a plain stone takes: the lanes wind side by side across the plate, and
    /// stones of one tint read as one path where grey ones read as a grid.
    /// </summary>
    [SerializeField] float m_StoneLaneTint = 0.38f;

    /// <summary>Ribbon points per cubic piece of a lane's path.</summary>
    [SerializeField] int m_LaneSamples = 3;

    /// <summary>Where the plate's centre lies in the paths' space.</summary>
    [SerializeField] Vector3 m_PlateCentre = new(7f, 0f, 7f);

    [SerializeField] string m_PlateMesh = "art/board/plate";
    [SerializeField] string m_SpaceMeshPrefix = "art/board/space/";

    [SerializeField] float m_StartRingRadius = 0.58f;

    MeshDrawer? m_Drawer;

    Rgba _LaneColour(int section) => m_LaneColours.Length > 0 ? m_LaneColours[section % m_LaneColours.Length] : Rgba.White;

    public MeshDrawer? Drawer => m_Drawer;

    /// <summary>Where a board space's stone stands in the paths' space.</summary>
    public static Vector3 SpacePosition(BoardSpace space, TokenPathLayout? layout)
    {
        float cell = layout?.cellSize ?? 1f;
        float rows = layout?.rowDirection ?? 1f;
        return new Vector3(space.id.x * cell, 0f, space.id.y * cell * rows);
    }

    public void Build(Board board, TokenPathSet? paths)
    {
        RenderAssets? assets = ResourceManager.RenderAssets ?? gameObject.world.Ui.Assets;
        if (assets is null)
        {
            return;
        }

        var merged = new MeshData();
        _Lanes(board, paths, merged);
        _Stones(board, paths, assets, merged);
        if (assets.GetMesh(assets.FindMesh(m_PlateMesh)) is { } plate)
        {
            // The plate goes last: stones and lanes drawn first let the depth test turn away the planks under them.
            merged.Append(plate, Matrix4x4.CreateTranslation(m_PlateCentre));
        }
        else
        {
            M.LogWarning("BoardDressing", "No mesh " + m_PlateMesh);
        }

        m_Drawer ??= gameObject.AddComponent<MeshDrawer>();
        m_Drawer.SetMesh(assets, merged);
    }

    void _Lanes(Board board, TokenPathSet? paths, MeshData merged)
    {
        if (paths is null)
        {
            return;
        }

        for (int s = 0; s < board.sections.Count && s < paths.paths.Count; s++)
        {
            List<Vector3> points = _LanePoints(paths.paths[s], board.sections[s].spaces.Count);
            if (points.Count < 2)
            {
                continue;
            }

            MeshData lane = BoardArt.Lane(points, m_LaneWidth, Rgba.Lerp(_LaneColour(s), m_LaneBlend, m_LaneBlendAmount));
            merged.Append(lane, Matrix4x4.CreateTranslation(0f, 0.006f, 0f));
        }
    }

    // The ribbon follows the curve a token travels from the first space to the last, flat on the plate.
    List<Vector3> _LanePoints(TokenPath path, int spaces)
    {
        List<Vector3> result = [];
        List<BoardLocation> locations = new(spaces);
        for (int k = 0; k < spaces; k++)
        {
            locations.Add(new BoardLocation(0, k));
        }

        Vector3[] curve;
        try
        {
            curve = [.. path.DeterminePath(locations, false)];
        }
        catch (ArgumentOutOfRangeException e)
        {
            M.LogWarning("BoardDressing", "A lane's path is broken: " + e.Message);
            return result;
        }

        int samples = Math.Max(1, m_LaneSamples);
        for (int i = 0; i + 3 < curve.Length; i += 3)
        {
            for (int k = 0; k < samples; k++)
            {
                Vector3 p = Bezier.Evaluate(curve, i, k / (float)samples);
                result.Add(new Vector3(p.X, 0f, p.Z));
            }
        }

        Vector3 last = curve[^1];
        result.Add(new Vector3(last.X, 0f, last.Z));
        return result;
    }

    void _Stones(Board board, TokenPathSet? paths, RenderAssets assets, MeshData merged)
    {
        HashSet<(int, int)> placed = [];
        for (int s = 0; s < board.sections.Count; s++)
        {
            List<int> lane = board.sections[s].spaces;
            for (int k = 0; k < lane.Count; k++)
            {
                BoardSpace space = board.spaces[lane[k]];
                if (!placed.Add((space.id.x, space.id.y)))
                {
                    continue;
                }

                int mesh = assets.FindMesh(m_SpaceMeshPrefix + space.type);
                if (assets.GetMesh(mesh) is not { } stone)
                {
                    continue;
                }

                Vector3 at = SpacePosition(space, paths?.layout);
                BoardSpace from = board.spaces[lane[Math.Max(0, k - 1)]];
                BoardSpace to = board.spaces[lane[Math.Min(lane.Count - 1, k + 1)]];
                Vector3 along = SpacePosition(to, paths?.layout) - SpacePosition(from, paths?.layout);

                // Marked stones point the way along their lane; plain pebbles lie any which way.
                float yaw = space.type == EBoardSpaceType.Regular || along.LengthSquared() < 1e-6f
                    ? ((space.id.x * 47) + (space.id.y * 89)) % 360 * (MathF.PI / 180f)
                    : MathF.Atan2(along.X, along.Z);
                int first = merged.VertexCount;
                merged.Append(stone, Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at));
                if (space.type == EBoardSpaceType.Regular && m_StoneLaneTint > 0f)
                {
                    Rgba tint = _LaneColour(s);
                    for (int v = first; v < merged.VertexCount; v++)
                    {
                        merged.Colors[v] = Rgba.Lerp(merged.Colors[v], tint, m_StoneLaneTint);
                    }
                }
                if (space.type == EBoardSpaceType.Start)
                {
                    // A lane's start wears a ring of its seat's colour, so every lane's first step reads at a glance.
                    var ring = new MeshKit();
                    ring.Add(Shapes.Torus(m_StartRingRadius, 0.07f, 28, 4), Matrix4x4.CreateScale(1f, 0.45f, 1f) * Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.03f, 0f)), _LaneColour(s));
                    merged.Append(ring.Build(), Matrix4x4.Identity);
                }
            }
        }
    }
}
