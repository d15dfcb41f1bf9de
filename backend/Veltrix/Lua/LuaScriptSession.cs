namespace Veltrix.Lua;

/// <summary>
/// One interpreter borrowed from the pool for a run of scripts. Dispose each session from <see cref="Get"/> exactly
/// once; the default session holds none and disposing it does nothing.
/// </summary>
public readonly struct LuaScriptSession : ILuaScriptSession, IDisposable
{
    private readonly InterpreterWrapper? _interpreter;

    private LuaScriptSession(InterpreterWrapper interpreter) => _interpreter = interpreter;

    public static LuaScriptSession Get() => new(InterpretersPool.GetFreeOrCreate());

    public TResult Execute<TContext, TResult>(ILuaScript<TContext, TResult> script, TContext scriptArgument) =>
        (_interpreter ?? throw new InvalidOperationException("The session holds no interpreter.")).Execute(script, scriptArgument);

    public void Dispose()
    {
        if (_interpreter is not null)
            InterpretersPool.Return(_interpreter);
    }
}
