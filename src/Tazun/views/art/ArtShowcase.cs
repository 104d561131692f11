using System.Numerics;
using Newtonsoft.Json.Linq;
using Vesk.Engine;
using Vesk.Engine.Animation;
using Vesk.Engine.Art;
using Vesk.Engine.Cameras;
using Vesk.Engine.Drawing;
using Vesk.Engine.Effects;
using Vesk.Engine.Materials;
using Vesk.Engine.Rendering;
using Vesk.Engine.Templates;

namespace Tazun.View.Art;

/// <summary>The layout of a grid board: spaces at grid cells with a type, and lanes as lists of space indexes.</summary>
public sealed class StageBoard
{
    public List<(Vector2 Cell, string Type)> Spaces { get; } = [];

    public List<List<int>> Lanes { get; } = [];

    /// <summary>
    /// Reads a grid board: <c>{ "spaces": [ { "id": { "x": 0, "y": 1 }, "type": "Start" } ... ],
    /// "sections": [ { "spaces": [0, 1, 2 ...] } ... ] }</c> (other keys are ignored).
    /// </summary>
    public static StageBoard ParseGrid(string json)
    {
        var board = new StageBoard();
        JObject doc = JObject.Parse(json);
        foreach (JToken s in doc["spaces"] as JArray ?? [])
        {
            board.Spaces.Add((new Vector2(s["id"]?.Value<float>("x") ?? 0f, s["id"]?.Value<float>("y") ?? 0f), s.Value<string>("type") ?? "Regular"));
        }

        foreach (JToken lane in doc["sections"] as JArray ?? [])
        {
            board.Lanes.Add([.. (lane["spaces"] as JArray ?? []).Select(t => t.Value<int>())]);
        }

        return board;
    }
}

/// <summary>Stands in for the views that drive animator parameters each frame: the looping clips' motion time.</summary>
internal sealed class MotionTimeDriver : Component
{
    public Animator? animator;

    /// <summary>Seconds of one loop; the clip's length when 0.</summary>
    public float loopLength;
    public float offset;
    float m_Time;

    protected override void Update()
    {
        if (animator is null || !animator.HasParameter(Animator.StringToHash("AnimationTime")))
        {
            return;
        }

        float length = loopLength > 0f ? loopLength : animator.GetCurrentClipLength(0);
        m_Time += Time.deltaTime / MathF.Max(0.05f, length);
        m_Time -= MathF.Floor(m_Time);
        animator.SetFloat("AnimationTime", (m_Time + offset) % 1f);
    }
}

/// <summary>
/// A sample stage of the world media at its best: the board plate with its lanes of stones and
/// tokens on them, characters round the rim in two animation states, dice, danger creatures (one
/// with a golden aura, one dissolving out of a portal), particles, a trail and an aim line, the
/// table and jungle leaves round it, under the warm key light. The art goes through the generated
/// art by name, exactly as views get it. Used by the window test and the frame benchmark.
/// </summary>
public static class ArtShowcase
{
    public sealed class Stage
    {
        public required GameObject Root { get; init; }

        public required SceneCamera Camera { get; init; }

        public required List<Animator> Characters { get; init; }

        public required List<GameObject> Dangers { get; init; }

        public required MeshDrawer DissolvingBody { get; init; }
    }

    /// <summary>Installs the content's art (palette, art files, controllers) for a host and its template library.</summary>
    public static GeneratedArt Install(EngineHost host, TemplateLibrary templates, string contentRoot, ArtBook? book = null)
    {
        var art = new GeneratedArt(book ?? ArtBook.LoadContent(contentRoot));
        art.Install(host.Assets, templates);
        AssetBundle bundle = AssetBundle.Open(contentRoot);
        WorldMedia.Of(host.World).AddBundle(bundle);
        return art;
    }

