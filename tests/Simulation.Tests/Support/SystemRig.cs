/*
 * Runs chosen battle systems in isolation over a real world. The constructor creates the battle
 * entity, then a loop whose parameters share this rig's clock, log collector and catalog; a test
 * adds systems and entities, calls Tick, and checks components, buffers or log lines. Because the
 * clock and logs are shared objects, a change to Time.Tick is seen by the systems on their next
 * run.
 */
using System.Numerics;
using Lattix;
using Vantor.Foundation;
using Vantor.Foundation.Diagnostics;
using Vantor.Foundation.Satchel.Definitions;

namespace Simulation.Tests.Support;

/// <summary>A world with one battle loop of chosen systems over a catalog, a settable clock and collected logs.</summary>
public sealed class SystemRig : WorldFixture
{
    private readonly RigLoop _loop;

    public SystemRig(ISatchelDefinitionCatalog catalog, ExecutionFlags execution = default, ulong seed = 7)
    {
        // The battle entity comes first because the loop's parameters refer to it, so it also
        // precedes any entity a test creates.
        Battle = World.CreateEntity();
        World.AddTag<BattleTag>(Battle);
        _loop = new RigLoop(new BattleParameters
        {
            SatchelCatalog = catalog,
            GameTime = Time,
            Debugger = Logs,
            Execution = execution,
            BattleEntity = Battle,
            MatchSeed = seed,
            StatusEffectsConfig = new StatusEffectsConfig(),
        });
        World.AddLoop(_loop);
    }

    public Entity Battle { get; }

    public RigTime Time { get; } = new();

    public RigDebugger Logs { get; } = new();

    public GameLoop Loop => _loop;

    public T Add<T>(T system)
        where T : BattleSystem
    {
        _loop.AddSystem(system);
        return system;
    }

    /// <summary>One run of every added system in order; the clock moves on by one tick afterwards.</summary>
    public void Tick()
    {
        _loop.Execute((float)Time.TickDuration);
        // The clock advances after the run, so systems see the value a test read before calling
        // Tick. The cast wraps 65535 to 0.
        Time.Tick = (Tick)(ushort)(Time.Tick + 1);
    }

    /// <summary>
    /// Fails the test with the component's name instead of returning a default value when the
    /// component is missing.
    /// </summary>
    public T Get<T>(Entity entity)
        where T : unmanaged, IComponentData
    {
        Assert.True(World.TryGetComponent<T>(entity, out var value), typeof(T).Name + " missing on " + entity);
        return value;
    }

    public bool Has<T>(Entity entity)
        where T : unmanaged, IComponentData => World.HasComponent<T>(entity);

    public bool HasTag<T>(Entity entity)
        where T : unmanaged, ITagComponent => World.HasTag<T>(entity);

    /// <summary>Live keys of <typeparamref name="T"/>'s table; destroyed entities leave their rows until a flush.</summary>
    public Entity[] Keys<T>()
        where T : unmanaged, IComponentData => World.GetTableKeys<T>().ToArray().Where(World.EntityManager.IsAlive).ToArray();

    /// <summary>
    /// Returns a copy, so the array keeps its contents when later ticks change the buffer.
    /// </summary>
    public T[] Items<T>(Entity entity)
        where T : unmanaged, IBufferItemData => World.GetBuffer<T>(entity).Items.ToArray();

    private sealed class RigLoop : GameLoop
    {
        public RigLoop(BattleParameters parameters)
            : base(parameters)
        {
        }
    }
}

/// <summary>
/// A clock that moves only when set. It starts at 100, which leaves tests room for earlier ticks,
/// and 20 ticks per second give a duration of 0.05.
/// </summary>
public sealed class RigTime : IGameTime
{
    public Tick Tick { get; set; } = (Tick)(ushort)100;

    public double TickRate => 20;

    public double TickDuration => 1.0 / 20;
}

/// <summary>
/// Collects messages in call order with their level in front, such as "warning text", so a test can
/// compare whole lines. Drawn lines are dropped.
/// </summary>
public sealed class RigDebugger : IDebugger
{
    public List<string> Lines { get; } = [];

    public void LogInfo(string message) => Lines.Add("info " + message);

    public void LogWarning(string message) => Lines.Add("warning " + message);

    public void LogError(string message) => Lines.Add("error " + message);

    public void DrawDurableLine(Vector3 origin, Vector3 target, Color color, float duration)
    {
    }
}
