namespace Meta.Tests.Session;

/// <summary>Tests over one session against the peer with the client log captured; the session ends before the capture does.</summary>
public abstract class CapturedSessionTests : IDisposable
{
    private protected TestSupport.LogCapture Log { get; } = new();

    private protected SessionFixture Fixture { get; } = new();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            Fixture.Dispose();
            Log.Dispose();
        }
    }
}
