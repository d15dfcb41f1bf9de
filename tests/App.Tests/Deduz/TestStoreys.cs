/*
 * Provides storeys that write their mounts and unmounts to a list shared with the test, so the
 * order across several of them can be asserted. SyncRecorder mounts at once and can be told to
 * throw while unmounting. GatedStorey holds its mount open until the test ends it through Finish
 * or Fail, or its token is cancelled.
 */
using Deduz;

namespace App.Tests.Deduz;

internal interface IGreeter
{
    string Name { get; }
}

internal class SyncRecorder(string name, List<string> log) : SyncStorey, IGreeter
{
    public string Name { get; } = name;

    public Exception? UnmountFailure { get; init; }

    protected override void Mount() => log.Add("mount " + Name);

    protected override void Unmount()
    {
        // Logged before the throw, so a failing unmount still leaves its line.
        log.Add("unmount " + Name);
        if (UnmountFailure is not null)
        {
            throw UnmountFailure;
        }
    }
}

/// <summary>Its mount waits until <see cref="Finish"/> or until its token is cancelled.</summary>
internal sealed class GatedStorey(string name, List<string> log) : Storey, IGreeter
{
    private readonly TaskCompletionSource _gate = new();

    public string Name { get; } = name;

    public CancellationToken MountToken { get; private set; }

    /// <summary>
    /// Stays -1 until the mount starts.
    /// </summary>
    public int FoundSelfAtIndex { get; private set; } = -1;

    public void Finish() => _gate.SetResult();

    public void Fail(Exception failure) => _gate.SetException(failure);

    protected override async Task Mount(CancellationToken token)
    {
        MountToken = token;
        FoundSelfAtIndex = Kernel.Storeys.Count - 1;
        log.Add("mount " + Name);
        await _gate.Task.WaitAsync(token);
        log.Add("mounted " + Name);
    }

    protected override void Unmount() => log.Add("unmount " + Name);
}
