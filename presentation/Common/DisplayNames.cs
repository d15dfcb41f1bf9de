using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Deduz;
using Playhost;
using Reactive.Adapters;
using Vantor.Context;
using Vantor.Services;

namespace Vantor.Game;

/// <summary>
/// The names a player reads for the catalog's things and the model's states: the language table's text of the thing's
/// name key, else a readable name made from its id ("shop-wooden-chest" reads "Wooden chest"), with one warning per
/// missing key.
/// </summary>
public static class DisplayNames
{
    private static readonly Trace Trace = Trace.WithPrefix(nameof(DisplayNames));
    private static readonly ConcurrentDictionary<string, byte> Warned = new(StringComparer.Ordinal);

    [ThreadStatic]
    private static bool _ids;

    /// <summary>
    /// While the scope lasts, names are the raw ids and states their members' names: the run's report tells rows by
    /// what they are, whatever the language reads.
    /// </summary>
    public static IDisposable AsIds()
    {
        var previous = _ids;
        _ids = true;
        return new IdsScope(previous);
    }

    /// <summary>Whether names are told as raw ids now.</summary>
    public static bool TellsIds => _ids;

    private sealed class IdsScope(bool previous) : IDisposable
    {
        public void Dispose() => _ids = previous;
    }

    // Prefixes that say where an id lives rather than what it is.
    private static readonly string[] Prefixes = ["shop-", "loc_", "chest/", "level/", "leaderboard/", "item/", "avatar-", "mode-", "quest-"];

    /// <summary>The name of a thing of the kind with that catalog id.</summary>
    public static string Of(LocalizedEntityType type, string? id) => Of(Localization(), type, id);

    public static string Of(ILocalizationService? localization, LocalizedEntityType type, string? id)
    {
        if (string.IsNullOrEmpty(id) || _ids)
        {
            return id ?? string.Empty;
        }

        var key = NameLocKeyAdapter.KeyFor(type, id.ToLowerInvariant());
        return key.Length == 0 ? Readable(id) : Text(localization, key, id);
    }

    // The kinds a reward or a goal's content may be, in the order their names are looked for.
    private static readonly LocalizedEntityType[] ThingKinds =
    [
        LocalizedEntityType.Currency, LocalizedEntityType.Chest, LocalizedEntityType.Equipment, LocalizedEntityType.Character,
        LocalizedEntityType.TavernFullName, LocalizedEntityType.Tokens,
    ];

    /// <summary>The name of a thing whose kind the caller does not know (a reward's id): the first kind the table names it under.</summary>
    public static string Thing(string? id) => Thing(null, id);

    public static string Thing(ILocalizationService? texts, string? id)
    {
        if (string.IsNullOrEmpty(id) || _ids)
        {
            return id ?? string.Empty;
        }

        var localization = texts ?? Localization();
        var lower = id.ToLowerInvariant();
        foreach (var kind in ThingKinds)
        {
            if (localization is not null && localization.TryLocalize(NameLocKeyAdapter.KeyFor(kind, lower), out var text))
            {
                return text;
            }
        }

        return Text(localization, NameLocKeyAdapter.KeyFor(LocalizedEntityType.Chest, lower.StartsWith("shop-", StringComparison.Ordinal) ? lower[5..] : lower), id);
    }

