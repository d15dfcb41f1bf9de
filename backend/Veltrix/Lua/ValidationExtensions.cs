namespace Veltrix.Lua;

public static class ValidationExtensions
{
    /// <summary>Reads the attribute as a script whose context reaches it as <paramref name="scriptContextVariableName"/>.</summary>
    public static ValidatedLuaScript<TContext, TResult> AsLuaScript<TContext, TResult>(
        this Veltrix.Validation.Validation validation,
        string scriptContextVariableName)
    {
        ArgumentNullException.ThrowIfNull(scriptContextVariableName);
        return new(validation.Attribute, scriptContextVariableName, luaScriptSession: null, default);
    }
}
