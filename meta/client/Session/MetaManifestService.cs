/*
 * Finds out at start-up which backend environment the running version belongs to, and holds the
 * client back for maintenance or a required update. Mounting downloads and parses the manifest,
 * and the chosen entry then drives the environment, region and host lookups as well as the two
 * check loops. Network, delay, dialog and store calls go through ManifestTransport, whose web
 * request collects the body in a size-limited TextDownloadHandler. The lookups read Manifest and
 * CurrentVersionSettings together, so they are meaningful only once a download has succeeded.
 */
using System.Globalization;
using System.Net;
using Deduz;
using Playhost;
using TQ.Common.Net;
using TQ.NativeServices;
using TQ.NativeServices.Crashlytics;
using TQ.NativeServices.Dialog;
using Vantor.Analytics;
using Vantor.Context.Definitions;
using Vantor.Definitions;
using Vantor.Popups;
using Vantor.Services;
using Environment = Vantor.Context.Definitions.Environment;

namespace Vantor.Meta.Core;

/// <summary>
/// Downloads the version manifest, selects the entry of the running version and runs the maintenance and
/// new-version checks of the start-up. The manifest is read by the engine's web request first (three tries), by an
/// HTTP client second (two tries), both through the process's trust setting; when both fail the disconnect popup
/// shows, the application reloads and the download ends with <see cref="ClientDisconnectedException"/>.
/// </summary>
public sealed class MetaManifestService : Storey, IMetaManifestService
{
    /// <summary>
    /// Version text that marks the fallback entry. It is compared exactly and before any parsing,
    /// since it is not a dotted number and would otherwise be refused as malformed.
    /// </summary>
    public const string UndefinedVersion = "undefine";
    public const string NewVersionTitleKey = "new-version/title";
    public const string NewVersionMessageKey = "new-version/message";
    public const string NewVersionConfirmKey = "new-version/confirm";
    /// <summary>
    /// The three event names serve twice: as the analytics event and as the name of the custom
    /// exception recorded in Crashlytics.
    /// </summary>
    public const string MetaManifestErrorsEvent = "meta-manifest-errors";
    public const string MetaManifestHttpClientErrorEvent = "meta-manifest-http-client-errors";
    public const string MetaManifestParseErrorEvent = "meta-manifest-parse-errors";
    public const int MaxPlayhostRequestTryCount = 3;
    public const int MaxHttpClientRequestTry = 2;

    // The manifest is a small document; anything far larger is not one.
    internal const int MaxManifestBytes = 1024 * 1024;
    /// <summary>
    /// Three failed web requests contain two of these waits, 400 ms in all, because none follows
    /// the last try. The HTTP client path waits after each failure, the last included.
    /// </summary>
    private const int RetryDelayMs = 200;
    private const string DialogStatusKey = "native_dialog_status";

    private static readonly Trace Trace = Trace.ForType<MetaManifestService>();

    private readonly MetaLinkMap _metaLinkMap;
    private readonly ApplicationService? _applicationService;
    private readonly ZendeskService _zendeskService;
    private readonly IPopupService _popupService;
    private readonly MaintenancePopupMaker _makeMaintenancePopup;
    private readonly DisconnectPopupMaker _makeDisconnectPopup;
    private readonly IClientAnalytics _analytics;
    private readonly AnalyticsFunnel _startupFunnel;
    private readonly ILocalizationService _localizationService;
    private readonly Version _currentVersion;
    private readonly ManifestTransport _transport;

    public MetaManifestService(MetaLinkMap metaLinkMap, ApplicationService applicationService, ZendeskService zendeskService,
        IPopupService popupService, IClientAnalytics analytics, AnalyticsFunnel startupFunnel, ILocalizationService localizationService,
        MaintenancePopupMaker makeMaintenancePopup, DisconnectPopupMaker makeDisconnectPopup)
        : this(metaLinkMap, applicationService, zendeskService, popupService, analytics, startupFunnel, localizationService,
            Application.Version, ManifestTransport.Default, makeMaintenancePopup, makeDisconnectPopup)
    {
        // Runs after the chained constructor, which accepts a null application service; this check
        // is what makes the service mandatory for callers of the public constructor.
        ArgumentNullException.ThrowIfNull(applicationService);
    }

