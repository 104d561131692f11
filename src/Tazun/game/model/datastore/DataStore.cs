using System.Collections.Concurrent;
using Vesk.Engine;

namespace Vesk.DataStore;

/// <summary>
/// The loaded content, indexed by kind. The kind of a record class is the last part of its full name
/// parsed as a <typeparamref name="TTypesEnum"/> name (<c>Tazun.DataStore.Danger</c> is kind
/// <c>Danger</c>). Loaded once, then only read (main thread only).
/// </summary>
public abstract class DataStore<TTypesEnum>
    where TTypesEnum : struct, Enum
{
    protected readonly Dictionary<TTypesEnum, MetadataCollection> m_Metadata = [];
    // Filled on first use; concurrent so one store can serve several threads.
    protected readonly ConcurrentDictionary<Type, TTypesEnum> m_MetadataTypeDictionary = new();

    // Kinds in the order they were added, so searches over every kind have a fixed order.
    readonly List<TTypesEnum> m_KindOrder = [];

    protected abstract MetadataCollection[] _LoadFromAssetBundles();

    protected abstract MetadataCollection[] _LoadFromResources();

    public void Load() => Init(_LoadFromAssetBundles());

    /// <summary>Adds each collection under the kind its <c>CollectionType</c> names; an unknown kind or a second collection of a kind fails.</summary>
    public virtual void Init(MetadataCollection[] collections)
    {
        foreach (MetadataCollection collection in collections)
        {
            // Exact member names only: Enum.TryParse would also take numbers and comma lists.
            if (Array.IndexOf(Enum.GetNames<TTypesEnum>(), collection.CollectionType) < 0
                || !Enum.TryParse(collection.CollectionType, false, out TTypesEnum kind))
            {
                throw new InvalidOperationException(
                    "DataStore.Init: collection type '" + collection.CollectionType + "' names no content kind");
            }

            if (!m_Metadata.TryAdd(kind, collection))
            {
                throw new InvalidOperationException(
                    "DataStore.Init: a second collection of kind " + kind + " was given");
            }

            m_KindOrder.Add(kind);
        }
    }

    /// <summary>The kind of a record class by its name; cached.</summary>
    public TTypesEnum GetKindOf(Type recordClass)
    {
        if (m_MetadataTypeDictionary.TryGetValue(recordClass, out TTypesEnum kind))
        {
            return kind;
        }

        kind = Enum.Parse<TTypesEnum>(recordClass.Name);
        m_MetadataTypeDictionary[recordClass] = kind;
        return kind;
    }

    public TTypesEnum GetKindOf<T>() => GetKindOf(typeof(T));

    public bool IsLoaded(TTypesEnum kind) => m_Metadata.ContainsKey(kind);

    /// <summary>The kind whose collection holds this very record (identity, not id).</summary>
    public TTypesEnum GetMetadataType(Metadata data)
    {
        foreach (TTypesEnum kind in m_KindOrder)
        {
            foreach (Metadata record in m_Metadata[kind].Collection)
            {
                if (ReferenceEquals(record, data))
                {
                    return kind;
                }
            }
        }

        throw new InvalidOperationException("DataStore.GetMetadataType: Metadata type was unknown! data: " + data.UniqueId);
    }

    public int GetNumMetadatasForType(TTypesEnum kind) =>
        m_Metadata.TryGetValue(kind, out MetadataCollection? collection) ? collection.Collection.Length : 0;

    public string[] GetMetadataIds(TTypesEnum kind)
    {
        if (!m_Metadata.TryGetValue(kind, out MetadataCollection? collection))
        {
            return [];
        }

        string[] ids = new string[collection.Collection.Length];
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = collection.Collection[i].UniqueId;
        }

        return ids;
    }

    /// <summary>The record of the kind of T with that id; null when the kind is not loaded or no record has it.</summary>
    public virtual T? GetMetadata<T>(string uniqueId)
        where T : Metadata => GetMetadata<T>(GetKindOf<T>(), uniqueId);

    public T? GetMetadata<T>(TTypesEnum kind, string uniqueId)
        where T : Metadata
    {
        if (!m_Metadata.TryGetValue(kind, out MetadataCollection? collection))
        {
            return null;
        }

        // A singleton's own lookup ignores the id; a lookup by id means the id.
        if (collection is MetadataSingleton)
        {
            Metadata[] records = collection.Collection;
            return records.Length > 0 && string.Equals(records[0].UniqueId, uniqueId, StringComparison.Ordinal) ? (T)records[0] : null;
        }

        return collection.GetMetadata<T>(uniqueId);
    }

    /// <summary>
    /// Every record whose id is among <paramref name="ids"/>, in collection order (not the order of
    /// the ids); fails when fewer records than ids were found.
    /// </summary>
    public T[]? GetMetadataByIds<T>(string[] ids)
        where T : Metadata
    {
        if (!m_Metadata.TryGetValue(GetKindOf<T>(), out MetadataCollection? collection))
        {
            return null;
        }

        HashSet<string> wanted = new(ids, StringComparer.Ordinal);
        return _FillMatches<T>(collection, ids.Length, r => wanted.Contains(r.UniqueId),
            "GetMetadataByIds: not all metadata was found! ids: " + string.Join(", ", ids));
    }

    public T? GetAssetByAssetName<T>(string assetName)
        where T : Asset
    {
        if (!m_Metadata.TryGetValue(GetKindOf<T>(), out MetadataCollection? collection))
        {
            return null;
        }

        foreach (Metadata record in collection.Collection)
        {
            T asset = (T)record;
            if (string.Equals(asset.AssetName, assetName, StringComparison.Ordinal))
            {
                return asset;
            }
        }

        return null;
    }

    public T[]? GetAssetsByNames<T>(string[] names)
        where T : Asset
    {
        if (!m_Metadata.TryGetValue(GetKindOf<T>(), out MetadataCollection? collection))
        {
            return null;
        }

        HashSet<string> wanted = new(names, StringComparer.Ordinal);
        return _FillMatches<T>(collection, names.Length, r => wanted.Contains(((T)r).AssetName),
            "GetAssetsByNames: not all assets were found! names: " + string.Join(", ", names));
    }

    public T? GetMetadataCollection<T>(TTypesEnum kind)
        where T : MetadataCollection =>
        m_Metadata.TryGetValue(kind, out MetadataCollection? collection) ? (T)collection : null;

    /// <summary>A new array of every record of the kind, in order; the kind must be loaded.</summary>
    public T[] GetMetadataCollectionArray<T>(TTypesEnum kind)
        where T : Metadata
    {
        if (!m_Metadata.TryGetValue(kind, out MetadataCollection? collection))
        {
            throw new InvalidOperationException("DataStore.GetMetadataCollectionArray: kind " + kind + " is not loaded");
        }

        return collection.GetCollection<T>();
    }

    /// <summary>A record of the kind drawn uniformly; null when the kind is not loaded or the record is not a T.</summary>
    public T? GetMetadataRandom<T>(TTypesEnum kind, IRandomSource random)
        where T : Metadata
    {
        if (!m_Metadata.TryGetValue(kind, out MetadataCollection? collection))
        {
            return null;
        }

        Metadata[] records = collection.Collection;
        if (records.Length == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(kind), "DataStore.GetMetadataRandom: kind " + kind + " has no records");
        }

        return records[random.Range(0, records.Length)] as T;
    }

    /// <summary>The one record of a singleton kind; null when the kind is not loaded or is a plain collection.</summary>
    public T? GetMetadataSingleton<T>()
        where T : Metadata
    {
        if (m_Metadata.TryGetValue(GetKindOf<T>(), out MetadataCollection? collection) && collection is MetadataSingleton singleton)
        {
            return singleton.GetMetadata<T>();
        }

        return null;
    }

    static T[] _FillMatches<T>(MetadataCollection collection, int slots, Func<Metadata, bool> match, string error)
        where T : Metadata
    {
        T[] result = new T[slots];
        int found = 0;
        foreach (Metadata record in collection.Collection)
        {
            if (found < slots && match(record))
            {
                result[found++] = (T)record;
            }
        }

        if (found < slots)
        {
            throw new ArgumentException(error, "DataStore");
        }

        return result;
    }
}
