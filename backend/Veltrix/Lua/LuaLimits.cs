using System.Globalization;

namespace Veltrix.Lua;

/// <summary>What one run of a catalog script may use; the scripts are downloaded, so nothing of theirs is trusted.</summary>
internal static class LuaLimits
{
    public const int Instructions = 100_000;
    public const long AllocatedBytes = 8L << 20;
    public const long StackBytes = 256L << 10;
    public const int ResultCharacters = 1 << 20;
    public const int ScriptCharacters = 16 << 10;
    public const int ExpressionCharacters = 1 << 10;
    public const int JsonDepth = 64;
    public const int UnpackedValues = 1 << 16;

    // Parsing recurses on the real stack, so catalog texts compile on a thread of ours with room for any nesting
    // a text of the allowed length can hold.
    public const int CompileStackBytes = 64 << 20;

    public static LuaScriptLimitException Exceeded(string what) => new("Lua script exceeded " + what);

    public static LuaScriptLimitException ResultTooLong(string function, double length) =>
        Exceeded(string.Format(
            CultureInfo.InvariantCulture,
            "{0} characters in the result of {1} ({2} asked)",
            ResultCharacters,
            function,
            length));

    public static LuaScriptLimitException StackOverflow() => new("stack overflow");
}
