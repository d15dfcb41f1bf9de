using MoonSharp.Interpreter;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Lua;

public static class RunAsLuaScriptExtension
{
    /// <summary>Runs the value's text with the arguments bound by name, on the calling thread's interpreter.</summary>
    public static DynValue RunAsLuaScript(this BundleValue value, IReadOnlyDictionary<string, object?> args) => LuaScriptCache.Run(value, args);

    /// <summary>
    /// Compiles the value's text as <see cref="RunAsLuaScript"/> would for parameters of these names, in this order,
    /// and runs nothing; a script that does not compile fails here with the compiler's error.
    /// </summary>
    public static void CompileAsLuaScript(this BundleValue value, IReadOnlyCollection<string> parameterNames) =>
        LuaScriptCache.Compile(value, parameterNames);
}
