namespace Veltrix.Lua;

/// <summary>Makes scripts whose context variable is "c".</summary>
public sealed class LuaScriptFactory : ILuaScriptFactory
{
    public const string ContextVariableName = "c";

    public ILuaScript<TContext, TResult> Create<TContext, TResult>(string rawScript) =>
        LuaScript<TContext, TResult>.Create(rawScript, ContextVariableName);
}
