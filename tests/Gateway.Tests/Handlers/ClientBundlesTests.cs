/*
 * Sends damaged attribute bundles in three request kinds and requires each failure to surface as
 * InvalidRequestException, not ServerException. Malformed yields five hand-built payloads and then
 * 120 mutations of Valid, and the test wraps each in the request picked by kind, over one
 * signed-in session. A mutation may still be readable, so the test undoes a squad or search it
 * started before sending the next payload, and judges the totals at the end.
 */
using Gateway.Tests.Api;
using Google.Protobuf;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Gateway.Client.Exceptions;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Dto = Veltrix.Serialization.Proto;
using Serializer = Veltrix.Serialization.Serializer;
using WireBundle = Veltrix.Gateway.Protocol.Bundle;

namespace Gateway.Tests.Handlers;

/// <summary>The kinds that take a client's attribute bundle refuse a malformed one with code 2, before using it.</summary>
public sealed class ClientBundlesTests
{
    /// <summary>
    /// Mixes string, integer and boolean values so that mutations land in different value
    /// encodings. The array is shared, so Malformed clones it before writing.
    /// </summary>
    private static readonly byte[] Valid = Serializer.BundleToBytes(new ReadonlyBundle(new Dictionary<BundlePath, BundleValue>(BundlePathComparer.Instance)
    {
        ["modeId"] = "satchel-duel",
        ["game_event_id"] = "everyday",
        ["custom_online_status"] = 2,
        ["ready"] = true,
    }, copyOnWrite: false)).ToArray();

    // Hand-made shapes the conversion cannot take, then seeded mutations of a good bundle.
    private static IEnumerable<byte[]> Malformed()
    {
        yield return [0x0A, 0xFF, 0x01];
        yield return new Dto.Bundle { Entries = { new Dto.Bundle.Types.Entry { PathString = "no-value" } } }.ToByteArray();
        yield return new Dto.Bundle { Entries = { new Dto.Bundle.Types.Entry { PathString = "", Value = new Dto.BundleValue { Long = 1 } } } }.ToByteArray();
        // Well-formed on the wire, but modeId holds a number where Valid holds a string.
        yield return new Dto.Bundle { Entries = { new Dto.Bundle.Types.Entry { PathString = "modeId", Value = new Dto.BundleValue { Long = 7 } } } }.ToByteArray();
        // Refers to string index 99 while the message sets nothing besides this entry.
        yield return new Dto.Bundle { Entries = { new Dto.Bundle.Types.Entry { PathString = "modeId", Value = new Dto.BundleValue { StringIdx = 99 } } } }.ToByteArray();
        // The fixed seed repeats the same mutations each run, so a failing payload can be
        // reproduced. Changing Valid or the order of draws changes them.
        var random = new Random(140);
        for (var i = 0; i < 120; i++)
        {
            var bytes = (byte[])Valid.Clone();
            // Gives one to four writes. A position can be drawn twice or receive its old value, so
            // a payload may come out unchanged.
            var changes = 1 + random.Next(4);
            for (var c = 0; c < changes; c++)
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            // Every fifth payload, 24 of the 120, is also cut to between 1 and Length - 1 bytes,
            // so it is never empty.
            yield return i % 5 == 0 ? bytes[..random.Next(1, bytes.Length)] : bytes;
        }
    }

    public static TheoryData<string> Kinds => new() { "find_game", "create_and_join_squad", "set_online_status" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_malformed_bundle_answers_code_2_and_never_code_1(string kind)
    {
        await using var gateway = await ApiHarness.StartAsync();
        await gateway.SignInAsync();
        var refused = 0;
        // Collected as hex instead of failing at once, so one run names each offending payload.
        var internalFailures = new List<string>();
        foreach (var bytes in Malformed())
        {
            var bundle = new WireBundle { Data = ByteString.CopyFrom(bytes) };
            var request = kind switch
            {
                "find_game" => new Request { FindGame = new FindGameRequest { LobbyId = new LobbyId { Value = "lobby" }, Attributes = bundle } },
                "create_and_join_squad" => new Request { CreateAndJoinSquad = new CreateAndJoinSquadRequest { LobbyId = "lobby", PlayerAttributes = bundle, SquadAttributes = bundle } },
                _ => new Request { SetOnlineStatus = new SetOnlineStatusRequest { Attributes = bundle } },
            };
            try
            {
                var answer = await gateway.Api.DoRequest(request, null);
                // A mutation that still reads is taken; leave the squad so the next one is checked too.
                if (answer.CreateAndJoinSquad is { } created)
                    await gateway.Api.DoRequest(new Request { LeaveSquad = new LeaveSquadRequest { SquadId = created.SquadId } }, null);
                // Cancels whatever the accepted search answered, so the next payload does not meet
                // an open one.
                if (answer.FindGame is not null)
                    await gateway.Api.DoRequest(new Request { CancelFindGame = new CancelFindGameRequest() }, null);
            }
            catch (InvalidRequestException)
            {
                refused++;
            }
            catch (ServerException e)
            {
                internalFailures.Add(Convert.ToHexString(bytes) + ": " + e.Message);
            }
        }

        Assert.Empty(internalFailures);
        // Keeps the test from passing when nothing is refused. It is only a floor, since some
        // mutations may be accepted.
        Assert.True(refused >= 4, refused + " refusals");
    }
}
