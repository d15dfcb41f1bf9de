using System.Collections;
using Playhost;

namespace TQ.ResourceSystem.Infrastructure;

/// <summary>Helpers for routines that wait for resource requests.</summary>
public static class ResourceRequestExtenstions
{
    /// <summary>A wait instruction that holds the routine until the request is finished (at once for a finished one).</summary>
    public static IEnumerator Wait(this ResourceRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return new WaitUntil(() => request.IsFinished);
    }

    /// <summary>The full text of the request's error (message and stack trace), or the empty text.</summary>
    public static string GetErrorMessage(this ResourceRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.Error?.ToString() ?? string.Empty;
    }
}
