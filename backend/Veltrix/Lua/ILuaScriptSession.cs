namespace Veltrix.Lua;

/// <summary>One borrowed interpreter that runs scripts for the caller holding it.</summary>
public interface ILuaScriptSession
{
    TResult Execute<TContext, TResult>(ILuaScript<TContext, TResult> script, TContext scriptArgument);
}
