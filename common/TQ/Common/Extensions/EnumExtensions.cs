using System.Text;

namespace TQ.Common.Extensions;

public static class EnumExtensions
{
    /// <summary>Splits a member name into words: a run of capitals stays together, its last capital starts a word.</summary>
    public static string ToHumanReadableFormat(this string? name)
    {
        if (string.IsNullOrEmpty(name))
            return string.Empty;
        var text = new StringBuilder(name.Length + 8).Append(name[0]);
        for (var i = 1; i < name.Length; i++)
        {
            var current = name[i];
            var previous = name[i - 1];
            if (char.IsUpper(current)
                && ((previous != ' ' && !char.IsUpper(previous))
                    || (char.IsUpper(previous) && i + 1 < name.Length && !char.IsUpper(name[i + 1]))))
                text.Append(' ');
            text.Append(current);
        }

        return text.ToString();
    }
}
