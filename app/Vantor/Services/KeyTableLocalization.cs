using System.Text.Json;
using Deduz;
using Playhost;
using ReactiveBindings;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Services;

/// <summary>
/// The client's texts from the built-in English key table <see cref="TablePath"/>: one JSON object of key and
/// text pairs. It knows one language, so it never changes language and never notifies. A run without the
/// application's services (a local battle of its own, a test) uses it alone; the shipped game's texts come from
/// the localisation service's language tables instead.
/// </summary>
public sealed class KeyTableLocalization : SyncStorey, ILocalizationService
{
    public const string TablePath = "Localization/en";
    public const string LanguageId = "en";

    private static readonly Trace Trace = Trace.WithPrefix(nameof(KeyTableLocalization));

    private readonly Dictionary<string, string> _texts;
    private readonly Dispatcher _dispatcher = new();

    public KeyTableLocalization(IReadOnlyDictionary<string, string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        _texts = new Dictionary<string, string>(texts, StringComparer.Ordinal);
    }

    public IReadOnlyList<string> SupportedLanguageIds { get; } = [LanguageId];

    public string CurrentLanguageId => LanguageId;

    /// <summary>The service over the built-in table; without the table it knows no key, which the log says once.</summary>
    public static KeyTableLocalization FromResources()
    {
        var table = ResourceRegistry.LoadNow<TextAsset>(TablePath);
        if (table is null)
        {
            Trace.Warning("There is no key table at '" + TablePath + "': every text shows its key");
            return new KeyTableLocalization(new Dictionary<string, string>());
        }

        return new KeyTableLocalization(ParseTable(table.Text));
    }

    /// <summary>The pairs of a key table; anything but one object of texts is refused, naming the first wrong key.</summary>
    /// <exception cref="InvalidDataException">The text is not a JSON object of texts, or a key repeats.</exception>
    public static Dictionary<string, string> ParseTable(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("A key table is one JSON object of key and text pairs.");
            }

            foreach (var pair in document.RootElement.EnumerateObject())
            {
                if (pair.Value.ValueKind != JsonValueKind.String)
                {
                    throw new InvalidDataException("The key table's '" + pair.Name + "' is not a text.");
                }

                if (!texts.TryAdd(pair.Name, pair.Value.GetString()!))
                {
                    throw new InvalidDataException("The key table holds '" + pair.Name + "' twice.");
                }
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The key table is not JSON: " + e.Message, e);
        }

        return texts;
    }

    public bool TryLocalize(string key, out string text)
    {
        if (key is not null && _texts.TryGetValue(key, out var found))
        {
            text = found;
            return true;
        }

        text = string.Empty;
        return false;
    }

    public void ChangeLocale(string locale)
    {
        if (!string.Equals(locale, LanguageId, StringComparison.OrdinalIgnoreCase))
        {
            Trace.Warning("There is no key table for '" + locale + "': the texts stay in '" + LanguageId + "'");
        }
    }

    public Task Actualize(ISatchelDefinitionCatalog catalog) => Task.CompletedTask;

    public IDisposable? Subscribe(ISubscriber subscriber) => _dispatcher.Subscribe(subscriber);
}
