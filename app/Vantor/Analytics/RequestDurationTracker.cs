namespace Vantor.Analytics;

/// <summary>
/// Times backend requests: each request that succeeds is reported as "meta_api_performance" with its name and its
/// duration in milliseconds (a double, with fractions), unflushed; a failed or cancelled request reports nothing
/// and fails the same way. Copies share one parameter map, emptied and refilled for every report: awaited on the
/// main thread, two reports never overlap.
/// </summary>
public readonly struct RequestDurationTracker
{
    public const string EventName = "meta_api_performance";
    public const string ApiNameKey = "api_name";
    public const string DurationKey = "duration";

    private readonly IClientAnalytics _analytics;
    private readonly Dictionary<string, object?> _parameters;

    public RequestDurationTracker(IClientAnalytics analytics)
    {
        _analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        _parameters = new Dictionary<string, object?>(2, StringComparer.Ordinal);
    }

    /// <summary>Waits for the request and gives its result; the duration runs from this call to the continuation.</summary>
    public async Task<T> Track<T>(string requestName, Task<T> request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var start = DateTime.UtcNow;
        var result = await request;
        TrackRequest(requestName, (DateTime.UtcNow - start).TotalMilliseconds);
        return result;
    }

    /// <summary>Waits for the request; the duration runs from this call to the continuation.</summary>
    public async Task Track(string requestName, Task request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var start = DateTime.UtcNow;
        await request;
        TrackRequest(requestName, (DateTime.UtcNow - start).TotalMilliseconds);
    }

    public void TrackRequest(string requestName, double duration)
    {
        if (_analytics is null)
        {
            throw new InvalidOperationException("The request tracker was made without analytics");
        }

        _parameters.Clear();
        _parameters.Add(ApiNameKey, requestName);
        _parameters.Add(DurationKey, duration);
        _analytics.TrackEvent(EventName, _parameters, false);
    }
}

/// <summary>Wraps a request in its timing: <c>request.TrackDuration(tracker, "Name")</c>.</summary>
public static class RequestTrackingExtensions
{
    public static Task<T> TrackDuration<T>(this Task<T> request, RequestDurationTracker tracker, string requestName) =>
        tracker.Track(requestName, request);

    public static Task TrackDuration(this Task request, RequestDurationTracker tracker, string requestName) =>
        tracker.Track(requestName, request);
}
