using System.Security.Cryptography;
using Lattix.Network;
using QorFrame.Packer;
using Snapshot.Tests.Support;

namespace Snapshot.Tests.Serialization;

/// <summary>
/// The bodies a server writes over changing worlds, pinned byte for byte: the wire is a contract with every client
/// already out there, so a faster writer must still write these exact bytes.
/// </summary>
public class WireBytesTests : LeakCheckedTest
{
    private const int Ticks = 40;

    // Base ticks are kept this far back: the oldest serves the client that lags.
    private const int History = 3;

    /// <summary>Seed, how quiet the world is (1: something changes nearly everywhere every tick), the bodies' SHA-256.</summary>
    public static TheoryData<int, int, string> Sequences => new()
    {
        { 1, 1, "5D17ECAADE7A187C9D674214C5AB21FB97A32773E362C8D30B0BBC3D005FF6E6" },
        { 2, 1, "2E4ED412D29BA15606FE041D5C9C179A982CC3EA2B79BD06FF78B8CE23E4EE4A" },
        { 3, 1, "F8049D8F51854AFE35E7499D035E1731BB21A924FCF5DE212FE64AA6979EE54A" },
        { 1, 20, "845F610AD505B29414EEF21099CD9230D8A0225E690C91206B75A28BB853F8AB" },
        { 2, 20, "35A82DA6F444D25CFDD73108FD3111BFA1A3CC6C9E763D5AD3059B6ED17E7E64" },
        { 3, 200, "7FC8EA65A84381EE77E1FF6C452AA3670B2A21020314D359697C35C4282F2A68" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Served_bodies_keep_their_bytes(int seed, int quiet, string sha256)
    {
        Assert.Equal(sha256, Convert.ToHexString(ServedBodies(seed, quiet)));
    }

    /// <summary>
    /// Every tick a full body for a joining client now and then, and deltas: to clients 1 to 3 against the tick
    /// before (sent to them, so the base is cut down for them), to client 4 against a base three ticks old, and to
    /// client 5 against a tick it was never sent (the base is then cut down as no client sees it).
    /// </summary>
    private static byte[] ServedBodies(int seed, int quiet)
    {
        using var server = new ServerWorld(seed, quiet);
        using var serializer = new MessageSerializer<int>(TestModule.Instance, SnapshotFormatter.Integer, 8800);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var packet = new byte[10000];
        var packer = new BitPacker();
        var history = new List<LattixSnapshot>();
        try
        {
            for (var tick = 0; tick < Ticks; tick++)
            {
                var current = TestModule.Instance.CreateSnapshot(null);
                history.Add(current);
                server.Export(current);
                current.Tick = tick;
                void Append()
                {
                    packer.PadToByte();
                    hash.AppendData(packet, 0, packer.ByteCount);
                }

                for (var client = 1u; client <= 4; client++)
                {
                    packer.Reset(packet, 0, packet.Length);
                    if (tick == 0 || (client == 2 && tick % 9 == 0))
                    {
                        serializer.WriteSnapshot(current, packer, client);
                    }
                    else
                    {
                        var back = client == 4 ? Math.Min(tick, History) : 1;
                        serializer.WriteSnapshotDelta(history[^(1 + back)], current, packer, client);
                    }

                    Append();
                }

                if (tick % 2 == 1)
                {
                    packer.Reset(packet, 0, packet.Length);
                    serializer.WriteSnapshotDelta(history[^2], current, packer, 5);
                    Append();
                }

                if (tick % 4 == 3)
                {
                    server.Mutate();
                    server.Mutate();
                }
                else
                {
                    server.Mutate();
                }

                while (history.Count > History + 1)
                {
                    history[0].Dispose();
                    history.RemoveAt(0);
                }
            }
        }
        finally
        {
            foreach (var snapshot in history)
            {
                snapshot.Dispose();
            }
        }

        return hash.GetHashAndReset();
    }
}
