namespace Playhost;

/// <summary>Yielded by a routine: it resumes at the end of the frame, after the late updates and the layout pass.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>One instance serves every routine; yielding it allocates nothing.</summary>
    public static WaitForEndOfFrame Instance { get; } = new();
}
