/*
 * Reads a validated attribute as a script in steps that end at the first match: missing, wrong
 * type, empty, boolean constant, then compiled text. GetOptional does this work and GetRequired
 * only turns its empty result into an error. WithEvaluation returns a copy carrying a session and
 * a context, and must come before either call for the test run to happen.
 */
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Validation;

namespace Veltrix.Lua;

/// <summary>
/// The validation step of a script attribute: a text becomes a script, a boolean constant becomes the shared
/// constant script, and with an evaluation context the script is test-run once.
/// </summary>
public readonly struct ValidatedLuaScript<TContext, TResult>
{
    private readonly ValidatedAttribute _validatedAttribute;
    private readonly string _scriptContextVariableName;
    private readonly ILuaScriptSession? _luaScriptSession;
    private readonly Option<TContext> _context;

    internal ValidatedLuaScript(
        ValidatedAttribute validatedAttribute,
        string scriptContextVariableName,
        ILuaScriptSession? luaScriptSession,
        Option<TContext> context)
    {
        _validatedAttribute = validatedAttribute;
        _scriptContextVariableName = scriptContextVariableName;
        _luaScriptSession = luaScriptSession;
        _context = context;
    }

    /// <summary>
    /// The session is borrowed: nothing here disposes it, so the caller must keep it open until the
    /// script has been read and dispose it afterwards.
    /// </summary>
    public ValidatedLuaScript<TContext, TResult> WithEvaluation(LuaScriptSession luaSession, TContext context) =>
        new(_validatedAttribute, _scriptContextVariableName, luaSession, Option<TContext>.Some(context));

    public Validated<Option<ILuaScript<TContext, TResult>>> GetOptional()
    {
        if (!_validatedAttribute.TryGetValue().TryGetValue(out var value))
            return Option<ILuaScript<TContext, TResult>>.None;
        // Only string values pass, so a bundle value of another type is a type error even where
        // the result is bool.
        if (value is not BundleStringValue)
            return _validatedAttribute.TypeError<Option<ILuaScript<TContext, TResult>>>(typeof(string), value.UnderlyingType);
        var text = value.AsString();
        if (text.Length == 0)
            return Option<ILuaScript<TContext, TResult>>.None;
        // Applies to bool results only: the text " True " yields the shared constant and returns
        // before any test run, while "c.X" goes on as a script.
        if (typeof(TResult) == typeof(bool) && bool.TryParse(text.Trim(), out var constant))
        {
            ILuaScript<TContext, bool> fixedScript = constant ? ConstantBoolScript<TContext>.True : ConstantBoolScript<TContext>.False;
            // The cast compiles for any TResult and succeeds at run time because the branch has
            // established that TResult is bool.
            return Option.Some((ILuaScript<TContext, TResult>)fixedScript);
        }

        var script = LuaScript<TContext, TResult>.Create(text, _scriptContextVariableName);
        if (_context.TryGetValue(out var context))
        {
            try
            {
                // The result is discarded, as only failure matters. A missing session throws
                // inside the try, so it too is reported as a condition error on the attribute.
                script.Execute(_luaScriptSession ?? throw new InvalidOperationException("No session to evaluate with."), context);
            }
#pragma warning disable CA1031 // Any failure of the test run is a finding about the catalog, not of this reader.
            catch (Exception e)
#pragma warning restore CA1031
            {
                return _validatedAttribute.ConditionError<Option<ILuaScript<TContext, TResult>>>("Failed evaluating script: " + e.Message);
            }
        }

        return Option.Some<ILuaScript<TContext, TResult>>(script);
    }

    /// <summary>
    /// Errors from GetOptional pass through unchanged; a missing attribute and an empty text both
    /// become the required error.
    /// </summary>
    public Validated<ILuaScript<TContext, TResult>> GetRequired()
    {
        var optional = GetOptional();
        if (optional.IsFail)
            return Validated<ILuaScript<TContext, TResult>>.Fail(optional.Errors);
        return optional.Value.TryGetValue(out var script) ? Validated<ILuaScript<TContext, TResult>>.Success(script) : _validatedAttribute.RequiredError<ILuaScript<TContext, TResult>>();
    }
}
