using RoomService.Tests.Support;
using Tazun.RoomService.Protocol;

namespace RoomService.Tests;

/// <summary>Two silos as one cluster: clients on different gateways share rooms and matchmaking.</summary>
public sealed class TwoSiloTests
{
    [Fact]
    public async Task Clients_of_two_silos_meet_by_name_and_by_matchmaking_and_exchange_events()
    {
        await using RoomCluster cluster = await RoomCluster.StartAsync(silos: 2);
        await _MeetAcross(cluster);
    }

    [RedisFact]
    public async Task Two_silos_clustered_through_redis_share_rooms_matchmaking_and_events()
    {
        await using RoomCluster cluster = await RoomCluster.StartAsync(silos: 2, redis: RedisStore.Endpoint);
        await _MeetAcross(cluster);
    }

    private static async Task _MeetAcross(RoomCluster cluster)
    {
        using TestClient a = cluster.Client("a", silo: 0);
        using TestClient b = cluster.Client("b", silo: 1);
        using TestClient c = cluster.Client("c", silo: 1);
        using TestClient d = cluster.Client("d", silo: 0);
        await Pump.Connect(a, b, c, d);

        a.C.CreateRoom("7777", new RoomOptionsData(true, true, false, 4, 5_000, 1_000));
        await Pump.Until(() => a.C.IsInRoom, a);
        b.C.JoinRoom("7777");
        await Pump.Until(() => b.C.IsInRoom && a.Saw("entered:2"), a, b);
        a.C.RaiseEvent(0, [1]);
        b.C.RaiseEvent(0, [2]);
        await Pump.Until(() => a.Events.Count == 1 && b.Events.Count == 1, a, b);
        Assert.Equal((2, 1), (a.Events[0].Sender, b.Events[0].Sender));

        // An online room made behind silo 1 is found from silo 0.
        c.C.CreateRoom(string.Empty, new RoomOptionsData(true, true, true, 4, 5_000, 1_000));
        await Pump.Until(() => c.C.IsInRoom, c);
        d.C.JoinRandomRoom();
        await Pump.Until(() => d.C.IsInRoom, c, d);
        Assert.Equal(c.C.Room!.Name, d.C.Room!.Name);

        // The master's silo loses the client: the other silo's member takes the role.
        a.C.Disconnect();
        await Pump.Until(() => b.Saw("master:2"), a, b);
    }
}

/// <summary>
/// Two silo processes clustered through Redis under a two-device game: the silo holding the room is killed
/// mid-game and started again. The device whose gateway survived is told its room is gone and rejoins
/// the re-created room; both play on to the same state.
/// </summary>
[Collection(Network.PeerProcessCollection.NAME)]
public sealed class DeadSiloTests : IDisposable
{
    private static readonly TimeSpan s_Step = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan s_Run = TimeSpan.FromSeconds(180);

    private readonly Xunit.Abstractions.ITestOutputHelper m_Output;
    private readonly string m_DataDir = Path.Combine(Path.GetTempPath(), "tazun-deadsilo-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly List<Network.PeerProcess> m_Processes = new();

    public DeadSiloTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        m_Output = output;
    }

