using MoonSharp.Interpreter;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Lua;

public static class RunAsLuaScriptExtension
{
    /// <summary>Runs the value's text with the arguments bound by name, on the calling thread's interpreter.</summary>
    public static DynValue RunAsLuaScript(this BundleValue value, IReadOnlyDictionary<string, object?> args) => LuaScriptCache.Run(value, args);
}
