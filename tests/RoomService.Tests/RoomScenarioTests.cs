/*
 * Plays through the life of a room with real clients against an in-process cluster: creating,
 * joining, matchmaking, events, dropped connections, expiry and the shared clock. ClusterFixture
 * starts one cluster for the test class, and each test makes its own clients and rooms on it. A
 * client request only starts work; the test then pumps the clients until a log entry, an event or
 * a state shows the answer. Room and seat lifetimes run on the cluster's test clock, which tests
 * move with Time.Advance, while SyncedTime and pumping run on real time.
 */
using RoomService.Tests.Support;
using Tazun.RoomService.Client;
using Tazun.RoomService.Protocol;

namespace RoomService.Tests;

/// <summary>
/// xUnit creates one fixture per test class that asks for it, so tests within a class share a
/// cluster and its clock, and different classes do not.
/// </summary>
public sealed class ClusterFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before it constructs a test
    /// class, so constructors may read it.
    /// </summary>
    public RoomCluster Cluster { get; private set; } = null!;

    public async Task InitializeAsync() => Cluster = await RoomCluster.StartAsync();

    public async Task DisposeAsync() => await Cluster.DisposeAsync();
}

/// <summary>Rooms as the game uses them, on one in-process silo. Each test picks its own room names.</summary>
public sealed class RoomScenarioTests : IClassFixture<ClusterFixture>
{
    /// <summary>
    /// The two sets differ only in the third value, visibility: random matchmaking can find
    /// s_Online rooms but not s_Friends rooms. Both allow 4 players, hold a dropped player's seat
    /// for 5,000 ms and keep an empty room for 1,000 ms.
    /// </summary>
    private static readonly RoomOptionsData s_Friends = new(true, true, false, 4, 5_000, 1_000);
    private static readonly RoomOptionsData s_Online = new(true, true, true, 4, 5_000, 1_000);
    private readonly RoomCluster m_Cluster;

    public RoomScenarioTests(ClusterFixture fixture)
    {
        m_Cluster = fixture.Cluster;
    }

    /// <summary>
    /// Gives "r" and eight hex digits, so tests sharing the cluster do not meet in the same room or
    /// under the same user id.
    /// </summary>
    private static string _Name() => "r" + Guid.NewGuid().ToString("N")[..8];

    private Task<(TestClient A, TestClient B, string Room)> _TwoInRoom(RoomOptionsData options) => m_Cluster.TwoInRoom(options);

    [Fact]
    public async Task Create_then_join_numbers_actors_and_stamps_every_event_with_its_sender()
    {
        (TestClient a, TestClient b, string room) = await _TwoInRoom(s_Friends);
        using (a)
        using (b)
        {
            // Connecting writes the first two entries and creating the room the next two. Other
            // tests count on this: a connected client's log has two entries before its first room
            // request.
            Assert.Equal(["connected", "master", "created", "joined", "entered:2"], a.Log);
            Assert.Equal(room, b.C.Room!.Name);
            Assert.Equal(2, b.C.Room.LocalActor);
            Assert.Equal(1, b.C.Room.MasterActor);
            Assert.Equal([1, 2], b.C.Room.Players.Select(p => p.ActorNumber));
            Assert.Equal(a.C.Settings.UserId, b.C.Room.Players[0].UserId);

            // With no targets given, an event goes to the other members of the room. The sender
            // number is not an argument here; the receiver finds it on the event.
            Assert.True(a.C.RaiseEvent(0, [1, 2, 3]));
            Assert.True(b.C.RaiseEvent(1, [9]));
            await Pump.Until(() => a.Events.Count == 1 && b.Events.Count == 1, a, b);
            Assert.Equal((1, (byte)0), (b.Events[0].Sender, b.Events[0].Code));
            Assert.Equal([1, 2, 3], b.Events[0].Payload);
            Assert.Equal((2, (byte)1), (a.Events[0].Sender, a.Events[0].Code));
            // Never to the sender itself.
            await Pump.For(TimeSpan.FromMilliseconds(100), a, b);
            Assert.Single(a.Events);
        }
    }

