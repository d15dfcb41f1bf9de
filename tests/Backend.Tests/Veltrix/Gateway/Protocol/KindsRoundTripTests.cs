/*
 * Serializes and parses gateway frames to check that each request and success kind comes back
 * unchanged, and that fields the schema lacks are kept. The two theories take their rows from the
 * oneof descriptors in MessageSamples, build a sample payload by reflection, wrap it in envelope
 * and frame, and compare the parsed frame with the one sent. The last two tests parse hand-written
 * bytes through the WireGoldenTests helpers instead.
 */
using Google.Protobuf;
using Veltrix.Gateway.Protocol;

namespace Backend.Tests.Veltrix.Gateway.Protocol;

public sealed class KindsRoundTripTests
{
    public static TheoryData<int> RequestKindNumbers => new(MessageSamples.RequestKinds.Fields.Select(f => f.FieldNumber));

    public static TheoryData<int> SuccessKindNumbers => new(MessageSamples.SuccessKinds.Fields.Select(f => f.FieldNumber));

    /// <summary>
    /// The theories draw their rows from the descriptors, so a kind dropped from the schema would
    /// only shorten them without a failure. These fixed counts catch that, and must be changed
    /// together with the schema.
    /// </summary>
    [Fact]
    public void The_unions_hold_every_kind()
    {
        Assert.Equal(39, MessageSamples.RequestKinds.Fields.Count);
        Assert.Equal(38, MessageSamples.SuccessKinds.Fields.Count);
    }

    [Theory]
    [MemberData(nameof(RequestKindNumbers))]
    public void A_request_of_each_kind_travels_in_its_envelope_and_frame(int number)
    {
        var kind = Request.Descriptor.FindFieldByNumber(number);
        var request = new Request();
        // Setting a oneof member through its accessor also selects its case, which the PayloadCase
        // checks below rely on.
        kind.Accessor.SetValue(request, MessageSamples.WithOneFieldSet(kind.MessageType));
        var frame = new ClientToServer { RequestUncompressed = new RequestEnvelope { RequestId = "r_1", Request = request } };

        var parsed = ClientToServer.Parser.ParseFrom(frame.ToByteArray());

        Assert.Equal(frame, parsed);
        // A case constant has the number of its field, and its name is the generated property
        // name; the JSON text uses JsonName instead.
        Assert.Equal(number, (int)parsed.RequestUncompressed.Request.PayloadCase);
        Assert.Equal(kind.PropertyName, parsed.RequestUncompressed.Request.PayloadCase.ToString());
        Assert.Contains($"\"{kind.JsonName}\"", parsed.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(SuccessKindNumbers))]
    public void A_success_of_each_kind_travels_in_its_envelope_and_frame(int number)
    {
        var kind = Response.Types.Success.Descriptor.FindFieldByNumber(number);
        var success = new Response.Types.Success();
        kind.Accessor.SetValue(success, MessageSamples.WithOneFieldSet(kind.MessageType));
        var frame = new ServerToClient
        {
            ResponseUncompressed = new ResponseEnvelope { RequestId = "r_1", Response = new Response { Success = success } },
        };

        var parsed = ServerToClient.Parser.ParseFrom(frame.ToByteArray());

        Assert.Equal(frame, parsed);
        Assert.Equal(number, (int)parsed.ResponseUncompressed.Response.Success.ValueCase);
        Assert.Equal(kind.PropertyName, parsed.ResponseUncompressed.Response.Success.ValueCase.ToString());
        Assert.Contains($"\"{kind.JsonName}\"", parsed.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_field_survives_parse_and_write_after_the_known_fields()
    {
        // Field 100 (varint 1) in front of field 1 (7), then field 1 again with the fixed32 wire type it does not have.
        var parsed = PlayerDataVersion.Parser.ParseFrom(WireGoldenTests.Bytes("A0 06 01 08 07 0D 01 00 00 00"));

        Assert.Equal(7, parsed.Value);
        // Known fields are written first, then the unknown ones in arrival order. The mistyped
        // field 1 (tag 0D) counts as unknown, so it neither replaces the 7 nor gets lost.
        Assert.Equal("08 07 A0 06 01 0D 01 00 00 00", WireGoldenTests.Hex(parsed.ToByteArray()));
        // Unknown fields take part in equality, and Clone copies them.
        Assert.NotEqual(new PlayerDataVersion { Value = 7 }, parsed);
        Assert.Equal(parsed, parsed.Clone());
    }

    [Fact]
    public void A_result_kind_this_schema_does_not_know_reads_as_a_success_without_a_case()
    {
        // Tag 9A 06 is 794, that is field 99 with wire type 2 (99 * 8 + 2), followed by length 1
        // and the byte 2A.
        var bytes = WireGoldenTests.Bytes("9A 06 01 2A");

        var parsed = Response.Types.Success.Parser.ParseFrom(bytes);

        Assert.Equal(Response.Types.Success.ValueOneofCase.None, parsed.ValueCase);
        Assert.Equal(bytes, parsed.ToByteArray());
    }
}
