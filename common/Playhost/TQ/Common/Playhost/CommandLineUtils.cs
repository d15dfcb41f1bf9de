using System.Text;

namespace TQ.Common.Playhost;

/// <summary>Key and value parsing of the process command line: "-key value words" with quoted phrases.</summary>
public static class CommandLineUtils
{
    public static Dictionary<string, string> GetCommandLineArgs() => Parse(Environment.GetCommandLineArgs());

    public static bool IsKey(string arg) => arg.StartsWith('-');

    public static bool IsNonCompletedPhrase(string arg) => arg.Count(c => c == '"') % 2 == 1;

    /// <summary>The key's non-empty value, or null after noting the missing key in <paramref name="errorBuilder"/>.</summary>
    public static string? TryGetArgsValue(string key, IReadOnlyDictionary<string, string> args, StringBuilder? errorBuilder)
    {
        if (args.TryGetValue(key, out var value) && !string.IsNullOrEmpty(value))
        {
            return value;
        }

        errorBuilder?.AppendLine(
            $"Missed args: '{key}' key not found in command line args or it's value is empty");
        return null;
    }

    /// <summary>A key given twice keeps its last value.</summary>
    internal static Dictionary<string, string> Parse(IReadOnlyList<string> args)
    {
        var result = new Dictionary<string, string>();
        var i = 0;
        while (i < args.Count)
        {
            if (!IsKey(args[i]))
            {
                i++;
                continue;
            }

            var key = args[i][1..];
            var value = new StringBuilder();
            var quotes = 0;
            for (i++; i < args.Count && (!IsKey(args[i]) || quotes % 2 == 1); i++)
            {
                if (value.Length > 0)
                {
                    value.Append(' ');
                }

                value.Append(args[i]);
                quotes += args[i].Count(c => c == '"');
            }

            result[key] = value.ToString();
        }

        return result;
    }
}