    [Fact]
    public async Task Joins_fail_with_the_codes_the_game_translates()
    {
        TestClient a = m_Cluster.Client("a" + _Name());
        TestClient b = m_Cluster.Client("b" + _Name());
        TestClient c = m_Cluster.Client("c" + _Name());
        using (a)
        using (b)
        using (c)
        {
            await Pump.Connect(a, b, c);
            string full = _Name();
            // Two seats, so a and b fill the room and c meets GameFull rather than a successful
            // join.
            a.C.CreateRoom(full, s_Friends with { MaxPlayers = 2 });
            await Pump.Until(() => a.C.IsInRoom, a);
            b.C.JoinRoom(full);
            await Pump.Until(() => b.C.IsInRoom, a, b);

            c.C.JoinRoom(full);
            // Connecting left two entries in c's log and each refused request adds one, so the
            // thresholds 2, 3, 4 and 5 each wait for the next answer and cannot be met by an
            // earlier one.
            await Pump.Until(() => c.Log.Count > 2, c);
            Assert.Equal("joinfailed:GameFull", c.Log[^1]);

            c.C.JoinRoom("nosuchroom-" + _Name());
            await Pump.Until(() => c.Log.Count > 3, c);
            Assert.Equal("joinfailed:GameDoesNotExist", c.Log[^1]);

            c.C.CreateRoom(full, s_Friends);
            await Pump.Until(() => c.Log.Count > 4, c);
            Assert.Equal("createfailed:GameIdAlreadyExists", c.Log[^1]);

            // The master closes the room: nobody new gets in, even with a seat free.
            b.C.LeaveRoom();
            await Pump.Until(() => a.Saw("gone:2") && !b.C.IsInRoom, a, b);
            // A true result means that the request was accepted for sending. The room counts as
            // closed once a sees the options entry, so c must not try before that.
            Assert.True(a.C.SetRoomOptions(a.C.Room!.Options with { IsOpen = false }));
            await Pump.Until(() => a.Saw("options"), a);
            c.C.JoinRoom(full);
            await Pump.Until(() => c.Log.Count > 5, c);
            Assert.Equal("joinfailed:GameClosed", c.Log[^1]);
            // A refused join leaves the connection usable: c is in no room but can send its next
            // request.
            Assert.False(c.C.IsInRoom);
            Assert.True(c.C.IsConnectedAndReady);
        }
    }

    [Fact]
    public async Task Random_matchmaking_finds_only_open_visible_rooms_of_the_same_version()
    {
        // A version of its own: rooms other tests left open are no match to be found.
        string version = "match-" + _Name();
        TestClient host = m_Cluster.Client("h" + _Name(), configure: s => s.AppVersion = version);
        TestClient hidden = m_Cluster.Client("x" + _Name(), configure: s => s.AppVersion = version);
        TestClient seeker = m_Cluster.Client("s" + _Name(), configure: s => s.AppVersion = version);
        TestClient other = m_Cluster.Client("o" + _Name(), configure: s => s.AppVersion = "other-" + _Name());
        using (host)
        using (hidden)
        using (seeker)
        using (other)
        {
            await Pump.Connect(host, hidden, seeker, other);
            // A private room made first must not be matched although it is older.
            hidden.C.CreateRoom(_Name(), s_Friends);
            await Pump.Until(() => hidden.C.IsInRoom, hidden);
            // An empty name asks for a generated one, which is 32 characters long.
            host.C.CreateRoom(string.Empty, s_Online);
            await Pump.Until(() => host.C.IsInRoom, host);
            Assert.Equal(32, host.C.Room!.Name.Length);

            seeker.C.JoinRandomRoom();
            await Pump.Until(() => seeker.C.IsInRoom, host, hidden, seeker);
            Assert.Equal(host.C.Room.Name, seeker.C.Room!.Name);

            other.C.JoinRandomRoom();
            await Pump.Until(() => other.Log.Count > 2, other);
            Assert.Equal("randomfailed:NoRandomMatchFound", other.Log[^1]);
        }
    }

    [Fact]
    public async Task No_random_match_when_every_room_is_private_or_closed()
    {
        TestClient seeker = m_Cluster.Client("s" + _Name(), configure: s => s.AppVersion = "lonely-" + _Name());
        // The host copies the seeker's version, so the seeker has to be created first. With the
        // versions equal, the closed room is what prevents the match.
        TestClient host = m_Cluster.Client("h" + _Name(), configure: s => s.AppVersion = seeker.C.Settings.AppVersion);
        using (seeker)
        using (host)
        {
            await Pump.Connect(seeker, host);
            // The room is visible and of the right version but closed, so IsOpen alone keeps it
            // out of matchmaking.
            host.C.CreateRoom(string.Empty, s_Online with { IsOpen = false });
            await Pump.Until(() => host.C.IsInRoom, host);
            seeker.C.JoinRandomRoom();
            await Pump.Until(() => seeker.Log.Count > 2, seeker);
            Assert.Equal("randomfailed:NoRandomMatchFound", seeker.Log[^1]);
        }
    }

