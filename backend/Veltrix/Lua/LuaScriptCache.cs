/*
 * Sends named-argument runs and compiles to an entry owned by the calling thread and made on first
 * use, so a chunk compiled on one thread is compiled again on another.
 */
using MoonSharp.Interpreter;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Lua;

/// <summary>Named-argument scripts: each thread keeps its own interpreter and chunks, so no lock is taken.</summary>
internal static class LuaScriptCache
{
    /// <summary>
    /// Has no initializer because a thread-static one runs on one thread only and leaves the rest
    /// null; Entry fills the field instead.
    /// </summary>
    [ThreadStatic]
    private static LuaScriptCacheEntry? _entry;

    internal static LuaScriptCacheEntry Entry => _entry ??= new LuaScriptCacheEntry();

    public static DynValue Run(BundleValue value, IReadOnlyDictionary<string, object?> args)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(args);
        return Entry.Run(value.AsString(), args);
    }

    public static void Compile(BundleValue value, IReadOnlyCollection<string> names)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(names);
        Entry.Compile(value.AsString(), names);
    }

    /// <summary>
    /// The reference check leaves a newer entry of this thread in place.
    /// </summary>
    internal static void Drop(LuaScriptCacheEntry entry)
    {
        if (ReferenceEquals(_entry, entry))
            _entry = null;
    }
}
