using Vantor.Meta.Model.Commands;
using Deduz;
using Lattix;
using Vantor.Foundation;
using Desktop.Tests;
using Playhost;
using TQ.NativeServices.Crashlytics;
using Vantor;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Gateway.Hosting;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Popups.Satchel;
using Vantor.Services;
using Vantor.Signals;

namespace Game.Tests.Startup;

/// <summary>
/// The heap after battles is the process's, which every test running beside it fills too (window tests hold their
/// screenshots and logs): this one measures with the process to itself, after the lines.
/// </summary>
[Collection(Support.GameWindowCollections.Alone)]
public sealed class BattleHeapTests
{
    [Fact]
    public void Ten_local_battles_and_back_keep_the_managed_heap_the_scene_and_the_live_view_models_bounded()
    {
        using var harness = new StartupHarness();
        var leaks = new List<string>();
        var collect = StartupTests.LeakCollector(leaks);
        PlayhostLog.MessageReceived += collect;
        try
        {
            harness.LoadRoot();
            Assert.True(harness.StartUp());
            var scenes = StartupHarness.Kernel.Locate<ISceneService>();
            var after = new List<(long HeapKb, int Objects, int Dispatchers)>();
            var battleDispatchers = 0;
            for (var battle = 0; battle < 10; battle++)
            {
                StartupTests.PlayLocalBattleAndBack(harness, scenes, battle, () => battleDispatchers = ReactiveBindings.DispatchersPool.Shared.Outstanding);
                StartupHarness.Step(20);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                after.Add((GC.GetTotalMemory(true) / 1024, Scene.Objects.Count, ReactiveBindings.DispatchersPool.Shared.Outstanding));
            }

            var figures = string.Join("; ", after.Select(static (a, i) => (i + 1) + ": " + a.HeapKb + " KB, " + a.Objects + " objects, " + a.Dispatchers + " dispatchers"));
            Assert.True(leaks.Count == 0, string.Join("\n", leaks.Distinct()));
            // The first battle loads what every later one shares; from the second on, a battle left behind would add
            // its views (hundreds of objects, thousands of view-model properties) and its world to each figure.
            var (_, objects, dispatchers) = after[1];
            Assert.True(battleDispatchers > after[0].Dispatchers, "a battle's views hold no dispatcher of the pool: " + figures);
            // The heap is the process's, which the tests beside this one also allocate in: the middle of the last
            // three battles against the middle of battles two to four, so one busy moment is no trend.
            static long Middle(IEnumerable<long> three) => three.Order().ElementAt(1);
            var early = Middle(after.Skip(1).Take(3).Select(static a => a.HeapKb));
            var late = Middle(after.TakeLast(3).Select(static a => a.HeapKb));
            Assert.True(late - early < 2048, "the managed heap grew by battles: " + figures);
            Assert.True(after[^1].Objects - objects <= 10, "scene objects piled up by battles: " + figures);
            Assert.True(after[^1].Dispatchers - dispatchers <= 2, "dispatchers kept out of the pool piled up by battles: " + figures);
            Console.WriteLine("ten battles: " + figures);
        }
        finally
        {
            PlayhostLog.MessageReceived -= collect;
        }
    }
}
