using System.Collections.Concurrent;
using MoonSharp.Interpreter;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Lua;

namespace Vantor.Meta.Model.Catalog;

/// <summary>
/// A catalog value given as a Lua script of base, level, rank and customMath, run in the sandboxed runner. Each
/// thread keeps its own parameter map and compiled scripts, so evaluations take no lock.
/// </summary>
public sealed class LuaScriptedValue : IUpgradableValue
{
    private const int ShownScriptCharacters = 200;

    /// <summary>The script's parameters, in the order the function takes them.</summary>
    public static readonly IReadOnlyList<string> ParameterNames = ["base", "level", "rank", "customMath"];

    [ThreadStatic]
    private static SharedScriptParams? _scriptParams;

    private readonly BundleValue _script;

    // A script is a function of its parameters, and a battle reads the same few grades again on every cast: each
    // number is worked out once, so a read after the first neither runs the interpreter nor allocates.
    private readonly ConcurrentDictionary<(float Base, Grade Grade), float> _values = new();

    static LuaScriptedValue() => UserData.RegisterType<CustomMathContext>();

    /// <param name="script">A text value holding the script.</param>
    public LuaScriptedValue(BundleValue script) => _script = Ensure.NotNull(script, nameof(script));

    /// <summary>
    /// The script's number for the base value and the grade. A script that fails, or gives anything but a number,
    /// fails with an invalid-operation error naming it: no value is made up for a broken script.
    /// </summary>
    public float Evaluate(float baseValue, Grade grade) =>
        _values.TryGetValue((baseValue, grade), out var known) ? known : _values.GetOrAdd((baseValue, grade), Run(baseValue, grade));

    private float Run(float baseValue, Grade grade)
    {
        var parameters = _scriptParams ??= new SharedScriptParams();
        var args = parameters.Args;
        args.Clear();
        args.Add("base", baseValue);
        args.Add("level", grade.Level);
        args.Add("rank", grade.Rank);
        args.Add("customMath", parameters.CustomMath);

        DynValue result;
        try
        {
            result = _script.RunAsLuaScript(args);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidOperationException("Lua script '" + Shown() + "' failed: " + e.Message, e);
        }

        if (result is null || result.Type != DataType.Number)
        {
            throw new InvalidOperationException("Lua script '" + Shown() + "' gave " + Described(result) + ", not a number.");
        }

        return (float)result.Number;
    }

    /// <summary>
    /// Compiles a script as <see cref="Evaluate"/> runs it, without running it: a script that does not compile fails
    /// here with the compiler's error rather than inside a battle.
    /// </summary>
    public static void Compile(BundleValue script) => Ensure.NotNull(script, nameof(script)).CompileAsLuaScript((IReadOnlyCollection<string>)ParameterNames);

    public override string ToString() => _script.ToString();

    // The engine names no type of a tuple (it throws when asked), so one is named here: "return 1, 2" gives two values.
    private static string Described(DynValue? result) => result?.Type switch
    {
        null => "a nil",
        DataType.Tuple => result.Tuple.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " values",
        DataType.Void => "no value",
        DataType.TailCallRequest or DataType.YieldRequest => "a call request",
        var type => "a " + type.Value.ToLuaTypeString(),
    };

    private string Shown()
    {
        var text = _script.ToString();
        return text.Length <= ShownScriptCharacters ? text : text[..ShownScriptCharacters];
    }
}
