using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Tazun.Action;
using Vesk.Storage.Serializers;

namespace Tazun.Data;

/// <summary>
/// Writes action histories for save files from the kept JSON text of their root actions, so an autosave
/// rewrites the whole game without serialising thousands of unchanged actions again. The output is byte
/// for byte what a plain serialisation writes. A root's text is reused only while it is the same object
/// at the same place with the same id, timestamp and tree size (a root is final once its tree has
/// executed); from the first root that differs on, the text is made afresh.
/// </summary>
sealed class SavedActionCache : JsonConverter
{
    sealed class Root
    {
        public required BaseAction Action;
        public required int ActionId;
        public required double Timestamp;
        public required int TreeSize;
        public required string Json;
    }

    const string ACTIONS_MEMBER = "m_Actions";

    static readonly ConditionalWeakTable<ActionHistory, List<Root>> s_Histories = [];

    /// <summary>Only when a history is written as exactly "$type" and "m_Actions" can its text be composed here.</summary>
    static readonly bool s_HistoryShapeKnown = _HistoryShapeKnown();

    static readonly string s_HistoryTypeName = _TypeName(typeof(ActionHistory));

    [ThreadStatic]
    static JsonSerializer? s_Plain;

    public override bool CanRead => false;

    public override bool CanConvert(Type objectType) => s_HistoryShapeKnown && objectType == typeof(ActionHistory);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer) =>
        throw new NotSupportedException("SavedActionCache only writes");

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is not ActionHistory history)
        {
            writer.WriteNull();
            return;
        }

        List<Root> roots;
        lock (s_Histories)
        {
            roots = s_Histories.GetValue(history, static _ => []);
        }

        lock (roots)
        {
            _Update(roots, history.Actions);
            writer.WriteStartObject();
            writer.WritePropertyName("$type");
            writer.WriteValue(s_HistoryTypeName);
            writer.WritePropertyName(ACTIONS_MEMBER);
            writer.WriteStartArray();
            for (int i = 0; i < roots.Count; i++)
            {
                if (i > 0)
                {
                    writer.WriteRaw(",");
                }

                writer.WriteRaw(roots[i].Json);
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }
    }

    static void _Update(List<Root> roots, List<BaseAction> actions)
    {
        int keep = 0;
        while (keep < roots.Count && keep < actions.Count && _Matches(roots[keep], actions[keep]))
        {
            keep++;
        }

        roots.RemoveRange(keep, roots.Count - keep);
        for (int i = keep; i < actions.Count; i++)
        {
            BaseAction action = actions[i];
            roots.Add(new Root
            {
                Action = action,
                ActionId = action.ActionId,
                Timestamp = action.Timestamp,
                TreeSize = _TreeSize(action),
                Json = _Plain(action),
            });
        }
    }

    static bool _Matches(Root root, BaseAction action) =>
        ReferenceEquals(root.Action, action) && root.ActionId == action.ActionId &&
        root.Timestamp.Equals(action.Timestamp) && root.TreeSize == _TreeSize(action);

    static string _Plain(BaseAction action)
    {
        s_Plain ??= JsonSerializer.Create(GameJson.CreateSettings(GameJson.GameBinder));
        StringBuilder text = new(256);
        using (StringWriter stringWriter = new(text, CultureInfo.InvariantCulture))
        using (JsonTextWriter json = new(stringWriter))
        {
            json.Formatting = Formatting.None;
            s_Plain.Serialize(json, action, typeof(BaseAction));
        }

        return text.ToString();
    }

    static int _TreeSize(BaseAction action)
    {
        int size = 1;
        ConsequenceList consequences = action.Consequences;
        for (int i = 0; i < consequences.Count; i++)
        {
            size += _TreeSize(consequences[i]);
        }

        return size;
    }

    static bool _HistoryShapeKnown()
    {
        JsonSerializerSettings settings = GameJson.CreateSettings(GameJson.GameBinder);
        IContractResolver resolver = settings.ContractResolver ?? JsonSerializer.CreateDefault(settings).ContractResolver;
        if (resolver.ResolveContract(typeof(ActionHistory)) is not JsonObjectContract contract || contract.Converter != null)
        {
            return false;
        }

        List<JsonProperty> written = [.. contract.Properties.Where(static p => !p.Ignored)];
        return written.Count == 1 && written[0].PropertyName == ACTIONS_MEMBER &&
            written[0].PropertyType == typeof(List<BaseAction>) && written[0].Converter == null;
    }

    static string _TypeName(Type type)
    {
        GameJson.GameBinder.BindToName(type, out string? assembly, out string? name);
        return assembly == null ? name ?? type.FullName ?? type.Name : name + ", " + assembly;
    }
}
