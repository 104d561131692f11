using Vesk.Storage;

namespace Tazun.Utils;

/// <summary>The localisation's own settings (the chosen language) kept in the settings store.</summary>
internal sealed class LocalisationStorageAdapter
{
    public string? GetString(string key, string? defaultValue) => PersistentStorage.GetString(key, defaultValue);

    public bool HasKey(string key) => PersistentStorage.HasKey(key);

    public void SetString(string key, string value) => PersistentStorage.SetString(key, value);

    public void DeleteKey(string key) => PersistentStorage.DeleteKey(key);

    public void ForceSave() => PersistentStorage.Save();
}
