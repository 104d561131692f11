using System.Globalization;

namespace Vesk.Network;

/// <summary>
/// One message between the devices of a room. Codes 0 to 200 reach the receivers; codes above belong to
/// the room service. The sender's actor number is stamped by the room service (never by the sender), so
/// receivers can check who may send what.
/// </summary>
public sealed class NetworkMessage
{
    /// <summary>The sender of a message made locally and not yet sent.</summary>
    public const int NO_SENDER = -1;

    public NetworkMessage(byte code, object? message)
        : this(code, message, NO_SENDER)
    {
    }

    public NetworkMessage(byte code, object? message, int senderActorNumber)
    {
        Code = code;
        Message = message;
        SenderActorNumber = senderActorNumber;
    }

    public byte Code { get; }

    /// <summary>The payload; the game always sends a byte array of UTF-8 JSON.</summary>
    public object? Message { get; }

    /// <summary>The actor number of the member that sent it, as the room service saw it.</summary>
    public int SenderActorNumber { get; }

    /// <summary>The same message as delivered from <paramref name="senderActorNumber"/>.</summary>
    public NetworkMessage WithSender(int senderActorNumber) => new(Code, Message, senderActorNumber);
}

/// <summary>A snapshot of one member of the current room; it does not follow later changes.</summary>
public sealed class NetworkPlayer
{
    public NetworkPlayer(int actorNumber, bool isLocal, string? userId, string? displayName, bool isMasterClient, bool isInactive)
    {
        ActorNumber = actorNumber;
        IsLocal = isLocal;
        UserId = userId;
        DisplayName = displayName;
        IsMasterClient = isMasterClient;
        IsInactive = isInactive;
    }

    public int ActorNumber { get; } = -1;

    public bool IsLocal { get; }

    public string? UserId { get; }

    public string? DisplayName { get; }

    public bool IsMasterClient { get; }

    /// <summary>Away (connection lost); may still rejoin within the room's player time-to-live.</summary>
    public bool IsInactive { get; }

    public override string ToString() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "Actor {0}, IsLocal {1}, UserId {2}, DisplayName {3}, IsMaster {4}, IsInactive {5}",
            ActorNumber,
            IsLocal,
            UserId,
            DisplayName,
            IsMasterClient,
            IsInactive);
}

/// <summary>The settings of a room.</summary>
public sealed class NetworkRoomOptions
{
    public NetworkRoomOptions(bool publishUserId, bool isOpen, bool isVisible, byte maxPlayers, int playerTtl, int emptyRoomTtl)
    {
        PublishUserId = publishUserId;
        IsOpen = isOpen;
        IsVisible = isVisible;
        MaxPlayers = maxPlayers;
        PlayerTtl = playerTtl;
        EmptyRoomTtl = emptyRoomTtl;
    }

    public bool PublishUserId { get; set; }

    public bool IsOpen { get; set; }

    public bool IsVisible { get; set; }

    public byte MaxPlayers { get; set; }

    /// <summary>Milliseconds a member who left stays inactive and may rejoin; -1 = as long as the room exists.</summary>
    public int PlayerTtl { get; set; }

    /// <summary>Milliseconds the room survives with no active member.</summary>
    public int EmptyRoomTtl { get; set; }

    /// <summary>On creation only: user ids that may come into the room even while it is closed (the members of a room made anew after it was lost).</summary>
    public string[] ExpectedUsers { get; set; } = [];

    public NetworkRoomOptions Clone() => new(PublishUserId, IsOpen, IsVisible, MaxPlayers, PlayerTtl, EmptyRoomTtl) { ExpectedUsers = ExpectedUsers };
}
