/*
 * Plays a whole match under a fixed seed and folds each body it serves into one running SHA-256,
 * so one changed byte at any tick changes the final hex string. MatchRunner calls back after each
 * tick; the callback exports the world into a snapshot, writes that snapshot for clients 1 to 3
 * through a bit packer and hashes the packed bytes. Two snapshots trade places every tick, because
 * a delta is written from the preceding tick's state and the new one together.
 */
using System.Security.Cryptography;
using Lattix.Network;
using QorFrame.Packer;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.SatchelModuleGenerated;
using Vantor.Server.Match;

namespace Server.Tests.State;

/// <summary>
/// What a server sends over a whole match of the bag battle, pinned byte for byte: clients already out there read
/// these bodies, so a faster writer must still write exactly them.
/// </summary>
public sealed class ServedBytesTests
{
    [Theory]
    [InlineData(MatchPlayers.Scripted, "DF9252094C1F8410A14AA4EF0D8B4822CDDF4C5D8CDCA6515DC3823B6419071F")]
    [InlineData(MatchPlayers.Bots, "08F4C431729D8D0DE519170E67378CE244BFF12B584E650B0EB1A37337BC5FA9")]
    public void Every_body_served_over_the_match_of_seed_7_keeps_its_bytes(MatchPlayers players, string sha256)
    {
        var traits = new SatchelModuleSnapshotTraits();
        using var serializer = new MessageSerializer<InputSample>(traits, new InputSampleFormatter(null), 8800);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var previous = traits.CreateSnapshot(null);
        var current = traits.CreateSnapshot(null);
        var packet = new byte[10000];
        var packer = new BitPacker();
        ExportSnapshotLoop? export = null;
        var ticks = 0;
        try
        {
            var runner = new MatchRunner(SampleCatalog.Load(), new MatchOptions { Seed = 7, Players = players }, TextWriter.Null)
            {
                AfterTick = driver =>
                {
                    // The driver, and with it the world, first appears as the callback's argument,
                    // so the export loop is added on the first call and kept for the later ones.
                    if (export is null)
                    {
                        export = driver.World.AddLoop(new ExportSnapshotLoop());
                        export.AddSystem(new SnapshotExportSystem(traits, null));
                    }

                    (previous, current) = (current, previous);
                    // After the swap, previous holds what the last tick exported, and the older
                    // snapshot is reused as the target.
                    export.Execute(current);
                    current.Tick = driver.Tick;

                    // Both players and a spectator; a joining client now and then gets the full body.
                    for (var client = 1u; client <= 3; client++)
                    {
                        packer.Reset(packet, 0, packet.Length);
                        // At tick count 0 nothing has been exported before, so all three clients
                        // get a full body; afterwards only client 3 does, at 500, 1000 and so on.
                        if (ticks == 0 || (client == 3 && ticks % 500 == 0))
                        {
                            serializer.WriteSnapshot(current, packer, client);
                        }
                        else
                        {
                            serializer.WriteSnapshotDelta(previous, current, packer, client);
                        }

                        packer.PadToByte();
                        // Hashing stops at ByteCount, so bytes left in the shared buffer by an
                        // earlier, longer body stay out.
                        hash.AppendData(packet, 0, packer.ByteCount);
                    }

                    ticks++;
                },
            };
            Assert.True(runner.Run().Finished);
        }
        finally
        {
            previous.Dispose();
            current.Dispose();
        }

        Assert.True(ticks > 1000, ticks + " ticks");
        Assert.Equal(sha256, Convert.ToHexString(hash.GetHashAndReset()));
    }
}
