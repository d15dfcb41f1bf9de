using ReactiveBindings.Utils;

namespace ReactiveBindings.Scripting;

/// <summary>A definition's callable: it gets the call's arguments unevaluated and evaluates what it needs.</summary>
public delegate Node ActionDelegate(Evaluator evaluator, ArraySlice<Node> tail, object? userData);

public delegate void DisposeDelegate(object? userData);

/// <summary>What a name means in a frame: how to read it, how to assign it, and what to do when its frame is cleared.</summary>
public struct Definition
{
    public object? UserData;
    public ActionDelegate? OnGet;
    public ActionDelegate? OnSet;
    public DisposeDelegate? OnDispose;

    /// <summary>Runs in the caller's frame instead of a new one, so what it defines stays there.</summary>
    public bool OverlapStackFrame;

    public readonly Node Get(Evaluator evaluator, ArraySlice<Node> tail) =>
        (OnGet ?? throw new InvalidOperationException("Definition has no getter"))(evaluator, tail, UserData);

    public readonly bool TrySet(Evaluator evaluator, ArraySlice<Node> tail, out Node result)
    {
        if (OnSet is null)
        {
            result = Node.Nil;
            return false;
        }

        result = OnSet(evaluator, tail, UserData);
        return true;
    }

    public readonly void Dispose() => OnDispose?.Invoke(UserData);
}

[Flags]
public enum CoreModules
{
    None = 0,
    Base = 1,
    Comparison = 2,
    Conversion = 4,
    Logic = 8,
    Branching = 16,
    Loops = 32,
    Math = 64,
    Async = 128,
    Reactive = 256,
    All = -1,
}

public readonly struct EvaluationSettings
{
    public static readonly EvaluationSettings Default = new(CoreModules.All, true);
    public static readonly EvaluationSettings DefaultEmpty = new(CoreModules.None, true);

    private readonly TimeProvider? _clock;

    /// <param name="clock">What "delay" waits on; the system's clock when not given.</param>
    public EvaluationSettings(CoreModules exposedCoreModules, bool evaluateUnboundAtomAsString, TimeProvider? clock = null)
    {
        ExposedCoreModules = exposedCoreModules;
        EvaluateUnboundAtomAsString = evaluateUnboundAtomAsString;
        _clock = clock;
    }

    public CoreModules ExposedCoreModules { get; }

    public bool EvaluateUnboundAtomAsString { get; }

    public TimeProvider Clock => _clock ?? TimeProvider.System;
}

/// <summary>Every error of an evaluation; the message ends with the evaluation stack.</summary>
public sealed class EvaluationException : Exception
{
    public EvaluationException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
