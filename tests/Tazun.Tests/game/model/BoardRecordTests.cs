/*
 * Checks the small value types and records of the board model against hand-worked results: space
 * lookup through lanes, ordering and printing of coordinates, the status export text, and the
 * names that assets derive from their fields. The tests share no state; each builds its own
 * records, and the board tests get a new board from _Board. Only the status export touches the
 * disk, with a temporary file that it deletes again.
 */
using Tazun.DataStore;
using Vesk.Utils;

namespace Tazun.Tests.Model;

public class BoardRecordTests
{
    /// <summary>
    /// Lane b leaves out space 1, so a position in the lane and an index into the space list differ
    /// there: position 1 of b is space 2.
    /// </summary>
    static Board _Board() => new()
    {
        spaces = [new() { type = EBoardSpaceType.Start }, new() { type = EBoardSpaceType.Regular }, new() { type = EBoardSpaceType.End }],
        sections = [new() { id = "a", spaces = [0, 1, 2] }, new() { id = "b", spaces = [0, 2] }],
    };

    /// <summary>
    /// One step outside each bound: section and position below zero, section 2 of two, and position
    /// 2 in lane b. The last would be a valid index into the space list, so the bound must be the
    /// lane's length.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(2, 0)]
    [InlineData(1, 2)]
    public void GetSpace_outside_the_lanes_is_null_with_bounds_checked_and_throws_without(int section, int space)
    {
        Board board = _Board();
        Assert.Null(board.GetSpace(section, space, true));
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => board.GetSpace(section, space, false));
    }

    [Fact]
    public void GetSpace_follows_the_lane_into_the_space_list()
    {
        Board board = _Board();
        Assert.Equal(EBoardSpaceType.End, board.GetSpace(1, 1, true)!.type);
        Assert.Equal(EBoardSpaceType.Regular, board.GetSpace(new BoardLocation(0, 1), false)!.type);
        Assert.Null(board.GetSpace(BoardLocation.UNDEFINED, true));
        // This overload takes the section itself; position 2 of lane a returns the very instance
        // in the list, not a copy.
        Assert.Same(board.spaces[2], board.GetSpace(board.sections[0], 2));
        Assert.Null(board.GetSection(5));
        Assert.Equal("b", board.GetSection(1)!.id);
    }

    [Fact]
    public void BoardLocation_compares_its_fields()
    {
        Assert.Equal(new BoardLocation(2, 5), new BoardLocation(2, 5));
        Assert.NotEqual(new BoardLocation(3, 5), new BoardLocation(2, 5));
        // The packed hash of these two is the same; equality still tells them apart.
        Assert.Equal(new BoardLocation(0, -1).GetHashCode(), new BoardLocation(5, -1).GetHashCode());
        Assert.True(new BoardLocation(0, -1) != new BoardLocation(5, -1));
        Assert.False(new BoardLocation(1, 1).Equals(null));
        // The section decides first, so 1[9] comes before 2[0]; the position only breaks ties.
        Assert.True(new BoardLocation(1, 9).CompareTo(new BoardLocation(2, 0)) < 0);
        Assert.True(new BoardLocation(2, 3).CompareTo(new BoardLocation(2, 4)) < 0);
        Assert.Equal("3[7]", new BoardLocation(3, 7).ToString());
    }

    [Fact]
    public void IndexRange_is_half_open()
    {
        IndexRange range = new(4, 9);
        Assert.Equal("[4:9[", range.ToString());
        Assert.Equal(5, range.length);
        Assert.Equal(-1, new IndexRange().startIndex);
    }

    /// <summary>
    /// Columns count A to Z, then AA, with no zero digit: 26 is AA, 27 is AB, 701 is ZZ and 702 is
    /// AAA. Rows print one higher than y.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "A1")]
    [InlineData(27, 4, "AB5")]
    [InlineData(701, 0, "ZZ1")]
    [InlineData(702, 9, "AAA10")]
    public void Coord_prints_as_a_cell_name(int x, int y, string expected)
    {
        Assert.Equal(expected, new Coord(x, y).ToString());
    }

    [Fact]
    public void Coord_rotates_and_orders_by_row()
    {
        // A quarter turn maps (x, y) to (-y, x), from either side of the operator.
        Assert.Equal(new Coord(-5, 3), new Coord(3, 5) * Coord.Rotation.R90);
        Assert.Equal(new Coord(-5, 3), Coord.Rotation.R90 * new Coord(3, 5));
        Assert.True(new Coord(9, 0).CompareTo(new Coord(0, 1)) < 0);
        Assert.Throws<IndexOutOfRangeException>(() => new Coord(1, 2)[2]);
        // Each part is cut towards zero: 2.5 gives 2 and 1.5 gives 1, where rounding would give 2
        // for the second.
        Assert.Equal(new Coord(2, 1), new Coord(5, 3) / 2f);
    }

    [Fact]
    public void A_riddle_without_a_key_reads_as_no_text()
    {
        Assert.Equal(string.Empty, new BoardRiddle { LocalisationKey = " " }.GetLocalisation());
        Assert.Equal("Riddles/Text/x", new BoardRiddle { LocalisationKey = "Riddles/Text/x" }.GetLocalisation());
    }

    [Fact]
    public void Status_export_writes_one_tokens_block_per_language()
    {
        StatusCollection statuses = new() { CollectionType = "Status" };
        // The random part keeps test runs that overlap from writing to the same file.
        string path = Path.Combine(Path.GetTempPath(), "tazun-status-" + Guid.NewGuid().ToString("N") + ".vdf");
        try
        {
            statuses.Export(path, [("English (UK)", k => k), ("German", k => k)]);
            // With no statuses each language still gets an empty tokens block, and "English (UK)"
            // is written as "english", without the part in brackets.
            Assert.Equal("\"lang\"\n{\n\t\"english\"\n\t{\n\t\t\"tokens\"\n\t\t{\n\t\t}\n\t}\n\t\"german\"\n\t{\n\t\t\"tokens\"\n\t\t{\n\t\t}\n\t}\n}\n", File.ReadAllText(path));
            statuses.SetCollection([new Status { UniqueId = "s", SteamKey = "#Status_InGame", SteamContentLocKey = "RP/InGame" }]);
            statuses.Export(path, [("English", k => "Playing " + k)]);
            Assert.Contains("\t\t\t\"#Status_InGame\"\t\"Playing RP/InGame\"\n", File.ReadAllText(path));
            // 0xEF is the first byte of a UTF-8 byte order mark, so the export must be written
            // without one.
            Assert.NotEqual(0xEF, File.ReadAllBytes(path)[0]);
        }
        finally
        {
            File.Delete(path);
        }
    }
}

