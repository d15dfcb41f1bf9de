namespace TQ.Common.Net;

/// <summary>Progress of a response body; the total is -1 when the server did not announce a length.</summary>
public sealed record DownloadProgress(long BytesReceived, long TotalBytesToReceive, int ProgressPercentage, object? UserState);
