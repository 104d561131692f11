using Vesk.AssetBundles;
using Vesk.Debugging;

namespace Tazun.Resources;

/// <summary>
/// An asset as the resource manager hands it out. Never null: a missing asset comes as the invalid form,
/// and an asset whose bundle was unloaded turns invalid, so a stale reference reads as nothing instead of
/// a released object. Reading an invalid handle logs once on channel "ResourceManager" what it was.
/// </summary>
public sealed class ResourceHandle<T>
    where T : class
{
    readonly T? m_Value;
    readonly LoadedAssetBundle? m_Source;
    bool m_Reported;

    internal ResourceHandle(string name, string bundle, T? value, LoadedAssetBundle? source, string? problem)
    {
        Name = name;
        Bundle = bundle;
        m_Value = value;
        m_Source = source;
        Problem = problem;
    }

    /// <summary>The asked path (directory and file name).</summary>
    public string Name { get; }

    /// <summary>The bundle it came from; empty for the built-in resources and generated assets.</summary>
    public string Bundle { get; }

    /// <summary>Why the handle is invalid from the start; null for a found asset.</summary>
    public string? Problem { get; }

    /// <summary>Found, and its bundle is still loaded.</summary>
    public bool IsValid => m_Value is not null && (m_Source is null || m_Source.IsLoaded);

    /// <summary>The asset, or null (logged once) when the handle is invalid.</summary>
    public T? Value
    {
        get
        {
            if (IsValid)
            {
                return m_Value;
            }

            if (!m_Reported)
            {
                m_Reported = true;
                M.LogWarning(ResourceManager.CHANNEL, _Describe());
            }

            return null;
        }
    }

    /// <summary>The asset without the log line (callers that test for it first).</summary>
    public bool TryGet(out T value)
    {
        value = IsValid ? m_Value! : null!;
        return IsValid;
    }

    public static ResourceHandle<T> Invalid(string name, string bundle, string problem) => new(name, bundle, null, null, problem);

    public override string ToString() => (IsValid ? "" : "invalid ") + typeof(T).Name + " " + Name + (Bundle.Length > 0 ? " (" + Bundle + ")" : "");

    string _Describe()
    {
        string what = typeof(T).Name + " '" + Name + "'" + (Bundle.Length > 0 ? " of bundle '" + Bundle + "'" : "");
        return m_Value is not null
            ? "Invalid handle: the " + what + " was used after its bundle was unloaded"
            : "Invalid handle: the " + what + " was never loaded (" + (Problem ?? "not found") + ")";
    }
}
