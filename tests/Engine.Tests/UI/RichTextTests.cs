/*
 * Checks rich text from tag parsing up to drawn glyph runs. The parser tests go through _Parse and
 * read the visible text, the style of each character and the links; the escaping test feeds
 * escaped text back into the same parser to show that no tag opens. The label tests build a
 * TextLabel on a headless canvas, step the UI so that layout and drawing happen, then read the
 * layout or the draw list. Properties set on a label are stepped before the results are checked.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using Vesk.Testing;

namespace Engine.Tests.UI;

public sealed class RichTextTests
{
    static RichTextResult _Parse(string s)
    {
        // A new result for each source, so counts of Styles and Links speak for that source alone.
        RichTextResult r = new();
        RichText.Parse(s, r);
        return r;
    }

    /// <summary>
    /// The rows under the "Not tags" note are mixed. A bad value, mismatched quotes, a missing
    /// '&gt;' or a capital name leave the tag in the text, while an unclosed &lt;b&gt;, a lone
    /// &lt;/b&gt; and values in matching quotes are still read as tags. In the size=huge row only
    /// the refused opening stays; its &lt;/size&gt; is taken out.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> text", "bold text")]
    [InlineData("{0}<size=70>/{1}</size>", "{0}/{1}")]
    [InlineData("<size=140>7</size><voffset=-0.027em><size=70>/9</size></voffset>", "7/9")]
    [InlineData("a <color=#FF8800>b</color> <color=red>c</color>", "a b c")]
    [InlineData("<link=\"privacy\">policy</link>", "policy")]
    // Not tags: shown as written.
    [InlineData("a < b and b > c", "a < b and b > c")]
    [InlineData("<unknown>x</unknown>", "<unknown>x</unknown>")]
    [InlineData("<size=huge>x</size>", "<size=huge>x")]
    [InlineData("<color=#12>x", "<color=#12>x")]
    [InlineData("<b", "<b")]
    [InlineData("<B>caps</B>", "<B>caps</B>")]
    [InlineData("<b>no end", "no end")]
    [InlineData("</b>closing alone", "closing alone")]
    [InlineData("<size=\"10\">q</size>", "q")]
    [InlineData("<size=1\n0>x", "<size=1\n0>x")]
    [InlineData("LOGS <color='red'>(1)</color>", "LOGS (1)")]
    [InlineData("<color='red\">x", "<color='red\">x")]
    public void Tags_are_read_and_anything_that_is_not_one_is_shown_as_written(string source, string shown) =>
        Assert.Equal(shown, _Parse(source).Text);

    [Fact]
    public void Styles_nest_and_close_in_order()
    {
        RichTextResult r = _Parse("a<size=200%><color=#00FF00>b<b>c</b></color>d</size>e");
        Assert.Equal("abcde", r.Text);
        // StyleOf is indexed by position in the visible text, not in the source, and gives an
        // index into Styles.
        TextStyle Of(int i) => r.Styles[r.StyleOf[i]];
        Assert.Equal(TextStyle.Base, Of(0));
        Assert.Equal(2f, Of(1).SizeFactor);
        Assert.Equal(new Rgba(0, 255, 0), Of(1).Color);
        Assert.True(Of(2).Bold);
        Assert.Null(Of(3).Color);
        // </color> ended only the colour, so 'd' keeps the 200% size: 36 * 2 = 72.
        Assert.Equal(72f, Of(3).SizeFor(36f));
        Assert.Equal(TextStyle.Base, Of(4));

        // A plain size replaces the base and a signed one adds to the size around it: 70 + 10 =
        // 80, whatever the 36 passed in.
        Assert.Equal(80f, _Parse("<size=70><size=+10>x").Styles[^1].SizeFor(36f));
        Assert.Equal(-0.5f, _Parse("<voffset=-0.5em>x").Styles[1].OffsetFor(1f), 4);
    }

    [Fact]
    public void Escaped_text_from_outside_can_never_open_a_tag()
    {
        // Besides tags, the name carries a right-to-left override and a bell character; neither
        // may reach the visible text.
        string name = "<color=red><b>Boss</b></color>\u202E\u0007 <link=x>";
        string escaped = RichText.Escape(name, 100);
        RichTextResult r = _Parse(escaped);
        Assert.Single(r.Styles);
        Assert.Empty(r.Links);
        // Invisible characters are filtered out before comparing, so what is left is what a reader
        // sees: the tags exactly as typed, now plain text.
        string visible = new(Array.FindAll(r.Text.ToCharArray(), c => !TextMetrics.IsInvisible(c)));
        Assert.Equal("<color=red><b>Boss</b></color> <link=x>", visible);

        Assert.Equal(4, RichText.Escape("abcdefgh", 4).Length);
        // The limit counts UTF-16 units and a surrogate pair is kept whole: the emoji needs two,
        // so a limit of 2 leaves just "a" and 3 fits both.
        Assert.Equal("a", RichText.Escape("a\U0001F600", 2));
        Assert.Equal("a\U0001F600", RichText.Escape("a\U0001F600", 3));
        Assert.Equal(string.Empty, RichText.Escape(null));
        Assert.Equal("\u00E9t\u00E9", RichText.Escape("\u00E9t\u00E9"));
    }

    [Fact]
    public void A_label_lays_out_tagged_sizes_wraps_auto_sizes_and_hit_tests_its_links()
    {
        using UiHarness ui = new();
        GameObject go = new("Label", ui.Canvas.transform, rect: true);
        go.rectTransform!.sizeDelta = new Vector2(400, 200);
        TextLabel label = go.AddComponent<TextLabel>();
        label.font = "body";
        label.fontSize = 30;
        label.text = "Read the <link=\"policy\"><color=#3FB8AF>privacy policy</color></link> now";
        label.wrap = true;
        ui.Step();

        Assert.Equal("Read the privacy policy now", label.displayedText);
        Assert.Equal(1, label.linkCount);
        Assert.Equal("policy", label.GetLink(0).Id);

        // The link is hit over its glyphs, not over the rest.
        int p = label.displayedText.IndexOf("privacy", StringComparison.Ordinal);
        // The caret point is raised by 0.3 of its height to land in the body of the glyphs. Here p
        // is 9, so the caret stands two letters into "privacy", well inside the link.
        Vector2 local = label.GetCaretPosition(p + 2, out float height, out _) + new Vector2(0, height * 0.3f);
        Vector2 screen = Affine.Apply(ui.World.Ui.LocalToScreen(go.rectTransform), local);
        Assert.Equal(0, label.FindLinkAt(screen));
        Vector2 read = Affine.Apply(ui.World.Ui.LocalToScreen(go.rectTransform), label.GetCaretPosition(1, out _, out _) + new Vector2(0, height * 0.3f));
        Assert.Equal(-1, label.FindLinkAt(read));

        // Narrow: it wraps at spaces; auto-size then shrinks it to fit one line.
        go.rectTransform.sizeDelta = new Vector2(150, 200);
        ui.Step();
        Assert.True(label.layout.LineCount >= 3, "lines: " + label.layout.LineCount);
        // With wrapping off, the text can meet the 150 width only by shrinking from the range 6 to
        // 40. The check below allows half a unit over for rounding.
        label.wrap = false;
        label.autoSize = true;
        label.fontSizeMin = 6;
        label.fontSizeMax = 40;
        ui.Step();
        Assert.Equal(1, label.layout.LineCount);
        Assert.True(label.renderedFontSize < 12f && label.renderedSize.X <= 150.5f, $"auto-size {label.renderedFontSize}, width {label.renderedSize.X}");

        // A tagged size draws its glyphs bigger.
        label.autoSize = false;
        label.text = "a<size=60>b</size>";
        ui.Step();
        Assert.Equal(30f, label.layout.Glyphs[0].Size);
        Assert.Equal(60f, label.layout.Glyphs[1].Size);
    }

    [Fact]
    public void A_label_draws_glow_outline_and_face_runs_with_its_own_material()
    {
        using UiHarness ui = new();
        ui.Assets.RegisterTextMaterial("outlined", new TextMaterial { outlineWidth = 2, outlineColor = new Rgba(90, 50, 10) });
        TextLabel a = _Label(ui, "A", "Hi <b>there</b>");
        a.sharedMaterial = "outlined";
        TextLabel b = _Label(ui, "B", "Hi");
        b.sharedMaterial = "outlined";
        // The glow goes on b's own material: A must draw no glow run, and the registered
        // "outlined" must still have a glowSize of 0 at the end.
        b.fontMaterial.glowSize = 8;
        ui.Step();

        // Collected in draw order. A's five runs are an outline for the plain and the bold part,
        // the plain face, then an outline and a face that together make the thickened bold.
        List<EGlyphStyle> styles = [];
        foreach (DrawCommand c in ui.DrawList.Commands)
        {
            if (c.Kind == EDrawKind.Glyphs)
            {
                styles.Add(c.GlyphStyle);
            }
        }

        // A: the outline pass, then faces (bold drawn thickened in the face pass); B: glow, outline, face.
        Assert.Equal([EGlyphStyle.Outline, EGlyphStyle.Outline, EGlyphStyle.Face, EGlyphStyle.Outline, EGlyphStyle.Face,
            EGlyphStyle.Glow, EGlyphStyle.Outline, EGlyphStyle.Face], styles);
        Assert.Equal(0f, ui.Assets.FindTextMaterial("outlined")!.glowSize);
    }

    static TextLabel _Label(UiHarness ui, string name, string text)
    {
        // Call order matters to the draw test: A is created before B, and its runs are expected
        // first.
        GameObject go = new(name, ui.Canvas.transform, rect: true);
        go.rectTransform!.sizeDelta = new Vector2(400, 100);
        TextLabel label = go.AddComponent<TextLabel>();
        label.font = "body";
        label.text = text;
        return label;
    }
}