    /// <summary>With another running version and transport (tests); a null application service reloads nothing.</summary>
    internal MetaManifestService(MetaLinkMap metaLinkMap, ApplicationService? applicationService, ZendeskService zendeskService,
        IPopupService popupService, IClientAnalytics analytics, AnalyticsFunnel startupFunnel, ILocalizationService localizationService,
        string currentVersion, ManifestTransport transport, MaintenancePopupMaker makeMaintenancePopup, DisconnectPopupMaker makeDisconnectPopup)
    {
        _makeMaintenancePopup = makeMaintenancePopup ?? throw new ArgumentNullException(nameof(makeMaintenancePopup));
        _makeDisconnectPopup = makeDisconnectPopup ?? throw new ArgumentNullException(nameof(makeDisconnectPopup));
        _metaLinkMap = metaLinkMap ?? throw new ArgumentNullException(nameof(metaLinkMap));
        _applicationService = applicationService;
        _zendeskService = zendeskService ?? throw new ArgumentNullException(nameof(zendeskService));
        _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        _analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        _startupFunnel = startupFunnel ?? throw new ArgumentNullException(nameof(startupFunnel));
        _localizationService = localizationService ?? throw new ArgumentNullException(nameof(localizationService));
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
        ArgumentNullException.ThrowIfNull(currentVersion);
        // Parsed once here so that entries are compared as numbers and not as text. Version needs
        // two to four numeric parts: "1.4.2" is accepted, while "7" or "1.4.2-beta" ends the
        // construction with a FormatException.
        _currentVersion = Version.TryParse(currentVersion, out var version)
            ? version
            : throw new FormatException("The application version '" + currentVersion + "' is not a dotted version number.");
    }

    public MetaManifest Manifest { get; private set; }

    /// <summary>
    /// Replaced only when a whole download and parse succeeds; a download that throws leaves the
    /// previous entry in place.
    /// </summary>
    public VersionSettings CurrentVersionSettings { get; private set; }

    /// <summary>The manifest address.</summary>
    public string RedirectionLink => _metaLinkMap.metaManifestAndroidLink;

    /// <summary>The store page the new-version check opens; a setting of the build, empty here.</summary>
    public string StorePageAddress { get; init; } = string.Empty;

    /// <summary>The regions of the current environment, or none.</summary>
    public Environment? CurrentEnvironment
    {
        // Unlike GetCurrentMetaLink, this getter answers null for an environment that the manifest
        // does not list, so a caller can probe without catching an exception.
        get
        {
            var name = CurrentVersionSettings.Environment;
            if (name is null)
            {
                return null;
            }

            if (!Manifest.UseEmbeddedEnvironments)
            {
                return Manifest.Environments!.TryGetValue(name, out var listed) ? listed : null;
            }

            foreach (var entry in _metaLinkMap.EmbeddedEnvironments)
            {
                // Ordinal comparison makes embedded ids case-sensitive: "Prod" does not match
                // "prod". The first match wins if an id occurs twice.
                if (string.Equals(entry.id, name, StringComparison.Ordinal))
                {
                    return entry.environment;
                }
            }

            return null;
        }
    }

    /// <summary>The link of the region of the current environment; an environment the manifest does not list is an error.</summary>
    /// <exception cref="KeyNotFoundException">The manifest lists environments but not the current one.</exception>
    public MetaLink GetCurrentMetaLink(string? regionId)
    {
        // The lookup below cannot take a null key, so an entry without an environment is looked up
        // under an empty name and normally ends in the KeyNotFoundException, not in an argument
        // error.
        var name = CurrentVersionSettings.Environment ?? string.Empty;
        Environment environment;
        if (!Manifest.UseEmbeddedEnvironments)
        {
            environment = Manifest.Environments!.TryGetValue(name, out var listed)
                ? listed
                : throw new KeyNotFoundException("The meta manifest lists no environment '" + name + "'.");
        }
        else if (CurrentEnvironment is { } embedded)
        {
            environment = embedded;
        }
        else
        {
            // Reached when the embedded list is in use and holds no matching environment. The
            // default link has no host, which the interface's string version turns into an empty
            // string.
            return default;
        }

        // The pattern catches a null region list as well as an empty one, for listed and embedded
        // environments alike, before a region is asked for.
        if (environment.Regions is not { Count: > 0 })
        {
            throw new InvalidOperationException("The environment '" + name + "' has no region.");
        }

        return environment.GetRegionById(regionId);
    }