    [Fact]
    public async Task A_dropped_member_turns_inactive_and_rejoins_its_own_seat_with_its_token_only()
    {
        (TestClient a, TestClient b, string room) = await _TwoInRoom(s_Friends);
        using (a)
        using (b)
        {
            // The seat is held for 5,000 ms of the cluster's clock. This test does not advance
            // that clock, so the seat cannot lapse while the steps below run.
            b.C.Disconnect();
            await Pump.Until(() => a.Saw("inactive:2"), a, b);
            Assert.True(a.C.Room!.Players[1].IsInactive);

            // Somebody else claiming b's user id has no token: no seat for them.
            Assert.Equal(("joinfailed:JoinFailedFoundInactiveJoiner", "joinfailed:JoinFailedWithRejoinerNotFound"),
                await m_Cluster.TryToTakeTheId(b.C.Settings.UserId, room));

            // Reconnect restores the connection only. The seat is taken back by RejoinRoom, which
            // has to wait until the client is ready.
            Assert.True(b.C.Reconnect());
            await Pump.Until(() => b.C.IsConnectedAndReady, b);
            Assert.True(b.C.RejoinRoom(room));
            // a saw actor 2 enter once already: the rejoin is the second time, which may reach a after b's answer.
            await Pump.Until(() => b.C.IsInRoom && a.Log.Count(l => l == "entered:2") == 2, a, b);
            // The same actor number shows that b got its old seat back; a newcomer would have been
            // given 3.
            Assert.Equal(2, b.C.Room!.LocalActor);
            Assert.False(a.C.Room.Players[1].IsInactive);

            // An event raised after the rejoin must reach b, which shows that the seat now
            // delivers to the new connection.
            a.C.RaiseEvent(1, [7]);
            await Pump.Until(() => b.Events.Count == 1, a, b);
        }
    }

    [Fact]
    public async Task An_inactive_member_is_dropped_after_the_player_ttl_and_its_id_stays_its_own()
    {
        (TestClient a, TestClient b, string room) = await _TwoInRoom(s_Friends with { PlayerTtl = 150 });
        using (a)
        using (b)
        {
            b.C.Disconnect();
            await Pump.Until(() => a.Saw("inactive:2"), a, b);
            // At 149 of 150 ms the seat must still be held. The 100 ms of pumping that follows is
            // real time and does not count; otherwise the total would be 249 ms and the seat would
            // be gone.
            m_Cluster.Time.Advance(TimeSpan.FromMilliseconds(149));
            await Pump.For(TimeSpan.FromMilliseconds(100), a, b);
            Assert.DoesNotContain("gone:2", a.Log);
            m_Cluster.Time.Advance(TimeSpan.FromMilliseconds(1));
            await Pump.Until(() => a.Saw("gone:2"), a, b);
            Assert.Single(a.C.Room!.Players);

            // The seat is gone, the id is not free: a connection without b's token cannot take it, by join or rejoin.
            Assert.Equal(("joinfailed:JoinFailedFoundInactiveJoiner", "joinfailed:JoinFailedWithRejoinerNotFound"),
                await m_Cluster.TryToTakeTheId(b.C.Settings.UserId, room));
            Assert.Single(a.C.Room!.Players);

            // b itself comes back with its token, as a newcomer: actor numbers are never reused in a room.
            b.C.Reconnect();
            await Pump.Until(() => b.C.IsConnectedAndReady, b);
            // The seat has lapsed, but the token still proves who b is, so the rejoin succeeds as
            // a new entry. Numbers 1 and 2 have been given out, hence actor 3.
            b.C.RejoinRoom(room);
            await Pump.Until(() => b.C.IsInRoom, a, b);
            Assert.Equal(3, b.C.Room!.LocalActor);
            await Pump.Until(() => a.Saw("entered:3"), a, b);
            Assert.Equal(b.C.Settings.UserId, a.C.Room!.FindPlayer(3)!.UserId);
        }
    }

