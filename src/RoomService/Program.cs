/*
 * Command-line entry point with two modes. Without a subcommand it turns the parsed options into
 * service and silo settings, builds the host, starts it and stays up until shutdown. With "probe"
 * it starts no service but runs two clients against a running one and reports whether they met.
 * The port, region and secret option objects belong to both commands, so changing a default there
 * changes both modes. The integer each action returns becomes the process exit code.
 */
using System.CommandLine;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tazun.RoomService;

var port = new Option<int>("--port") { Description = "UDP port of the client gateway", DefaultValueFactory = _ => 5055 };
var bind = new Option<string>("--bind") { Description = "Address the client gateway listens on (beyond loopback needs --secret)", DefaultValueFactory = _ => "127.0.0.1" };
var secret = new Option<string?>("--secret") { Description = "Shared secret clients must present (default: TAZUN_ROOMS_SECRET, else none)" };
// Both "--region eu us" and "--region eu --region us" give two codes.
var regions = new Option<string[]>("--region") { Description = "Region code served by this silo (repeatable)", DefaultValueFactory = _ => ["eu"], AllowMultipleArgumentsPerToken = true };
var siloPort = new Option<int>("--silo-port") { Description = "Orleans silo-to-silo port", DefaultValueFactory = _ => 11111 };
var orleansGatewayPort = new Option<int>("--orleans-gateway-port") { Description = "Orleans client gateway port", DefaultValueFactory = _ => 30000 };
// Left out, this silo is itself the primary. A second silo beside a default one could take --port
// 5056 --silo-port 11112 --orleans-gateway-port 30001 --primary-silo-port 11111: its own three
// ports, and the first silo's as primary.
var primary = new Option<int?>("--primary-silo-port") { Description = "Localhost clustering: join the cluster whose primary silo listens on this port" };
var redis = new Option<string?>("--redis") { Description = "Cluster through a Redis membership table at this connection string instead of localhost clustering" };
var clusterId = new Option<string>("--cluster-id") { Description = "Orleans cluster id", DefaultValueFactory = _ => "tazun-rooms" };
var maxRooms = new Option<int>("--max-rooms") { Description = "Rooms per region at most", DefaultValueFactory = _ => 10_000 };
var updateMs = new Option<int>("--gateway-update-ms") { Description = "Network thread period of the client gateway", DefaultValueFactory = _ => 5 };
var verbose = new Option<bool>("--verbose") { Description = "Log informational lines" };
var connectionBurst = new Option<int>("--connection-burst-per-address") { Description = "New connections one source address may open at once", DefaultValueFactory = _ => 8 };
var connectionRate = new Option<double>("--connections-per-address-per-second") { Description = "New connections one source address may open per second after its burst", DefaultValueFactory = _ => 4 };
var heartbeat = new Option<int>("--heartbeat-ms") { Description = "How often the gateway tells its members' rooms they are still there, and learns which rooms lost them (100..60000)", DefaultValueFactory = _ => 5_000 };
var stats = new Option<bool>("--stats") { Description = "Answer load benchmarks' questions from this machine about what the service spends" };

var root = new RootCommand("Room service for online and friends' games: rooms, regions and matchmaking on Orleans, clients over LiteNetLib.")
{
    port, bind, secret, regions, siloPort, orleansGatewayPort, primary, redis, clusterId, maxRooms, updateMs, connectionBurst, connectionRate, heartbeat, verbose, stats,
};

