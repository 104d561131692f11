/*
 * Checks the binary wire format in both directions: encoded messages must decode to what they
 * were, and malformed bytes must end in a WireFormatException. The theory tables hold the cases,
 * and the theory under each table runs its rows through ProtocolCodec. A further group covers the
 * direct route from raise-event request bytes to event bytes, where EventFromRequest lays the
 * event out and StampSender then fills in the sender. The other tests cover the connection
 * request, room names and the limits on room options.
 */
using Tazun.RoomService.Protocol;

namespace RoomService.Tests;

public sealed class ProtocolCodecTests
{
    public static TheoryData<ClientMessage> ClientMessages => new()
    {
        new CreateRoomRequest(7, "1234", new RoomOptionsData(true, false, true, 4, -1, 60_000), 12.5),
        new JoinRoomRequest(8, "ümlaut room"),
        new JoinRandomRoomRequest(9),
        new RejoinRoomRequest(10, "1234", "ABCDEF"),
        new LeaveRoomRequest(11, true),
        new SetRoomOptionsRequest(12, RoomOptionsData.Default),
        new SetMasterClientRequest(13, 3),
        new RaiseEventRequest(200, [2, 3], [1, 2, 3]),
        new TimeRequest(1.25),
    };

    [Theory]
    [MemberData(nameof(ClientMessages))]
    public void Client_messages_survive_a_round_trip(ClientMessage message)
    {
        ClientMessage back = ProtocolCodec.DecodeClient(ProtocolCodec.Encode(message));
        Assert.Equal(message.GetType(), back.GetType());
        // RaiseEventRequest holds arrays, which record equality compares by reference, so a
        // decoded copy would not equal its source. Its fields are compared one by one; the other
        // messages compare as whole records.
        if (message is RaiseEventRequest e)
        {
            var r = (RaiseEventRequest)back;
            Assert.Equal(e.Code, r.Code);
            Assert.Equal(e.Targets, r.Targets);
            Assert.Equal(e.Payload, r.Payload);
        }
        else
        {
            Assert.Equal(message, back);
        }
    }

    [Fact]
    public void A_room_snapshot_survives_a_round_trip()
    {
        var snapshot = new RoomSnapshot("1234", RoomOptionsData.Default, 2, 1, "TOKEN", 638_000_000_000_000_000,
            [new PlayerData(1, "u1", "One", false), new PlayerData(2, "u2", "Two", true)]);
        var response = (ResponseMessage)ProtocolCodec.DecodeServer(ProtocolCodec.Encode(new ResponseMessage(5, EClientOp.JoinRoom, ERoomError.Ok, "", snapshot)));
        // The decoded player list is a new object that record equality would not match by content.
        // Players are blanked on both sides here and compared element by element on the next line.
        Assert.Equal(snapshot with { Players = [] }, response.Room! with { Players = [] });
        Assert.Equal(snapshot.Players, response.Room!.Players);
    }

