/*
 * Runs scripts whose arguments are bound by name, compiling each text once per set of names. Run
 * and Compile both borrow a key array, look the chunk up or build it, and give the array back in a
 * finally block. Argument values travel through prefixed globals that exist only during a call, so
 * a stored chunk can serve calls with different values. The interpreter, guard and chunks are
 * shared by these calls without a lock, which holds only while one thread uses the entry.
 */
using System.Text;
using MoonSharp.Interpreter;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Experiments;

namespace Veltrix.Lua;

/// <summary>One thread's interpreter for named-argument scripts and its chunks, keyed by text and argument names.</summary>
internal sealed class LuaScriptCacheEntry
{
    private const string ArgumentPrefix = "p__";

    private readonly LuaGuard _guard = new();
    private readonly Script _lua;
    private readonly Dictionary<Key, DynValue> _scripts = [];

    public LuaScriptCacheEntry() => _lua = LuaSandbox.Create(_guard);

    internal int ChunkCount => _scripts.Count;

    internal Script Interpreter => _lua;

    public DynValue Run(string script, IReadOnlyDictionary<string, object?> args)
    {
        // One slot for the script text plus one per argument, so two arguments take an array of
        // three and Chunk fills it exactly.
        var parts = LuaScriptCacheKeyPool.GetKey(args.Count + 1);
        try
        {
            return ExecuteScript(Chunk(parts, script, args.Keys), args);
        }
        catch (LuaScriptLimitException)
        {
            // The interpreter may be left half-way: the thread starts again with a fresh one.
            LuaScriptCache.Drop(this);
            throw;
        }
        finally
        {
            LuaScriptCacheKeyPool.ReturnKey(parts);
        }
    }

    /// <summary>Compiles the script for these parameter names without running it; the chunk is kept for its runs.</summary>
    public void Compile(string script, IReadOnlyCollection<string> names)
    {
        var parts = LuaScriptCacheKeyPool.GetKey(names.Count + 1);
        try
        {
            Chunk(parts, script, names);
        }
        finally
        {
            LuaScriptCacheKeyPool.ReturnKey(parts);
        }
    }

    /// <summary>
    /// Looks up by a key over the borrowed array; only a miss checks the length and compiles, and a
    /// failure there stores nothing.
    /// </summary>
    private DynValue Chunk(string[] parts, string script, IEnumerable<string> names)
    {
        parts[0] = script;
        var slot = 1;
        foreach (var name in names)
            parts[slot++] = name;
        var key = new Key(parts);
        if (!_scripts.TryGetValue(key, out var chunk))
        {
            LuaSandbox.CheckLength(script);
            chunk = LuaSandbox.Load(_lua, ParseScriptBody(script, names));
            // The stored key needs its own array, since the borrowed one goes back to the pool and
            // is overwritten by later calls.
            _scripts.Add(key.Copy(), chunk);
        }

        return chunk;
    }

    /// <summary>
    /// For names a and b and the script "a + b" this gives a function f(a, b) returning a + b, then
    /// "return f(p__a, p__b)". Globals are matched by name, so a later call may list its arguments
    /// in another order.
    /// </summary>
    private static string ParseScriptBody(string script, IEnumerable<string> names)
    {
        var text = new StringBuilder(script.Length + 64);
        text.Append("function f(").AppendJoin(", ", names).Append(")\n");
        LuaScriptBody.AppendBody(text, script);
        text.Append('\n').Append("return f(").AppendJoin(", ", names.Select(static name => ArgumentPrefix + name)).Append(')');
        return text.ToString();
    }

    private DynValue ExecuteScript(DynValue chunk, IReadOnlyDictionary<string, object?> args)
    {
        try
        {
            foreach (var (name, value) in args)
                _lua.Globals[ArgumentPrefix + name] = ConvertToLuaType(value);
            return LuaSandbox.Guarded(_guard, () => _lua.Call(chunk));
        }
        finally
        {
            // Clears the globals even when the script or a conversion fails, so no value stays
            // visible to the next script on this interpreter.
            foreach (var name in args.Keys)
                _lua.Globals[ArgumentPrefix + name] = null;
        }
    }

    private static object? ConvertToLuaType(object? value) => value switch
    {
        null => null,
        BundleValue bundle => bundle.AsObject(),
        ExperimentGroup group => group.ToString(),
        Option<ExperimentGroup> optional => optional.TryGetValue(out var group) ? group.ToString() : null,
        _ => value,
    };

    /// <summary>A script text and its argument names, sorted so any order of the same names finds one chunk.</summary>
    internal readonly struct Key : IEquatable<Key>
    {
        private readonly string[] _parts;

        /// <summary>
        /// Sorts the caller's array in place and keeps it uncopied, so the key is good only while
        /// that array is left alone.
        /// </summary>
        public Key(string[] parts)
        {
            Array.Sort(parts, StringComparer.Ordinal);
            _parts = parts;
        }

        public Key Copy() => new([.. _parts]);

        public bool Equals(Key other)
        {
            if (_parts.Length != other._parts.Length)
                return false;
            for (var i = 0; i < _parts.Length; i++)
            {
                if (!string.Equals(_parts[i], other._parts[i], StringComparison.Ordinal))
                    return false;
            }

            return true;
        }

        public override bool Equals(object? obj) => obj is Key other && Equals(other);

        /// <summary>
        /// The hash depends on the order of the parts, which the sort in the constructor makes
        /// equal for equal sets.
        /// </summary>
        public override int GetHashCode()
        {
            if (_parts.Length == 0)
                return 0;
            var hash = _parts[0].GetHashCode(StringComparison.Ordinal);
            for (var i = 1; i < _parts.Length; i++)
                hash = _parts[i].GetHashCode(StringComparison.Ordinal) ^ unchecked(hash * 397);
            return hash;
        }
    }
}
