using System.Globalization;
using System.Text;

namespace Veltrix.Common.Logging;

/// <summary>
/// Writes a message template with its values: each placeholder, a name between braces, takes the next argument in
/// order. An argument past the placeholders follows in brackets by its place ("(arg1=late)"), so no value is lost; a
/// placeholder left without an argument stays as written. Without arguments the template is the line.
/// </summary>
public static class LogTemplate
{
    public static string Fill(string template, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (args is not { Length: > 0 })
        {
            return template;
        }

        var text = new StringBuilder(template.Length + 16 * args.Length);
        var next = 0;
        for (var i = 0; i < template.Length; i++)
        {
            var close = template[i] == '{' && next < args.Length ? template.IndexOf('}', i + 1) : -1;
            if (close > i + 1)
            {
                text.Append(Text(args[next++]));
                i = close;
            }
            else
            {
                text.Append(template[i]);
            }
        }

        for (var extra = next; extra < args.Length; extra++)
        {
            text.Append(extra == next ? " (" : ", ").Append("arg").Append(extra.ToString(CultureInfo.InvariantCulture)).Append('=').Append(Text(args[extra]));
            if (extra == args.Length - 1)
            {
                text.Append(')');
            }
        }

        return text.ToString();
    }

    private static string Text(object? value) => value is null ? "null" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
}
