using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Tazun.RoomService;
using Tazun.RoomService.Client;
using Tazun.RoomService.Gateway;
using Tazun.RoomService.Grains;
using Tazun.RoomService.Protocol;

namespace RoomService.Tests.Support;

/// <summary>One or more in-process silos forming one cluster, each with its client gateway on loopback.</summary>
public sealed class RoomCluster : IAsyncDisposable
{
    private readonly List<IHost> m_Silos = new();

    /// <summary>The clock every silo's time-to-lives, heartbeats and rate limits run on, unless a test sets its own.</summary>
    public ManualTime Time { get; } = new();

    public Orleans.IGrainFactory Grains(int silo = 0) => m_Silos[silo].Services.GetRequiredService<Orleans.IGrainFactory>();

    public IReadOnlyList<int> GatewayPorts => m_Silos.Select(h => h.Services.GetRequiredService<ClientGateway>().Port).ToList();

    /// <summary>
    /// Silos on this machine: with localhost clustering around the first, or, with <paramref name="redis"/>
    /// set, as a cluster of their own in that Redis store.
    /// </summary>
    public static async Task<RoomCluster> StartAsync(int silos = 1, Action<RoomServiceOptions>? configure = null, Action<IServiceCollection>? services = null, string? redis = null)
    {
        var cluster = new RoomCluster();
        int primaryPort = FreeTcpPort();
        string clusterId = "test-" + primaryPort + "-" + Guid.NewGuid().ToString("N")[..8];
        for (int i = 0; i < silos; i++)
        {
            var rooms = new RoomServiceOptions
            {
                Port = 0,
                Regions = ["eu", "us"],
                SweepPeriodMs = 20,
                ServerName = "silo" + i,
                Time = cluster.Time,
                // Every test client comes from 127.0.0.1 and the clock moves only when a test says so:
                // the limits per address are opened here and tested where a test sets them.
                NewConnectionsPerAddressBurst = 1_000_000,
                FailedJoinsPerAddressBurst = 1_000_000,
                FailedJoinsServiceBurst = 1_000_000,
            };
            configure?.Invoke(rooms);
            var silo = new SiloSettings
            {
                Clustering = redis == null ? EClustering.Localhost : EClustering.Redis,
                RedisConnection = redis ?? string.Empty,
                RedisEntryExpiry = TimeSpan.FromHours(1),
                AdvertisedAddress = IPAddress.Loopback,
                SiloPort = i == 0 ? primaryPort : FreeTcpPort(),
                OrleansGatewayPort = FreeTcpPort(),
                PrimarySiloPort = primaryPort,
                ClusterId = clusterId,
                ServiceId = clusterId,
            };
            IHost host = RoomServiceHost.Build(silo, rooms, services);
            await host.StartAsync();
            cluster.m_Silos.Add(host);
        }
        return cluster;
    }

    public static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public TestClient Client(string userId, int silo = 0, Action<RoomServiceClientSettings>? configure = null)
    {
        var settings = new RoomServiceClientSettings
        {
            AppVersion = "2",
            UserId = userId,
            NickName = "Nick " + userId,
            Regions = [new RegionEndpoint("eu", "127.0.0.1", GatewayPorts[silo]), new RegionEndpoint("us", "127.0.0.1", GatewayPorts[silo])],
            RequestTimeoutMs = 5_000,
        };
        configure?.Invoke(settings);
        return new TestClient(new RoomServiceClient(settings));
    }

    /// <summary>Two clients of fresh user ids in a fresh room: the first made it, the second joined; both have seen it.</summary>
    public async Task<(TestClient A, TestClient B, string Room)> TwoInRoom(RoomOptionsData options)
    {
        string room = "r" + Guid.NewGuid().ToString("N")[..8];
        TestClient a = Client("a" + room);
        TestClient b = Client("b" + room);
        await Pump.Connect(a, b);
        Assert.True(a.C.CreateRoom(room, options));
        await Pump.Until(() => a.C.IsInRoom, a);
        Assert.True(b.C.JoinRoom(room));
        await Pump.Until(() => b.C.IsInRoom && a.Saw("entered:2"), a, b);
        return (a, b, room);
    }

    /// <summary>A new connection under a member's user id, without its token, tries a join and a rejoin: both answers.</summary>
    public async Task<(string Join, string Rejoin)> TryToTakeTheId(string userId, string room)
    {
        using TestClient impostor = Client(userId);
        await Pump.Connect(impostor);
        impostor.C.JoinRoom(room);
        await Pump.Until(() => impostor.Log.Count > 2, impostor);
        string join = impostor.Log[^1];
        impostor.C.RejoinRoom(room);
        await Pump.Until(() => impostor.Log.Count > 3, impostor);
        return (join, impostor.Log[^1]);
    }