public class AssetNameTests
{
    [Fact]
    public void An_image_record_derives_folder_file_and_bundle()
    {
        // Each part has its own value, so a swapped order shows up. File names run type, variant,
        // name; bundle names are the lower-case form behind a prefix that depends on the kind.
        Item item = new() { AssetType = "T1", AssetName = "N1" };
        Assert.Equal("UI/T1/V1", item.GetAssetDirectory(EGameAssetKind.Image, "V1"));
        Assert.Equal("T1_V1_N1", item.GetAssetFileName("V1"));
        Assert.Equal("ui_t1_v1_n1", item.GetAssetBundleName(EGameAssetKind.Image, "V1"));
        Assert.Equal("template_t1_n1", item.GetAssetBundleName(EGameAssetKind.SceneObject));
        Assert.Equal("t1_n1", item.GetAssetBundleName(EGameAssetKind.Other));
        Assert.Equal("3D/T1/T1_N1", item.GetFullAssetPath(EGameAssetKind.SceneObject));
        // Kind Other has a bundle name but no folder, so asking for its directory throws.
        ArgumentException e = Assert.Throws<ArgumentException>(() => item.GetAssetDirectory(EGameAssetKind.Other));
        Assert.Equal("GetDirectory for type Other not handled", e.Message);
    }

    [Fact]
    public void A_stage_asset_puts_its_stage_before_the_type_and_the_stage_uses_its_name()
    {
        Location location = new() { Stage = "Quillbrook", AssetType = "Location", AssetName = "RiverBank" };
        Assert.Equal("UI/Quillbrook/Location/Status", location.GetAssetDirectory(EGameAssetKind.Image, "Status"));
        Assert.Equal("Quillbrook_Location_Status_RiverBank", location.GetAssetFileName("Status"));
        Assert.Equal("ui_quillbrook_location_status_riverbank", location.GetAssetBundleName(EGameAssetKind.Image, "Status"));
        // Without a stage the segment is dropped whole, leaving no doubled slash.
        Assert.Equal("UI/Location", new Location { AssetType = "Location" }.GetAssetDirectory(EGameAssetKind.Image));

        Stage stage = new() { Name = "Quillbrook", AssetType = "Stage", AssetName = "Map" };
        // A stage is identified by Name alone: neither its AssetType nor its AssetName appears in
        // the folder, file or bundle name.
        Assert.Equal("UI/Quillbrook/Small", stage.GetAssetDirectory(EGameAssetKind.Image, "Small"));
        Assert.Equal("Small_Quillbrook", stage.GetAssetFileName("Small"));
        Assert.Equal("ui_small_quillbrook", stage.GetAssetBundleName(EGameAssetKind.Image, "Small"));
    }
}
