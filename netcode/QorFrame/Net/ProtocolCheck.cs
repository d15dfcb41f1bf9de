using QorFrame.Serialization;

namespace QorFrame.Net;

/// <summary>The join check of the serializer's protocol description against the one a server sent.</summary>
public static class ProtocolCheck
{
    /// <summary>The disconnect reason when the two descriptions differ.</summary>
    public const string MismatchReason = "QORFRAME_PROTOCOL_VERSION";

    /// <summary>Whether the local serializer's data table equals the server's byte for byte; a failure to make it counts as a mismatch.</summary>
    public static bool Matches(ReadOnlySpan<byte> serverTable, IMessageSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        byte[] local;
        try
        {
            serializer.GetDataTable(0, out local);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }

        return local is not null && serverTable.SequenceEqual(local);
    }
}
