/*
 * Checks that a client accepts a server's data table only if it equals the one its own serializer
 * makes. TableSerializer takes a delegate, so a test can supply fixed bytes or an exception, and a
 * table that cannot be made counts as a mismatch.
 */
using QorFrame;
using QorFrame.Input;
using QorFrame.Net;
using QorFrame.Packer;
using QorFrame.Serialization;

namespace Netcode.Tests.QorFrame.Net;

public class ProtocolCheckTests
{
    /// <summary>
    /// Only the table and the capacity can be asked for. Should Matches start calling another
    /// method, the exception would escape or turn into a mismatch, and the row that expects true
    /// would fail.
    /// </summary>
    private sealed class TableSerializer(Func<byte[]> table) : IMessageSerializer
    {
        public int PackageCapacity => 0;

        public void GetDataTable(int mode, out byte[] descriptor)
        {
            Assert.Equal(0, mode);
            descriptor = table();
        }

        public int ReadInput(IPlayerInputQueue toFill, BitUnpacker bitUnpacker) => throw new NotSupportedException();

        public void WriteInput(IPlayerInputQueue toSend, int serverAppliedTick, BitPacker bitPacker) => throw new NotSupportedException();

        public void ReadSnapshot(SnapshotBase toFill, int tick, BitUnpacker bitUnpacker) => throw new NotSupportedException();

        public void WriteSnapshot(SnapshotBase toSend, BitPacker bitPacker, uint clientId) => throw new NotSupportedException();

        public void ReadSnapshotDelta(SnapshotBase baseState, SnapshotBase toFill, int tick, BitUnpacker bitUnpacker) =>
            throw new NotSupportedException();

        public void WriteSnapshotDelta(SnapshotBase baseState, SnapshotBase lastState, BitPacker bitPacker, uint clientId) =>
            throw new NotSupportedException();
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 }, true)]
    [InlineData(new byte[] { 1, 2, 3, 5 }, false)]
    [InlineData(new byte[] { 1, 2, 3 }, false)]
    [InlineData(new byte[] { 1, 2, 3, 4, 0 }, false)]
    [InlineData(new byte[0], false)]
    public void Tables_must_match_byte_for_byte(byte[] serverTable, bool matches)
    {
        // The local table stays 1, 2, 3, 4, so the rows cover an equal table, a changed last byte,
        // a shorter, a longer and an empty one.
        Assert.Equal(matches, ProtocolCheck.Matches(serverTable, new TableSerializer(() => [1, 2, 3, 4])));
    }

    [Fact]
    public void A_table_that_cannot_be_made_is_a_mismatch()
    {
        var serializer = new TableSerializer(() => throw new InvalidOperationException("no table"));
        Assert.False(ProtocolCheck.Matches([1, 2, 3, 4], serializer));
        // Pins the exact reason text, so renaming it breaks this test.
        Assert.Equal("QORFRAME_PROTOCOL_VERSION", ProtocolCheck.MismatchReason);
    }
}