    [Fact]
    public async Task A_player_ttl_of_zero_removes_a_dropped_member_at_once()
    {
        (TestClient a, TestClient b, _) = await _TwoInRoom(s_Friends with { PlayerTtl = 0 });
        using (a)
        using (b)
        {
            b.C.Disconnect();
            await Pump.Until(() => a.Saw("gone:2"), a, b);
            // With no time to hold the seat, the member goes straight to gone and never passes
            // through inactive.
            Assert.DoesNotContain("inactive:2", a.Log);
        }
    }

    [Fact]
    public async Task On_accelerated_time_the_room_clock_runs_as_many_times_faster_on_every_member_and_a_re_created_room_continues_it()
    {
        const double scale = 8;
        string room = _Name();
        TestClient a = m_Cluster.Client("a" + room, configure: s => s.TimeScale = scale);
        TestClient b = m_Cluster.Client("b" + room, configure: s => s.TimeScale = scale);
        using (a)
        using (b)
        {
            await Pump.Connect(a, b);
            // Both times are 0, so the room ends when the last member leaves and the later
            // CreateRoom does not meet a name still in use.
            a.C.CreateRoom(room, s_Friends with { EmptyRoomTtl = 0, PlayerTtl = 0 });
            await Pump.Until(() => a.C.IsInRoom, a);
            b.C.JoinRoom(room);
            await Pump.Until(() => b.C.IsInRoom && a.Saw("entered:2"), a, b);
            // Let both take a clock sample, then time the clock against the wall.
            await Pump.For(TimeSpan.FromMilliseconds(200), a, b);
            var wall = System.Diagnostics.Stopwatch.StartNew();
            double start = a.C.SyncedTime;
            await Pump.For(TimeSpan.FromMilliseconds(500), a, b);
            double ran = a.C.SyncedTime - start;
            double walled = wall.Elapsed.TotalSeconds;
            // Half a real second should move the clock by about 4 seconds at scale 8; the 30
            // percent margin then accepts 2.8 to 5.2.
            Assert.InRange(ran, walled * scale * 0.7, walled * scale * 1.3);
            // Both members read the same clock, to within the members' sync error at this rate.
            Clocks.AssertAgree(() => a.C.SyncedTime, () => b.C.SyncedTime, 0.1 * scale);

            // A room made again under the same name goes on from where the clock was, neither back nor ahead.
            a.C.LeaveRoom();
            b.C.LeaveRoom();
            await Pump.Until(() => !a.C.IsInRoom && !b.C.IsInRoom, a, b);
            // Read outside the room, where the clock keeps running, so it is the latest value that
            // the new room must not fall behind.
            double before = a.C.SyncedTime;
            // The condition itself sends the request: CreateRoom is tried on each pass until the
            // client accepts it, and the first true ends the loop.
            await Pump.Until(() => a.C.CreateRoom(room, s_Friends), a);
            await Pump.Until(() => a.C.IsInRoom, a);
            double after = a.C.SyncedTime;
            // The upper bound is 16 clock seconds, which is two real seconds at scale 8 for the
            // new room to be made.
            Assert.InRange(after, before, before + 2 * scale);
        }
    }