    public void Dispose()
    {
        foreach (Network.PeerProcess p in m_Processes)
        {
            m_Output.WriteLine(p.Output);
            p.Dispose();
        }
        try
        {
            Directory.Delete(m_DataDir, true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private sealed record Silo(string Name, int Port, string[] Arguments);

    private Network.PeerProcess _Start(Silo silo)
    {
        Network.PeerProcess p = Network.PeerProcess.StartDll(silo.Name, Network.PeerProcess.ServiceDll(), silo.Arguments);
        m_Processes.Add(p);
        return p;
    }

    private Network.PeerProcess _Peer(string name, params string[] arguments)
    {
        Network.PeerProcess p = Network.PeerProcess.Start(name, arguments);
        m_Processes.Add(p);
        return p;
    }

    [RedisFact]
    public async Task A_killed_silo_holding_the_room_leaves_both_devices_playing_on_with_equal_digests_after_its_restart()
    {
        string clusterId = "deadsilo-" + Guid.NewGuid().ToString("N")[..8];
        var silos = new Silo[2];
        for (int i = 0; i < 2; i++)
        {
            int port = RoomCluster.FreeTcpPort();
            silos[i] = new Silo("silo" + i, port,
            [
                "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--silo-port", RoomCluster.FreeTcpPort().ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--orleans-gateway-port", RoomCluster.FreeTcpPort().ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--redis", RedisStore.Endpoint, "--cluster-id", clusterId, "--verbose",
                // A stranded member hears of its lost room within a second of the room being placed anew.
                "--heartbeat-ms", "1000",
            ]);
        }
        Network.PeerProcess[] running = [_Start(silos[0]), _Start(silos[1])];
        await Task.WhenAll(running.Select(p => p.WaitForEvent("Room service ready", s_Step)));

        Network.PeerProcess host = _Peer("host", _PeerArguments("erin", silos[0].Port, 7, "--mode", "host", "--turns", "40"));
        string code = (await host.WaitForEvent("CODE ", s_Step)).Split(' ')[1];
        Network.PeerProcess joiner = _Peer("joiner", _PeerArguments("frank", silos[1].Port, 8, "--mode", "join", "--code", code, "--turns", "40"));
        Network.PeerProcess[] peers = [host, joiner];

        // Mid-game: both devices are on the board with a turn behind them.
        await _Until(() => peers.All(p => p.Digests().Keys.Any(k => int.Parse(k.Split('.')[1], System.Globalization.CultureInfo.InvariantCulture) >= 3)), peers, "both devices on the board");
        int dead = Array.FindIndex(running, p => p.Events.Any(e => e.Contains("/" + code + " created by actor", StringComparison.Ordinal)));
        Assert.True(dead >= 0, "No silo says it holds room " + code);
        Network.PeerProcess survivor = peers[1 - dead];
        int[] before = peers.Select(p => p.Events.Count).ToArray();
        running[dead].Kill();
        await Task.Delay(TimeSpan.FromSeconds(3));
        running[dead] = _Start(silos[dead]);
        await running[dead].WaitForEvent("Room service ready", s_Step);

        int?[] exits = await Task.WhenAll(host.WaitForExit(s_Run), joiner.WaitForExit(s_Run));
        Assert.True(exits[0] == 0 && exits[1] == 0, "exit codes " + exits[0] + "/" + exits[1] + "\n" + host.Output + "\n" + joiner.Output);

        // The device on the surviving gateway was told its room was gone and came back into it.
        List<string> after = survivor.Events.Skip(before[1 - dead]).ToList();
        int left = after.IndexOf("LEFTROOM");
        Assert.True(left >= 0, survivor.Output);
        Assert.Contains(after.Skip(left), e => e.StartsWith("JOINED " + code + " ", StringComparison.Ordinal));
        // They agreed before the kill. Until a stranded device hears that its room is gone it plays on alone,
        // and what it did then is replaced by the whole game it is given: from there on (for the device that
        // made the room anew, from the kill on) both agree on every state they both report, to the goal.
        string both = host.Output + "\n" + joiner.Output;
        Assert.True(_Agree(host.Events.Take(before[0]), joiner.Events.Take(before[1]), both) >= 4, both);
        IEnumerable<string> After(Network.PeerProcess p, int from)
        {
            List<string> events = p.Events.ToList();
            int restored = events.FindLastIndex(e => e.StartsWith("RESTORING ", StringComparison.Ordinal));
            return events.Skip(Math.Max(from, restored + 1));
        }
        Assert.True(_Agree(After(host, before[0]), After(joiner, before[1]), both) >= 1, both);
        Assert.Equal(Network.PeerRun.GoalOf(host), Network.PeerRun.GoalOf(joiner));
    }

    /// <summary>Every state key both lists report has one digest; returns how many they share.</summary>
    private static int _Agree(IEnumerable<string> a, IEnumerable<string> b, string output)
    {
        static Dictionary<string, string> Digests(IEnumerable<string> events) => events
            .Where(e => e.StartsWith("DIGEST ", StringComparison.Ordinal))
            .Select(e => e.Split(' '))
            .GroupBy(p => p[1])
            .ToDictionary(g => g.Key, g => g.Last()[2], StringComparer.Ordinal);
        Dictionary<string, string> da = Digests(a);
        Dictionary<string, string> db = Digests(b);
        string[] common = da.Keys.Where(db.ContainsKey).ToArray();
        foreach (string key in common)
        {
            Assert.True(da[key] == db[key], "The digests of state " + key + " differ\n" + output);
        }
        return common.Length;
    }

    /// <summary>As the other process tests give them, with a run long enough for a silo's restart.</summary>
    private string[] _PeerArguments(string profile, int port, int seed, params string[] more)
    {
        List<string> arguments = Network.PeerRun.Arguments(profile, m_DataDir, port, seed, more);
        arguments[arguments.IndexOf("--timeout") + 1] = ((int)s_Run.TotalSeconds - 10).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return arguments.ToArray();
    }

    private static async Task _Until(Func<bool> condition, Network.PeerProcess[] peers, string what)
    {
        DateTime end = DateTime.UtcNow + s_Step;
        while (!condition())
        {
            if (DateTime.UtcNow > end || peers.Any(p => p.ExitCode != null))
            {
                throw new TimeoutException("Not reached: " + what + "\n" + string.Join("\n", peers.Select(p => p.Output)));
            }
            await Task.Delay(50);
        }
    }
}
