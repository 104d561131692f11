using Newtonsoft.Json.Linq;
using Tazun.Action;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Harness;

/// <summary>Trees put together by hand, as a hacked client could send them: through their written form.</summary>
public static class HandMadeTrees
{
    /// <summary><paramref name="root"/> read back with <paramref name="consequences"/> as its consequence list.</summary>
    public static BaseAction With(BaseAction root, params BaseAction[] consequences)
    {
        JObject tree = Written(root);
        tree["m_Consequences"] = new JArray(consequences.Select(static c => (JToken)Written(c)));
        return Read(tree);
    }

    public static JObject Written(BaseAction action) =>
        JObject.Parse(System.Text.Encoding.UTF8.GetString(GameJson.Shared.Serialize(action)));

    public static BaseAction Read(JObject tree) =>
        GameJson.Shared.Deserialize<BaseAction>(System.Text.Encoding.UTF8.GetBytes(tree.ToString(Newtonsoft.Json.Formatting.None)))
            ?? throw new InvalidOperationException("the hand-made tree could not be read");
}
