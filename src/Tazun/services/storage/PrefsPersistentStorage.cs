using Vesk.Engine.Storage;

namespace Vesk.Storage;

/// <summary>Settings kept in the engine's preference store, one to one.</summary>
internal sealed class PrefsPersistentStorage : PersistentStorage
{
    readonly IPreferenceStore? m_Store;

    /// <summary>Uses <paramref name="store"/>, or the engine's process-wide store when none is given.</summary>
    public PrefsPersistentStorage(IPreferenceStore? store = null)
    {
        m_Store = store;
    }

    IPreferenceStore _Store => m_Store ?? Prefs.Store;

    protected internal override void _Init()
    {
    }

    protected internal override float _GetFloat(string key, float defaultValue) => _Store.GetFloat(key, defaultValue);

    protected internal override void _SetFloat(string key, float value) => _Store.SetFloat(key, value);

    protected internal override int _GetInt(string key, int defaultValue) => _Store.GetInt(key, defaultValue);

    protected internal override void _SetInt(string key, int value) => _Store.SetInt(key, value);

    protected internal override string? _GetString(string key, string? defaultValue) =>
        _Store.HasKey(key) ? _Store.GetString(key, defaultValue ?? string.Empty) : defaultValue;

    protected internal override void _SetString(string key, string value) => _Store.SetString(key, value);

    protected internal override bool _HasKey(string key) => _Store.HasKey(key);

    protected internal override void _DeleteAll() => _Store.DeleteAll();

    protected internal override void _DeleteKey(string key) => _Store.DeleteKey(key);

    protected internal override void _Save() => _Store.Save();
}