    [Fact]
    public async Task An_empty_room_expires_after_its_ttl_and_a_re_created_room_continues_the_clock()
    {
        TestClient a = m_Cluster.Client("a" + _Name());
        using (a)
        {
            await Pump.Connect(a);
            string room = _Name();
            // With a player time of -1, a's seat is still there after 199 ms away, so the 200 ms
            // for an empty room is the limit being tested.
            a.C.CreateRoom(room, s_Friends with { EmptyRoomTtl = 200, PlayerTtl = -1 });
            await Pump.Until(() => a.C.IsInRoom, a);
            // Lets the room clock move on far enough that a clock restarted at zero would be told
            // apart from one that continues.
            await Pump.For(TimeSpan.FromMilliseconds(300), a);
            double before = a.C.SyncedTime;
            Assert.InRange(before, 0.2, 5);

            a.C.Disconnect();
            await Pump.Until(() => a.Saw("disconnected:DisconnectByClientLogic"), a);
            // Still there just inside the empty-room time: the seat can be taken back.
            await m_Cluster.UntilTheRoomAnswers(a, room, ERoomError.JoinFailedFoundInactiveJoiner);
            m_Cluster.Time.Advance(TimeSpan.FromMilliseconds(199));
            await Pump.For(TimeSpan.FromMilliseconds(100), a);
            a.C.Reconnect();
            await Pump.Until(() => a.C.IsConnectedAndReady, a);
            a.C.RejoinRoom(room);
            // Ends on success or on refusal, so a failed rejoin shows its error code in the
            // assertion below instead of running into the pump's time-out.
            await Pump.Until(() => a.C.IsInRoom || a.Log[^1].StartsWith("joinfailed", StringComparison.Ordinal), a);
            Assert.True(a.C.IsInRoom, a.Log[^1]);
            Assert.True(a.C.SyncedTime >= before);

            // Empty again, now for the whole time: the room goes.
            a.C.Disconnect();
            await Pump.Until(() => !a.C.IsConnectedAndReady, a);
            await m_Cluster.UntilTheRoomAnswers(a, room, ERoomError.JoinFailedFoundInactiveJoiner);
            // The full 200 ms is needed again: the rejoin ended the first empty period, so its 199
            // ms do not carry over.
            m_Cluster.Time.Advance(TimeSpan.FromMilliseconds(200));
            await m_Cluster.UntilTheRoomAnswers(a, room, ERoomError.GameDoesNotExist);
            a.C.Reconnect();
            await Pump.Until(() => a.C.IsConnectedAndReady, a);
            a.C.RejoinRoom(room);
            await Pump.Until(() => a.Log[^1].StartsWith("joinfailed", StringComparison.Ordinal), a);
            Assert.Equal("joinfailed:GameDoesNotExist", a.Log[^1]);

            // The game then makes the room anew under the same name; its clock goes on from where it was.
            a.C.CreateRoom(room, s_Friends);
            await Pump.Until(() => a.C.IsInRoom, a);
            Assert.True(a.C.SyncedTime >= before, $"clock {a.C.SyncedTime} went back from {before}");
        }
    }

    [Fact]
    public async Task The_master_hands_over_on_request_and_the_role_moves_on_when_its_holder_drops()
    {
        (TestClient a, TestClient b, string room) = await _TwoInRoom(s_Friends);
        TestClient c = m_Cluster.Client("c" + _Name());
        using (a)
        using (b)
        using (c)
        {
            await Pump.Connect(c);
            c.C.JoinRoom(room);
            await Pump.Until(() => c.C.IsInRoom && a.Saw("entered:3") && b.Saw("entered:3"), a, b, c);

            // Only the master hands over.
            Assert.False(b.C.SetMasterClient(3));
            Assert.True(a.C.SetMasterClient(3));
            await Pump.Until(() => a.Saw("master:3") && b.Saw("master:3") && c.Saw("master:3"), a, b, c);
            Assert.True(c.C.Room!.FindPlayer(3)!.IsMasterClient);
            // Handing over takes effect for a as well: having given the role away, it may no
            // longer change the options.
            Assert.False(a.C.SetRoomOptions(a.C.Room!.Options with { IsOpen = false }));

            // The master's connection drops: the lowest active actor takes over.
            c.C.Disconnect();
            // Actors 1 and 2 remain after 3 has dropped, so the role goes to 1.
            await Pump.Until(() => a.Saw("master:1") && b.Saw("master:1"), a, b, c);
            Assert.Equal(1, b.C.Room!.MasterActor);
            Assert.True(a.C.SetRoomOptions(a.C.Room.Options with { IsVisible = false }));
        }
    }

    [Fact]
    public async Task Events_keep_their_order_and_go_only_to_the_actors_named()
    {
        (TestClient a, TestClient b, string room) = await _TwoInRoom(s_Friends);
        TestClient c = m_Cluster.Client("c" + _Name());
        using (a)
        using (b)
        using (c)
        {
            await Pump.Connect(c);
            c.C.JoinRoom(room);
            await Pump.Until(() => c.C.IsInRoom && a.Saw("entered:3"), a, b, c);

            // Each third event, starting with 0, names actor 3 alone; the others have null targets
            // and go to both b and c. So c receives all 300, and b the 200 whose number does not
            // divide by 3, beginning 1, 2, 4, 5.
            for (int i = 0; i < 300; i++)
            {
                Assert.True(a.C.RaiseEvent(0, BitConverter.GetBytes(i), i % 3 == 0 ? [3] : null));
            }
            // Event code 201 is refused by the client, so it adds nothing to the counts awaited
            // below.
            Assert.False(a.C.RaiseEvent(201, [1]));
            await Pump.Until(() => c.Events.Count == 300 && b.Events.Count == 200, a, b, c);
            Assert.Equal(Enumerable.Range(0, 300), c.Events.Select(e => BitConverter.ToInt32(e.Payload)));
            Assert.Equal(Enumerable.Range(0, 300).Where(i => i % 3 != 0), b.Events.Select(e => BitConverter.ToInt32(e.Payload)));
        }
    }

