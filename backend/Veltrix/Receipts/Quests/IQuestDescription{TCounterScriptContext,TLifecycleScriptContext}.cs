using Veltrix.Lua;

namespace Veltrix.Receipts.Quests;

/// <summary>A quest with its scripts: the counter script over one context type, the lifecycle scripts over another.</summary>
public interface IQuestDescription<TCounterScriptContext, TLifecycleScriptContext> : IQuestDescription
{
    ILuaScript<TCounterScriptContext, int> CounterScript { get; }

    ILuaScript<TLifecycleScriptContext, bool> ActivateScript { get; }

    ILuaScript<TLifecycleScriptContext, bool> CompleteScript { get; }

    ILuaScript<TLifecycleScriptContext, bool> InvalidateScript { get; }
}
