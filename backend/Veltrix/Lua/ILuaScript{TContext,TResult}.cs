namespace Veltrix.Lua;

/// <summary>
/// A script compiled from a catalog text and run against a context object; immutable and holding no interpreter, so
/// one script may be run many times and from several threads.
/// </summary>
public interface ILuaScript<in TContext, out TResult>
{
    /// <summary>The script text as the catalog gave it.</summary>
    string RawScript { get; }

    /// <summary>The name of the script's parameter that receives the context.</summary>
    string ScriptContextVariableName { get; }

    /// <summary>Runs the script on an interpreter borrowed for this call only.</summary>
    TResult Execute(TContext context);

    /// <summary>Runs the script on the interpreter of a session the caller holds.</summary>
    TResult Execute(ILuaScriptSession session, TContext context);
}
