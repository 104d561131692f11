/*
 * Defines a command line whose default action is one load run, with the subcommands compare,
 * startup, sweep and flood beside it. An action clamps its numbers, starts a server or takes the
 * port it was given, and hands that port to LoadRun, Sweep or SmallFlood; startup only times how
 * long servers take to become ready. The default action and compare share the load options and
 * Config. Actions return the process exit code, and none runs until the last statement parses the
 * arguments.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Tazun.RoomService;
using Tazun.RoomService.Gateway;
using Tazun.RoomService.Load;

// Load test of the room service on loopback: rooms of clients exchanging events, every delivery
// checked and timed (send to receive, one clock: the clients run in this process).

if (Console.IsOutputRedirected)
{
    // Tables of many columns stay readable in logs.
    Spectre.Console.AnsiConsole.Profile.Width = 220;
}

// The options from here to the flood rate are added to both the root command and compare, so a
// change to a default affects both.
var rooms = new Option<int>("--rooms") { Description = "Rooms (1..2000)", DefaultValueFactory = _ => 1000 };
var perRoom = new Option<int>("--clients-per-room") { Description = "Clients per room (2..8)", DefaultValueFactory = _ => 4 };
var seconds = new Option<int>("--seconds") { Description = "Measured seconds of event traffic (1..60)", DefaultValueFactory = _ => 10 };
var rate = new Option<double>("--rate") { Description = "Events each client sends per second (0.1..50)", DefaultValueFactory = _ => 5 };
var payload = new Option<int>("--payload") { Description = "Bytes per event (16..65536)", DefaultValueFactory = _ => 200 };
// Half the processors, but at least two, which leaves room for the server on the same machine.
var threads = new Option<int>("--threads") { Description = "Client pump threads", DefaultValueFactory = _ => Math.Max(2, Environment.ProcessorCount / 2) };
var floodRooms = new Option<int>("--flood-rooms") { Description = "Extra rooms whose first member floods large events (0..50)", DefaultValueFactory = _ => 0 };
var floodKiB = new Option<int>("--flood-kib") { Description = "Size of each flood event in KiB (1..4096)", DefaultValueFactory = _ => 4096 };
var floodRate = new Option<double>("--flood-rate") { Description = "Flood events each flooder sends per second (0.1..50)", DefaultValueFactory = _ => 4 };
// Nullable, so that leaving it out can be told apart from a port number and selects the in-process
// silo.
var port = new Option<int?>("--port") { Description = "Use a server already listening on 127.0.0.1:PORT instead of an in-process silo" };

// Values outside a range are moved to its nearest end without a message: --rooms 5000 runs 2000.
// The flood size is clamped in KiB before the conversion, so it is 4,194,304 bytes at most.
LoadConfig Config(ParseResult r) => new(
    Math.Clamp(r.GetValue(rooms), 1, 2000),
    Math.Clamp(r.GetValue(perRoom), 2, 8),
    Math.Clamp(r.GetValue(seconds), 1, 60),
    Math.Clamp(r.GetValue(rate), 0.1, 50),
    Math.Clamp(r.GetValue(payload), 16, 65536),
    Math.Clamp(r.GetValue(threads), 1, 64),
    Math.Clamp(r.GetValue(floodRooms), 0, 50),
    Math.Clamp(r.GetValue(floodKiB), 1, 4096) * 1024,
    Math.Clamp(r.GetValue(floodRate), 0.1, 50));

var root = new RootCommand("Room service load benchmark (loopback only, bounded in count and time)")
{
    rooms, perRoom, seconds, rate, payload, threads, floodRooms, floodKiB, floodRate, port,
};
// One load run against an in-process silo or a given port. The exit code is 1 when any expected
// delivery is missing; duplicates and reorderings do not change it.
root.SetAction(async (ParseResult r, CancellationToken cancel) =>
{
    LoadConfig config = Config(r);
    int? external = r.GetValue(port);
    IHost? silo = null;
    int gatewayPort;
    if (external is int p)
    {
        gatewayPort = p;
    }
    else
    {
        // The largest run, 2050 rooms of 8, needs 16,400 connections, which stays under the limit
        // of 20,000 set here. All clients come from one loopback address, hence the high burst per
        // address.
        silo = RoomServiceHost.Build(
            new SiloSettings { SiloPort = FreePort(), OrleansGatewayPort = FreePort(), ClusterId = "load", ServiceId = "load" },
            new RoomServiceOptions { Port = 0, MaxConnections = 20_000, MaxRoomsPerRegion = 20_000, JoinByNameBurst = 1000, NewConnectionsPerAddressBurst = 1_000_000 });
        await RoomServiceHost.StartAsync(silo, cancel);
        // The gateway was given port 0, so the number to connect to is known only after the start.
        gatewayPort = silo.Services.GetRequiredService<ClientGateway>().Port;
    }
    try
    {
        using var probe = new ServerProbe();
        // Server figures are read only from the silo started here; a server given by port gets no
        // reader, and the result's Stats stay null.
        LoadResult result = await LoadRun.RunAsync(config, gatewayPort, external == null ? "in-process" : "port-" + gatewayPort,
            external == null ? null : () => probe.StatsAsync(gatewayPort), cancel);
        Report.One(config, result);
        return result.Lost == 0 ? 0 : 1;
    }
    finally
    {
        if (silo != null)
        {
            // Not given the command's token, so a cancelled run still shuts the silo down in
            // order.
            await silo.StopAsync(CancellationToken.None);
            silo.Dispose();
        }
    }
});

var rounds = new Option<int>("--rounds") { Description = "Rounds; each measures the relay and the service once, in turns (1..10)", DefaultValueFactory = _ => 3 };
var serviceArgs = new Option<string[]>("--service-arg") { Description = "Extra argument for the service process (repeatable)", DefaultValueFactory = _ => [], AllowMultipleArgumentsPerToken = false };
var serviceEnv = new Option<string[]>("--service-env") { Description = "KEY=VALUE in the service process's environment only (repeatable), e.g. DOTNET_GCgen0size=0x4000000", DefaultValueFactory = _ => [], AllowMultipleArgumentsPerToken = false };
var variants = new Option<string[]>("--variant") { Description = "Another service process in the same turns, NAME:KEY=VALUE,KEY=VALUE (its own environment; repeatable)", DefaultValueFactory = _ => [], AllowMultipleArgumentsPerToken = false };
var others = new Option<string[]>("--also") { Description = "A server already running on this machine in the same turns, NAME:PORT (an older build, say; repeatable)", DefaultValueFactory = _ => [], AllowMultipleArgumentsPerToken = false };
var compare = new Command("compare", "The service and the raw LiteNetLib relay, each as its own process, under the same load in turns. Exit code 0 when nothing was lost.")
{
    rooms, perRoom, seconds, rate, payload, threads, floodRooms, floodKiB, floodRate, rounds, serviceArgs, serviceEnv, variants, others,
};
// Starts the relay and one or more service processes, keeps them all running, and loads one at a
// time in rotating turns. Returns 1 if any run against any server lost an event.
compare.SetAction(async (ParseResult r, CancellationToken cancel) =>
{
    LoadConfig config = Config(r);
    int count = Math.Clamp(r.GetValue(rounds), 1, 10);
    // Has to come before the first StartService call, since the list is shared by the service
    // processes started afterwards.
    ServerProcess.ServiceEnvironment.AddRange(r.GetValue(serviceEnv) ?? []);
    using var probe = new ServerProbe();
    // Disposed by this declaration, which is why the clean-up at the end skips the first server in
    // the list.
    await using ServerProcess relay = ServerProcess.StartRelay();
    StartupTimes relayStart = await relay.WaitReadyAsync(probe);
    var servers = new List<ServerProcess> { relay };
    var startups = new List<(string, StartupTimes)> { ("relay", relayStart) };
    try
    {
        string[] named = r.GetValue(variants) ?? [];
        // Without variants a single empty entry stands for the plain service.
        foreach (string variant in named.Length == 0 ? [string.Empty] : named)
        {
            // Splits at the first colon: "gc:A=1,B=2" becomes the server "service:gc" with two
            // environment entries. With no colon the whole text is the name and nothing is added
            // to the environment.
            int colon = variant.IndexOf(':', StringComparison.Ordinal);
            string name = variant.Length == 0 ? "service" : "service:" + (colon < 0 ? variant : variant[..colon]);
            string[] env = colon < 0 ? [] : variant[(colon + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries);
            ServerProcess service = ServerProcess.StartService(r.GetValue(serviceArgs) ?? [], name: name, environment: env);
            // Added before waiting for readiness, so the finally block disposes the process even
            // when the wait throws.
            servers.Add(service);
            startups.Add((name, await service.WaitReadyAsync(probe)));
        }
        var turns = servers.Select(x => (x.Name, x.Port)).ToList();
        foreach (string other in r.GetValue(others) ?? [])
        {
            // Splits at the last colon, so the name itself may contain colons. These servers join
            // the turns but not the servers list, so they are never stopped here.
            int colon = other.LastIndexOf(':');
            turns.Add((other[..colon], int.Parse(other[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture)));
        }
        var results = new List<LoadResult>();
        // With servers A, B and C the rounds run A B C, then B C A, then C A B, then A B C again.
        for (int round = 0; round < count; round++)
        {
            // Turns rotate, so a busier machine late in the run favours no side.
            foreach ((string name, int port) in turns.Skip(round % turns.Count).Concat(turns.Take(round % turns.Count)))
            {
                LoadResult result = await LoadRun.RunAsync(config, port, name, () => probe.StatsAsync(port), cancel);
                result.Server = name;
                results.Add(result);
            }
        }
        Report.Rounds(config, results, startups, turns.Count);
        return results.All(x => x.Lost == 0) ? 0 : 1;
    }
    finally
    {
        // Stops the service processes only; the relay is the first entry and has its own disposal.
        foreach (ServerProcess service in servers.Skip(1))
        {
            await service.DisposeAsync();
        }
    }
});
root.Subcommands.Add(compare);

var runs = new Option<int>("--runs") { Description = "Starts of each server (1..20)", DefaultValueFactory = _ => 5 };
var alsoDll = new Option<string[]>("--also-dll") { Description = "Another build of the service to time too, NAME:PATH (given only its ports; repeatable)", DefaultValueFactory = _ => [], AllowMultipleArgumentsPerToken = false };
var startup = new Command("startup", "Times each server's start-up: to its socket, its first accepted client and its first room.")
{
    runs, serviceArgs, serviceEnv, alsoDll,
};
// Starts each kind of server in turn, waits until it is ready and disposes it before the next one
// starts, so two of them never compete while being timed.
startup.SetAction(async (ParseResult r, CancellationToken cancel) =>
{
    var times = new List<(string, StartupTimes)>();
    ServerProcess.ServiceEnvironment.AddRange(r.GetValue(serviceEnv) ?? []);
    using var probe = new ServerProbe();
    for (int i = 0; i < Math.Clamp(r.GetValue(runs), 1, 20); i++)
    {
        await using (ServerProcess service = ServerProcess.StartService(r.GetValue(serviceArgs) ?? []))
        {
            times.Add(("service", await service.WaitReadyAsync(probe)));
        }
        await using (ServerProcess relay = ServerProcess.StartRelay())
        {
            times.Add(("relay", await relay.WaitReadyAsync(probe)));
        }
        foreach (string other in r.GetValue(alsoDll) ?? [])
        {
            int colon = other.IndexOf(':', StringComparison.Ordinal);
            // Splits at the first colon, so a path may contain more of them. The declaration sits
            // inside the loop body, so each build is stopped before the next one starts.
            await using ServerProcess build = ServerProcess.StartPlain(other[..colon], other[(colon + 1)..]);
            times.Add((other[..colon], await build.WaitReadyAsync(probe)));
        }
    }
    Report.Startups(times);
    return 0;
});
root.Subcommands.Add(startup);

var connections = new Option<int>("--connections") { Description = "Sweeping connections (1..4000)", DefaultValueFactory = _ => 1600 };
var addresses = new Option<int>("--addresses") { Description = "Source addresses they come from, 127.0.x.y (1..4000)", DefaultValueFactory = _ => 1 };
var sweepSeconds = new Option<int>("--seconds") { Description = "Seconds of sweeping (10..300)", DefaultValueFactory = _ => 60 };
var friends = new Option<int>("--friends-rooms") { Description = "Friends' rooms waiting under codes (0..1000)", DefaultValueFactory = _ => 20 };
var sweepThreads = new Option<int>("--threads") { Description = "Client pump threads", DefaultValueFactory = _ => 4 };
var sweepPort = new Option<int?>("--port") { Description = "Sweep a service already listening on 127.0.0.1:PORT instead of one started with its default limits" };
var sweep = new Command("sweep", "A sweep of four-digit room codes over many connections, against the service's own limits: how many codes it lets be tried.")
{
    connections, addresses, sweepSeconds, friends, sweepThreads, sweepPort,
};
// Sweeps the given port, or a service process started for the occasion, and returns the exit code
// of Sweep.RunAsync.
sweep.SetAction(async (ParseResult r, CancellationToken cancel) =>
{
    var config = new SweepConfig(
        Math.Clamp(r.GetValue(connections), 1, 4000),
        Math.Clamp(r.GetValue(addresses), 1, 4000),
        Math.Clamp(r.GetValue(sweepSeconds), 10, 300),
        Math.Clamp(r.GetValue(friends), 0, 1000),
        Math.Clamp(r.GetValue(sweepThreads), 1, 32));
    // Returns before any process is started, so a given server keeps whatever limits it runs with.
    if (r.GetValue(sweepPort) is int p)
    {
        return await Sweep.RunAsync(config, p, cancel);
    }
    using var probe = new ServerProbe();
    // The limits are what this command measures, so they are kept closed here, unlike in the flood
    // command.
    await using ServerProcess service = ServerProcess.StartService([], openLimits: false);
    await service.WaitReadyAsync(probe);
    return await Sweep.RunAsync(config, service.Port, cancel);
});
root.Subcommands.Add(sweep);

var floodEvents = new Option<int>("--events") { Description = "Events the flooder raises, as fast as its connection takes them (0..1000000; 0 measures the room without a flood)", DefaultValueFactory = _ => 200_000 };
var floodEventBytes = new Option<int>("--bytes") { Description = "Bytes per flood event (1..65536)", DefaultValueFactory = _ => 64 };
var floodHonestRate = new Option<double>("--honest-rate") { Description = "Events each honest member sends per second (1..60)", DefaultValueFactory = _ => 20 };
var floodSeconds = new Option<int>("--seconds") { Description = "Seconds the honest members play (2..120)", DefaultValueFactory = _ => 10 };
var floodRuns = new Option<int>("--runs") { Description = "Runs, each in a room of its own (1..10)", DefaultValueFactory = _ => 3 };
var floodPort = new Option<int?>("--port") { Description = "Flood a service already listening on 127.0.0.1:PORT instead of one started with its default limits" };
var smallFlood = new Command("flood", "One member of a room of three floods small events as fast as it can; the two others play on. Whether they stay, what they lose, what of the flood reaches them, their latency.")
{
    floodEvents, floodEventBytes, floodHonestRate, floodSeconds, floodRuns, floodPort,
};
// Repeats the flood against one server, prints a line per run, and returns 1 unless both honest
// members stayed and lost nothing in every run.
smallFlood.SetAction(async (ParseResult r, CancellationToken cancel) =>
{
    int events = Math.Clamp(r.GetValue(floodEvents), 0, 1_000_000);
    int bytes = Math.Clamp(r.GetValue(floodEventBytes), 1, 65536);
    double honestRate = Math.Clamp(r.GetValue(floodHonestRate), 1, 60);
    int seconds = Math.Clamp(r.GetValue(floodSeconds), 2, 120);
    int runs = Math.Clamp(r.GetValue(floodRuns), 1, 10);
    // Null when a port was given; await using accepts null and then disposes nothing.
    await using ServerProcess? service = r.GetValue(floodPort) is int ? null : ServerProcess.StartService([], openLimits: true);
    // The right-hand side is evaluated only when no port was given, and exactly then the service
    // is not null.
    int servicePort = r.GetValue(floodPort) ?? service!.Port;
    if (service != null)
    {
        using var probe = new ServerProbe();
        await service.WaitReadyAsync(probe);
    }
    bool held = true;
    for (int run = 1; run <= runs; run++)
    {
        FloodResult f = await SmallFlood.RunAsync(servicePort, events, bytes, honestRate, seconds, cancel);
        Console.WriteLine(System.FormattableString.Invariant(
            $"run {run}: flood {f.FloodSent:N0} events of {bytes} B sent, flooder {f.FlooderEnd}; honest kept {f.HonestKept} of 2, lost {f.HonestLost} of {f.HonestSent:N0}; flood events reaching them {f.FloodReceived[0]:N0} and {f.FloodReceived[1]:N0}; honest latency p50 {f.HonestP50:0.0} ms, p99 {f.HonestP99:0.0} ms, max {f.HonestMax:0.0} ms over {f.Seconds:0.0} s; in the flood's first 2 s p99 {f.FloodWindowP99:0.0} ms of {f.FloodWindowCount} events; load {Load()}"));
        // One bad run makes this false for good, but the remaining runs still take place and are
        // printed.
        held &= f.HonestKept == 2 && f.HonestLost == 0;
    }
    return held ? 0 : 1;
});
root.Subcommands.Add(smallFlood);

// Picks the action from the arguments, and the number it returns becomes the exit code of the
// process.
return await root.Parse(args).InvokeAsync();

// The first field of /proc/loadavg is the load average over one minute. A missing file raises a
// kind of IOException, so systems without it print "?".
static string Load()
{
    try
    {
        return File.ReadAllText("/proc/loadavg").Split(' ')[0];
    }
    catch (IOException)
    {
        return "?";
    }
}

// Binding to port 0 makes the system choose a free port. The listener is stopped again so that the
// caller can bind the number itself.
static int FreePort()
{
    var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    // Has to be read between Start and Stop: only a bound socket knows which port it was given.
    int p = ((IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return p;
}
