/*
 * Signals that a named task does not exist; its constructors only pass their arguments on to
 * VeltrixException.
 */
using System.Runtime.Serialization;
using Veltrix.Common;

namespace Veltrix.Domain.Model.Schedule;

/// <summary>The backend holds no task the request named (server code 99002).</summary>
[Serializable]
public sealed class TaskNotFoundException : VeltrixException
{
    public TaskNotFoundException()
    {
    }

    public TaskNotFoundException(string message)
        : base(message, untracked: false)
    {
    }

#pragma warning disable SYSLIB0051 // The serialised form, kept as the base keeps it.
    /// <summary>
    /// Private because the class is sealed: the serialisation runtime finds it by reflection when
    /// it rebuilds the exception.
    /// </summary>
    private TaskNotFoundException(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }
#pragma warning restore SYSLIB0051
}
