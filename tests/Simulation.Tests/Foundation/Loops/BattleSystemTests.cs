/*
 * Checks what a system obtains through its loop: logging to the debugger in the loop's parameters,
 * the link back to the loop, and entity creation in the world. Each test adds a bare loop to a
 * world, adds an empty generic system to the loop, and then calls the system. Lines records
 * messages in call order, so one comparison covers level, tag, text and sequence.
 */
using System.Numerics;
using Lattix;
using Vantor.Foundation;
using Vantor.Foundation.Diagnostics;

namespace Simulation.Tests.Foundation.Loops;

public class BattleSystemTests
{
    [Fact]
    public void Logs_carry_the_class_name_and_debug_goes_out_as_information()
    {
        using var world = new World();
        var debugger = new Lines();
        var loop = new ProbeLoop(new BattleParameters { Debugger = debugger });
        world.AddLoop(loop);
        var system = new Probe<int>();
        loop.AddSystem(system);

        system.LogInfo("a");
        system.LogWarning("b");
        system.LogError("c");
        system.LogDebug("d");

        // The runtime name of a generic class ends in a backtick and its arity, so the tag must
        // have that suffix removed.
        Assert.Equal(["info [Probe] a", "warning [Probe] b", "error [Probe] c", "info [Probe] d"], debugger.All);
        Assert.Same(loop, system.Loop);
    }

    [Fact]
    public void Created_entities_are_ascending()
    {
        using var world = new World();
        var loop = new ProbeLoop(default);
        world.AddLoop(loop);
        var system = new Probe<int>();
        loop.AddSystem(system);

        // Freed indices are handed out first, so a fresh batch is not ascending by itself.
        var first = new Entity[8];
        for (var i = 0; i < first.Length; i++)
        {
            first[i] = world.CreateEntity();
        }

        // Eight freed indices outnumber the seven requested below, so reuse alone can fill the
        // batch.
        unsafe
        {
            fixed (Entity* e = first)
            {
                world.DestroyEntities(new NativeMemory.Collections.Slice<Entity>(e, first.Length));
            }
        }

        var created = system.CreateEntities(7, "probe").ToArray();
        Assert.Equal(created.OrderBy(e => e.Id), created);
        // A repeated entity would still pass the sort comparison, hence the separate check for
        // duplicates.
        Assert.Equal(7, created.Distinct().Count());
    }

    private sealed class ProbeLoop : GameLoop
    {
        public ProbeLoop(BattleParameters parameters)
            : base(parameters)
        {
        }
    }

    private sealed class Probe<T> : BattleSystem
    {
    }

    private sealed class Lines : IDebugger
    {
        public List<string> All { get; } = [];

        public void LogInfo(string message) => All.Add("info " + message);

        public void LogWarning(string message) => All.Add("warning " + message);

        public void LogError(string message) => All.Add("error " + message);

        public void DrawDurableLine(Vector3 origin, Vector3 target, Color color, float duration)
        {
        }
    }
}