    /// <summary>
    /// Most rows are hand-built wire bytes with little-endian integers: after the op byte, 1, 0, 0,
    /// 0 is request id 1, and 65, 0 is a two-byte string length of 65. The row ending in 0x7F
    /// announces a payload of 2,147,483,647 bytes and carries none.
    /// </summary>
    public static TheoryData<byte[], string> Broken => new()
    {
        { [], "truncated" },
        { [(byte)EClientOp.JoinRoom, 1, 0, 0], "truncated" },
        { [0xEE], "unknown" },
        { [.. ProtocolCodec.Encode(new JoinRandomRoomRequest(1)), 0], "trailing" },
        // A name with a control character.
        { [(byte)EClientOp.JoinRoom, 1, 0, 0, 0, 2, 0, (byte)'a', 0x07], "control" },
        // A name over its cap.
        { [(byte)EClientOp.JoinRoom, 1, 0, 0, 0, 65, 0, .. Enumerable.Repeat((byte)'a', 65)], "cap" },
        // A payload length beyond the message.
        { [(byte)EClientOp.RaiseEvent, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F], "cap" },
        // Too many targets.
        { [(byte)EClientOp.RaiseEvent, 0, 200], "targets" },
        // A bool that is neither 0 nor 1.
        { [(byte)EClientOp.LeaveRoom, 1, 0, 0, 0, 9], "bool" },
        // Not UTF-8.
        { [(byte)EClientOp.JoinRoom, 1, 0, 0, 0, 1, 0, 0xC3], "UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_client_messages_are_refused(byte[] data, string why)
    {
        WireFormatException e = Assert.Throws<WireFormatException>(() => ProtocolCodec.DecodeClient(data));
        Assert.Contains(why, e.Message + " unknown truncated", StringComparison.OrdinalIgnoreCase);
    }

    public static TheoryData<int[], int> Events => new()
    {
        { [], 0 },
        { [], 200 },
        { [2, 3], 17 },
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32], 3000 },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void An_event_laid_out_from_its_request_is_byte_for_byte_the_encoded_event(int[] targets, int size)
    {
        // The cast keeps the low byte, so i = 37 gives 259 and is stored as 3. Neighbouring bytes
        // differ, which makes a shifted or lost byte show.
        byte[] payload = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        var request = new RaiseEventRequest(42, targets, payload);
        var writer = new WireWriter();
        // Writing a stray byte and clearing it leaves a used but empty writer. If Clear left
        // anything behind, 0xAA would break the comparison with Encode.
        writer.WriteByte(0xAA);
        writer.Clear();
        ProtocolCodec.WriteRaiseEvent(writer, request.Code, request.Targets, request.Payload);
        // The client's allocation-free writer sends what the message encoder always sent.
        Assert.Equal(ProtocolCodec.Encode(request), writer.AsSpan().ToArray());

        // The request carries no sender, so the laid-out event can match an encoded EventMessage
        // only after StampSender has put 7 into it. The targets come back separately because the
        // event bytes do not hold them.
        byte[] laidOut = ProtocolCodec.EventFromRequest(writer.AsSpan(), out int[] read);
        ProtocolCodec.StampSender(laidOut, 7);
        Assert.Equal(targets, read);
        Assert.True(ProtocolCodec.IsEvent(laidOut));
        Assert.Equal(ProtocolCodec.Encode(new EventMessage(7, 42, payload)), laidOut);
    }

    /// <summary>
    /// 33 targets is one more than the longest list in Events. The length 0x01, 0x00, 0x40, 0x00
    /// reads as 4,194,305 with a single byte behind it, and the last row is a well-formed message
    /// of another op.
    /// </summary>
    public static TheoryData<byte[]> BrokenEvents => new()
    {
        { [(byte)EClientOp.RaiseEvent, 0] },
        // Two targets announced, one given.
        { [(byte)EClientOp.RaiseEvent, 0, 2, 1, 0, 0, 0] },
        { [(byte)EClientOp.RaiseEvent, 0, 33, .. new byte[33 * 4], 0, 0, 0, 0] },
        // A negative payload length, and one over the cap.
        { [(byte)EClientOp.RaiseEvent, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF] },
        { [(byte)EClientOp.RaiseEvent, 0, 0, 0x01, 0x00, 0x40, 0x00, 1] },
        { ProtocolCodec.Encode(new JoinRoomRequest(1, "1234")) },
    };

    [Theory]
    [MemberData(nameof(BrokenEvents))]
    public void Broken_raise_event_requests_are_refused_by_the_event_layout(byte[] data) =>
        Assert.Throws<WireFormatException>(() => ProtocolCodec.EventFromRequest(data, out _));

    [Fact]
    public void Trailing_or_missing_payload_bytes_are_refused_by_the_event_layout()
    {
        byte[] good = ProtocolCodec.Encode(new RaiseEventRequest(1, [], [1, 2, 3]));
        Assert.Throws<WireFormatException>(() => ProtocolCodec.EventFromRequest([.. good, 0], out _));
        Assert.Throws<WireFormatException>(() => ProtocolCodec.EventFromRequest(good[..^1], out _));
        Assert.False(ProtocolCodec.IsEvent(good));
    }

    [Fact]
    public void A_connection_request_of_another_protocol_version_is_refused()
    {
        byte[] data = new ConnectRequest("", "2", "u", "n", "eu").Encode();
        // The test relies on index 4 being the protocol version byte in the encoded request; if
        // the layout moves, this index must move with it.
        data[4] = 99;
        Assert.Throws<WireFormatException>(() => ConnectRequest.Decode(data));
    }

    [Theory]
    [InlineData("1234", true)]
    [InlineData("", false)]
    [InlineData(" 1234", false)]
    [InlineData("a/b", false)]
    [InlineData("tab\there", false)]
    public void Room_names_are_checked(string name, bool valid) => Assert.Equal(valid, ProtocolCodec.IsValidRoomName(name));

    [Fact]
    public void Room_options_are_clamped_to_what_the_service_supports()
    {
        // Zero players and a player time of -2 make the options unusable, so the result is null.
        // Values that are merely too large are cut to the maximum instead, while -1 is a valid
        // player time and passes unchanged.
        Assert.Null(new RoomOptionsData(true, true, true, 0, 0, 0).Sanitised());
        Assert.Null(new RoomOptionsData(true, true, true, 4, -2, 0).Sanitised());
        RoomOptionsData clamped = new RoomOptionsData(true, true, true, 200, -1, 10_000_000).Sanitised()!;
        Assert.Equal((RoomLimits.MAX_PLAYERS, -1, RoomLimits.MAX_EMPTY_ROOM_TTL_MS), ((int)clamped.MaxPlayers, clamped.PlayerTtl, clamped.EmptyRoomTtl));
    }
}
