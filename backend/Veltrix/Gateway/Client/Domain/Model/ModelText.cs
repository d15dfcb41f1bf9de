using System.Globalization;
using System.Text;

namespace Veltrix.Gateway.Client.Domain.Model;

/// <summary>The log text forms of the client's models: name=value pairs joined by single commas.</summary>
internal static class ModelText
{
    public static string Pairs(params (string Name, object? Value)[] pairs)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in pairs)
        {
            if (text.Length > 0)
                text.Append(',');
            text.Append(name).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>A collection as its items' texts in brackets.</summary>
    public static string List<T>(IEnumerable<T> items) => "[" + string.Join(",", items) + "]";
}