    /// <summary>
    /// Flattens the link to "host:port" with the encrypted port: host "play" and port 7001 give
    /// "play:7001". A link without a host gives an empty string, but the exceptions of the public
    /// overload still pass through.
    /// </summary>
    string IMetaManifestService.GetCurrentMetaLink(string region)
    {
        var link = GetCurrentMetaLink(region);
        return string.IsNullOrEmpty(link.host) ? string.Empty : link.host + ":" + link.encryptPort.ToString(CultureInfo.InvariantCulture);
    }

    public MetaHostId GetMetaHostId() => new(CurrentVersionSettings.Environment);

    public async Task UpdateCurrentManifestEntry(CancellationToken token) => CurrentVersionSettings = await DownloadManifest(token);

    /// <summary>While the current entry marks maintenance: the maintenance popup, then a new download.</summary>
    public async Task CheckMaintenance(CancellationToken token)
    {
        // The condition is read again after each download, so the loop ends as soon as a fresh
        // entry no longer marks maintenance. Cancellation or a failed download leaves it by
        // exception, with the old entry still current.
        while (CurrentVersionSettings.Maintenance)
        {
            await _popupService.ShowPopup(_makeMaintenancePopup(), Priority.High, token);
            await UpdateCurrentManifestEntry(token);
        }
    }

    /// <summary>While the current entry asks for an update: the native dialog, then the store page. The manifest is not read again.</summary>
    public async Task CheckNewVersion()
    {
        while (CurrentVersionSettings.NewVersionAvailable)
        {
            var title = Localize(NewVersionTitleKey);
            var message = Localize(NewVersionMessageKey);
            var confirm = Localize(NewVersionConfirmKey);
            // The property is set on both sides of the awaited dialog, so a crash report tells
            // whether the client was still waiting for the dialog or had already passed it.
            Crashlytics.SetProperty(DialogStatusKey, "before_update_version_popup");
            await _transport.ShowDialog(title, message, confirm);
            Crashlytics.SetProperty(DialogStatusKey, "after_update_version_popup");
            _transport.OpenStorePage(StorePageAddress);
        }
    }

    /// <summary>Selects the entry of the running version from a manifest text, which becomes <see cref="Manifest"/>.</summary>
    internal VersionSettings ParseVersionSettings(string text)
    {
        Manifest = MetaManifest.Parse(text);
        VersionSettings? match = null;
        VersionSettings? fallback = null;
        // The loop has no early exit: an exact match wins over the fallback wherever either
        // stands, the last of several equal entries is taken, and a malformed version anywhere in
        // the list refuses the whole manifest.
        foreach (var entry in Manifest.VersionSettings!)
        {
            if (string.Equals(entry.Version, UndefinedVersion, StringComparison.Ordinal))
            {
                fallback = entry;
                continue;
            }

            if (!Version.TryParse(entry.Version, out var version))
            {
                throw new FormatException("The manifest version '" + entry.Version + "' is not a dotted version number.");
            }

            // Version equality counts missing parts as different: a running version 1.2 does not
            // match an entry "1.2.0" and would get the fallback entry.
            if (version.Equals(_currentVersion))
            {
                match = entry;
            }
        }

        // With neither a match nor a fallback the result is the default entry, not an error. Its
        // environment is null, so CurrentEnvironment answers null.
        var chosen = match ?? fallback ?? default;
        Trace.Info(string.Format(CultureInfo.InvariantCulture, "Meta host redirection {0} version: {1} host id {2}", match is not null,
            chosen.Version, chosen.Environment));
        // Sent from the shared parser, so either download path reports success, and only after the
        // text was parsed and an entry chosen.
        _startupFunnel.Send(StartAppFunnel.MetaManifestSuccess);
        return chosen;
    }

