namespace Tazun.NetPeer;

/// <summary>How the peer meets the other players.</summary>
public enum EPeerMode
{
    /// <summary>Creates a friends' room under a fresh four-digit code and prints the code.</summary>
    Host,

    /// <summary>Joins the friends' room of <see cref="PeerOptions.Code"/>.</summary>
    Join,

    /// <summary>Online matchmaking: joins a random open room, or opens one when none is found.</summary>
    Online,
}

/// <summary>Everything one peer run is told on its command line.</summary>
public sealed class PeerOptions
{
    public EPeerMode Mode { get; init; }

    public string Profile { get; init; } = "default";

    public string? DataDir { get; init; }

    /// <summary>The friends' room code to join (four digits).</summary>
    public string? Code { get; init; }

    /// <summary>The gateway to use instead of the region map's ("host:port"); null keeps the map.</summary>
    public string? Endpoint { get; init; }

    /// <summary>Human players the lobby waits for before this peer readies its seat.</summary>
    public int Players { get; init; } = 2;

    /// <summary>Board turns to play; 0 stops in the lobby once every expected human is seated and ready.</summary>
    public int Turns { get; init; } = 3;

    /// <summary>After this many ended turns the peer drops its line without a word; negative: never.</summary>
    public int DropAfterTurns { get; init; } = -1;

    /// <summary>Seconds the dropped line stays down before the game's own reconnect may run.</summary>
    public double OutageSeconds { get; init; } = 3;

    /// <summary>Presentation and master timers run this many times faster than the wall clock; the room clock does not.</summary>
    public float TimeScale { get; init; } = 1f;

    /// <summary>The room's clock runs this many times faster than the wall clock (a game process beside it on accelerated time).</summary>
    public double RoomClockScale { get; init; } = 1;

    /// <summary>Seed of the rules random source and of this peer's own choices (dice, jewels, outcomes).</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Seconds the whole run may take before it gives up.</summary>
    public double TimeoutSeconds { get; init; } = 60;

    /// <summary>Seconds the peer stays in the room after its goal, so its last tree reaches the others.</summary>
    public double LingerSeconds { get; init; } = 1.5;

    public bool Verbose { get; init; }

    /// <summary>Folder each digest's described state is written to (KEY.state); null: none.</summary>
    public string? StatesDir { get; init; }
}
