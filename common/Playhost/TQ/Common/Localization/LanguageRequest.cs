using TQ.Common.Responses;

namespace TQ.Common.Localization;

/// <summary>One queued change of a language slot; completed once, then processed in queue order.</summary>
public sealed class LanguageRequest
{
    private readonly Action<LanguageRequest, Action<Action>> _changeLanguage;
    private readonly object _gate = new();
    private SimpleResponse? _response;

    internal LanguageRequest(string? language, Action<SimpleResponse>? onResponse,
        Action<LanguageRequest, Action<Action>> changeLanguage)
    {
        Language = language;
        OnResponse = onResponse;
        _changeLanguage = changeLanguage;
    }

    public event Action<LanguageRequest>? RequestCompleted;

    public Action<SimpleResponse>? OnResponse { get; }

    /// <summary>None while pending.</summary>
    public SimpleResponse? Response => Volatile.Read(ref _response);

    public bool Completed => Response is not null;

    public bool Processed { get; internal set; }

    public string? Language { get; private set; }

    public ILocalizationSource? LocalizationTable { get; private set; }

    /// <summary>Set for a freshly loaded main language: installing it announces the language even when unchanged.</summary>
    internal bool AnnounceAlways { get; set; }

    /// <summary>Completes with a table; false when the request was already complete.</summary>
    public bool Complete(string? language, ILocalizationSource localizationTable)
    {
        ArgumentNullException.ThrowIfNull(localizationTable);
        return Finish(new SimpleResponse(), language, localizationTable);
    }

    /// <summary>Completes with an error; false when the request was already complete.</summary>
    public bool Complete(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return Finish(new SimpleResponse(error), Language, null);
    }

    /// <summary>Installs the language; announcements to raise later, outside the provider's lock, go to announce.</summary>
    internal void ChangeLanguage(Action<Action> announce) => _changeLanguage(this, announce);

    private bool Finish(SimpleResponse response, string? language, ILocalizationSource? table)
    {
        lock (_gate)
        {
            if (_response is not null)
            {
                return false;
            }

            Language = language;
            LocalizationTable = table;
            Volatile.Write(ref _response, response);
        }

        RequestCompleted?.Invoke(this);
        return true;
    }
}
