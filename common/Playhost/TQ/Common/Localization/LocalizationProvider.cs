using System.Collections.Concurrent;
using System.Globalization;
using Playhost;
using TQ.Common.Playhost;
using TQ.Common.Responses;

namespace TQ.Common.Localization;

/// <summary>
/// The texts of a main and a default language; the default fills in keys the main one lacks. Language changes
/// are applied strictly in request order whatever order the loads finish in. Lookups never block.
/// Callbacks and <see cref="LanguageChanged"/> are raised outside the provider's lock, on the main thread:
/// at once when the change is made there, otherwise posted to it.
/// Lock order: the provider's lock, then a request queue's lock.
/// </summary>
public sealed class LocalizationProvider : IDisposable
{
    public const string DefaultLanguageCode = "en";

    private readonly object _lock = new();
    private readonly List<LanguageRequest> _mainLanguageResponseQueue = [];
    private readonly List<LanguageRequest> _defaultLanguageRequestQueue = [];
    private readonly ConcurrentQueue<Action> _outbox = new();
    private List<LanguageRequest> _installing = [];
    private volatile string? _language;
    private volatile string? _defaultLanguage;
    private volatile ILocalizationSource _defaultLocalizations = new LocalizationTable();
    private volatile ILocalizationSource _languageLocalizations = new LocalizationTable();
    private volatile bool _disposed;

    public LocalizationProvider() : this(null)
    {
    }

    public LocalizationProvider(ILanguageProvider? languageProvider)
    {
        LanguageProvider = languageProvider;
        if (Application.IsMainThread)
        {
            // Posted callbacks run at the dispatcher's late update.
            CoroutineManager.Initialize();
        }
    }

    /// <summary>Raised with the new main language key, on the main thread.</summary>
    public event Action<string>? LanguageChanged;

    public ILanguageProvider? LanguageProvider { get; set; }

    public Func<string, string?>? MissedLocalizationKeyHandler { get; set; }

    public Func<string, object?[], string?>? WrongFormatLocalizationArgsHandler { get; set; }

    /// <summary>How callbacks reach the main thread from a loader's thread.</summary>
    public Action<Action> MainThreadDispatcher { get; set; } = CoroutineManager.Dispatch;

    public ILocalizationSource DefaultLocalizations => _defaultLocalizations;

    public ILocalizationSource LanguageLocalizations => _languageLocalizations;

    public string Language
    {
        get => _language ?? _defaultLanguage ?? DefaultLanguageCode;
        set
        {
            if (string.Equals(_language, value, StringComparison.Ordinal))
            {
                return;
            }

            _language = value;
            _outbox.Enqueue(() => LanguageChanged?.Invoke(value));
            Deliver();
        }
    }

    public string DefaultLanguage
    {
        get => _defaultLanguage ?? DefaultLanguageCode;
        set => _defaultLanguage = value;
    }

    /// <summary>Loads the default language, then the main one; both forced. Reports the first failure.</summary>
    public void Initialize(string? language, string? defaultLanguage, Action<SimpleResponse>? onResponse)
    {
        SetDefaultLanguage(defaultLanguage, defaultResponse =>
        {
            if (defaultResponse.Error is OperationCanceledException || _disposed)
            {
                onResponse?.Invoke(Cancelled());
                return;
            }

            try
            {
                SetLanguage(language, mainResponse =>
                    onResponse?.Invoke(CombineInitialization(language, defaultLanguage, defaultResponse, mainResponse)), true);
            }
            catch (ObjectDisposedException)
            {
                onResponse?.Invoke(Cancelled());
            }
        }, true);
    }

    public void SetLanguage(string? mainLanguage, Action<SimpleResponse>? onResponse, bool forceReload = false) =>
        Request(mainSlot: true, mainLanguage, onResponse, forceReload);

    public void SetDefaultLanguage(string? defaultLanguage, Action<SimpleResponse>? onResponse, bool forceReload = false) =>
        Request(mainSlot: false, defaultLanguage, onResponse, forceReload);

    /// <summary>The main text, else the default one, else the missed-key handler's text, else the key.</summary>
    public string GetLocalization(string? localizationKey, bool throwException = false)
    {
        if (string.IsNullOrEmpty(localizationKey))
        {
            return throwException ? throw new ArgumentNullException(nameof(localizationKey)) : string.Empty;
        }

        if (Find(localizationKey) is { } text)
        {
            return text;
        }

        if (throwException)
        {
            throw new Exception(
                "Localization for key '" + localizationKey + "' not found in localization database");
        }

        return MissedLocalizationKeyHandler?.Invoke(localizationKey) ?? localizationKey;
    }

