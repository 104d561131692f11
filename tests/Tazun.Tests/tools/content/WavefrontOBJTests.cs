/*
 * Tests the OBJ parser on short texts. _Read parses a text and hands back the model with its list
 * of problems, and _Face flattens one primitive into index triples for comparison. Indices in the
 * model count from zero, and -1 stands for a part the file left out. A faulty line does not stop
 * the parser: it is skipped or kept as the test shows, and reported in the list.
 */
using System.Numerics;
using Vesk.Wavefront;

namespace Tazun.Tests.Tools.Content;

public sealed class WavefrontOBJTests
{
    static WavefrontOBJ.Object _Read(string text, out List<WavefrontOBJ.Problem> problems, WavefrontOBJ.ImporterSettings settings = default)
    {
        problems = [];
        // Parse returns 0 even when lines were refused, so a caller has to look at the problem
        // list to learn of them.
        Assert.Equal(0, WavefrontOBJ.Parse(text, settings, out WavefrontOBJ.Object model, problems));
        return model;
    }

    static (int P, int Uv, int N)[] _Face(WavefrontOBJ.Object model, int index) =>
        [.. model.primitives[index].vertices.Select(v => (v.position, v.uv, v.normal))];

    [Fact]
    public void Faces_refer_to_vertices_from_one_counted_from_the_end_and_with_parts_left_out()
    {
        WavefrontOBJ.Object model = _Read("""
            v 0 0 0
            v 1 0 0
            v 0 1 0
            f 1 2 3
            v 1 1 0
            vn 0 0 1
            vn 0 1 0
            vt 0.5 0.5
            f -1 -2 -3
            f 1//2 2//2 3//2
            f 1/1/1 2/1 3
            """, out List<WavefrontOBJ.Problem> problems);
        Assert.Empty(problems);
        Assert.Equal(WavefrontOBJ.Primitive.Type.FACE, model.primitives[0].type);
        Assert.Equal([(0, -1, -1), (1, -1, -1), (2, -1, -1)], _Face(model, 0));
        // Negative references count back from the vertices read so far. Four positions exist at
        // this line, so -1, -2 and -3 become 3, 2 and 1.
        Assert.Equal([3, 2, 1], _Face(model, 1).Select(v => v.P));
        Assert.Equal([(0, -1, 1), (1, -1, 1), (2, -1, 1)], _Face(model, 2));
        // Each corner may leave out different parts: "1/1/1" has all three, "2/1" lacks the normal
        // and "3" has only a position.
        Assert.Equal([(0, 0, 0), (1, 0, -1), (2, -1, -1)], _Face(model, 3));
    }

    [Fact]
    public void Lines_in_error_add_nothing_and_are_named_with_their_reason()
    {
        WavefrontOBJ.Object model = _Read(
            "v 1 2 3\r\n"
            + "v 1,5 2 3\n"
            + "vt 0.1 0.2 0.3\n"
            + "vn 1 0 0 # the normal's comment is cut\n"
            + "v 4 5\n"
            + "f 1 2 x\n"
            + "l 1\n"
            + "f 1/2/3/4 1 1\n"
            + "mtllib ignored.mtl\n"
            + "s 1\n"
            + "V 1 1 1\n"
            + "# a comment\n"
            + "v 1e2 -2.5 +3 1\n",
            out List<WavefrontOBJ.Problem> problems);
        // The first and last lines are the valid ones. Exponents and a leading plus are read, and
        // the fourth value of the last line is dropped.
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(100, -2.5f, 3)], model.position);
        Assert.Equal([new Vector3(1, 0, 0)], model.normal);
        Assert.Empty(model.texcoord);
        Assert.Empty(model.primitives);
        // In these cases -2 marks a value that is no number and -1 a wrong count of values,
        // vertices or parts. The mtllib, s and capital V lines add nothing and are not reported.
        Assert.Equal([(2, -2), (3, -1), (5, -1), (6, -2), (7, -1), (8, -1)], problems.Select(p => (p.Line, p.Code)));
        Assert.Equal("v 1,5 2 3", problems[0].Text);
    }

    [Fact]
    public void Positions_are_flipped_by_the_settings_but_normals_are_not()
    {
        WavefrontOBJ.Object model = _Read("v 1 2 3\nvn 1 0 0\n", out _, new WavefrontOBJ.ImporterSettings { invertX = true, invertZ = true });
        Assert.Equal(new Vector3(-1, 2, -3), model.position[0]);
        Assert.Equal(new Vector3(1, 0, 0), model.normal[0]);
    }

    [Fact]
    public void Primitives_belong_to_the_active_objects_groups_and_materials()
    {
        WavefrontOBJ.Object model = _Read("""
            v 0 0 0
            v 1 0 0
            v 0 1 0
            p 1
            o lane_a
            g left right
            usemtl stone
            l 1 2
            g
            usemtl stone moss
            f 1 2 3
            o lane_b
            g left
            l 2 3
            l 1 99
            """, out List<WavefrontOBJ.Problem> problems);
        Assert.Equal(["lane_a", "lane_b"], model.objects.Select(o => o.name));
        // Primitives are numbered in file order: the point is 0, the lines and the face before
        // lane_b are 1 and 2, and lane_b has 3 and 4.
        Assert.Equal([1, 2], model.objects[0].primitives);
        Assert.Equal([3, 4], model.objects[1].primitives);
        Assert.Equal(["left", "right"], model.groups.Select(g => g.name));
        // The bare "g" ends the active groups, so the face, number 2, is missing here.
        Assert.Equal([1, 3, 4], model.groups[0].primitives);
        Assert.Equal([0], model.objects[1].groups);
        Assert.Equal(["stone", "moss"], model.materials.Select(m => m.name));
        // A new object does not end the active material, so stone also covers the lines of lane_b.
        Assert.Equal([1, 2, 3, 4], model.materials[0].primitives);
        Assert.Equal([0], model.groups[0].materials);
        // Each usemtl adds its names to the active object, repeats included: "stone" gives 0, then
        // "stone moss" gives 0 and 1. The second one came while no group was active, so group left
        // lists only the first.
        Assert.Equal([0, 0, 1], model.objects[0].materials);
        Assert.DoesNotContain(0, model.objects.SelectMany(o => o.primitives));
        Assert.Equal(WavefrontOBJ.Primitive.Type.LINE, model.groups[0].GetPrimitives(model)[0].type);

        // The reference past the three positions is kept as read and reported after the file.
        Assert.Equal(98, model.primitives[4].vertices[1].position);
        Assert.Contains("refers to position 98", Assert.Single(problems).Reason, StringComparison.Ordinal);
    }
}
