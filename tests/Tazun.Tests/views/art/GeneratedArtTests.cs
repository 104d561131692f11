/*
 * Checks the generated art against the repository's real content: lookups by name, coverage of the
 * datastore records, and the templates that views search and animate. The tests share one lazily
 * loaded ArtBook. The first test reaches the art through GeneratedArt registered as a provider on
 * RenderAssets, while the last installs it into a headless host and a TemplateLibrary before
 * instantiating anything. Animators are stepped by hand with fixed amounts of time, so those
 * checks don't depend on the clock.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Tazun.View.Art;
using Vesk.Engine;
using Vesk.Engine.Animation;
using Vesk.Engine.Drawing;
using Vesk.Engine.Platform;
using Vesk.Engine.Rendering;
using Vesk.Engine.Templates;
using Vesk.Testing;

namespace Tazun.Tests.Views.Art;

public class GeneratedArtTests
{
    /// <summary>
    /// The book is loaded by whichever test asks first and then reused. Lazy also keeps an
    /// exception thrown by its factory, so a load failure shows up in each test that reads Value.
    /// </summary>
    static readonly Lazy<ArtBook> s_Book = new(() => ArtBook.LoadContent(RepoPaths.Content));

    [Fact]
    public void Assets_are_made_once_by_name_and_the_same_every_time()
    {
        var a = new RenderAssets();
        var b = new RenderAssets();
        a.AddProvider(new GeneratedArt(s_Book.Value));
        // This side loads its own book instead of using s_Book, so the comparisons below set two
        // separate generations against each other, not one shared result.
        b.AddProvider(new GeneratedArt(ArtBook.LoadContent(RepoPaths.Content)));

        int token = a.FindMesh("art/token/Elephant");
        // Zero is the handle for "not found", as the lookups of unknown names further down
        // confirm.
        Assert.NotEqual(0, token);
        Assert.Equal(token, a.FindMesh("art/token/Elephant"));
        // Asking twice must return the same MeshData instance, which shows the mesh isn't built
        // again for each lookup.
        Assert.Same(a.GetMesh(token), a.GetMesh(a.FindMesh("art/token/Elephant")));
        MeshData ma = a.GetMesh(token)!, mb = b.GetMesh(b.FindMesh("art/token/Elephant"))!;
        // Across the two asset sets the instances differ, so equality is checked on the contents:
        // positions and colours here, pixels for the image.
        Assert.Equal(ma.Positions, mb.Positions);
        Assert.Equal(ma.Colors, mb.Colors);

        ImageData ia = a.GetImage(a.FindImage("ui/item/Net"))!, ib = b.GetImage(b.FindImage("ui/item/Net"))!;
        Assert.Equal(ia.Pixels, ib.Pixels);
        ImageData small = a.GetImage(a.FindImage("ui/item/Net/Small"))!;
        // The halves use integer division, so a 255 pixel side would be expected to become 127.
        Assert.Equal((ia.Width / 2, ia.Height / 2), (small.Width, small.Height));
        foreach (string v in SpriteArt.Variations)
        {
            Assert.NotEqual(0, a.FindImage("ui/token/Lion/" + v));
        }

        Assert.NotEqual(0, a.FindImage("ui/number/7"));
        Assert.NotEqual(0, a.FindImage("art/video/jewel_logo/3"));
        Assert.NotEqual(0, a.FindMesh("art/board/space/Token"));
        // An unknown name gives 0 and doesn't throw, both under the art/ prefix and outside any
        // prefix used here.
        Assert.Equal(0, a.FindMesh("art/no/such/thing"));
        Assert.Equal(0, a.FindImage("somewhere/else"));
        Assert.NotNull(a.Materials.Find("art/mat/blob_shadow"));
    }

    [Fact]
    public void Every_record_of_the_content_has_its_own_art()
    {
        ArtBook book = s_Book.Value;
        // Reads datastore/<kind>.json, takes its "Collection" array and yields the AssetName of
        // each record. The checks therefore follow the content: a new record without art fails
        // this test with no edit here.
        IEnumerable<string> Names(string kind) =>
            ((JArray)JObject.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "datastore", kind + ".json")))["Collection"]!)
            .Select(r => r.Value<string>("AssetName")!);
        // Gaps are gathered across all kinds before the single assertion, so one run reports the
        // whole list.
        List<string> missing = [];
        missing.AddRange(Names("Token").Where(n => !book.Figures.ContainsKey("token/" + n)).Select(n => "token " + n));
        // Items and tool items share the "item/" key space, so a tool item is satisfied by a
        // figure stored under item/ and its name.
        missing.AddRange(Names("Item").Concat(Names("ToolItem")).Where(n => !book.Figures.ContainsKey("item/" + n)).Select(n => "item " + n));
        missing.AddRange(Names("Location").Where(n => !book.Figures.ContainsKey("location/" + n)).Select(n => "location " + n));
        // Dangers, characters and jewels have dictionaries of their own, keyed by the bare name,
        // unlike the prefixed keys in Figures.
        missing.AddRange(Names("Danger").Where(n => !book.Creatures.ContainsKey(n)).Select(n => "danger " + n));
        missing.AddRange(Names("Character").Where(n => !book.Characters.ContainsKey(n)).Select(n => "character " + n));
        missing.AddRange(Names("Jewel").Where(n => !book.Jewels.ContainsKey(n)).Select(n => "jewel " + n));
        Assert.True(missing.Count == 0, "no art for: " + string.Join(", ", missing));
        Assert.True(File.Exists(book.DisplayFont), "the display font for number sprites is missing: " + book.DisplayFont);
    }

    [Fact]
    public void Templates_have_the_bones_anchors_and_controllers_views_look_up_and_bind_cleanly()
    {
        // The sink is attached before the host exists, so messages from opening it and installing
        // the art are captured as well.
        var sink = new MemoryLogSink();
        EngineLog.AddSink(sink);
        try
        {
            using var host = new EngineHost(new HeadlessBackend());
            host.Open(new WindowOptions { Width = 1280, Height = 720 });
            var templates = new TemplateLibrary(ComponentRegistry.CreateWithEngineTypes());
            new GeneratedArt(s_Book.Value).Install(host.Assets, templates);
            WorldMedia.Of(host.World).AddBundle(AssetBundle.Open(RepoPaths.Content));

            GameObject character = templates.Instantiate("art/character/TessaMarlowe");
            Assert.NotNull(character.transform.Find("Hips/Spine/Chest/Head"));
            foreach (string anchor in new[] { "HudLocator", "HelpMessageLocator", "TokenSlotViewLocator" })
            {
                Assert.NotNull(character.transform.Find(anchor));
            }

            // Frames of a thirtieth of a second, watching for what the character view watches for.
            Animator animator = character.GetComponent<Animator>()!;
            bool sawToIdle = false;
            // Advances the animator in small steps because the transition is visible only while it
            // runs; one large update could jump past it. Step(0.5f) makes about 15 updates, and
            // the |= keeps a sighting from any of them.
            void Step(float seconds)
            {
                for (float t = 0f; t < seconds; t += 1f / 30f)
                {
                    animator.Update(1f / 30f);
                    sawToIdle |= animator.IsInTransition(0) && animator.GetAnimatorTransitionInfo(0).IsUserName("ToEncounterIdle");
                }
            }

            animator.SetInteger("AnimationState", 5);
            Step(0.5f);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("EncounterCelebrate"));
            animator.SetInteger("AnimationState", 6);
            Step(0.5f);
            AnimatorStateInfo react = animator.GetCurrentAnimatorStateInfo(0);
            Assert.True(react.IsName("EncounterReactVines") && !react.loop);
            // Enough further time for the non-looping reaction to finish and leave, with Step
            // watching for the named transition on the way.
            Step(1.2f);
            Assert.True(sawToIdle, "the one-shot reaction leaves by the transition named ToEncounterIdle");

            GameObject danger = templates.Instantiate("art/danger/Bat");
            Assert.NotNull(danger.GetComponent<Animator>());
            Assert.NotNull(danger.transform.Find("HudLocator"));
            Assert.NotNull(danger.transform.Find("BlobShadowCharacters/ShadowPlane")!.GetComponent<MeshDrawer>());
            Transform? effects = null;
            // Takes the first direct child that carries an Animator, so child order matters:
            // another animated child placed ahead of Effects would fail the name check below.
            for (int i = 0; i < danger.transform.childCount && effects is null; i++)
            {
                if (danger.transform.GetChild(i).GetComponent<Animator>() is not null)
                {
                    effects = danger.transform.GetChild(i);
                }
            }

            Assert.Equal("Effects", effects?.gameObject.name);
            Assert.NotNull(danger.GetComponentsInChildren<Transform>().Find(t => t.gameObject.name.Contains("spine", StringComparison.OrdinalIgnoreCase)));
            // The anger clip tells the danger's view that its build-up started (the game's view listens).
            bool buildUp = false;
            effects!.GetComponent<Animator>()!.AddEventHandler("StartedAngryBuildup", _ => buildUp = true);
            effects.GetComponent<Animator>()!.SetBool("IsAngry", true);
            // The short update comes first so the new IsAngry value can take hold, then the longer
            // one carries the clip past its event. The Angry state is looked up on layer 1, not on
            // the base layer 0.
            effects.GetComponent<Animator>()!.Update(0.1f);
            effects.GetComponent<Animator>()!.Update(0.5f);
            Assert.True(effects.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(1).IsName("Angry"));
            Assert.True(buildUp, "the anger clip raises its build-up event");

            GameObject vines = templates.Instantiate("art/vines");
            Animator va = vines.GetComponent<Animator>()!;
            va.SetBool("Visible", true);
            va.SetBool("StageOne", true);
            va.SetBool("StageTwo", true);
            va.Update(0.1f);
            // With Visible, StageOne and StageTwo set, the second stage must show while the third
            // stays hidden.
            Assert.True(vines.transform.Find("Hips/Spine/Chest/Head/Stage2")!.gameObject.activeSelf);
            Assert.False(vines.transform.Find("Hips/Spine/Chest/Stage3")!.gameObject.activeSelf);

            GameObject portal = templates.Instantiate("art/portal");
            Assert.NotNull(portal.transform.Find("PortalDisk"));
            Animator pa = portal.GetComponent<Animator>()!;
            bool opened = false;
            pa.AddEventHandler("OnCompleteAnimationEvent", _ => opened = true);
            pa.SetTrigger("Open");
            pa.Update(0.1f);
            pa.Update(1.0f);
            Assert.True(opened, "the portal's opening ends with its completion event");

            // These have no assertions of their own; instantiating them lets any complaint they
            // log reach the check at the end.
            foreach (string name in new[] { "art/token/Monkey", "art/die", "art/jewel/Ruby", "art/danger/Crocodile", "art/danger/Piranha", "art/character/MilesOkoro" })
            {
                templates.Instantiate(name);
            }

            // Runs one frame before the log is read, so problems that appear only when the objects
            // are updated or drawn count too.
            host.RunFrame();

            // The log is shared with tests running alongside: only this test's objects count.
            string[] ours = ["Character_", "Danger_", "Vines", "Portal", "Effects", "Token_", "'Die'", "Jewel_", "Model"];
            // Info lines pass; any other level fails if it mentions one of the names above. 'Die'
            // is matched with its quotes so that a word such as "Died" in another test's message
            // isn't taken for this one.
            Assert.DoesNotContain(sink.Lines, l => l.Level != ELogLevel.Info && ours.Any(o => l.Line.Contains(o, StringComparison.Ordinal)));
        }
        finally
        {
            // The sink list is static, so removal sits in finally; a failed assertion would
            // otherwise leave this sink collecting for later tests.
            EngineLog.RemoveSink(sink);
        }
    }
}
