using Tazun.Logic;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Materials;

namespace Tazun.View;

/// <summary>
/// The jungle-growth overlay of a location scene: layers whose renderers grow the curse by one shader value
/// ("_Growth"), layer after layer, as one growth value goes from 0 to 1.
/// </summary>
public sealed class Tazunification : Component
{
    public Transform?[] m_Layers = [];

    /// <summary>How much consecutive layers' growth ranges overlap, 0..1.</summary>
    public float m_OverlapPercent;
    public float m_Growth;

    readonly List<(Transform Layer, List<MeshRendererBase> Renderers)> m_LayeredRenderers = [];

    /// <summary>(overtaken locations x 6.25 + 25) / 100: a quarter grown with no location lost.</summary>
    public static float GetTazunificationStartingValueFromMapState(GameContext gameContext) =>
        ((gameContext.GameData.NumLocationsOvertaken() * 6.25f) + 25f) / 100f;

    /// <summary>A layer's share of the growth: layers grow one after the other, overlapping by <paramref name="overlap"/>.</summary>
    public static float GrowthForLayer(int layerCount, int layer, float overlap, float growth)
    {
        if (layerCount <= 0)
        {
            return 0f;
        }

        float w = 1f / layerCount;
        float start = w * layer * (1f - overlap);
        float end = start + w + ((1f - w) * overlap);
        return growth < start ? 0f : growth > end ? 1f : (growth - start) / (end - start);
    }

    public void SetGrowthPercent(float growth)
    {
        m_Growth = growth;
        _Apply();
    }

    public float GetGrowthPercent() => m_Growth;

    protected override void Awake()
    {
        foreach (Transform? layer in m_Layers)
        {
            if (layer is null || m_LayeredRenderers.Exists(e => ReferenceEquals(e.Layer, layer)))
            {
                continue;
            }

            m_LayeredRenderers.Add((layer, layer.gameObject.GetComponentsInChildren<MeshRendererBase>(false)));
        }

        _Apply();
    }

    void _Apply()
    {
        for (int k = 0; k < m_LayeredRenderers.Count; k++)
        {
            float g = GrowthForLayer(m_Layers.Length, k, m_OverlapPercent, m_Growth);
            foreach (MeshRendererBase renderer in m_LayeredRenderers[k].Renderers)
            {
                if (ViewUtil.Live(renderer))
                {
                    renderer.properties.SetFloat(ShaderProperty.GROWTH, g);
                }
            }
        }
    }
}
