using Newtonsoft.Json;

namespace Vesk.DataStore;

/// <summary>Base of every content record. Records are read-only once the store has loaded them.</summary>
public class Metadata
{
    /// <summary>Id of the record, unique within its kind; the key of every id lookup.</summary>
    public string UniqueId = string.Empty;

    public Metadata()
    {
    }

    public Metadata(string uniqueId)
    {
        UniqueId = uniqueId;
    }

    public virtual void Init(string uniqueId)
    {
        UniqueId = uniqueId;
    }

    public override string ToString() => UniqueId;
}

/// <summary>A record that stands for a loadable asset.</summary>
public abstract class Asset : Metadata
{
    /// <summary>Name of the asset; key of the asset-name lookups.</summary>
    [Vesk.DataImport.SimpleImport]
    public string AssetName = string.Empty;

    /// <summary>Name of the record's type, written by the import tool.</summary>
    [Vesk.DataImport.MetadataType]
    public string AssetType = string.Empty;
}

/// <summary>Base of importable content that is not a record (collections, matrices, the board, name tables).</summary>
public class ImportableContentAsset
{
}

/// <summary>
/// The records of one kind, in import order. Indexed by id on <see cref="SetCollection"/> so id lookups
/// do not scan (the simulator looks records up many times a frame); the first record of an id wins.
/// </summary>
public class MetadataCollection : ImportableContentAsset
{
    Metadata[] m_Collection = [];
    Dictionary<string, Metadata> m_ById = new(StringComparer.Ordinal);

    /// <summary>Name of the kind: exactly the name of one value of the store's kind enumeration.</summary>
    public string CollectionType = string.Empty;

    /// <summary>The records in import order. Replace through <see cref="SetCollection"/>.</summary>
    [JsonIgnore]
    public Metadata[] Collection => m_Collection;

    /// <summary>The first record whose id equals <paramref name="uniqueId"/> (ordinal), as T; null when none.</summary>
    public virtual T? GetMetadata<T>(string uniqueId)
        where T : Metadata
    {
        if (!m_ById.TryGetValue(uniqueId, out Metadata? found))
        {
            return null;
        }

        return (T)found;
    }

    /// <summary>A new array with every record as T, in order. A record that is not a T raises a cast error.</summary>
    public virtual T[] GetCollection<T>()
        where T : Metadata
    {
        T[] result = new T[m_Collection.Length];
        for (int i = 0; i < m_Collection.Length; i++)
        {
            result[i] = (T)m_Collection[i];
        }

        return result;
    }

    public void SetCollection(Metadata[] records)
    {
        m_Collection = records;
        Dictionary<string, Metadata> byId = new(records.Length, StringComparer.Ordinal);
        foreach (Metadata record in records)
        {
            if (record != null)
            {
                byId.TryAdd(record.UniqueId, record);
            }
        }

        m_ById = byId;
    }
}

/// <summary>A collection that must hold exactly one record; used for configuration records.</summary>
internal class MetadataSingleton : MetadataCollection
{
    public const string WRONG_COUNT = "MetadataSingleton: Collection did not contain exactly one record";

    /// <summary>Ignores the id: the one record as T, or null when it is not a T.</summary>
    public override T? GetMetadata<T>(string uniqueId)
        where T : class
    {
        if (Collection.Length != 1)
        {
            throw new InvalidOperationException(WRONG_COUNT);
        }

        return Collection[0] as T;
    }

    public T? GetMetadata<T>()
        where T : Metadata => GetMetadata<T>(string.Empty);
}
