/*
 * Gives conditions with a fixed answer the same interface as compiled scripts; the private
 * constructor leaves True and False as the two instances per context type.
 */
using MoonSharp.Interpreter;

namespace Veltrix.Lua;

/// <summary>A condition written as a constant: answers at once and touches no interpreter.</summary>
public sealed class ConstantBoolScript<TContext> : ILuaScript<TContext, bool>
{
    public static readonly ConstantBoolScript<TContext> True = new(result: true);
    public static readonly ConstantBoolScript<TContext> False = new(result: false);

    private readonly bool _result;

    /// <summary>
    /// Runs after the field initializers above, before either instance is first used, and registers
    /// TContext with MoonSharp as a userdata type.
    /// </summary>
    static ConstantBoolScript() => UserData.RegisterType<TContext>();

    private ConstantBoolScript(bool result) => _result = result;

    public string RawScript => _result.ToString();

    public string ScriptContextVariableName => string.Empty;

    public bool Execute(TContext context) => _result;

    public bool Execute(ILuaScriptSession session, TContext context) => _result;

    public override string ToString() => RawScript;
}
