namespace Veltrix.Sandbox;

/// <summary>Fetches whole response bodies; supplied by the application.</summary>
public interface IHttpDownloader
{
    /// <summary>Blocks until the body is complete; throws on any failure (connection, status, time-out).</summary>
    byte[] Get(string url);
}