    public bool TryGetLocalization(string? localizationKey, out string text)
    {
        text = string.Empty;
        if (string.IsNullOrEmpty(localizationKey))
        {
            throw new ArgumentNullException(nameof(localizationKey));
        }

        if (Find(localizationKey) is not { } found)
        {
            return false;
        }

        text = found;
        return true;
    }

    /// <summary>The text used as a composite format; a failing format gives the handler's text or the raw text.</summary>
    public string GetFormattedLocalization(string? localizationKey, params object?[]? args)
    {
        var text = GetLocalization(localizationKey);
        if (args is { Length: > 0 })
        {
            try
            {
                text = string.Format(CultureInfo.CurrentCulture, text, args);
            }
            catch (FormatException)
            {
                text = WrongFormatLocalizationArgsHandler?.Invoke(localizationKey!, args) ?? text;
            }
        }

        return text ?? localizationKey ?? string.Empty;
    }

    public bool HasLocalization(string localizationKey) =>
        _languageLocalizations.ContainsKey(localizationKey) || _defaultLocalizations.ContainsKey(localizationKey);

    public ISet<string> GetSupportedLanguages() => LanguageProvider?.GetSupportedLanguages() ?? new HashSet<string>();

    /// <summary>Ends the provider's use. Requests not yet applied are answered as cancelled.</summary>
    public void Dispose()
    {
        List<LanguageRequest> abandoned;
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            abandoned = [.. TakeAll(_mainLanguageResponseQueue), .. TakeAll(_defaultLanguageRequestQueue)];
            var main = _languageLocalizations;
            var fallback = _defaultLocalizations;
            (main as IDisposable)?.Dispose();
            if (!ReferenceEquals(fallback, main))
            {
                (fallback as IDisposable)?.Dispose();
            }

            (LanguageProvider as IDisposable)?.Dispose();
            _languageLocalizations = new LocalizationTable();
            _defaultLocalizations = new LocalizationTable();
            _language = null;
            _defaultLanguage = null;
            LanguageProvider = null;
            MissedLocalizationKeyHandler = null;
            WrongFormatLocalizationArgsHandler = null;
        }

        foreach (var request in abandoned)
        {
            // A late load answer for an abandoned request then changes nothing.
            request.Complete(new OperationCanceledException("The localization provider was disposed."));
            request.Processed = true;
            if (request.OnResponse is { } callback)
            {
                _outbox.Enqueue(() => callback(Cancelled()));
            }
        }

