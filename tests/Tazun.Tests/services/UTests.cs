/*
 * Checks the static helpers of U, the Localization table, and in a second class Coord,
 * Interpolation and ColorHelper. Most tests are tables of input and expected output for functions
 * without state. Those that build GameObjects first make a World current and release it at the end
 * of the test. Localization.Current is process-wide, so the test that replaces it puts the old one
 * back in a finally block.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Tazun.Utils;
using Vesk.Engine;
using Vesk.Utils;

namespace Tazun.Tests.services;

[Collection(nameof(LoggerCollection))]
public class UTests
{
    /// <summary>
    /// Each Steam segment becomes Mobile. A term with neither Steam nor Mobile gets Mobile inserted
    /// after its first Text segment only, so "Text/A/Text/B" becomes "Text/Mobile/A/Text/B";
    /// without a Text segment it stays as it is.
    /// </summary>
    [Theory]
    [InlineData("Menus/Steam/Text/Play", "Menus/Mobile/Text/Play")]
    [InlineData("Menus/Mobile/Text/Play", "Menus/Mobile/Text/Play")]
    [InlineData("Steam/A/Steam/B", "Mobile/A/Mobile/B")]
    [InlineData("Menus/Text/Play", "Menus/Text/Mobile/Play")]
    [InlineData("Text/A/Text/B", "Text/Mobile/A/Text/B")]
    [InlineData("Plain", "Plain")]
    public void Platform_term(string term, string expected) => Assert.Equal(expected, U.GetPlatformTerm(term));

    /// <summary>
    /// The flag tells whether anything was removed. An emoji is two surrogates and both go, as does
    /// a combining accent that follows its letter, while the single character "ë" is a letter and
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("Ana", "Ana", false)]
    [InlineData("Ana\U0001F600", "Ana", true)]
    [InlineData("Ana\u0301", "Ana", true)]
    [InlineData("A\u00A9B", "AB", true)]
    [InlineData("A^B", "AB", true)]
    [InlineData("A\nB\u202E", "AB", true)]
    [InlineData("Zoë 12", "Zoë 12", false)]
    public void FilterCharacters_drops_marks_symbols_surrogates_and_controls(string input, string expected, bool changed)
    {
        Assert.Equal(changed, U.FilterCharacters(input, out string filtered));
        Assert.Equal(expected, filtered);
    }

    /// <summary>
    /// Someone born on 29 February turns a year older on 1 March in a common year: still 20 on 28
    /// February 2021, 21 the day after.
    /// </summary>
    [Theory]
    [InlineData(2000, 6, 15, 2020, 6, 14, 19)]
    [InlineData(2000, 6, 15, 2020, 6, 15, 20)]
    [InlineData(2000, 2, 29, 2021, 2, 28, 20)]
    [InlineData(2000, 2, 29, 2021, 3, 1, 21)]
    public void Age_counts_whole_years(int y, int m, int d, int ty, int tm, int td, int expected) =>
        Assert.Equal(expected, U.CalculateAge(y, m, d, new DateTime(ty, tm, td, 0, 0, 0, DateTimeKind.Utc)));

    /// <summary>
    /// Inverting mirrors x, so (1, 1) is measured as (-1, 1) and gives 135. With x at 0 the answer
    /// is 90 unless y is negative, which also settles the zero vector.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, false, -90f)]
    [InlineData(0f, -1f, true, -90f)]
    [InlineData(0f, 1f, false, 90f)]
    [InlineData(0f, 0f, false, 90f)]
    [InlineData(1f, 0f, false, 0f)]
    [InlineData(1f, 0f, true, 180f)]
    [InlineData(-1f, -0.0001f, false, -179.99427f)]
    [InlineData(1f, 1f, true, 135f)]
    public void Angle_from_position(float x, float y, bool invert, float expected) =>
        Assert.Equal(expected, U.AngleFromNormalisedPosition(new Vector2(x, y), invert), 3);

    /// <summary>
    /// Whole turns are removed until the angle lies within -180 to 180, and both ends are kept as
    /// they are: 190 - 360 = -170 and 725 - 720 = 5.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, -180f)]
    [InlineData(725f, 5f)]
    [InlineData(1e30f, float.NaN)]
    public void Normalise_angle(float angle, float expected)
    {
        float result = U.NormaliseAngleDegrees(angle);
        // NaN in the table marks a row where only the range is checked. At 1e30 neighbouring
        // floats lie much further apart than 360, so subtracting one turn at a time would change
        // nothing and never end.
        if (float.IsNaN(expected))
        {
            Assert.InRange(result, -180f, 180f);
            return;
        }

        Assert.Equal(expected, result, 3);
    }

    [Fact]
    public void Normalise_angle_keeps_non_finite_values() => Assert.True(float.IsNaN(U.NormaliseAngleDegrees(float.NaN)));

    [Fact]
    public void ResolveVariables_nests_and_stops_a_cycle()
    {
        Dictionary<string, string> vars = new() { ["name"] = "Ana", ["greet"] = "hi %name%", ["loop"] = "%loop%!", ["a"] = "%b%", ["b"] = "%a%" };
        string Resolve(string key) => vars.TryGetValue(key, out string? v) ? v : "?";

        // A resolved value is searched again: "%greet%" gives "hi %name%", which then gives "hi
        // Ana".
        Assert.Equal("hi Ana and Ana", U.ResolveVariables("%greet% and %name%", '%', '%', Resolve));
        Assert.Equal("Level 3", U.ResolveVariables("Level {n}", '{', '}', _ => "3"));
        Assert.Equal("no vars", U.ResolveVariables("no vars", '%', '%', Resolve));
        Assert.Equal("<ERROR>", U.ResolveVariables("%loop%", '%', '%', Resolve));
        // A cycle replaces the entire result, so the leading "x " is lost too.
        Assert.Equal("<ERROR>", U.ResolveVariables("x %a%", '%', '%', Resolve));
        // With 51 as the last argument even text without variables fails, so that limit is checked
        // before the search for variables.
        Assert.Equal("<ERROR>", U.ResolveVariables("anything", '%', '%', Resolve, 51));
    }

    [Fact]
    public void Hierarchy_helpers_find_paths_layers_and_reparent()
    {
        World world = new();
        using IDisposable scope = world.MakeCurrent();
        GameObject root = new("Root");
        GameObject a = new("Panel_A", root.transform);
        GameObject b = new("Panel_B", a.transform);
        GameObject c = new("Button", root.transform);

        Assert.Same(root.transform, U.FindChildWithNameRegex(root.transform, "^Ro"));
        // Both panels match when case is ignored; the parent is found before its child.
        Assert.Same(a.transform, U.FindChildWithNameRegex(root.transform, "panel_", RegexOptions.IgnoreCase));
        Assert.Same(b.transform, U.FindChildWithNameRegex(root.transform, "_B$"));
        Assert.Null(U.FindChildWithNameRegex(root.transform, "Nope"));
        Assert.Equal("Root/Panel_A/Panel_B", U.GetHierarchyPath(b));
        Assert.Equal("(null)", U.GetHierarchyPath((GameObject?)null));

        U.SetLayerRecursively(root, 5);
        Assert.All(new[] { root, a, b, c }, g => Assert.Equal(5, g.layer));

        root.transform.localPosition = new Vector3(10, 0, 0);
        c.transform.localPosition = new Vector3(1, 2, 3);
        GameObject other = new("Other");
        // Without a reset the world position is kept: 10 from Root plus 1 of its own gives x = 11
        // under the new parent. With a reset the local position becomes zero instead.
        U.Reparent(c.transform, other.transform, reset: false);
        Assert.Equal(new Vector3(11, 2, 3), c.transform.position);
        U.Reparent(c.transform, root.transform, reset: true);
        Assert.Equal(Vector3.Zero, c.transform.localPosition);
        Assert.Same(root.transform, c.transform.parent);

        int[] arr = [1, 2, 3];
        U.Swap(arr, 0, 2);
        Assert.Equal([3, 2, 1], arr);
    }

    [Fact]
    public void Localization_reads_terms_with_override_language_params_and_empty_term()
    {
        Localization old = Localization.Current;
        try
        {
            Localization loc = new();
            loc.AddLanguage("en", "English (UK)", new Dictionary<string, string> { ["Text/Hi"] = "Hello {[NAME]}", ["Text/Only"] = "only en" });
            loc.AddLanguage("fr", "Français", new Dictionary<string, string> { ["Text/Hi"] = "Bonjour {[NAME]}" });
            Assert.True(loc.SetLanguage("Français"));
            Localization.Current = loc;

            World world = new();
            using IDisposable scope = world.MakeCurrent();
            GameObject holder = new("Holder");
            holder.AddComponent<NameParam>();

            // The current language is French, and the NameParam component on the holder supplies
            // the value for NAME.
            Assert.Equal("Bonjour Zoe", U.GetLocalization("Text/Hi", localParamsRoot: holder));
            Assert.Equal("Hello {[NAME]}", U.GetLocalization("Text/Hi", true, 0, true, false, null, "English (UK)"));
            // French has no such term, so the English text is used; a term that no language has
            // comes back as its own name.
            Assert.Equal("only en", U.GetLocalization("Text/Only"));
            Assert.Equal("Text/Missing", U.GetLocalization("Text/Missing"));
            Assert.Equal("", U.GetLocalization(""));
            Assert.Null(U.GetLocalization(null));
            Assert.False(loc.SetLanguage("Klingon"));
        }
        finally
        {
            Localization.Current = old;
        }
    }

    [Fact]
    public void Shipped_term_table_loads()
    {
        Localization loc = Localization.LoadFolder(Path.Combine(AppContext.BaseDirectory, "content", "text"));
        Assert.Contains(("en", "English (UK)"), loc.Languages);
        Assert.Equal("Bat", loc.GetTranslation("Dangers/Text/Bat", "English (UK)"));
    }

    sealed class NameParam : Component, ILocalizationParamsProvider
    {
        public string? GetParameterValue(string parameterName) => parameterName == "NAME" ? "Zoe" : null;
    }
}

/// <summary>
/// Works on plain values only: no World, no logger, and no shared collection.
/// </summary>
public class CoordAndEasingTests
{
    /// <summary>
    /// Columns count like spreadsheet letters, with no zero digit: 26 one-letter and 676 two-letter
    /// names cover x from 0 to 701, so 702 starts at AAA. The row number is y + 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "A1")]
    [InlineData(25, 0, "Z1")]
    [InlineData(26, 9, "AA10")]
    [InlineData(27, 4, "AB5")]
    [InlineData(701, 0, "ZZ1")]
    [InlineData(702, 0, "AAA1")]
    public void Coord_reads_as_a_cell_name(int x, int y, string expected) => Assert.Equal(expected, new Coord(x, y).ToString());

    [Fact]
    public void Coord_arithmetic_rotation_order_and_equality()
    {
        Coord c = new(3, 5);
        // A quarter turn maps (x, y) to (-y, x), so (3, 5) becomes (-5, 3); the other rotations
        // repeat that step.
        Assert.Equal(new Coord(-5, 3), c * Coord.Rotation.R90);
        Assert.Equal(new Coord(-5, 3), Coord.Rotation.R90 * c);
        Assert.Equal(new Coord(-3, -5), c * Coord.Rotation.R180);
        Assert.Equal(new Coord(5, -3), c * Coord.Rotation.R270);
        Assert.Equal(c, c * Coord.Rotation.R0);
        Assert.Equal(new Coord(1, -2), new Coord(3, -5) / 2.5f);
        Assert.Equal(new Coord(6, 10), c * 2);
        Assert.Equal(34, c.MagnitudeSquared);
        Assert.Equal(3, c[0]);
        Assert.Equal(5, c.row);
        Assert.Throws<IndexOutOfRangeException>(() => c[2]);
        Assert.False(c.Equals(null));
        Assert.False(c.Equals("A1"));
        // Order goes by y first and by x only within the same row.
        Assert.True(new Coord(9, 0).CompareTo(new Coord(0, 1)) < 0);
        Assert.True(new Coord(-1, 0).CompareTo(new Coord(0, 0)) < 0);
        Assert.Equal(new Coord(8096, 8096), Coord.UNINITIALISED);
    }

    [Fact]
    public void Easing_curves_hit_their_ends_and_shapes()
    {
        // Progress rises to 1 at the halfway point and falls back to 0 at the end.
        Assert.Equal(1f, Interpolation.LoopProgress(0.5f));
        Assert.Equal(0.5f, Interpolation.LoopProgress(0.75f), 5);
        Assert.Equal(0f, Interpolation.LoopProgress(1f), 5);
        Assert.Equal(0.25f, Interpolation.EaseIn(0.5f));
        Assert.Equal(0.75f, Interpolation.EaseOut(0.5f));
        Assert.Equal(1f, Interpolation.EaseOutBack(1f), 5);
        Assert.True(Interpolation.EaseOutBack(0.8f) > 1f);
        Assert.True(Interpolation.EaseInBack(0.2f) < 0f);
        Assert.Equal(1f, Interpolation.EaseInBack(1f), 5);
        Assert.Equal(0.25f, Interpolation.Flip(0.75f));
        // At 0.5 the weights are 0.25, 0.5 and 0.25, so x = 0.5 + 0.5 and y = 0.5.
        Assert.Equal(new Vector2(1f, 0.5f), Interpolation.QuadBez(Vector2.Zero, new Vector2(1, 1), new Vector2(2, 0), 0.5f));
        Assert.Equal(new Vesk.Engine.Rendering.Rgba(255, 255, 255, 0), ColorHelper.clearWhite);
    }
}
