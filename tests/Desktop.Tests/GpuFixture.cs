/*
 * Carries graphics work from xunit's threads to the thread that owns the device, and brings
 * results back. The constructor starts the loop and blocks until one frame has run and the device
 * exists. Run then queues a delegate and waits while the loop executes the queue in order. Dispose
 * closes the queue, which ends the loop and lets the game be disposed on its own thread.
 */
using System.Collections.Concurrent;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop.Tests;

/// <summary>
/// One hidden game on a thread of its own: a GL context belongs to the thread that made it, and xunit may run
/// tests on any thread, so every test hands its GL work to this one.
/// </summary>
public sealed class GpuFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private readonly TaskCompletionSource<GraphicsDevice> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public GpuFixture()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "gl" };
        _thread.Start();
        Device = _ready.Task.GetAwaiter().GetResult();
    }

    public GraphicsDevice Device { get; }

    /// <summary>
    /// Blocks until the work is done and rethrows its exception here. Calling it from inside queued
    /// work would deadlock, since the loop would wait for an item behind itself.
    /// </summary>
    public T Run<T>(Func<GraphicsDevice, T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                done.SetResult(work(Device));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action<GraphicsDevice> work) => Run(d =>
    {
        work(d);
        return 0;
    });

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(30));
    }

    private void Loop()
    {
        try
        {
            using var game = new HiddenGame();
            game.RunOneFrame();
            _ready.SetResult(game.GraphicsDevice);
            foreach (var item in _work.GetConsumingEnumerable())
            {
                item();
            }
        }
        catch (Exception e)
        {
            // If startup fails, this makes the waiting constructor throw instead of hanging; once
            // the device has been published, it has no effect.
            _ready.TrySetException(e);
        }
    }

    private sealed class HiddenGame : Game
    {
        public HiddenGame()
        {
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 64, PreferredBackBufferHeight = 64 };
        }
    }
}

[CollectionDefinition(Name)]
public sealed class GpuCollection : ICollectionFixture<GpuFixture>
{
    public const string Name = "gpu";
}
