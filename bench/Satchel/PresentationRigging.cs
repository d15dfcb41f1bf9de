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

/// <summary>
/// Marks between the systems of a presentation loop: the difference to the mark before is the system between
/// (about 0.05 µs of each row is the mark and the system's group refresh).
/// </summary>
internal sealed class SplitMarks
{
    private readonly List<(string Name, Mark Mark)> _marks = [];

    /// <summary>Passes timed since the last <see cref="Reset"/>.</summary>
    public int Passes => _marks.Count == 0 ? 0 : _marks[^1].Mark.Count;

    /// <summary>Adds <paramref name="system"/> to <paramref name="loop"/> with a mark after it (and one before the first).</summary>
    public void Add(PresentationLoop loop, PresentationSystem system)
    {
        if (_marks.Count == 0)
        {
            var start = new Mark();
            _marks.Add(("start", start));
            loop.Add(start);
        }

        loop.Add(system);
        var mark = new Mark();
        loop.Add(mark);
        _marks.Add((Name(system.GetType()), mark));
    }

    public void Reset()
    {
        foreach (var (_, mark) in _marks)
        {
            mark.Reset();
        }
    }

    /// <summary>
    /// Prints µs per pass of each system, after <paramref name="before"/>'s rows; nothing where no pass was timed
    /// (each benchmark runs in a process of its own, which presents only its own board).
    /// </summary>
    public void Print(string title, string label, params (string Name, long Ticks)[] before)
    {
        var passes = Passes;
        if (passes == 0)
        {
            return;
        }

        Console.WriteLine($"// {title} ({label}, {passes} passes), µs per pass:");
        foreach (var (name, ticks) in before)
        {
            Row(name, ticks, passes);
        }

        for (var i = 1; i < _marks.Count; i++)
        {
            Row(_marks[i].Name, _marks[i].Mark.Total - _marks[i - 1].Mark.Total, passes);
        }
    }

    private static void Row(string name, long ticks, int passes) =>
        Console.WriteLine($"//   {name,-60} {ticks * 1e6 / Stopwatch.Frequency / passes,8:F2}");

    private static string Name(Type type) => type.IsGenericType
        ? type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)] + "<" + type.GetGenericArguments()[0].Name + ">"
        : type.Name;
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
