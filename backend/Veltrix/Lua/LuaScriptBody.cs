using System.Text;

namespace Veltrix.Lua;

/// <summary>Turns a script body into the lines of a function: a one-line expression becomes its returned value.</summary>
internal static class LuaScriptBody
{
    public static string WrapFunction(string funcName, string argumentName, string scriptBody)
    {
        var text = new StringBuilder(scriptBody.Length + 64);
        text.Append("function ").Append(funcName).Append('(').Append(argumentName).Append(")\n");
        AppendBody(text, scriptBody);
        return text.ToString();
    }

    /// <summary>The body lines and the closing "end" line.</summary>
    public static void AppendBody(StringBuilder text, string scriptBody)
    {
        var lines = scriptBody.Split('\n');
        if (lines.Length == 1 && !lines[0].TrimStart().StartsWith("return ", StringComparison.Ordinal))
        {
            text.Append("    return ").Append(lines[0]).Append('\n');
        }
        else
        {
            foreach (var line in lines)
                text.Append("    ").Append(line.TrimEnd()).Append('\n');
        }

        text.Append("end\n");
    }
}
