using MoonSharp.Interpreter;

namespace Veltrix.Lua;

/// <summary>Reads a script's answer as the result type it was declared with.</summary>
internal static class LuaResults<TResult>
{
    private static readonly Func<DynValue, TResult> Convert = Choose();

    public static TResult Read(DynValue value) => Convert(value);

    /// <summary>A number's value, 1 and 0 for booleans, 0 for anything else (strings too, even numeric ones).</summary>
    public static double Numeric(DynValue? value) => value?.Type switch
    {
        DataType.Number => value.Number,
        DataType.Boolean => value.Boolean ? 1 : 0,
        _ => 0,
    };

    private static Func<DynValue, TResult> Choose()
    {
        if (typeof(TResult) == typeof(bool))
            return (Func<DynValue, TResult>)(object)(Func<DynValue, bool>)(static v => Numeric(v) != 0);
        if (typeof(TResult) == typeof(int))
            return (Func<DynValue, TResult>)(object)(Func<DynValue, int>)(static v => unchecked((int)Numeric(v)));
        if (typeof(TResult) == typeof(long))
            return (Func<DynValue, TResult>)(object)(Func<DynValue, long>)(static v => unchecked((long)Numeric(v)));
        if (typeof(TResult) == typeof(double))
            return (Func<DynValue, TResult>)(object)(Func<DynValue, double>)(static v => Numeric(v));
        return static v => (TResult)v.ToObject();
    }
}
