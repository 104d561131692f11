using Newtonsoft.Json.Linq;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Templates;
using Vesk.Testing;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>
/// The game's shared banner over the encounter kit: the kit has no game view, so the banner part of the game
/// view's template is built on a canvas of its own, drawn above the encounter, and handed to the scene view.
/// </summary>
public static class EncounterBanner
{
    public static NotificationBannerView Attach(EncounterSceneKit kit)
    {
        kit.Ui.Registry.Register<NotificationBannerView>();
        kit.Ui.Registry.Register<AnimatedUiAlpha>();
        JObject gameView = JObject.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "views", "templates", "View", "GameView.json")));
        var onTop = (JObject)gameView["root"]!["children"]!.First(c => (string?)c["name"] == "OnTop");
        JToken banner = onTop["children"]!.First(c => (string?)c["name"] == "Banner");
        // The banner's references name their nodes from the game view ("#OnTop/Banner/..."): the same path is kept.
        var root = new JObject
        {
            ["name"] = "BannerLayer",
            ["rect"] = onTop["rect"]!.DeepClone(),
            ["children"] = new JArray(new JObject
            {
                ["name"] = "OnTop",
                ["rect"] = onTop["rect"]!.DeepClone(),
                ["components"] = new JArray(onTop["components"]!.Where(c => (string?)c["type"] != "Tazun.View.CanvasAdjuster").Select(c => c.DeepClone())),
                ["children"] = new JArray(banner.DeepClone()),
            }),
        };
        var doc = new JObject { ["version"] = 1, ["root"] = root };
        Template template = Template.Parse(doc.ToString(), "EncounterBanner", kit.Ui.Registry, kit.Ui.Library.Assets);
        GameObject built = template.Instantiate();
        NotificationBannerView view = built.GetComponentInChildren<NotificationBannerView>(true)!;
        kit.PhaseView.m_NotificationBannerView = view;
        return view;
    }
}