    [Fact]
    public async Task A_whole_late_game_of_two_megabytes_reaches_a_newcomer_intact()
    {
        (TestClient a, TestClient b, _) = await _TwoInRoom(s_Friends);
        using (a)
        using (b)
        {
            byte[] game = new byte[2 * 1024 * 1024 + 123];
            for (int i = 0; i < game.Length; i++)
            {
                // The product alone repeats every 256 bytes, so the shifted term adds one for
                // every 512: index 0 holds 0 and index 512 holds 1. Blocks of the payload that
                // changed places would therefore be noticed.
                game[i] = (byte)(i * 31 + (i >> 9));
            }
            Assert.True(a.C.RaiseEvent(1, game, [2]));
            await Pump.Until(() => b.Events.Count == 1, Pump.Timeout, a, b);
            Assert.Equal(game, b.Events[0].Payload);
            // One byte over the limit is refused at the call, before anything is sent.
            Assert.False(a.C.RaiseEvent(1, new byte[RoomLimits.MAX_EVENT_PAYLOAD_BYTES + 1]));
        }
    }

    [Fact]
    public async Task The_synced_clock_agrees_between_members()
    {
        (TestClient a, TestClient b, _) = await _TwoInRoom(s_Friends);
        using (a)
        using (b)
        {
            // Gives both members time to take clock samples; straight after joining, their
            // estimates may still be apart.
            await Pump.For(TimeSpan.FromMilliseconds(200), a, b);
            Clocks.AssertAgree(() => a.C.SyncedTime, () => b.C.SyncedTime, 0.1);
            Assert.InRange(a.C.SyncedTime, 0, 60);
        }
    }

    [Fact]
    public async Task A_room_that_does_not_publish_user_ids_shows_each_member_only_its_own()
    {
        (TestClient a, TestClient b, _) = await _TwoInRoom(s_Friends with { PublishUserId = false });
        using (a)
        using (b)
        {
            // Each member sees its own id and an empty string in place of the other's, so code
            // that looks players up by user id must expect empty ones here.
            Assert.Equal(["", b.C.Settings.UserId], b.C.Room!.Players.Select(p => p.UserId));
            Assert.Equal([a.C.Settings.UserId, ""], a.C.Room!.Players.Select(p => p.UserId));
            // The master cannot switch publishing on later.
            a.C.SetRoomOptions(a.C.Room.Options with { PublishUserId = true, IsVisible = true });
            await Pump.Until(() => b.C.Room.Options.IsVisible, a, b);
            Assert.False(b.C.Room.Options.PublishUserId);
        }
    }

    [Fact]
    public async Task Requests_that_make_no_sense_now_are_refused_at_once()
    {
        TestClient a = m_Cluster.Client("a" + _Name());
        using (a)
        {
            Assert.False(a.C.CreateRoom("x", s_Friends));
            Assert.False(a.C.LeaveRoom());
            await Pump.Connect(a);
            Assert.True(a.C.CreateRoom(_Name(), s_Friends));
            // The create request is still unanswered, and a client takes one room request at a
            // time.
            Assert.False(a.C.JoinRoom("y"));
            await Pump.Until(() => a.C.IsInRoom, a);
            Assert.False(a.C.CreateRoom("z", s_Friends));
            // A client that has never been in a room reads 0.
            Assert.Equal(0, new RoomServiceClient(new RoomServiceClientSettings()).SyncedTime);
            double inRoom = a.C.SyncedTime;
            Assert.True(a.C.LeaveRoom());
            await Pump.Until(() => a.Saw("left"), a);
            Assert.Null(a.C.Room);
            // Out of the room the clock runs on; it never jumps back to 0 under a game's timers.
            Assert.True(a.C.SyncedTime >= inRoom);
        }
    }
}