    private sealed class NoMailbox : IClientObserver
    {
        public Task Deliver(byte[] message, Guid[] memberships, long[] sequences) => Task.CompletedTask;
    }

    private readonly NoMailbox m_NoMailbox = new();
    private IClientObserver? m_NoMailboxRef;

    /// <summary>
    /// Asks the room itself, as a join by the member's user id, until it answers as expected: found active,
    /// found inactive, or gone. Shows what the room has taken in (a dropped connection, an expiry) before the
    /// test moves the clock. Only for users who hold a seat, so the asking never takes one.
    /// </summary>
    public async Task UntilTheRoomAnswers(TestClient member, string room, ERoomError expected)
    {
        m_NoMailboxRef ??= Grains().CreateObjectReference<IClientObserver>(m_NoMailbox);
        IRoomGrain grain = Grains().GetGrain<IRoomGrain>(member.C.CurrentRegion + "/" + member.C.Settings.AppVersion + "/" + room);
        var joiner = new JoinerInfo(member.C.Settings.UserId, "asking", Guid.NewGuid(), m_NoMailboxRef);
        DateTime end = DateTime.UtcNow + Pump.Timeout;
        while (true)
        {
            ERoomError answer = (await grain.Join(joiner, random: false)).Error;
            Assert.NotEqual(ERoomError.Ok, answer);
            if (answer == expected)
            {
                return;
            }
            if (DateTime.UtcNow > end)
            {
                throw new TimeoutException("The room answers " + answer + ", not " + expected);
            }
            member.C.Service();
            await Task.Delay(5);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (IHost host in Enumerable.Reverse(m_Silos))
        {
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await host.StopAsync(cancel.Token);
            }
            catch (OperationCanceledException)
            {
                // A silo that will not stop in time is left to the process's end.
            }
            host.Dispose();
        }
    }
}

/// <summary>A client with a log of every callback, as the test sees it.</summary>
public sealed class TestClient : IDisposable
{
    public readonly List<string> Log = new();
    public readonly List<RoomEvent> Events = new();

    public TestClient(RoomServiceClient client)
    {
        C = client;
        C.Connected += () => Log.Add("connected");
        C.ConnectedToMaster += () => Log.Add("master");
        C.Disconnected += (cause, _) => Log.Add("disconnected:" + cause);
        C.CreatedRoom += () => Log.Add("created");
        C.CreateRoomFailed += (code, _) => Log.Add("createfailed:" + (ERoomError)code);
        C.JoinedRoom += () => Log.Add("joined");
        C.JoinRoomFailed += (code, _) => Log.Add("joinfailed:" + (ERoomError)code);
        C.JoinRandomFailed += (code, _) => Log.Add("randomfailed:" + (ERoomError)code);
        C.LeftRoom += () => Log.Add("left");
        C.PlayerEntered += p => Log.Add("entered:" + p.ActorNumber);
        C.PlayerLeft += p => Log.Add((p.IsInactive ? "inactive:" : "gone:") + p.ActorNumber);
        C.MasterClientSwitched += p => Log.Add("master:" + p.ActorNumber);
        C.RoomOptionsChanged += _ => Log.Add("options");
        C.EventReceived += e => Events.Add(e);
    }

    public RoomServiceClient C { get; }

    public bool Saw(string entry) => Log.Contains(entry);

    public void Dispose() => C.Dispose();
}

public static class Pump
{
    /// <summary>
    /// How long a wait for something that must happen may take. Generous: on a loaded machine a silo's
    /// answer can take seconds, and a wait that holds ends as soon as its condition does.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>Services the clients until the condition holds; fails the test after the time-out.</summary>
    public static async Task Until(Func<bool> condition, params TestClient[] clients) => await Until(condition, Timeout, clients);

    public static async Task Until(Func<bool> condition, TimeSpan timeout, params TestClient[] clients)
    {
        DateTime end = DateTime.UtcNow + timeout;
        while (true)
        {
            foreach (TestClient c in clients)
            {
                c.C.Service();
            }
            if (condition())
            {
                return;
            }
            if (DateTime.UtcNow > end)
            {
                throw new TimeoutException("Condition not met; logs: " + string.Join(" | ", clients.Select(c => string.Join(",", c.Log))));
            }
            await Task.Delay(2);
        }
    }

    /// <summary>Services the clients for a while (to show that something does not happen).</summary>
    public static async Task For(TimeSpan time, params TestClient[] clients)
    {
        DateTime end = DateTime.UtcNow + time;
        while (DateTime.UtcNow < end)
        {
            foreach (TestClient c in clients)
            {
                c.C.Service();
            }
            await Task.Delay(2);
        }
    }

    public static async Task Connect(params TestClient[] clients)
    {
        foreach (TestClient c in clients)
        {
            Assert.True(c.C.Connect());
        }
        await Until(() => clients.All(c => c.C.IsConnectedAndReady), clients);
    }
}