    /// <summary>Takes a manifest text as if it had been downloaded (tests).</summary>
    internal void UseManifestText(string text) => CurrentVersionSettings = ParseVersionSettings(text);

    /// <summary>
    /// The mount completes only when the manifest is loaded, so a failed or cancelled download
    /// fails the mount too.
    /// </summary>
    protected override Task Mount(CancellationToken token) => UpdateCurrentManifestEntry(token);

    /// <summary>
    /// Tries the two loaders in order. Each signals failure by throwing, and a manifest that
    /// downloads but cannot be parsed counts as a failure as well, so bad text from the web request
    /// still leads to the HTTP client.
    /// </summary>
    private async Task<VersionSettings> DownloadManifest(CancellationToken token)
    {
        try
        {
            var settings = await PlayhostWebRequestLoad(token);
            Trace.Info("playhost web request load SUCCESS");
            return settings;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Only a cancellation asked for by the caller passes through. An
            // OperationCanceledException raised while the token is not cancelled, such as a
            // timeout, falls to the general catch and moves on to the next step.
            throw;
        }
        catch (Exception e)
        {
            Trace.Error(string.Format(CultureInfo.InvariantCulture, "playhost web request load FAIL, ex = {0}", e));
        }

        try
        {
            var settings = await HttpClientLoad(token);
            Trace.Info("http client load SUCCESS");
            return settings;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            Trace.Error(string.Format(CultureInfo.InvariantCulture, "http client load FAIL, ex = {0}", e));
        }

        await ShowDisconnectPopup(token);
        // ShowDisconnectPopup ends by throwing, so control does not get here; the throw is needed
        // because the method must otherwise return a value.
        throw new InvalidOperationException("meta manifest load FAIL");
    }

    private async Task<VersionSettings> PlayhostWebRequestLoad(CancellationToken token)
    {
        var link = RedirectionLink;
        Trace.Info("start playhost request, link = " + link);
        // Sent once per download, before the tries, so retries and the HTTP client fallback do not
        // count as further starts.
        _startupFunnel.Send(StartAppFunnel.MetaManifestStart);
        ManifestAnswer answer = default;
        for (var attempt = 1; attempt <= MaxPlayhostRequestTryCount; attempt++)
        {
            // The transport reports ordinary request failures in the answer and not by exception,
            // which is what lets this loop retry. An exception such as cancellation leaves the
            // loop at once.
            answer = await _transport.WebRequest(link, token);
            if (!answer.Failed)
            {
                break;
            }

            var network = NetworkType();
            Trace.Error(string.Format(CultureInfo.InvariantCulture, "Send web request exception = {0}, try number = {1} network state ={2}",
                answer.Error, attempt, network));
            TrackError(MetaManifestErrorsEvent, answer.Error ?? string.Empty, network, null);
            if (attempt < MaxPlayhostRequestTryCount)
            {
                await _transport.Delay(RetryDelayMs, token);
            }
        }

        Trace.Info("finish load from meta redirect");
        // One line, without the manifest's text: the log's lines are read one by one, on the console too.
        Trace.Info(string.Format(CultureInfo.InvariantCulture, "result {0}, {1} characters", answer.ResponseCode, answer.Text?.Length ?? 0));
        if (answer.Failed)
        {
            Trace.Error(string.Format(CultureInfo.InvariantCulture, "has network error = {0}, message = {1}", answer.ResponseCode, answer.Error));
            // A summary event on top of those sent per try: three failed tries give four events of
            // this name but only three Crashlytics records.
            _analytics.TrackEvent(MetaManifestErrorsEvent, new Dictionary<string, object?>
            {
                ["message"] = answer.Error,
                ["networkType"] = NetworkType(),
            }, true);
            throw new WebException("playhost web request download FAIL");
        }

        return ParseVersionSettings(answer.Text ?? string.Empty);
    }