    /// <summary>The text of a key, else the readable form of <paramref name="fallbackId"/> and one warning naming the key.</summary>
    public static string Text(ILocalizationService? localization, string key, string fallbackId)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ids)
        {
            return fallbackId;
        }

        if ((localization ?? Localization()) is { } found && found.TryLocalize(key, out var text))
        {
            return text;
        }

        if (Warned.TryAdd(key, 0))
        {
            Trace.Warning("The language table has no '" + key + "': the screens show '" + Readable(fallbackId) + "'");
        }

        return Readable(fallbackId);
    }

    /// <summary>
    /// The key's text for a count, the count put in as {0}: a count of one reads the key's "_one" form where the table
    /// has it ("1 life left" beside "3 lives left"); without the table, <paramref name="fallback"/> is the format.
    /// </summary>
    public static string Count(ILocalizationService? localization, string key, string fallback, int count, params object?[] more)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(fallback);
        ArgumentNullException.ThrowIfNull(more);
        var texts = localization ?? Localization();
        var format = texts is null ? fallback
            : count == 1 && texts.TryLocalize(key + "_one", out var one) ? one
            : texts.TryLocalize(key, out var many) ? many : fallback;
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, [count, .. more]);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    /// <summary>An amount of a currency: "1 Gem", "12 Gems"; the currency's "_one" name serves a single one.</summary>
    public static string Amount(ILocalizationService? localization, string? currency, int amount)
    {
        if (_ids)
        {
            return amount.ToString(CultureInfo.InvariantCulture) + " " + currency;
        }

        var texts = localization ?? Localization();
        var key = NameLocKeyAdapter.KeyFor(LocalizedEntityType.Currency, (currency ?? string.Empty).ToLowerInvariant());
        var name = amount == 1 && texts is not null && texts.TryLocalize(key + "_one", out var one) ? one : Of(texts, LocalizedEntityType.Currency, currency);
        return amount.ToString(CultureInfo.CurrentCulture) + " " + name;
    }

    /// <summary>The name of a currency for that amount of it: its "_one" name for a single one.</summary>
    public static string CurrencyFor(ILocalizationService? localization, string? currency, int amount)
    {
        var texts = localization ?? Localization();
        var key = NameLocKeyAdapter.KeyFor(LocalizedEntityType.Currency, (currency ?? string.Empty).ToLowerInvariant());
        return !_ids && amount == 1 && texts is not null && texts.TryLocalize(key + "_one", out var one) ? one : Of(texts, LocalizedEntityType.Currency, currency);
    }

    /// <summary>The text of a state: the key made of the prefix and the member's name in lower case, else the name in words.</summary>
    public static string State<T>(string prefix, T state)
        where T : struct, Enum
    {
        var name = state.ToString();
        return Text(null, prefix + name.ToLowerInvariant(), name);
    }

    /// <summary>
    /// An id as words: the place prefix and a merge level suffix go, dashes, underscores and inner capitals part
    /// words, and only the first word keeps a capital ("shop-wooden-chest" reads "Wooden chest", "FfaAsync" "Ffa async").
    /// </summary>
    public static string Readable(string? id)
    {
        if (string.IsNullOrWhiteSpace(id))
        {
            return string.Empty;
        }

        var rest = id.Trim();
        var slash = rest.LastIndexOf('/');
        if (slash >= 0 && slash < rest.Length - 1)
        {
            rest = rest[(slash + 1)..];
        }

        foreach (var prefix in Prefixes)
        {
            if (rest.Length > prefix.Length && rest.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                rest = rest[prefix.Length..];
                break;
            }
        }

        var words = new StringBuilder(rest.Length + 4);
        for (var i = 0; i < rest.Length; i++)
        {
            var c = rest[i];
            if (c is '-' or '_' or '.' or ' ')
            {
                if (words.Length > 0 && words[^1] != ' ')
                {
                    words.Append(' ');
                }

                continue;
            }

            if (char.IsUpper(c) && i > 0 && char.IsLower(rest[i - 1]) && words.Length > 0 && words[^1] != ' ')
            {
                words.Append(' ');
            }

            words.Append(words.Length == 0 ? char.ToUpper(c, CultureInfo.InvariantCulture) : char.ToLower(c, CultureInfo.InvariantCulture));
        }

        return words.ToString().TrimEnd();
    }

    private static ILocalizationService? Localization() =>
        RootContext.Kernel.TryLocate<ILocalizationService>(out var localization) ? localization : null;
}

/// <summary>A label's text as the run's report tells it, its things named by id, beside the words it shows.</summary>
public sealed class ToldText : Behaviour
{
    public string Text { get; set; } = string.Empty;
}
