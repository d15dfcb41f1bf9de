using Veltrix.Common;

namespace Veltrix.Lua;

/// <summary>
/// A script stopped by a limit of the sandbox. It is no interpreter error, so a script's own <c>pcall</c> cannot
/// catch it, and the interpreter it ran on is dropped rather than reused.
/// </summary>
public sealed class LuaScriptLimitException : VeltrixException
{
    public LuaScriptLimitException(string message)
        : base(message, untracked: false)
    {
    }
}
