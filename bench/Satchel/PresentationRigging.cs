using System.Diagnostics;
using Lattix;
using Playhost;
using TQ.Common.Playhost;
using Vantor.Battle;

namespace Bench.Satchel;

/// <summary>Adds up the clock at its place in the loop: the difference to the mark before is the system between.</summary>
internal sealed class Mark : PresentationSystem
{
    public long Total { get; private set; }

    public int Count { get; private set; }

    public void Reset()
    {
        Total = 0;
        Count = 0;
    }

    protected override void Execute()
    {
        Total += Stopwatch.GetTimestamp();
        Count++;
    }
}

/// <summary>The scene pieces the presentation boards are built from.</summary>
internal static class PresentationRigging
{
    public static Transform Anchor(float x, float y, float scale = 1)
    {
        var anchor = new SceneObject("anchor").Transform;
        anchor.Position = new Vector3(x, y, 0);
        anchor.LocalScale = new Vector3(scale, scale, scale);
        return anchor;
    }

    /// <summary>Steps the scene until <paramref name="task"/> (a view load) completes.</summary>
    public static T Run<T>(Task<T> task)
    {
        for (var i = 0; i < 50 && !task.IsCompleted; i++)
        {
            Scene.Step(0.02f);
        }

        return task.GetAwaiter().GetResult();
    }

    /// <summary>Sets up <paramref name="factory"/> on <paramref name="world"/> and keeps it for disposal.</summary>
    public static void AddFactory<T>(World world, List<IDisposable> factories, ViewFactoryBase<T> factory)
        where T : class, IManagedComponentData
    {
        world.SetupManagedFactory(factory);
        factories.Add(factory);
    }
}
