using Tazun.Network;
using Tazun.RoomService.Client;

namespace RoomService.Tests.Network;

public sealed class RoomServiceRegionConfigTests
{
    [Fact]
    public void The_shipped_region_map_points_eu_at_the_local_service()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        List<RegionEndpoint> regions = RoomServiceRegionConfig.Load(content);
        Assert.Equal(new RegionEndpoint("eu", "127.0.0.1", 5055), regions[0]);
        RoomServiceClientSettings settings = RoomServiceRegionConfig.ClientSettings(content, "user", "Nick");
        Assert.Equal(("2", "user", "Nick"), (settings.AppVersion, settings.UserId, settings.NickName));
    }

    [Theory]
    [InlineData("{ \"regions\": [ { \"code\": \"eu\", \"host\": \"h\", \"port\": 1 }, { \"code\": \"us\", \"host\": \"\", \"port\": 2 }, { \"code\": \"a/b\", \"host\": \"h\", \"port\": 3 }, { \"code\": \"jp\", \"host\": \"h\", \"port\": 70000 } ] }", "eu")]
    [InlineData("{ \"regions\": 5 }", "")]
    [InlineData("not json", "")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]", "")]
    public void Broken_entries_are_skipped_and_broken_files_give_no_regions(string json, string codes) =>
        Assert.Equal(codes, string.Join(",", RoomServiceRegionConfig.Parse(json).Select(r => r.Code)));
}