        Deliver();
    }

    private static SimpleResponse Cancelled() =>
        new(new OperationCanceledException("The localization provider was disposed."));

    private static SimpleResponse CombineInitialization(string? language, string? defaultLanguage,
        SimpleResponse defaultResponse, SimpleResponse mainResponse)
    {
        var error = defaultResponse.Error ?? mainResponse.Error;
        if (defaultResponse.Error is { } first && mainResponse.Error is { } second)
        {
            error = new Exception(
                "Initialization error: Can't load default language '" + defaultLanguage + "': " + first.Message +
                "\nCan't load language '" + language + ": " + second.Message + "'");
        }

        return new SimpleResponse(error);
    }

    private static List<LanguageRequest> TakeAll(List<LanguageRequest> queue)
    {
        lock (queue)
        {
            var taken = queue.ToList();
            queue.Clear();
            return taken;
        }
    }

    private string? Find(string key) =>
        _languageLocalizations.TryGetLocalization(key, out var text) ||
        _defaultLocalizations.TryGetLocalization(key, out text)
            ? text
            : null;

    private void Request(bool mainSlot, string? key, Action<SimpleResponse>? onResponse, bool forceReload)
    {
        var queue = mainSlot ? _mainLanguageResponseQueue : _defaultLanguageRequestQueue;
        var request = new LanguageRequest(key, onResponse, mainSlot ? InstallMain : InstallDefault);
        request.RequestCompleted += _ => ProcessQueue(queue);
        lock (_lock)
        {
            // Under the provider's lock: a request is either queued before Dispose takes the queues, or refused.
            ObjectDisposedException.ThrowIf(_disposed, this);
            lock (queue)
            {
                queue.Add(request);
            }
        }

        if (!forceReload)
        {
            var (ownKey, ownTable, otherKey, otherTable) = mainSlot
                ? (_language, _languageLocalizations, _defaultLanguage, _defaultLocalizations)
                : (_defaultLanguage, _defaultLocalizations, _language, _languageLocalizations);
            if (string.Equals(key, ownKey, StringComparison.Ordinal))
            {
                request.Complete(key, ownTable);
                return;
            }

            if (string.Equals(key, otherKey, StringComparison.Ordinal))
            {
                request.Complete(key, otherTable);
                return;
            }
        }

        if (string.IsNullOrEmpty(key))
        {
            request.Complete(key, new LocalizationTable());
            return;
        }

        Load(request, key, mainSlot);
    }

    private void Load(LanguageRequest request, string key, bool mainSlot)
    {
        var provider = LanguageProvider;
        if (provider is null)
        {
            request.Complete(new Exception("LanguageProvider is null"));
            return;
        }

        try
        {
            provider.LoadLocalization(key, response =>
            {
                if (response.HasErrors)
                {
                    request.Complete(response.Error!);
                    return;
                }

                request.AnnounceAlways = mainSlot;
                request.Complete(key, response.Object ?? new LocalizationTable());
            });
        }
        catch (Exception e)
        {
            request.Complete(e);
        }
    }

    /// <summary>
    /// Applies the leading run of completed requests of a queue in order; a completed request behind a pending
    /// one waits for it.
    /// </summary>
    private void ProcessQueue(List<LanguageRequest> queue)
    {
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }

            List<LanguageRequest> taken = [];
            lock (queue)
            {
                while (queue.Count > 0 && queue[0].Completed)
                {
                    taken.Add(queue[0]);
                    queue.RemoveAt(0);
                }
            }

            _installing = taken;
            foreach (var request in taken)
            {
                request.Processed = true;
                var response = request.Response!;
                if (response.Success)
                {
                    try
                    {
                        request.ChangeLanguage(_outbox.Enqueue);
                    }
                    catch (Exception e)
                    {
                        // The caller still hears back, with the failure, and the next request goes on.
                        PlayhostLog.LogException(e);
                        response = new SimpleResponse(e);
                    }
                }

                // Queued under the lock, so answers keep the order in which requests were applied.
                if (request.OnResponse is { } callback)
                {
                    _outbox.Enqueue(() => callback(response));
                }
            }

            _installing = [];
        }

        Deliver();
    }

    private void InstallMain(LanguageRequest request, Action<Action> announce)
    {
        var table = request.LocalizationTable!;
        var old = _languageLocalizations;
        if (old is IDisposable disposable && !ReferenceEquals(old, table) && !ReferenceEquals(old, _defaultLocalizations)
            && !IsAwaitingInstall(old))
        {
            disposable.Dispose();
        }

        _languageLocalizations = table;
        var key = request.Language;
        if (request.AnnounceAlways || !string.Equals(_language, key, StringComparison.Ordinal))
        {
            _language = key;
            var announced = Language;
            announce(() => LanguageChanged?.Invoke(announced));
        }
    }

    private void InstallDefault(LanguageRequest request, Action<Action> announce)
    {
        var table = request.LocalizationTable!;
        var old = _defaultLocalizations;
        if (old is IDisposable disposable && !ReferenceEquals(old, table) && !ReferenceEquals(old, _languageLocalizations)
            && !IsAwaitingInstall(old))
        {
            disposable.Dispose();
        }

        _defaultLocalizations = table;
        _defaultLanguage = request.Language;
    }

    /// <summary>
    /// A request answered at once with a slot's current table installs that table later, behind the requests in
    /// front of it; until then the table must not be disposed.
    /// </summary>
    private bool IsAwaitingInstall(ILocalizationSource table) =>
        _installing.Exists(r => !r.Processed && ReferenceEquals(r.LocalizationTable, table))
        || IsQueuedIn(_mainLanguageResponseQueue, table) || IsQueuedIn(_defaultLanguageRequestQueue, table);

    private static bool IsQueuedIn(List<LanguageRequest> queue, ILocalizationSource table)
    {
        lock (queue)
        {
            return queue.Exists(r => ReferenceEquals(r.LocalizationTable, table));
        }
    }

    /// <summary>Runs the queued announcements in order on the main thread: now when already there, else posted.</summary>
    private void Deliver()
    {
        if (_outbox.IsEmpty)
        {
            return;
        }

        if (Application.IsMainThread)
        {
            DrainOutbox();
        }
        else
        {
            MainThreadDispatcher(DrainOutbox);
        }
    }

    private void DrainOutbox()
    {
        while (_outbox.TryDequeue(out var notification))
        {
            try
            {
                notification();
            }
            catch (Exception e)
            {
                PlayhostLog.LogException(e);
            }
        }
    }
}
