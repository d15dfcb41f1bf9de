using System.Text.Json;

namespace ReactiveBindings.Scripting.Json;

public static class JsonExtensions
{
    public static readonly NodeJsonConverter Converter = new();

    // The library's default depth limit (64) stays, below the evaluator's nesting limit.
    private static readonly JsonSerializerOptions Options = new() { Converters = { Converter } };

    /// <summary>Reads the whole text into a T, every Node member read as a script.</summary>
    public static void Parse<T>(string json, out T value) =>
        value = JsonSerializer.Deserialize<T>(json, Options)!;
}
