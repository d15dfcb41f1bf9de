/*
 * Adds an Untracked flag to the platform exception, fixed at construction. GetObjectData and the
 * serialisation constructor form a pair that carries the flag across.
 */
using System.Runtime.Serialization;

namespace Veltrix.Common;

/// <summary>Base of every failure of the backend libraries.</summary>
[Serializable]
public class VeltrixException : Exception
{
    /// <summary>
    /// Entry name shared by writer and reader. Changing it breaks reading of data already
    /// serialised, since GetBoolean throws when the entry is missing.
    /// </summary>
    private const string UntrackedKey = "Untracked";

    public bool Untracked { get; }

    /// <summary>
    /// Leaves Untracked false.
    /// </summary>
    protected VeltrixException()
    {
    }

#pragma warning disable SYSLIB0051 // The serialised form keeps the flag for peers that still use it.
    protected VeltrixException(SerializationInfo info, StreamingContext context) : base(info, context) =>
        Untracked = info.GetBoolean(UntrackedKey);
#pragma warning restore SYSLIB0051

    public VeltrixException(string message, bool untracked) : base(message) => Untracked = untracked;

    public VeltrixException(string message, Exception innerException, bool untracked) : base(message, innerException) =>
        Untracked = untracked;

#pragma warning disable SYSLIB0051, CS0672
    public override void GetObjectData(SerializationInfo info, StreamingContext context)
    {
        base.GetObjectData(info, context);
        info.AddValue(UntrackedKey, Untracked);
    }
#pragma warning restore SYSLIB0051, CS0672
}
