namespace Veltrix.Lua;

/// <summary>Makes typed scripts from script texts.</summary>
public interface ILuaScriptFactory
{
    ILuaScript<TContext, TResult> Create<TContext, TResult>(string rawScript);
}
