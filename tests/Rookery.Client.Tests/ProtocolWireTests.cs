/*
 * Round-trips protocol messages through System.Text.Json with the options both ends share, so that
 * a changed type tag, property name or number fails here before two builds stop understanding each
 * other. Room messages are written inside an envelope and compared after reading, while the cloud
 * result is compared with its literal text. The sequence rule by which a client notices lost or
 * repeated messages is checked directly on the envelope, without any JSON.
 */
using System.Text.Json;
using Rookery.Protocol;

namespace Rookery.Client.Tests;

// Client and server each read what the other writes with the protocol's JSON options.
public class ProtocolWireTests
{
    public static TheoryData<RoomMessage, string> Messages => new()
    {
        { new RoomCall(7, "RPC_OnSelectedPieceMoved", [4f, 3f]), "\"kind\":\"call\"" },
        { new RoomEvent(1, [2]), "\"kind\":\"event\"" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_room_envelope_reads_back_as_the_message_that_was_sent(RoomMessage message, string kind)
    {
        var json = JsonSerializer.Serialize(new RoomEnvelope("r1", 42, 2, message), ProtocolJson.Options);

        var read = JsonSerializer.Deserialize<RoomEnvelope>(json, ProtocolJson.Options)!;

        // Reading back would succeed with any tag the two converters agree on, so the tag itself
        // is looked for in the text.
        Assert.Contains(kind, json, StringComparison.Ordinal);
        Assert.Equal(("r1", 42L, 2), (read.Room, read.Sequence, read.Sender));
        // The envelope holds the base type, so the concrete type has to be recovered from the tag.
        // Arrays go through Assert.Equal, which compares them element by element.
        switch (message)
        {
            case RoomCall call:
                var readCall = Assert.IsType<RoomCall>(read.Message);
                Assert.Equal((call.ViewId, call.Method), (readCall.ViewId, readCall.Method));
                Assert.Equal(call.Arguments, readCall.Arguments);
                break;
            case RoomEvent roomEvent:
                var readEvent = Assert.IsType<RoomEvent>(read.Message);
                Assert.Equal(roomEvent.Code, readEvent.Code);
                Assert.Equal(roomEvent.Content, readEvent.Content);
                break;
        }
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(41, 42, true)]
    [InlineData(40, 42, false)] // a gap: 41 was missed
    [InlineData(42, 42, false)] // seen already
    public void A_client_tells_the_next_message_from_a_gap_or_a_repeat(long lastApplied, long sequence, bool follows) =>
        Assert.Equal(follows, new RoomEnvelope("r1", sequence, 1, new RoomEvent(1, [1])).Follows(lastApplied));

    [Fact]
    public void A_cloud_result_keeps_its_error_code_as_the_number_old_clients_know()
    {
        var json = JsonSerializer.Serialize(CloudResult.Failure(CloudErrorCodes.UserDoesNotExist, "no such user"), ProtocolJson.Options);

        // The whole text is compared, which also fixes the names, their order and the absence of
        // further properties.
        Assert.Equal("""{"isError":true,"errorText":"no such user","errorCode":3}""", json);
        Assert.Equal(CloudResult.Success, JsonSerializer.Deserialize<CloudResult>("""{"isError":false,"errorText":"","errorCode":0}""", ProtocolJson.Options));
    }
}
