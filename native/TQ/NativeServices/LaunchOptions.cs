using System.Text.Json;
using Playhost.Native;
using TQ.Logs.Playhost;

namespace TQ.NativeServices;

/// <summary>
/// The launch intent's extras as a text-keyed dictionary. They come from outside the program: a repeated key keeps
/// its first value (with a warning), JSON-looking values are parsed at most 64 levels deep, and a value that does
/// not parse stays a text.
/// </summary>
internal static class LaunchOptions
{
    private const string ShortcutMark = ".shortcuts.";
    private static readonly TaggedLogManager Log = TaggedLogManager.WithTag(nameof(PlatformManagement));

    public static Dictionary<string, object?>? Read()
    {
        var items = PlatformManagement.RequireUtils().CallStatic<NativeObject[]>("getLaunchIntent");
        if (items is null)
        {
            return null;
        }

        try
        {
            var options = new Dictionary<string, object?>(StringComparer.Ordinal);
            for (var i = 0; i + 1 < items.Length; i += 2)
            {
                var key = items[i]?.Call<string>("toString");
                if (string.IsNullOrEmpty(key))
                {
                    continue;
                }

                if (!options.TryAdd(key, ConvertJavaPrimitive(items[i + 1])))
                {
                    Log.Warning("The launch option '" + key + "' is given more than once; its first value is kept.");
                }
            }

            ApplyShortcut(options);
            return options;
        }
        finally
        {
            foreach (var item in items)
            {
                item?.Dispose();
            }
        }
    }

    /// <summary>An "action" naming a shortcut becomes "shortcutData" with the shortcut's id in lower case.</summary>
    public static void ApplyShortcut(Dictionary<string, object?> options)
    {
        if (options.GetValueOrDefault("action") is not string action || !action.Contains(ShortcutMark, StringComparison.Ordinal))
        {
            return;
        }

        var at = action.IndexOf(ShortcutMark, StringComparison.OrdinalIgnoreCase);
        var id = action[(at + ShortcutMark.Length)..];
        if (id.Length == 0)
        {
            return;
        }

        options.Remove("action");
        options[NativeConstants.ExtraShortcutData] = new Dictionary<string, object?>(StringComparer.Ordinal) { ["id"] = id.ToLowerInvariant() };
    }

    /// <summary>A boxed number or flag as its value; anything else as its text, parsed when it looks like JSON.</summary>
    public static object? ConvertJavaPrimitive(NativeObject? value)
    {
        if (value is null)
        {
            return null;
        }

        switch (value.ClassName)
        {
            case "java.lang.Integer":
                return value.Call<int>("intValue");
            case "java.lang.Float":
                return value.Call<float>("floatValue");
            case "java.lang.Boolean":
                return value.Call<bool>("booleanValue");
        }

        var text = value.Call<string>("toString") ?? string.Empty;
        return ConvertText(text);
    }

    public static object? ConvertText(string text)
    {
        if (!(text.StartsWith('{') && text.EndsWith('}')) && !(text.StartsWith('[') && text.EndsWith(']')))
        {
            return text;
        }

        try
        {
            using var document = JsonDocument.Parse(text, NativeJson.Limits);
            return Convert(document.RootElement);
        }
        catch (JsonException)
        {
            return text;
        }
    }

    public static LaunchSource SourceOf(Dictionary<string, object?>? options)
    {
        if (options is null)
        {
            return LaunchSource.Default;
        }

        if (options.ContainsKey(NativeConstants.ExtraNotificationData) || options.ContainsKey("google.message_id"))
        {
            return LaunchSource.FromPush;
        }

        if (options.ContainsKey(NativeConstants.ExtraLocalNotificationData))
        {
            return LaunchSource.FromLocalPush;
        }

        if (options.ContainsKey(NativeConstants.ExtraShortcutData))
        {
            return LaunchSource.FromShortcut;
        }

        return options.ContainsKey(NativeConstants.ExtraLaunchUri) ? LaunchSource.FromUri : LaunchSource.Default;
    }

    public static string? PushParam(Dictionary<string, object?>? options, string name)
    {
        if (options is null)
        {
            return null;
        }

        var data = options.GetValueOrDefault(NativeConstants.ExtraNotificationData)
            ?? options.GetValueOrDefault(NativeConstants.ExtraLocalNotificationData);
        return data is Dictionary<string, object?> values && values.TryGetValue(name, out var value) ? TextOf(value) : null;
    }

    public static Uri? UriOf(Dictionary<string, object?>? options) =>
        options?.GetValueOrDefault(NativeConstants.ExtraLaunchUri) is string { Length: > 0 } text
        && Uri.TryCreate(text, UriKind.Absolute, out var uri)
            ? uri
            : null;

    private static object? Convert(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => Object(element),
        JsonValueKind.Array => element.EnumerateArray().Select(Convert).ToList(),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        JsonValueKind.Number when element.TryGetInt64(out var whole) => whole,
        JsonValueKind.Number => element.GetDouble(),
        _ => element.GetRawText(),
    };

    private static Dictionary<string, object?> Object(JsonElement element)
    {
        var members = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
        {
            members.TryAdd(member.Name, Convert(member.Value));
        }

        return members;
    }

    private static string? TextOf(object? value) => value switch
    {
        null => null,
        string text => text,
        bool flag => flag ? "true" : "false",
        IFormattable number => number.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => JsonSerializer.Serialize(value),
    };
}
