using System.Net;

namespace Tazun.RoomService;

/// <summary>Settings of one silo's room service. Defaults suit one machine on loopback.</summary>
public sealed class RoomServiceOptions
{
    /// <summary>Address the client gateway listens on. Anything but loopback needs <see cref="Secret"/>.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>UDP port of the client gateway; 0 picks a free one (tests).</summary>
    public int Port { get; set; } = 5055;

    /// <summary>Shared secret every client must present; empty = none (allowed on loopback only).</summary>
    public string Secret { get; set; } = string.Empty;

    /// <summary>Region codes this silo serves.</summary>
    public string[] Regions { get; set; } = ["eu"];

    public string ServerName { get; set; } = Environment.MachineName;

    public int MaxRoomsPerRegion { get; set; } = 10_000;

    public int MaxConnections { get; set; } = 10_000;

    /// <summary>How often a room with inactive members or no one active checks its time-to-lives.</summary>
    public int SweepPeriodMs { get; set; } = 100;

    /// <summary>Joins by name a connection may make at once (four-digit codes are guessable).</summary>
    public int JoinByNameBurst { get; set; } = 5;

    /// <summary>One more join by name is allowed every this many milliseconds.</summary>
    public int JoinByNameRefillMs { get; set; } = 2_000;

    /// <summary>
    /// Joins by name that found no way in, per source address: this many at once, then one more every
    /// <see cref="FailedJoinsPerAddressRefillMs"/>. Joins that get in cost nothing.
    /// </summary>
    public int FailedJoinsPerAddressBurst { get; set; } = 10;

    public int FailedJoinsPerAddressRefillMs { get; set; } = 6_000;

    /// <summary>The same over every address together, so many addresses cannot sweep the codes either.</summary>
    public int FailedJoinsServiceBurst { get; set; } = 120;

    public int FailedJoinsServiceRefillMs { get; set; } = 500;

    /// <summary>New connections one source address may open at once, then <see cref="NewConnectionsPerAddressPerSecond"/>.</summary>
    public int NewConnectionsPerAddressBurst { get; set; } = 8;

    public double NewConnectionsPerAddressPerSecond { get; set; } = 4;

    /// <summary>
    /// Event bytes one connection may raise at once, then <see cref="EventBytesPerSecond"/>: its fair
    /// share of the gateway. A connection over it waits, its later requests behind it. One largest
    /// event fits (a whole late game is about 2 MB), so a room's other members wait behind at most one.
    /// </summary>
    public int EventBytesBurst { get; set; } = Protocol.RoomLimits.MAX_MESSAGE_BYTES + 64 * 1024;

    public int EventBytesPerSecond { get; set; } = 2 * 1024 * 1024;

    /// <summary>
    /// Deliveries one member's events may make in a room (an event to three others is three), at once and
    /// then each second. The byte budget alone lets tens of thousands of small events a second through, each
    /// copied to every member, more than a client taking events once a frame can drain; a game sends tens.
    /// Events over it are dropped, and a member that keeps on is removed from the room.
    /// </summary>
    public int EventFanoutBurst { get; set; } = 2_000;

    public int EventFanoutPerSecond { get; set; } = 1_000;

    /// <summary>The same for all of a room's members together, so several members cannot add their shares up.</summary>
    public int RoomEventFanoutBurst { get; set; } = 6_000;

    public int RoomEventFanoutPerSecond { get; set; } = 3_000;

    /// <summary>Events over its budget after which a member is removed from the room.</summary>
    public int EventsRefusedBeforeRemoval { get; set; } = 1_000;

    /// <summary>
    /// Events one connection may raise at once, then each second, counted by its gateway before any reaches
    /// the room: a flood's excess is dropped where it arrives, so the room and the other members' gateways
    /// never carry it. No lower than what the room lets one member send to a single other (a game raises
    /// tens a second, and the networked play tests run at eight times the wall clock).
    /// </summary>
    public int EventsPerConnectionBurst { get; set; } = 1_000;

    public int EventsPerConnectionPerSecond { get; set; } = 1_000;

    /// <summary>Events a connection raised over its gateway budget after which its gateway removes it from its room.</summary>
    public int EventsDroppedAtGatewayBeforeRemoval { get; set; } = 1_000;

    /// <summary>What one connection may have waiting to run; beyond it the connection is dropped (operation limit).</summary>
    public int MaxQueuedBytes { get; set; } = 16 * 1024 * 1024;

    public int MaxQueuedRequests { get; set; } = 4_096;

    /// <summary>Packets waiting to go out to one client; a client that falls further behind is dropped.</summary>
    public int MaxOutboundPackets { get; set; } = 24_000;

    /// <summary>A client silent for this long is dropped and its seat turns inactive.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5_000;

    /// <summary>
    /// A gateway tells each room every this many milliseconds that its clients are still there. A member
    /// unheard of for three periods turns inactive: that is how seats behind a crashed silo are freed.
    /// </summary>
    public int HeartbeatMs { get; set; } = 5_000;

    /// <summary>How often the gateway's network thread resends and flushes when nothing wakes it.</summary>
    public int GatewayUpdateMs { get; set; } = 5;

    /// <summary>A request to the rooms that takes longer fails with an internal error.</summary>
    public int GrainCallTimeoutMs { get; set; } = 10_000;

    /// <summary>Answer what the service has spent (allocation, CPU, events) to questions from this machine: for load benchmarks.</summary>
    public bool StatsQueries { get; set; }

    /// <summary>
    /// The time that time-to-lives, heartbeats and the join rate limit run on. The room clock shown to
    /// clients stays on the wall clock, as every silo must agree on it.
    /// </summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public IPAddress ParsedBindAddress() =>
        IPAddress.TryParse(BindAddress, out IPAddress? address)
            ? address
            : throw new ArgumentException("BindAddress is not an IP address: " + BindAddress);

    /// <summary>Refuses to listen beyond this machine without a shared secret.</summary>
    public void Validate()
    {
        IPAddress address = ParsedBindAddress();
        if (!IPAddress.IsLoopback(address) && string.IsNullOrEmpty(Secret))
        {
            throw new InvalidOperationException(
                "The room service listens on " + BindAddress + ", beyond this machine: a shared secret is required (--secret or TAZUN_ROOMS_SECRET).");
        }
        if (Regions.Length == 0 || Regions.Any(r => string.IsNullOrWhiteSpace(r) || r.Contains('/')))
        {
            throw new InvalidOperationException("At least one region code without '/' is required.");
        }
    }
}