    public static Stage Build(EngineHost host, TemplateLibrary templates, GeneratedArt art, StageBoard board)
    {
        Palette palette = art.Book.Palette;
        var root = new GameObject("WorldStage");
        Transform r = root.transform;

        // Camera: a three-quarter view from above the table's near side.
        var cameraGo = new GameObject("GameCamera", r);
        SceneCamera camera = cameraGo.AddComponent<SceneCamera>();
        camera.fieldOfView = 38f;
        camera.nearClip = 0.3f;
        camera.farClip = 200f;
        camera.background = BoardArt.TableColour(art.Book);
        camera.lightDirection = new Vector3(0.45f, -1f, 0.55f);
        camera.lightColor = new Rgba(255, 236, 206);
        camera.ambientColor = new Rgba(96, 104, 120);
        var eye = new Vector3(0f, 21.5f, -24f);
        cameraGo.transform.SetPositionAndRotation(eye, Rotations.LookRotation(new Vector3(0f, -0.9f, 1.2f) - eye, Vector3.UnitY));
        CameraBrain brain = cameraGo.AddComponent<CameraBrain>();
        brain.defaultBlendTime = 0f;
        var shot = new GameObject("vcam_board_overview", r);
        shot.transform.SetPositionAndRotation(cameraGo.transform.position, cameraGo.transform.rotation);
        shot.AddComponent<VirtualCamera>().fieldOfView = 38f;

        // Table and board: the plate and every stone in one mesh.
        _Mesh(r, "Table", "art/table", new Vector3(0f, -0.46f, 0f));
        var boardGo = new GameObject("Board", r);
        Vector3 Cell(Vector2 c) => new(c.X - 7f, 0f, c.Y - 7f);

        // Each lane a path of its seat's colour from stone to stone, so the four winding lanes read.
        string[] seatColours = ["teal", "ember", "gold", "curse"];
        var along = new Vector3[board.Spaces.Count];
        for (int lane = 0; lane < board.Lanes.Count; lane++)
        {
            List<int> spaces = board.Lanes[lane];
            List<Vector3> points = [];
            for (int k = 0; k < spaces.Count; k++)
            {
                points.Add(Cell(board.Spaces[spaces[k]].Cell) + new Vector3(0f, 0.006f, 0f));
                int from = spaces[Math.Max(0, k - 1)], to = spaces[Math.Min(spaces.Count - 1, k + 1)];
                Vector3 d = Cell(board.Spaces[to].Cell) - Cell(board.Spaces[from].Cell);
                if (d.LengthSquared() > 0f && along[spaces[k]] == Vector3.Zero)
                {
                    along[spaces[k]] = Vector3.Normalize(d);
                }
            }

            Rgba colour = Rgba.Lerp(palette[seatColours[lane % 4]], palette["wood.light"], 0.35f);
            var laneGo = new GameObject("Lane" + lane, boardGo.transform);
            laneGo.AddComponent<MeshDrawer>().SetMesh(host.Assets, BoardArt.Lane(points, 0.46f, colour));
        }

        for (int i = 0; i < board.Spaces.Count; i++)
        {
            (Vector2 cell, string type) = board.Spaces[i];
            var stone = _Mesh(boardGo.transform, "Space" + i, "art/board/space/" + type, Cell(cell));
            float yaw = type == "Regular" || along[i] == Vector3.Zero ? (i * 47) % 360 : MathF.Atan2(along[i].X, along[i].Z) * 180f / MathF.PI;
            stone.transform.localEulerAngles = new Vector3(0f, yaw, 0f);
        }

        // The plate goes last in the batch: stones and lanes drawn first let the depth test turn
        // away the plank pixels under them before they are shaded.
        _Mesh(boardGo.transform, "Plate", "art/board/plate", Vector3.Zero);
        StaticBatch.Combine(boardGo, host.Assets);

        // Tokens on their lanes.
        string[] tokens = ["Elephant", "Monkey", "Toucan", "Lion"];
        int[] steps = [12, 21, 6, 33];
        for (int lane = 0; lane < Math.Min(4, board.Lanes.Count); lane++)
        {
            List<int> spaces = board.Lanes[lane];
            int at = spaces[Math.Min(steps[lane], spaces.Count - 1)];
            int next = spaces[Math.Min(steps[lane] + 1, spaces.Count - 1)];
            GameObject token = templates.Instantiate("art/token/" + tokens[lane], r);
            Vector3 p = Cell(board.Spaces[at].Cell) + new Vector3(0f, 0.05f, 0f);
            Vector3 toward = Cell(board.Spaces[next].Cell) - Cell(board.Spaces[at].Cell);
            token.transform.SetPositionAndRotation(p, Rotations.LookRotation(toward.LengthSquared() > 0 ? toward : Vector3.UnitZ, Vector3.UnitY));
            token.transform.localScale = new Vector3(1.7f);
        }

        // Characters round the rim behind their lanes: two celebrating, two in their active idle.
        string[] people = ["TessaMarlowe", "ElliotCrane", "MilesOkoro", "HazelBelcourt"];
        Vector3[] places = [new(-10.9f, 0f, -7.8f), new(10.9f, 0f, -7.8f), new(10.6f, 0f, 8.4f), new(-10.6f, 0f, 8.4f)];
        int[] states = [5, 3, 5, 3];
        List<Animator> characters = [];
        for (int i = 0; i < 4; i++)
        {
            GameObject c = templates.Instantiate("art/character/" + people[i], r);
            c.transform.position = places[i] + new Vector3(0f, -0.46f, 0f);
            // Three-quarters to the camera, turned a little towards the board.
            Vector3 toCamera = Vector3.Normalize(new Vector3(eye.X - places[i].X, 0f, eye.Z - places[i].Z));
            Vector3 toBoard = Vector3.Normalize(new Vector3(-places[i].X, 0f, -places[i].Z));
            c.transform.rotation = Rotations.LookRotation((toCamera * 0.7f) + (toBoard * 0.3f), Vector3.UnitY);
            c.transform.localScale = new Vector3(3.7f);
            Animator a = c.GetComponent<Animator>()!;
            a.SetInteger("AnimationState", states[i]);
            MotionTimeDriver driver = c.AddComponent<MotionTimeDriver>();
            driver.animator = a;
            driver.offset = i * 0.31f;
            characters.Add(a);
        }

        // Dice resting on the plate, showing a five and a three.
        for (int i = 0; i < 2; i++)
        {
            GameObject die = templates.Instantiate("art/die", r);
            die.transform.position = new Vector3(3.3f + (i * 1.15f), 0.02f, -4.6f + (i * 0.55f));
            die.transform.localScale = new Vector3(0.85f);
            Transform model = die.transform.Find("Model")!;
            model.localRotation = Transform.QuaternionFromEuler(new Vector3(0f, 18f + (i * 31f), 0f)) * Transform.QuaternionFromEuler(PropArt.FaceUpEuler(i == 0 ? 5 : 3));
        }

        // Dangers on the table beside the board: a bat with a golden aura, a crocodile, and a lion dissolving out of a portal.
        List<GameObject> dangers = [];
        GameObject bat = _Danger(templates, r, "Bat", new Vector3(13.1f, 1.9f, 0.8f), 2.6f, dangers);
        bat.transform.Find("Effects")!.GetComponent<Animator>()!.SetBool("IsGolden", true);
        MeshDrawer batBody = bat.transform.Find("Body")!.GetComponent<MeshDrawer>()!;
        batBody.properties.SetInt(ShaderProperty.USE_OVERLAY, 1);
        batBody.properties.SetColor(ShaderProperty.OVERLAY_EFFECT_COLOUR, new Vector4(1f, 0.78f, 0.3f, 1f) * 1.6f);
        _Danger(templates, r, "Crocodile", new Vector3(-13.2f, -0.46f, 0.4f), 2.5f, dangers);
        GameObject portal = templates.Instantiate("art/portal", r);
        portal.transform.SetPositionAndRotation(new Vector3(-2.8f, -0.46f, 13.4f), Rotations.LookRotation(new Vector3(0.25f, 0f, -1f), Vector3.UnitY));
        portal.transform.localScale = new Vector3(2.2f);
        Animator portalAnimator = portal.GetComponent<Animator>()!;
        portalAnimator.AddEventHandler("OnCompleteAnimationEvent", _ => { });
        portalAnimator.SetTrigger("Open");
        GameObject lion = _Danger(templates, r, "Lion", new Vector3(0.9f, -0.46f, 12.1f), 2.6f, dangers);
        MeshDrawer lionBody = lion.transform.Find("Body")!.GetComponent<MeshDrawer>()!;
        lionBody.properties.SetInt(ShaderProperty.USE_DISSOLVE, 1);
        lionBody.properties.SetFloat(ShaderProperty.DISSOLVE_TIME, 0.24f);
        lionBody.properties.SetVector(ShaderProperty.OFFSET_CONVERGE_POINT, new Vector4(-2.8f, 2.3f, 13.4f, 0f));
        lionBody.properties.SetColor(ShaderProperty.DISSOLVE_EDGE_COLOUR, new Vector4(1.1f, 0.45f, 1.4f, 1f));

        // The jewel over the end space, sparkling, with a wisp of magic circling it.
        GameObject jewel = templates.Instantiate("art/jewel/Topaz", r);
        jewel.transform.position = new Vector3(0f, 1.25f, 0f);
        jewel.transform.localScale = new Vector3(0.9f);
        MeshDrawer jewelDrawer = jewel.GetComponent<MeshDrawer>()!;
        jewelDrawer.properties.SetColor(ShaderProperty.GLOW_COLOR, new Vector4(1f, 0.75f, 0.3f, 1f));
        jewelDrawer.properties.SetFloat(ShaderProperty.GLOW_POWER, 0.22f);
        _Particles(r, "Sparkles", "sparkle", new Vector3(0f, 1.3f, 0f), 1f);
        _Particles(r, "Spores", "spores", new Vector3(0f, 0.3f, 2f), 2.2f);
        ParticleSystem puff = _Particles(r, "Puff", "puff", new Vector3(-2.6f, 0.1f, -3.9f), 1f);
        puff.looping = true;
        puff.duration = 1.4f;
        _Particles(r, "Embers", "embers", new Vector3(12.4f, 1f, 2.6f), 1.6f);
        var wisp = new GameObject("Wisp", r);
        wisp.AddComponent<Orbit>().centre = new Vector3(0f, 1.3f, 0f);
        TrailRenderer trail = wisp.AddComponent<TrailRenderer>();
        trail.time = 0.7f;
        trail.startWidth = 0.22f;
        trail.startColor = new Rgba(120, 240, 220);
        trail.endColor = new Rgba(255, 220, 120, 0);
        var aim = new GameObject("AimLine", r);
        LineRenderer line = aim.AddComponent<LineRenderer>();
        line.positions = _Arc(new Vector3(10.4f, 3.4f, -7.4f), new Vector3(12.9f, 2.4f, 0.8f), 2.2f, 16);
        line.startWidth = 0.16f;
        line.endWidth = 0.08f;
        line.startColor = new Rgba(63, 184, 175, 230);
        line.endColor = new Rgba(242, 193, 78, 230);
        line.additive = true;

        // Jungle leaves round the far side and the flanks.
        for (int i = 0; i < 9; i++)
        {
            float a = MathF.PI * (-0.04f + (1.08f * i / 8f));
            float radius = 18.5f + (1.8f * ((i * 7) % 3));
            var leaf = _Mesh(r, "Foliage" + i, "art/foliage/" + (i % 4), new Vector3(MathF.Cos(a) * radius, -0.46f, MathF.Sin(a) * radius));
            leaf.transform.localScale = new Vector3(2.4f + ((i * 13) % 4 * 0.35f));
            leaf.transform.localEulerAngles = new Vector3(0f, i * 71 % 360, 0f);
        }

        return new Stage { Root = root, Camera = camera, Characters = characters, Dangers = dangers, DissolvingBody = lionBody };
    }

