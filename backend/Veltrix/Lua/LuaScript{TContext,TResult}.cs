using MoonSharp.Interpreter;

namespace Veltrix.Lua;

/// <summary>A catalog script over a context of <typeparamref name="TContext"/>; immutable, holding no interpreter.</summary>
public sealed class LuaScript<TContext, TResult> : ILuaScript<TContext, TResult>
{
    // Scripts read the context's public members; the type is registered before any script of this kind runs.
    static LuaScript() => UserData.RegisterType<TContext>();

    public LuaScript(string rawScript, string scriptContextVariableName)
    {
        RawScript = rawScript ?? throw new ArgumentNullException(nameof(rawScript));
        ScriptContextVariableName = scriptContextVariableName ?? throw new ArgumentNullException(nameof(scriptContextVariableName));
    }

    public string RawScript { get; }

    public string ScriptContextVariableName { get; }

    public static LuaScript<TContext, TResult> Create(string script, string contextName) => new(script, contextName);

    public TResult Execute(TContext context)
    {
        using var session = LuaScriptSession.Get();
        return session.Execute(this, context);
    }

    public TResult Execute(ILuaScriptSession session, TContext context)
    {
        ArgumentNullException.ThrowIfNull(session);
        return session.Execute(this, context);
    }

    public override string ToString() => RawScript;
}