    private async Task<VersionSettings> HttpClientLoad(CancellationToken token)
    {
        var link = RedirectionLink;
        string? text = null;
        for (var attempt = 0; attempt < MaxHttpClientRequestTry && text is null; attempt++)
        {
            Trace.Info(string.Format(CultureInfo.InvariantCulture, "start http client request, attempt {0} link = {1}", attempt, link));
            try
            {
                // The read takes no token, so a cancellation during it is noticed only afterwards,
                // by the delay that follows a failure. With the transport's 30 second timeout, two
                // timed-out reads take about a minute.
                text = await _transport.HttpRead(link);
                Trace.Info("end download from http client, " + text.Length.ToString(CultureInfo.InvariantCulture) + " characters");
            }
            catch (Exception e)
            {
                Trace.Error(string.Format(CultureInfo.InvariantCulture, "Can't load meta manifest by url: {0}, error: {1}", link, e));
                TrackError(MetaManifestHttpClientErrorEvent, e.Message, NetworkType(), e.StackTrace);
                await _transport.Delay(RetryDelayMs, token);
            }
        }

        if (text is null)
        {
            throw new WebException("http client download FAIL");
        }

        try
        {
            // Parsing stands outside the retry loop: text that arrived but is malformed is
            // reported under its own event and not downloaded again.
            return ParseVersionSettings(text);
        }
        catch (Exception e)
        {
            _analytics.TrackEvent(MetaManifestParseErrorEvent, new Dictionary<string, object?> { ["message"] = e.Message }, true);
            Crashlytics.RecordCustomException(MetaManifestParseErrorEvent, e.Message ?? string.Empty, e.StackTrace);
            throw new WebException("http client download FAIL", e);
        }
    }

    private async Task ShowDisconnectPopup(CancellationToken token)
    {
        await _popupService.ShowPopup(_makeDisconnectPopup(_zendeskService, _popupService), Priority.Highest, token);
        // The reload follows the completed popup, so a cancelled popup reloads nothing. The throw
        // after it stops the start-up code that is still awaiting the manifest.
        _applicationService?.ReloadApplication();
        throw new ClientDisconnectedException();
    }

    private void TrackError(string name, string message, string network, string? stackTrace)
    {
        _analytics.TrackEvent(name, new Dictionary<string, object?> { ["message"] = message, ["networkType"] = network }, true);
        Crashlytics.RecordCustomException(name, message + " " + network, stackTrace);
    }

    /// <summary>
    /// A missing translation shows the key itself, so the dialog still has some text.
    /// </summary>
    private string Localize(string key) => _localizationService.TryLocalize(key, out var text) ? text : key;

    private static string NetworkType() => PlatformManagement.CurrentDevice.NetworkType;
}

/// <summary>How one read of the manifest by the engine's web request ended.</summary>
internal readonly record struct ManifestAnswer(long ResponseCode, string? Text, string? Error, bool Failed);

/// <summary>
/// The manifest service's ways out: the engine's web request, the HTTP client, the frame-timed wait, the native
/// dialog and the store page. Tests replace them.
/// </summary>
internal class ManifestTransport
{
    public static readonly ManifestTransport Default = new();