    static GameObject _Danger(TemplateLibrary templates, Transform parent, string name, Vector3 at, float scale, List<GameObject> into)
    {
        GameObject d = templates.Instantiate("art/danger/" + name, parent);
        Vector3 face = new Vector3(0f, 0f, -8f) - at;
        d.transform.SetPositionAndRotation(at, Rotations.LookRotation(new Vector3(face.X, 0f, face.Z), Vector3.UnitY));
        d.transform.localScale = new Vector3(scale);
        MotionTimeDriver driver = d.AddComponent<MotionTimeDriver>();
        driver.animator = d.GetComponent<Animator>();
        driver.loopLength = 1.6f;
        driver.offset = into.Count * 0.37f;
        into.Add(d);
        return d;
    }

    static MeshDrawer _Mesh(Transform parent, string name, string mesh, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        MeshDrawer d = go.AddComponent<MeshDrawer>();
        d.mesh = mesh;
        return d;
    }

    static ParticleSystem _Particles(Transform parent, string name, string look, Vector3 at, float scale)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        go.transform.localScale = new Vector3(scale);
        ParticleSystem p = go.AddComponent<ParticleSystem>();
        p.ApplyLook(look);
        p.seed = Animator.StringToHash(name);
        p.Simulate(2f);
        return p;
    }

    static List<Vector3> _Arc(Vector3 a, Vector3 b, float height, int n)
    {
        List<Vector3> pts = [];
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            pts.Add(Vector3.Lerp(a, b, t) + new Vector3(0f, MathF.Sin(t * MathF.PI) * height, 0f));
        }

        return pts;
    }

    /// <summary>Circles a point: the wisp that leaves the trail.</summary>
    public sealed class Orbit : Component
    {
        public Vector3 centre;
        public float radius = 1.2f;
        public float speed = 1.6f;
        float m_Angle;

        protected override void Update()
        {
            m_Angle += Time.deltaTime * speed;
            transform.position = centre + new Vector3(MathF.Cos(m_Angle) * radius, MathF.Sin(m_Angle * 2f) * 0.25f, MathF.Sin(m_Angle) * radius);
        }
    }
}
