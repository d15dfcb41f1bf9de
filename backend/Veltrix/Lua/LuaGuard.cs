using System.Globalization;
using MoonSharp.Interpreter;
using MoonSharp.Interpreter.Debugging;

namespace Veltrix.Lua;

/// <summary>
/// Counts and measures every instruction of a run: the interpreter asks an attached debugger before each one, in
/// coroutines and library callbacks too. A limit throws an exception that is no interpreter error, so <c>pcall</c>
/// cannot catch it; once tripped the guard throws at every later instruction, because some library functions
/// (<c>table.sort</c>) swallow the first throw.
/// </summary>
internal sealed unsafe class LuaGuard : IDebugger
{
    private static readonly DebuggerAction Run = new() { Action = DebuggerAction.ActionType.Run };

    private int _instructions;
    private long _allocatedAtStart;
    private nint _stackAtStart;
    private bool _armed;

    /// <summary>The failure that stopped the current run, kept until the next <see cref="Begin"/>.</summary>
    public LuaScriptLimitException? Tripped { get; private set; }

    public void Begin()
    {
        _instructions = 0;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _stackAtStart = StackAddress();
        Tripped = null;
        _armed = true;
    }

    public void End() => _armed = false;

    public bool IsPauseRequested()
    {
        if (Tripped is not null)
            throw Tripped;
        if (!_armed)
            return false;
        if (++_instructions > LuaLimits.Instructions)
            Trip(LuaLimits.Instructions.ToString(CultureInfo.InvariantCulture) + " instructions");
        if (GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart > LuaLimits.AllocatedBytes)
            Trip(LuaLimits.AllocatedBytes.ToString(CultureInfo.InvariantCulture) + " allocated bytes");
        if (_stackAtStart - StackAddress() > LuaLimits.StackBytes)
            Trip(LuaLimits.StackBytes.ToString(CultureInfo.InvariantCulture) + " bytes of stack");
        return false;
    }

    /// <summary>Library wrappers trip the guard too, so a swallowed refusal is raised again at the next instruction.</summary>
    public LuaScriptLimitException Trip(LuaScriptLimitException failure)
    {
        Tripped ??= failure;
        return Tripped;
    }

    public DebuggerAction GetAction(int ip, SourceRef sourceref) => Run;

    public DebuggerCaps GetDebuggerCaps() => 0;

    public void SetDebugService(DebugService debugService)
    {
    }

    public void SetSourceCode(SourceCode sourceCode)
    {
    }

    public void SetByteCode(string[] byteCode)
    {
    }

    public bool SignalRuntimeException(ScriptRuntimeException ex) => false;

    public void SignalExecutionEnded()
    {
    }

    public void Update(WatchType watchType, IEnumerable<WatchItem> items)
    {
    }

    public List<DynamicExpression> GetWatchItems() => [];

    public void RefreshBreakpoints(IEnumerable<SourceRef> refs)
    {
    }

    private void Trip(string what) => throw Trip(LuaLimits.Exceeded(what));

    private static nint StackAddress()
    {
        byte probe = 0;
        return (nint)(&probe);
    }
}
