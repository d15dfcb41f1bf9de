namespace Meta.Tests;

/// <summary>
/// A bounded count of a headless host's frames, for what must not happen in them; what must happen is waited for on
/// its condition (<see cref="Session.SessionFixture.StepUntil(Playhost.HeadlessHost, Func{bool}, int)"/>), since a
/// loaded machine can hold a thread-pool continuation longer than any count of frames.
/// </summary>
internal static class HostFrames
{
    /// <summary>Steps the frames, ending early once the condition holds; whether it did (for what must not happen).</summary>
    public static bool Within(Playhost.HeadlessHost host, Func<bool> done, int frames)
    {
        for (var i = 0; i < frames && !done(); i++)
        {
            host.Step(0.05f);
            Thread.Sleep(5);
        }

        return done();
    }
}
