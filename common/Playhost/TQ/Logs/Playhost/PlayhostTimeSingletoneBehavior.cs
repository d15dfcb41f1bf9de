using TQ.Common.Playhost;
using EngineTime = Playhost.Time;

namespace TQ.Logs.Playhost;

/// <summary>Copies the engine's frame counter and clock once per frame, for formatters on any thread.</summary>
public sealed class PlayhostTimeSingletoneBehavior : SingletonBehavior<PlayhostTimeSingletoneBehavior>
{
    private static volatile int _frameCount;
    private static volatile float _realTimeSinceStartup;

    public static int FrameCount => _frameCount;

    public static float RealTimeSinceStartup => _realTimeSinceStartup;

    protected override void Update()
    {
        _frameCount = EngineTime.FrameCount;
        _realTimeSinceStartup = EngineTime.RealtimeSinceStartup;
    }
}
