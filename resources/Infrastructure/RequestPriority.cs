namespace TQ.ResourceSystem.Infrastructure;

/// <summary>The order in which the front starts queued requests; callers that name none use <see cref="Medium"/>.</summary>
public enum RequestPriority
{
    Low = 0,
    Medium = 1,
    High = 2,
    Critical = 3,
}
