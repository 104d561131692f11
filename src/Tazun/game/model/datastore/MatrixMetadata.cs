using Newtonsoft.Json;

namespace Vesk.DataStore;

/// <summary>One matrix row: one cell per second key, in the order of the matrix's second-key list.</summary>
public abstract class Matrixvalues<T>
{
    public T[] Values = [];
}

/// <summary>
/// A table indexed by two keys. Stored as key lists plus rows; <see cref="Deserialize"/> rebuilds the
/// lookup map once after loading.
/// </summary>
public abstract class MatrixMetadata<TKey1, TKey2, TValue, TSerializeType> : ImportableContentAsset
    where TKey1 : notnull
    where TKey2 : notnull
    where TSerializeType : Matrixvalues<TValue>, new()
{
    /// <summary>First keys, in row order.</summary>
    [JsonProperty]
    protected List<TKey1> m_Keys1 = [];

    /// <summary>Second keys, in cell order.</summary>
    [JsonProperty]
    protected List<TKey2> m_Keys2 = [];

    /// <summary>One row per first key; null for a key whose row was empty.</summary>
    [JsonProperty]
    protected TSerializeType?[] m_MatrixData = [];

    /// <summary>The same rows as JSON text, used when the cell type is itself an array.</summary>
    [JsonProperty]
    protected string m_MatrixDataJson = string.Empty;

    Dictionary<TKey1, Dictionary<TKey2, TValue>> m_ValuesDict = [];

    [JsonIgnore]
    public Dictionary<TKey1, Dictionary<TKey2, TValue>> ValuesDict
    {
        get => m_ValuesDict;
        set => m_ValuesDict = value;
    }

    [JsonIgnore]
    public IReadOnlyList<TKey1> Keys1 => m_Keys1;

    [JsonIgnore]
    public IReadOnlyList<TKey2> Keys2 => m_Keys2;

    static bool ValueIsArray => typeof(TValue).IsArray;

    /// <summary>Rows and JSON from <see cref="ValuesDict"/>; the first key's inner map fixes the column order.</summary>
    public void Serialize()
    {
        m_Keys1 = [.. m_ValuesDict.Keys];
        m_Keys2 = m_Keys1.Count == 0 ? [] : [.. m_ValuesDict[m_Keys1[0]].Keys];
        TSerializeType?[] rows = new TSerializeType?[m_Keys1.Count];
        for (int i = 0; i < m_Keys1.Count; i++)
        {
            Dictionary<TKey2, TValue> inner = m_ValuesDict[m_Keys1[i]];
            if (inner.Count == 0)
            {
                continue;
            }

            TSerializeType row = new() { Values = new TValue[m_Keys2.Count] };
            foreach (KeyValuePair<TKey2, TValue> cell in inner)
            {
                int column = m_Keys2.IndexOf(cell.Key);
                if (column < 0)
                {
                    throw new InvalidOperationException(
                        "MatrixMetadata.Serialize: second key " + cell.Key + " is missing from the first row");
                }

                row.Values[column] = cell.Value;
            }

            rows[i] = row;
        }

        m_MatrixData = rows;
        m_MatrixDataJson = ValueIsArray ? JsonConvert.SerializeObject(rows) : string.Empty;
    }

    /// <summary>Rebuilds <see cref="ValuesDict"/> from the stored rows.</summary>
    public void Deserialize()
    {
        if (ValueIsArray && !string.IsNullOrEmpty(m_MatrixDataJson))
        {
            m_MatrixData = JsonConvert.DeserializeObject<TSerializeType?[]>(m_MatrixDataJson) ?? [];
        }

        Dictionary<TKey1, Dictionary<TKey2, TValue>> values = [];
        for (int i = 0; i < m_MatrixData.Length && i < m_Keys1.Count; i++)
        {
            TSerializeType? row = m_MatrixData[i];
            if (row == null || row.Values.Length == 0)
            {
                continue;
            }

            Dictionary<TKey2, TValue> inner = [];
            for (int j = 0; j < row.Values.Length && j < m_Keys2.Count; j++)
            {
                inner[m_Keys2[j]] = row.Values[j];
            }

            values[m_Keys1[i]] = inner;
        }

        m_ValuesDict = values;
    }
}
