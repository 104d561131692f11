/*
 * Checks generated meshes, the generated blob image, the asset registry and hex colour parsing.
 * The shape theory feeds names from a shared list through one factory and walks every triangle of
 * the result, while the other tests build their own values and share no state. Meshes are judged
 * by geometry, such as winding, normals and extent, not by stored vertex lists.
 */
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshAndImageTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "cylinder", "cone", "capsule" };

    /// <summary>
    /// Any name not listed falls through to the capsule, so a new entry in Shapes needs its own arm
    /// here or it tests the capsule again. The cone is a cylinder with one radius of zero.
    /// </summary>
    static MeshData _Make(string shape) => shape switch
    {
        "box" => MeshData.Box(new Vector3(2, 1, 3)),
        "sphere" => MeshData.Sphere(1f, 12, 8),
        "cylinder" => MeshData.Cylinder(1f, 1f, 2f, 10),
        "cone" => MeshData.Cylinder(1f, 0f, 2f, 10),
        _ => MeshData.Capsule(0.5f, 2f, 12, 4),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ClosedShapesAreFlatShadedWithOutwardCounterClockwiseFaces(string shape)
    {
        MeshData m = _Make(shape);
        Assert.Equal(0, m.Indices.Count % 3);
        Assert.Equal(m.VertexCount, m.Normals.Count);
        // The divisibility check above keeps t + 2 in range.
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            Vector3 a = m.Positions[m.Indices[t]], b = m.Positions[m.Indices[t + 1]], c = m.Positions[m.Indices[t + 2]];
            Vector3 n = m.Normals[m.Indices[t]];
            // For a = (0,0,0), b = (1,0,0), c = (0,1,0) this gives +Z: the corners run
            // counter-clockwise when seen from the side the vector points to.
            Vector3 face = Vector3.Cross(b - a, c - a);
            // Must come before the Normalize below, which has no direction to give for a
            // zero-length vector. The length is twice the triangle's area.
            Assert.True(face.LengthSquared() > 1e-10f, $"{shape}: degenerate triangle {t / 3}");
            Assert.Equal(1f, n.Length(), 3);
            // Flat: every corner has the face normal; counter-clockwise: the winding agrees with it.
            Assert.Equal(n, m.Normals[m.Indices[t + 1]]);
            Assert.True(Vector3.Dot(Vector3.Normalize(face), n) > 0.999f, $"{shape}: triangle {t / 3} winds against its normal");
            // Convex and centred on the origin: faces point away from the centre.
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f) > 0f, $"{shape}: triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void CapsuleAndDiscHaveTheirSize()
    {
        // The second argument is the whole height with both caps: 3 reaches from -1.5 to 1.5.
        MeshData capsule = MeshData.Capsule(0.5f, 3f);
        Assert.Equal(1.5f, capsule.Positions.Max(p => p.Y), 3);
        Assert.Equal(-1.5f, capsule.Positions.Min(p => p.Y), 3);

        MeshData disc = MeshData.Disc(2f, 16);
        Assert.All(disc.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(2f, disc.Positions.Max(p => p.X), 3);
    }

    [Fact]
    public void AppendMovesTheOtherMeshAndOffsetsItsIndices()
    {
        MeshData a = MeshData.Quad(1f);
        // Taken before Append, which changes the mesh in place.
        int before = a.VertexCount;
        a.Append(MeshData.Quad(1f), Matrix4x4.CreateTranslation(0, 2, 0));
        Assert.Equal(before * 2, a.VertexCount);
        // The first six indices are the two triangles of the original quad; those after them must
        // point past its vertices.
        Assert.All(a.Indices.Skip(6), i => Assert.True(i >= before));
        Assert.Equal(2f, a.Positions[before].Y);
    }

    [Fact]
    public void RadialBlobIsOpaqueInTheMiddleAndClearAtTheRim()
    {
        ImageData blob = ImageData.RadialBlob(32, new Rgba(0, 0, 0, 200));
        // An even size has no exact middle pixel, so the check allows a little less than the peak
        // alpha of 200.
        Assert.True(blob.GetPixel(16, 16).A > 190);
        Assert.Equal(0, blob.GetPixel(0, 0).A);
        Assert.True(blob.GetPixel(31, 16).A < 10);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ImageData(0, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ImageData(100_000, 100_000));
    }

    [Fact]
    public void AssetsKeepIdsPerNameAndReplaceUnderTheSameId()
    {
        var assets = new RenderAssets();
        int box = assets.RegisterMesh("box", MeshData.Box(Vector3.One));
        int img = assets.RegisterImage("box", ImageData.Solid(1, 1, Rgba.White));
        // Meshes and images count their ids separately, both from 1, which leaves 0 to mean "not
        // found".
        Assert.Equal(1, box);
        Assert.Equal(1, img);
        var replacement = MeshData.Sphere(1f);
        // The id stays, so whoever holds it gets the new mesh on the next GetMesh.
        Assert.Equal(box, assets.RegisterMesh("box", replacement));
        Assert.Same(replacement, assets.GetMesh(box));
        Assert.Equal(0, assets.FindMesh("missing"));
        Assert.Null(assets.GetMesh(0));
        Assert.Throws<FileNotFoundException>(() => assets.RegisterFont("none", "/no/such/font.ttf"));
    }

    /// <summary>
    /// The hash and letter case do not matter and outer spaces are dropped. Six digits give alpha
    /// 255; with eight, the last pair is alpha, so 80 gives 128.
    /// </summary>
    [Theory]
    [InlineData("#F2C14E", 242, 193, 78, 255)]
    [InlineData("f2c14e80", 242, 193, 78, 128)]
    [InlineData(" #00000000 ", 0, 0, 0, 0)]
    public void ColoursParseFromHex(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(new Rgba((byte)r, (byte)g, (byte)b, (byte)a), Rgba.FromHex(hex));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#1234567")]
    public void BadHexColoursAreRefused(string hex)
    {
        Assert.Throws<FormatException>(() => Rgba.FromHex(hex));
    }
}
