using Orleans;
using Orleans.Concurrency;
using Tazun.RoomService.Protocol;

namespace Tazun.RoomService.Grains;

/// <summary>
/// A gateway's mailbox (one per silo). Room grains deliver an already-encoded server message once per
/// gateway, naming every membership it is for with that membership's sequence number, so the gateway
/// can restore each client's order (grain messages may overtake one another).
/// </summary>
public interface IClientObserver : IGrainObserver
{
    [OneWay]
    Task Deliver([Immutable] byte[] message, Guid[] memberships, long[] sequences);
}

/// <summary>A joining client as the room sees it. The membership id is chosen by the gateway.</summary>
[GenerateSerializer, Immutable]
public sealed record JoinerInfo(
    [property: Id(0)] string UserId,
    [property: Id(1)] string NickName,
    [property: Id(2)] Guid Membership,
    [property: Id(3)] IClientObserver Observer);

/// <summary>The outcome of a create or join; the snapshot is the encoded <see cref="RoomSnapshot"/>.</summary>
[GenerateSerializer, Immutable]
public sealed record JoinReply(
    [property: Id(0)] ERoomError Error,
    [property: Id(1)] string Message,
    [property: Id(2)] byte[]? Snapshot)
{
    public static JoinReply Fail(ERoomError error, string message) => new(error, message, null);
}

/// <summary>What matchmaking needs to know of a room.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomListing(
    [property: Id(0)] string Name,
    [property: Id(1)] bool IsOpen,
    [property: Id(2)] bool IsVisible,
    [property: Id(3)] int ActivePlayers,
    [property: Id(4)] int MaxPlayers);

[GenerateSerializer]
public struct RoomOptionsSurrogate
{
    [Id(0)] public bool PublishUserId;
    [Id(1)] public bool IsOpen;
    [Id(2)] public bool IsVisible;
    [Id(3)] public byte MaxPlayers;
    [Id(4)] public int PlayerTtl;
    [Id(5)] public int EmptyRoomTtl;
}

/// <summary>Lets grains pass the protocol's options record, which knows nothing of Orleans.</summary>
[RegisterConverter]
public sealed class RoomOptionsConverter : IConverter<RoomOptionsData, RoomOptionsSurrogate>
{
    public RoomOptionsData ConvertFromSurrogate(in RoomOptionsSurrogate s) =>
        new(s.PublishUserId, s.IsOpen, s.IsVisible, s.MaxPlayers, s.PlayerTtl, s.EmptyRoomTtl);

    public RoomOptionsSurrogate ConvertToSurrogate(in RoomOptionsData v) => new()
    {
        PublishUserId = v.PublishUserId,
        IsOpen = v.IsOpen,
        IsVisible = v.IsVisible,
        MaxPlayers = v.MaxPlayers,
        PlayerTtl = v.PlayerTtl,
        EmptyRoomTtl = v.EmptyRoomTtl,
    };
}

/// <summary>
/// One room, keyed "region/appVersion/name". The grain is the authority for actor numbers, the
/// master client, the sender of every event and the room clock. Every call names the caller's
/// membership; a membership the room does not hold is refused, so no client can act as another.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Fails with GameIdAlreadyExists when the room exists, ServerFull when the region is at its cap.</summary>
    Task<JoinReply> Create(JoinerInfo joiner, RoomOptionsData options, double clockStart, string[] expectedUsers);

    /// <summary>
    /// Fails with GameDoesNotExist, GameClosed, GameFull, JoinFailedFoundActiveJoiner, or
    /// JoinFailedFoundInactiveJoiner when the user id belongs to an inactive or departed member (its owner
    /// rejoins with the token instead).
    /// </summary>
    Task<JoinReply> Join(JoinerInfo joiner, bool random);

    /// <summary>
    /// Takes back the caller's seat, or enters as a newcomer when its user id holds no seat now. A user id
    /// once seen in the room is bound to the token its first join got: without that token the answer is
    /// JoinFailedWithRejoinerNotFound, whether the id's seat is active, inactive or gone.
    /// </summary>
    Task<JoinReply> Rejoin(JoinerInfo joiner, string token);

    Task<ERoomError> Leave(Guid membership, bool becomeInactive);

    /// <summary>The membership's connection dropped: the member turns inactive (or leaves when the room keeps no one).</summary>
    Task ConnectionLost(Guid membership);

    /// <summary>
    /// The membership's gateway found it raising events far over its budget: it is told it was removed and
    /// leaves the room for good, as when the room's own budget removes it.
    /// </summary>
    Task RemoveForFlood(Guid membership);

    /// <summary>Master only.</summary>
    Task<ERoomError> SetOptions(Guid membership, RoomOptionsData options);

    /// <summary>Master only; the target must be an active member.</summary>
    Task<ERoomError> SetMaster(Guid membership, int actorNumber);

    /// <summary>
    /// The memberships' gateway still holds their clients (one call per room and period). Answers the
    /// memberships the room does not hold (a room whose silo died comes back empty), so the gateway can
    /// tell those clients their room is gone.
    /// </summary>
    Task<Guid[]> Heartbeat(Guid[] memberships);

    /// <summary>
    /// An event laid out by <see cref="ProtocolCodec.EventFromRequest"/>: the room stamps the sender and
    /// sends it to the targets, or with none to every other active member, in arrival order. One way: the
    /// gateway does not wait, and <paramref name="sequence"/> (1, 2, ... per membership) shows whether
    /// the events of a membership arrived in the order it raised them. An event from a membership the
    /// room does not hold goes nowhere.
    /// </summary>
    [OneWay]
    Task RaiseEvent(Guid membership, long sequence, [Immutable] int[] targets, [Immutable] byte[] message);
}

/// <summary>
/// One region (and game version): the list of rooms for random matchmaking, the count cap and
/// unique generated names. Keyed "region/appVersion".
/// </summary>
public interface IRegionDirectoryGrain : IGrainWithStringKey
{
    /// <summary>False when the region holds its maximum of rooms.</summary>
    Task<bool> Register(RoomListing listing, int maxRooms);

    [OneWay]
    Task Update(RoomListing listing);

    [OneWay]
    Task Remove(string name);

    /// <summary>Open, visible, not full rooms, oldest first, at most <paramref name="count"/>.</summary>
    Task<string[]> FindRandomCandidates(int count);

    Task<int> Count();
}