    public virtual async Task<ManifestAnswer> WebRequest(string link, CancellationToken token)
    {
        Uri uri;
        try
        {
            uri = new Uri(link, UriKind.Absolute);
        }
        catch (UriFormatException e)
        {
            // A malformed link becomes a failed answer with response code 0, so the caller counts
            // and reports it like a network failure.
            return new ManifestAnswer(0, null, e.Message, true);
        }

        var handler = new TextDownloadHandler(MetaManifestService.MaxManifestBytes);
        PlayhostWebRequest request;
        try
        {
            request = PlayhostWebRequest.Get(uri, handler);
        }
        catch (ArgumentException e)
        {
            // No request was created to work with the handler, so it is disposed here.
            handler.Dispose();
            return new ManifestAnswer(0, null, e.Message, true);
        }

        using (request)
        {
            // Asynchronous continuations keep the code after the wait, which disposes the request,
            // from running inside the request's own Completed callback.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Subscribed before sending, so a request that completes at once is not missed.
            request.Completed += _ => done.TrySetResult();
            request.SendWebRequest();
            await done.Task.WaitAsync(token);
            var failed = request.IsNetworkError || request.IsHttpError || request.Error is not null;
            // The text is read while the request and its handler are still alive; the using block
            // disposes the request only after the answer has been built.
            return new ManifestAnswer(request.ResponseCode, failed ? null : handler.Text, request.Error, failed);
        }
    }

    public virtual async Task<string> HttpRead(string link)
    {
        var handler = new SocketsHttpHandler();
        // Must come before the first request, since a SocketsHttpHandler refuses changes to its
        // settings once it is in use.
        TlsTrust.Apply(handler);
        using var client = new HttpClient(handler, disposeHandler: true)
        {
            MaxResponseContentBufferSize = MetaManifestService.MaxManifestBytes,
            Timeout = TimeSpan.FromSeconds(30),
        };
        return await client.GetStringAsync(link);
    }

    public virtual Task Delay(int milliseconds, CancellationToken token) => FrameDelay(milliseconds, token);

    public virtual Task ShowDialog(string title, string message, string confirm) => NativeDialog.ShowAsync(title, message, confirm, false);

    public virtual void OpenStorePage(string address)
    {
        if (string.IsNullOrEmpty(address))
        {
            Trace.ForType<MetaManifestService>().Warning("No store page is set for this build");
            return;
        }

        Application.OpenURL(address);
    }

    // Engine-frame timing: the wait ends on the first frame after the time has passed.
    private static async Task FrameDelay(int milliseconds, CancellationToken token)
    {
        // Multiplying before dividing keeps the fraction: at 10,000,000 ticks a second, 200 ms is
        // 2,000,000 ticks. The product is computed as a long.
        var end = System.Diagnostics.Stopwatch.GetTimestamp() + (milliseconds * System.Diagnostics.Stopwatch.Frequency / 1000);
        while (System.Diagnostics.Stopwatch.GetTimestamp() < end)
        {
            token.ThrowIfCancellationRequested();
            await TQ.Common.Playhost.FrameSynchronizationContext.NextFrame();
        }

        // Catches a cancellation that arrived during the last frame, after which the loop ends
        // without another check.
        token.ThrowIfCancellationRequested();
    }
}

/// <summary>Keeps a body of at most a given size as UTF-8 text.</summary>
internal sealed class TextDownloadHandler(int limit) : DownloadHandler
{
    private readonly MemoryStream _body = new();

    /// <summary>
    /// Decodes the whole body at once, so a character split between two chunks comes out intact.
    /// The buffer may be longer than the content, hence the explicit length. Read it before
    /// disposal, because a closed MemoryStream refuses Length.
    /// </summary>
    public string Text => System.Text.Encoding.UTF8.GetString(_body.GetBuffer(), 0, (int)_body.Length);

    public override bool ReceiveData(byte[] data, int dataLength)
    {
        // The limit is inclusive: with 1,048,576 bytes allowed, a body of 1,048,000 takes a chunk
        // of 576 but refuses one of 577, storing none of it. The sum is a long and cannot wrap.
        if (dataLength < 0 || dataLength > data.Length || _body.Length + dataLength > limit)
        {
            return false;
        }

        _body.Write(data, 0, dataLength);
        return true;
    }

    public override void ReceiveContentLength(long contentLength)
    {
        // Refuses an oversized body by its announced length, before its data is collected. The
        // check per chunk is still needed for a length that is absent or too small.
        if (contentLength > limit)
        {
            throw new InvalidDataException("A manifest of " + contentLength + " bytes is above the limit of " + limit + ".");
        }
    }

    protected override void Dispose(bool disposing) => _body.Dispose();
}
