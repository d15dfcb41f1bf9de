using System.Runtime.ExceptionServices;
using MoonSharp.Interpreter;
using Veltrix.Common.Logging;

namespace Veltrix.Lua;

/// <summary>
/// Makes the interpreters of catalog scripts: the soft-sandbox modules with dynamic expressions (no code loading,
/// no system part of <c>os</c>, no <c>io</c>, no <c>debug</c>), the library functions that can build unbounded
/// results replaced by checked forms, and a guard on every instruction.
/// </summary>
internal static class LuaSandbox
{
    public const CoreModules Modules = CoreModules.Preset_SoftSandbox | CoreModules.Dynamic;

    /// <summary>Where scripts' <c>print</c> goes, at Debug; replaceable so tests can read it.</summary>
    internal static ILog PrintLog { get; set; } = LogManager.Create("Veltrix.Lua.Print");

    /// <summary>A new interpreter; <paramref name="guard"/> is null only for the benchmark's unguarded baseline.</summary>
    public static Script Create(LuaGuard? guard)
    {
        var script = new Script(Modules);
        script.Options.DebugPrint = static text => PrintLog.Debug(text);
        if (guard is not null)
            script.AttachDebugger(guard);
        LuaLibraryLimits.Install(script, guard);
        return script;
    }

    /// <summary>Refuses a script text above the length limit, before anything parses it.</summary>
    public static void CheckLength(string text)
    {
        if (text.Length > LuaLimits.ScriptCharacters)
            throw LuaLimits.Exceeded(LuaLimits.ScriptCharacters + " characters of script text (" + text.Length + " given)");
    }

    /// <summary>
    /// Loads a chunk without running it, on a thread with a stack deep enough for any nesting the allowed text length
    /// can hold: the parser recurses on the real stack, and a stack overflow would end the process.
    /// </summary>
    public static DynValue Load(Script script, string text)
    {
        DynValue chunk = DynValue.Nil;
        Exception? failure = null;
        var thread = new Thread(
            () =>
            {
                try
                {
                    chunk = script.LoadString(text);
                }
#pragma warning disable CA1031 // Handed back to the caller's thread below.
                catch (Exception e)
#pragma warning restore CA1031
                {
                    failure = e;
                }
            },
            LuaLimits.CompileStackBytes)
        {
            IsBackground = true,
            Name = "Lua compile",
        };
        thread.Start();
        thread.Join();
        if (failure is not null)
            ExceptionDispatchInfo.Capture(failure).Throw();
        return chunk;
    }

    /// <summary>
    /// Runs <paramref name="call"/> under the guard. Every failure of the sandbox (a limit, an overflow of the
    /// interpreter's own stacks) comes out as a <see cref="LuaScriptLimitException"/>, whatever a library function
    /// wrapped it in; ordinary script errors come out unchanged.
    /// </summary>
    public static DynValue Guarded(LuaGuard? guard, Func<DynValue> call)
    {
        guard?.Begin();
        try
        {
            var result = call();
            if (guard?.Tripped is { } swallowed)
            {
                throw swallowed;
            }

            return result;
        }
        catch (Exception e) when (guard?.Tripped is { } tripped && !ReferenceEquals(e, tripped))
        {
            throw tripped;
        }
        catch (LuaScriptLimitException)
        {
            throw;
        }
        catch (IndexOutOfRangeException)
        {
            // Recursion that fills the interpreter's own value or call stack.
            throw LuaLimits.StackOverflow();
        }
        finally
        {
            guard?.End();
        }
    }
}
