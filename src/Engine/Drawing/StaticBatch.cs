using System.Globalization;
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Drawing;

/// <summary>
/// Merges the plain, opaque mesh drawers below a node into one mesh drawn once (a board's two
/// hundred stones cost one draw instead of two hundred). The merged drawers are disabled, so
/// their objects stay for lookups and positions; a drawer with a material, its own shader values,
/// transparency or a texture keeps drawing on its own. Merge again after moving what was merged.
/// </summary>
public static class StaticBatch
{
    public static MeshDrawer? Combine(GameObject root, RenderAssets assets)
    {
        List<MeshRendererBase> drawers = root.GetComponentsInChildren<MeshRendererBase>();
        Matrix4x4.Invert(root.transform.localToWorldMatrix, out Matrix4x4 toRoot);
        var merged = new MeshData();
        int count = 0;
        foreach (MeshRendererBase d in drawers)
        {
            if (!d.enabled || d.transparent || d.additive || d.material.Length > 0 || !d.properties.isEmpty
                || d is not (MeshDrawer { texture.Length: 0 } or PrimitiveDrawer))
            {
                continue;
            }

            MeshData? mesh = d switch
            {
                MeshDrawer m => assets.GetMesh(assets.FindMesh(m.mesh)),
                PrimitiveDrawer p => assets.GetMesh(PrimitiveDrawer.MeshFor(assets, p.shape, p.size, p.segments)),
                _ => null,
            };
            if (mesh is null || d.unlit)
            {
                continue;
            }

            int start = merged.VertexCount;
            merged.Append(mesh, d.transform.localToWorldMatrix * toRoot);
            for (int i = start; i < merged.Colors.Count; i++)
            {
                merged.Colors[i] = MeshRendererBase.Multiply(merged.Colors[i], d.color);
            }

            d.enabled = false;
            count++;
        }

        if (count == 0)
        {
            return null;
        }

        MeshDrawer batch = root.AddComponent<MeshDrawer>();
        batch.SetMesh(assets, merged);
        EngineLog.Log("Static batch '" + root.name + "': " + count.ToString(CultureInfo.InvariantCulture) + " drawers, "
            + (merged.Indices.Count / 3).ToString(CultureInfo.InvariantCulture) + " triangles");
        return batch;
    }
}
