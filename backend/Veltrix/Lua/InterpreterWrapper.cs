using System.Globalization;
using MoonSharp.Interpreter;

namespace Veltrix.Lua;

/// <summary>One pooled interpreter and the functions it has compiled, keyed by script text; one borrower at a time.</summary>
internal sealed class InterpreterWrapper
{
    private readonly Script _interpreter;
    private readonly LuaGuard? _guard;
    private readonly Dictionary<string, DynValue> _parsedScripts = new(StringComparer.Ordinal);

    public InterpreterWrapper()
        : this(guarded: true)
    {
    }

    /// <summary>An unguarded wrapper exists only as the benchmark's baseline.</summary>
    internal InterpreterWrapper(bool guarded)
    {
        _guard = guarded ? new LuaGuard() : null;
        _interpreter = LuaSandbox.Create(_guard);
    }

    /// <summary>A run ended by a sandbox limit may have left the interpreter half-way; it is not reused.</summary>
    public bool Broken { get; private set; }

    internal Script Interpreter => _interpreter;

    public TResult Execute<TContext, TResult>(ILuaScript<TContext, TResult> script, TContext scriptArgument)
    {
        ArgumentNullException.ThrowIfNull(script);
        var function = Compile(script.RawScript, script.ScriptContextVariableName);
        var result = Run(() => _interpreter.Call(function, DynValue.FromObject(_interpreter, scriptArgument)));
        return LuaResults<TResult>.Read(result);
    }

    private DynValue Compile(string rawScript, string contextName)
    {
        if (_parsedScripts.TryGetValue(rawScript, out var function))
            return function;
        LuaSandbox.CheckLength(rawScript);
        var name = "func_" + _parsedScripts.Count.ToString(CultureInfo.InvariantCulture);
        var chunk = LuaSandbox.Load(_interpreter, LuaScriptBody.WrapFunction(name, contextName, rawScript));
        Run(() => _interpreter.Call(chunk));
        function = _interpreter.Globals.Get(name);
        _parsedScripts.Add(rawScript, function);
        return function;
    }

    private DynValue Run(Func<DynValue> call)
    {
        try
        {
            return LuaSandbox.Guarded(_guard, call);
        }
        catch (LuaScriptLimitException)
        {
            Broken = true;
            throw;
        }
    }
}
