using TQ.Common.Localization;
using TQ.Common.Responses;

namespace Common.Tests.TQ.Common.Localization;

/// <summary>A language provider whose loads the test answers by hand, in any order and on any thread.</summary>
internal sealed class ManualLanguageProvider : ILanguageProvider
{
    private readonly List<(string Key, Action<ObjectResponse<ILocalizationSource>> Answer)> _pending = [];

    public List<string> Loads { get; } = [];

    /// <summary>When set, loads are answered at once with a table holding "greeting" in that language.</summary>
    public bool AnswerAtOnce { get; set; }

    public int PendingCount => _pending.Count;

    public static LocalizationTable TableFor(string key) => new(new Dictionary<string, string>
    {
        ["greeting"] = $"hello-{key}",
        [$"only-{key}"] = key,
    });

    public void LoadLocalization(string languageKey, Action<ObjectResponse<ILocalizationSource>> onResponse)
    {
        Loads.Add(languageKey);
        if (AnswerAtOnce)
        {
            onResponse(new ObjectResponse<ILocalizationSource>(TableFor(languageKey)));
            return;
        }

        _pending.Add((languageKey, onResponse));
    }

    public void Succeed(int index, ILocalizationSource? table = null)
    {
        var (key, answer) = _pending[index];
        answer(new ObjectResponse<ILocalizationSource>(table ?? TableFor(key)));
    }

    public void Fail(int index, string message) =>
        _pending[index].Answer(new ObjectResponse<ILocalizationSource>(new IOException(message)));

    public ISet<string> GetSupportedLanguages() => new HashSet<string> { "en", "de" };

    public bool IsSupportedLanguage(string languageKey) => GetSupportedLanguages().Contains(languageKey);
}