root.SetAction(async (ParseResult result, CancellationToken cancel) =>
{
    // RoomServiceHost copies these values one by one into the container's options, so a new
    // setting needs a line in its _Copy as well or the gateway runs on the default. Out-of-range
    // numbers are pulled into range rather than refused: a heartbeat of 50 becomes 100, and a
    // connection rate of 0 becomes 0.01, one new connection per 100 seconds.
    var rooms = new RoomServiceOptions
    {
        Port = result.GetValue(port),
        BindAddress = result.GetValue(bind) ?? "127.0.0.1",
        Secret = result.GetValue(secret) ?? Environment.GetEnvironmentVariable("TAZUN_ROOMS_SECRET") ?? string.Empty,
        Regions = result.GetValue(regions) ?? ["eu"],
        MaxRoomsPerRegion = result.GetValue(maxRooms),
        GatewayUpdateMs = result.GetValue(updateMs),
        StatsQueries = result.GetValue(stats),
        NewConnectionsPerAddressBurst = Math.Max(1, result.GetValue(connectionBurst)),
        NewConnectionsPerAddressPerSecond = Math.Max(0.01, result.GetValue(connectionRate)),
        HeartbeatMs = Math.Clamp(result.GetValue(heartbeat), 100, 60_000),
    };
    string? redisConnection = result.GetValue(redis);
    // A Redis connection string alone decides the clustering; with one given, the primary silo
    // port is not read.
    var silo = new SiloSettings
    {
        Clustering = string.IsNullOrEmpty(redisConnection) ? EClustering.Localhost : EClustering.Redis,
        RedisConnection = redisConnection ?? string.Empty,
        SiloPort = result.GetValue(siloPort),
        OrleansGatewayPort = result.GetValue(orleansGatewayPort),
        PrimarySiloPort = result.GetValue(primary),
        ClusterId = result.GetValue(clusterId) ?? "tazun-rooms",
        LogLevel = result.GetValue(verbose) ? LogLevel.Information : LogLevel.Warning,
    };
    try
    {
        using IHost host = RoomServiceHost.Build(silo, rooms);
        // Opens the client socket before the silo starts, so clients can connect before the ready
        // line below is printed.
        await RoomServiceHost.StartAsync(host, cancel);
        Console.WriteLine($"Room service ready on {rooms.BindAddress}:{rooms.Port} (regions {string.Join(",", rooms.Regions)})");
        // Cancelling the token begins an orderly stop of the host, which Build limits to five
        // seconds.
        await host.WaitForShutdownAsync(cancel);
        return 0;
    }
    catch (InvalidOperationException e)
    {
        // Validate throws this for a missing secret beyond loopback or a bad region code, before
        // any port is opened; the user gets the message without a trace and exit code 2.
        Console.Error.WriteLine(e.Message);
        return 2;
    }
});

var probeHost = new Option<string>("--host") { Description = "Gateway address to probe", DefaultValueFactory = _ => "127.0.0.1" };
var probeTimeout = new Option<int>("--timeout") { Description = "Seconds to keep trying", DefaultValueFactory = _ => 10 };
var probeSecond = new Option<int?>("--second-port") { Description = "Gateway port of the second client (another silo of the cluster)" };
var probe = new Command("probe", "Check that a running service answers: two clients meet in a room and pass an event. Exit code 0 when it does.")
{
    probeHost, port, regions, secret, probeTimeout, probeSecond,
};
probe.SetAction(async (ParseResult result, CancellationToken cancel) =>
{
    string[] served = result.GetValue(regions) ?? ["eu"];
    // Both clients ask for the first region only, since they must meet in one room. Without
    // --second-port they share one gateway, which leaves room sharing between silos untested.
    bool ok = await Probe.RunAsync(
        result.GetValue(probeHost) ?? "127.0.0.1",
        result.GetValue(port),
        served.Length > 0 ? served[0] : "eu",
        result.GetValue(secret) ?? Environment.GetEnvironmentVariable("TAZUN_ROOMS_SECRET") ?? string.Empty,
        TimeSpan.FromSeconds(result.GetValue(probeTimeout)),
        result.GetValue(probeSecond));
    Console.WriteLine(ok ? "Room service answers" : "Room service does not answer");
    // Scripts waiting for a service rely on this code: 1 covers a refused connection, a lost
    // client and a timeout alike.
    return ok ? 0 : 1;
});
root.Subcommands.Add(probe);

return await root.Parse(args).InvokeAsync();
