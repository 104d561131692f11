using System.Numerics;
using Tazun.DataStore;
using Tazun.Resources;
using Vesk.Debugging;
using Vesk.Engine;

namespace Tazun.View;

/// <summary>
/// The danger locator presets of the encounter scene, loaded by name on first use under their owner (at its
/// origin, so a locator's local position is a danger's place) and kept until the encounter is cleaned up.
/// </summary>
internal sealed class DangerLocatorPresets(Transform owner, string channel)
{
    public const string PRESET_DIRECTORY = "DangerLocatorPresets/";
    public const string PRESET_BUNDLE = "encounters";
    public const string PRESET_TAG = "encounter";

    readonly Dictionary<string, DangerLocatorPresetView> m_ByName = new(StringComparer.Ordinal);

    /// <summary>Presets loaded so far.</summary>
    public int Count => m_ByName.Count;

    /// <summary>The preset of that name, loaded and initialised once; null (with an error logged) when there is none.</summary>
    public DangerLocatorPresetView? GetOrLoad(string? presetName, TazunDataStore? dataStore)
    {
        if (string.IsNullOrEmpty(presetName) || dataStore is null)
        {
            return null;
        }

        if (m_ByName.TryGetValue(presetName, out DangerLocatorPresetView? cached) && ViewUtil.Live(cached))
        {
            return cached;
        }

        DangerLocatorPresetView? preset = ResourceManager.Instantiate<DangerLocatorPresetView>(presetName, PRESET_DIRECTORY, PRESET_BUNDLE, PRESET_TAG, owner, true);
        if (preset is null)
        {
            M.LogError(channel, "No danger locator preset named " + presetName);
            return null;
        }

        preset.transform.localPosition = Vector3.Zero;
        preset.transform.localRotation = Quaternion.Identity;
        preset.Init(dataStore, presetName);
        m_ByName[presetName] = preset;
        return preset;
    }

    /// <summary>Cleans up every loaded preset and forgets them.</summary>
    public void Forget()
    {
        foreach (DangerLocatorPresetView preset in m_ByName.Values)
        {
            if (EngineObject.IsAliveObject(preset))
            {
                preset.Cleanup();
            }
        }

        m_ByName.Clear();
    }
}
