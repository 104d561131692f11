/*
 * Checks how RoomServiceRegionConfig turns a content folder, JSON text and a gateway string into
 * region endpoints and client settings, comparing plain values so that no room service has to run.
 */
using Tazun.Network;
using Tazun.RoomService.Client;

namespace RoomService.Tests.Network;

public sealed class RoomServiceRegionConfigTests
{
    [Fact]
    public void The_shipped_region_map_points_eu_at_the_local_service()
    {
        // The content folder has to be in the test output directory, because Load and
        // ClientSettings both read from there.
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        List<RegionEndpoint> regions = RoomServiceRegionConfig.Load(content);
        Assert.Equal(new RegionEndpoint("eu", "127.0.0.1", 5055), regions[0]);
        RoomServiceClientSettings settings = RoomServiceRegionConfig.ClientSettings(content, "user", "Nick");
        Assert.Equal(("2", "user", "Nick"), (settings.AppVersion, settings.UserId, settings.NickName));
    }

    /// <summary>
    /// One bad entry must not cost the good ones: in the first row port 70000 is above 65535 and
    /// the code a/b holds a slash, yet eu survives. Text that is no region map has to give an empty
    /// list, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{ \"regions\": [ { \"code\": \"eu\", \"host\": \"h\", \"port\": 1 }, { \"code\": \"us\", \"host\": \"\", \"port\": 2 }, { \"code\": \"a/b\", \"host\": \"h\", \"port\": 3 }, { \"code\": \"jp\", \"host\": \"h\", \"port\": 70000 } ] }", "eu")]
    [InlineData("{ \"regions\": 5 }", "")]
    [InlineData("not json", "")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]", "")]
    public void Broken_entries_are_skipped_and_broken_files_give_no_regions(string json, string codes) =>
        Assert.Equal(codes, string.Join(",", RoomServiceRegionConfig.Parse(json).Select(r => r.Code)));

    /// <summary>
    /// A usable gateway replaces host and port but keeps the codes. A missing port, port 0, a
    /// negative port or a missing host leaves both regions untouched.
    /// </summary>
    [Theory]
    [InlineData(null, "eu@127.0.0.1:5055,us@10.0.0.1:6000")]
    [InlineData("127.0.0.1:5136", "eu@127.0.0.1:5136,us@127.0.0.1:5136")]
    [InlineData("rooms.local:7000", "eu@rooms.local:7000,us@rooms.local:7000")]
    [InlineData("127.0.0.1", "eu@127.0.0.1:5055,us@10.0.0.1:6000")]
    [InlineData("127.0.0.1:0", "eu@127.0.0.1:5055,us@10.0.0.1:6000")]
    [InlineData("127.0.0.1:-5", "eu@127.0.0.1:5055,us@10.0.0.1:6000")]
    [InlineData(":5136", "eu@127.0.0.1:5055,us@10.0.0.1:6000")]
    public void A_gateway_given_as_host_and_port_serves_every_region_and_anything_else_leaves_the_map_as_it_is(string? gateway, string expected)
    {
        // The two regions differ in host and port, so a gateway applied to only one of them, or
        // only in part, would show in the joined text.
        List<RegionEndpoint> map = [new("eu", "127.0.0.1", 5055), new("us", "10.0.0.1", 6000)];
        List<RegionEndpoint> regions = RoomServiceRegionConfig.WithGateway(map, gateway);
        Assert.Equal(expected, string.Join(",", regions.Select(r => r.Code + "@" + r.Host + ":" + r.Port)));
    }
}
