using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Tazun.RoomService.Gateway;

namespace Tazun.RoomService;

/// <summary>How silos find each other.</summary>
internal enum EClustering
{
    /// <summary>Development clustering on this machine: one primary silo that the others name.</summary>
    Localhost,
    /// <summary>A Redis membership table: silos on any machines that reach the store.</summary>
    Redis,
}

/// <summary>Where this silo sits in its cluster.</summary>
internal sealed class SiloSettings
{
    public EClustering Clustering { get; set; } = EClustering.Localhost;
    public int SiloPort { get; set; } = 11111;
    public int OrleansGatewayPort { get; set; } = 30000;
    /// <summary>Localhost clustering: the primary silo's port; null = this silo is the primary.</summary>
    public int? PrimarySiloPort { get; set; }
    /// <summary>Redis clustering: the store's connection string.</summary>
    public string RedisConnection { get; set; } = string.Empty;
    /// <summary>Redis clustering: membership entries expire after this long unrenewed (null: never), so a store shared by test runs stays clean.</summary>
    public TimeSpan? RedisEntryExpiry { get; set; }
    /// <summary>The address other silos reach this one at; null = this machine's own address.</summary>
    public IPAddress? AdvertisedAddress { get; set; }
    public string ClusterId { get; set; } = "tazun-rooms";
    public string ServiceId { get; set; } = "tazun-rooms";
    public LogLevel LogLevel { get; set; } = LogLevel.Warning;
}

/// <summary>Builds one silo of the room service: the grains plus the client gateway.</summary>
internal static class RoomServiceHost
{
    public static IHost Build(SiloSettings silo, RoomServiceOptions rooms) => Build(silo, rooms, null);

    /// <summary>
    /// Starts a built host with its client socket open first: building the silo takes most of a start,
    /// and clients that connect meanwhile are taken in at once, their requests answered once it runs.
    /// </summary>
    public static async Task StartAsync(IHost host, CancellationToken cancel)
    {
        host.Services.GetRequiredService<ClientGateway>().Listen();
        await host.StartAsync(cancel);
    }

    /// <summary>As above, with services of the embedder's own (tests watch grain calls with filters).</summary>
    internal static IHost Build(SiloSettings silo, RoomServiceOptions rooms, Action<IServiceCollection>? services)
    {
        rooms.Validate();
        HostApplicationBuilder builder = Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(silo.LogLevel);
        builder.Services.Configure<RoomServiceOptions>(o => _Copy(rooms, o));
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.UseOrleans(s =>
        {
            switch (silo.Clustering)
            {
                case EClustering.Localhost:
                    s.UseLocalhostClustering(
                        silo.SiloPort,
                        silo.OrleansGatewayPort,
                        silo.PrimarySiloPort is int primary ? new IPEndPoint(IPAddress.Loopback, primary) : null,
                        silo.ServiceId,
                        silo.ClusterId);
                    break;
                case EClustering.Redis:
                    s.UseRedisClustering(o =>
                    {
                        o.ConfigurationOptions = StackExchange.Redis.ConfigurationOptions.Parse(silo.RedisConnection);
                        o.EntryExpiry = silo.RedisEntryExpiry;
                    });
                    s.Configure<ClusterOptions>(o =>
                    {
                        o.ClusterId = silo.ClusterId;
                        o.ServiceId = silo.ServiceId;
                    });
                    if (silo.AdvertisedAddress is IPAddress advertised)
                    {
                        s.ConfigureEndpoints(advertised, silo.SiloPort, silo.OrleansGatewayPort);
                    }
                    else
                    {
                        s.ConfigureEndpoints(silo.SiloPort, silo.OrleansGatewayPort);
                    }
                    break;
            }
        });
        builder.Services.AddSingleton<ClientGateway>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ClientGateway>());
        services?.Invoke(builder.Services);
        return builder.Build();
    }

    private static void _Copy(RoomServiceOptions from, RoomServiceOptions to)
    {
        to.BindAddress = from.BindAddress;
        to.Port = from.Port;
        to.Secret = from.Secret;
        to.Regions = from.Regions;
        to.ServerName = from.ServerName;
        to.MaxRoomsPerRegion = from.MaxRoomsPerRegion;
        to.MaxConnections = from.MaxConnections;
        to.SweepPeriodMs = from.SweepPeriodMs;
        to.JoinByNameBurst = from.JoinByNameBurst;
        to.JoinByNameRefillMs = from.JoinByNameRefillMs;
        to.DisconnectTimeoutMs = from.DisconnectTimeoutMs;
        to.GrainCallTimeoutMs = from.GrainCallTimeoutMs;
        to.GatewayUpdateMs = from.GatewayUpdateMs;
        to.HeartbeatMs = from.HeartbeatMs;
        to.StatsQueries = from.StatsQueries;
        to.FailedJoinsPerAddressBurst = from.FailedJoinsPerAddressBurst;
        to.FailedJoinsPerAddressRefillMs = from.FailedJoinsPerAddressRefillMs;
        to.FailedJoinsServiceBurst = from.FailedJoinsServiceBurst;
        to.FailedJoinsServiceRefillMs = from.FailedJoinsServiceRefillMs;
        to.NewConnectionsPerAddressBurst = from.NewConnectionsPerAddressBurst;
        to.NewConnectionsPerAddressPerSecond = from.NewConnectionsPerAddressPerSecond;
        to.EventBytesBurst = from.EventBytesBurst;
        to.EventBytesPerSecond = from.EventBytesPerSecond;
        to.EventFanoutBurst = from.EventFanoutBurst;
        to.EventFanoutPerSecond = from.EventFanoutPerSecond;
        to.RoomEventFanoutBurst = from.RoomEventFanoutBurst;
        to.RoomEventFanoutPerSecond = from.RoomEventFanoutPerSecond;
        to.EventsRefusedBeforeRemoval = from.EventsRefusedBeforeRemoval;
        to.EventsPerConnectionBurst = from.EventsPerConnectionBurst;
        to.EventsPerConnectionPerSecond = from.EventsPerConnectionPerSecond;
        to.EventsDroppedAtGatewayBeforeRemoval = from.EventsDroppedAtGatewayBeforeRemoval;
        to.MaxQueuedBytes = from.MaxQueuedBytes;
        to.MaxQueuedRequests = from.MaxQueuedRequests;
        to.MaxOutboundPackets = from.MaxOutboundPackets;
        to.Time = from.Time;
    }
}
