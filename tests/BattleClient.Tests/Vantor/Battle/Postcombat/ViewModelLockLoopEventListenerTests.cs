/*
 * Tests that the result screen's view model stays locked while the post-combat loop runs, so that
 * subscribers hear of changes after the run and not in the middle of it. One class drives the lock
 * listener, first with a fake that counts locks and then on a real loop whose system writes a
 * property several times. The other steps the whole post-combat presentation over a headless match
 * and checks when the loop runs. Both writing systems note how many notifications had arrived by
 * the end of their run.
 */
using Lattix;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle;
using Vantor.Battle.Utility;

namespace BattleClient.Tests.Vantor.Battle.Postcombat;

public sealed class ViewModelLockLoopEventListenerTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each gets a host of its own that
    /// goes away in Dispose.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_second_before_execute_releases_the_first_lock_and_holds_exactly_one()
    {
        var model = new CountingLocks();
        using var listener = new ViewModelLockLoopEventListener(model);

        listener.OnEvent(LoopEvent.BeforeExecute);
        // No AfterExecute comes in between, so the listener has to let go of the first lock when
        // it takes the second: two taken, one held.
        listener.OnEvent(LoopEvent.BeforeExecute);

        Assert.Equal(2, model.Taken);
        Assert.Equal(1, model.Held);
        listener.OnEvent(LoopEvent.AfterExecute);
        Assert.Equal(0, model.Held);
    }

    [Fact]
    public void After_execute_or_dispose_without_a_lock_does_nothing_and_dispose_releases_a_held_one()
    {
        var model = new CountingLocks();
        var listener = new ViewModelLockLoopEventListener(model);
        listener.OnEvent(LoopEvent.AfterExecute);
        listener.Dispose();
        Assert.Equal(0, model.Taken);

        // The listener still works after a dispose, and this takes the first lock counted. The
        // next dispose frees it, and the one after that finds nothing left to free.
        listener.OnEvent(LoopEvent.BeforeExecute);
        listener.Dispose();
        listener.Dispose();
        Assert.Equal((1, 0), (model.Taken, model.Held));
    }

    [Fact]
    public void Changes_made_by_the_loop_reach_subscribers_once_after_the_execution()
    {
        var model = TableJson.Build(new TableJson.Property("play-again/timer", PropertyType.Integer));
        var timer = model.GetInteger(NameId.Intern("play-again/timer"), required: true)!;
        var seen = new List<int>();
        timer.Subscribe(() => seen.Add(timer.Value));
        using var world = new World();
        var loop = world.AddLoop(new Loop());
        var writes = new WritingSystem(timer, seen);
        loop.AddSystem(writes);
        using var listener = new ViewModelLockLoopEventListener(model);
        // Both subscriptions are needed: one takes the lock before the systems run, the other
        // frees it afterwards and lets the held-back notification out.
        using var before = loop.EventManager.Subscribe(LoopEvent.BeforeExecute, listener);
        using var after = loop.EventManager.Subscribe(LoopEvent.AfterExecute, listener);

        loop.Execute();

        Assert.Equal([3], seen);
        // Zero instead of the starting -1 shows that the system did run and that none of its three
        // writes had been announced by then.
        Assert.Equal(0, writes.SeenDuringExecution);
    }

    private sealed class CountingLocks : ILockableViewModel
    {
        public int Taken { get; private set; }

        public int Held { get; private set; }

        public IReactive? LookupProperty(PropertyKey key) => null;

        public IDisposable Lock()
        {
            Taken++;
            Held++;
            return new Unlock(this);
        }

        private sealed class Unlock(CountingLocks owner) : IDisposable
        {
            /// <summary>
            /// Lets a second Dispose pass without lowering the count again, so Held stays the
            /// number of open locks.
            /// </summary>
            private bool _done;

            public void Dispose()
            {
                if (!_done)
                {
                    _done = true;
                    owner.Held--;
                }
            }
        }
    }

    private sealed class WritingSystem(IMutableProperty<int> timer, List<int> seen) : ComponentSystem(lockWorld: false)
    {
        public int SeenDuringExecution { get; private set; } = -1;

        protected override void Execute()
        {
            timer.Value = 1;
            timer.Value = 2;
            timer.Value = 3;
            SeenDuringExecution = seen.Count;
        }
    }
}

/// <summary>The post-combat loop of a finished battle's world, stepped as the result screen's wait steps it.</summary>
public sealed class PostcombatPresentationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_loop_runs_once_per_new_tick_with_the_screen_locked_and_offers_no_rematch_without_a_player_model()
    {
        using var driver = new global::Vantor.Server.Hosting.HeadlessDriver(PlayAgainTests.Catalog,
            new global::Vantor.Server.Hosting.HeadlessOptions { BattleModeId = "satchel-duel", MatchSeed = 7 });
        var screen = PlayAgainTests.ResultScreen();
        var available = screen.GetBoolean(NameId.Intern(global::Vantor.Battle.Postcombat.PlayAgainPresentation.FlagId), required: true)!;
        // Set to true first, so the false checked below has to come from Create, which is given no
        // player model.
        available.Value = true;
        var timer = screen.GetInteger(NameId.Intern(global::Vantor.Battle.Postcombat.PlayAgainSquadStatusViewSystem.CountdownId), required: true)!;
        var seen = new List<int>();
        timer.Subscribe(() => seen.Add(timer.Value));

        using var postcombat = global::Vantor.Battle.Postcombat.PostcombatPresentation.Create(driver.State, screen, null,
            new PlayAgainTests.RecordingPlayAgain(), null);
        var writes = new WritingSystem(timer, seen);
        postcombat.Loop.AddSystem(writes);
        // No new tick has come yet, so this step leaves the loop alone, and the last step repeats
        // a tick already run. Only the step right after the increment runs the systems, which
        // write 1 and then 3, and the subscriber hears 3 once.
        postcombat.Step();
        driver.State.Tick++;
        postcombat.Step();
        postcombat.Step();

        Assert.False(available.Value);
        Assert.Equal(1, writes.Runs);
        Assert.Equal([3], seen);
        Assert.Equal(0, writes.SeenDuringExecution);
    }

    private sealed class WritingSystem(IMutableProperty<int> timer, List<int> seen) : ComponentSystem(lockWorld: false)
    {
        /// <summary>
        /// Counted apart from the notifications, since a run that wrote the same value again might
        /// not show up among them.
        /// </summary>
        public int Runs { get; private set; }

        public int SeenDuringExecution { get; private set; } = -1;

        protected override void Execute()
        {
            Runs++;
            timer.Value = 1;
            timer.Value = 3;
            SeenDuringExecution = seen.Count;
        }
    }
}
