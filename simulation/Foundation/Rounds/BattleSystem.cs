using Lattix;
using Lattix.Network;
using NativeMemory.Collections;
using Vantor.Foundation.Extensions;

namespace Vantor.Foundation;

/// <summary>Base of every battle rule system; battle systems never lock the world.</summary>
public abstract class BattleSystem : ComponentSystem
{
    private string? _prefix;

    protected BattleSystem()
        : base(lockWorld: false)
    {
    }

    public GameLoop Loop => (GameLoop)GetLoop();

    public ref BattleParameters LoopParameters => ref Loop.Parameters;

    private string Prefix => _prefix ??= "[" + SimpleName(GetType()) + "] ";

    /// <summary>The battle entity while a round fight is on; the system is skipped otherwise.</summary>
    public Group CreateRoundBattleGroup() => CreateGroup().RequireRoundBattleGroup();

    /// <summary>The battle entity while a packing phase is on; the system is skipped otherwise.</summary>
    public Group CreateRoundPackingGroup() => CreateGroup().RequireRoundPackingGroup();

    /// <summary>Entities this world created and drives.</summary>
    public Group CreateLocalGroup() => CreateGroup().RequireTag<LocalEntityTag>();

    public static bool IsEmpty(Group group) => group.Length == 0;

    public static bool IsAnyEmpty(Group group1, Group group2) => group1.Length == 0 || group2.Length == 0;

    public static bool IsAnyEmpty(Group group1, Group group2, Group group3) =>
        group1.Length == 0 || group2.Length == 0 || group3.Length == 0;

    public void LogInfo(string message) => LoopParameters.Debugger.LogInfo(Prefix + message);

    public void LogWarning(string message) => LoopParameters.Debugger.LogWarning(Prefix + message);

    public void LogError(string message) => LoopParameters.Debugger.LogError(Prefix + message);

    /// <summary>The debugger has no debug level: debug text goes out as information.</summary>
    public void LogDebug(string message) => LoopParameters.Debugger.LogInfo(Prefix + message);

    /// <summary><paramref name="count"/> new entities in the system's arena, ascending.</summary>
    public Slice<Entity> CreateEntities(int count, string label)
    {
        _ = label;
        var entities = Arena.Take<Entity>(count);
        World.CreateEntities(entities);
        if (count > 1)
        {
            SortAscending(entities);
        }

        return entities;
    }

    /// <summary>The entities whose filter byte is set, in order, in the system's arena.</summary>
    public Slice<Entity> Select(Slice<Entity> entities, Slice<bool> filter)
    {
        var selected = Arena.Take<Entity>(entities.Length);
        var count = 0;
        for (var i = 0; i < entities.Length; i++)
        {
            if (filter[i])
            {
                selected[count++] = entities[i];
            }
        }

        return new Slice<Entity>(selected, 0, count);
    }

    private static void SortAscending(Slice<Entity> entities) =>
        entities.AsSpan().Sort();

    private static string SimpleName(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? name : name[..tick];
    }
}
