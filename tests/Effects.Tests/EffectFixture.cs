using Playhost;
using TQ.Common.Playhost;
using TQ.Logs.Infrastructure;
using TQ.Logs.Playhost;
using Vantor.Battle.Effects;

namespace Effects.Tests;

/// <summary>
/// A fresh scene with the frame context and a capture of the client log; <see cref="Step"/> runs whole frames of
/// <see cref="FrameLength"/> seconds.
/// </summary>
public abstract class EffectFixture : IDisposable
{
    private readonly HeadlessHost _host = new();

    public const float FrameLength = 0.02f;

    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;

    protected EffectFixture()
    {
        FrameSynchronizationContext.Install();
        Host.Current.RunFrame(FrameLength);
        Log = new LogCapture();
    }

    internal LogCapture Log { get; }

    protected static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Current.RunFrame(FrameLength);
        }
    }

    /// <summary>An object with a <see cref="TestEffect"/> holding the given properties, inactive until asked.</summary>
    protected static TestEffect MakeEffect(string name = "effect", bool active = true, params EffectProperty[] properties)
    {
        var o = new SceneObject(name) { IsActive = false };
        var effect = o.AddComponent<TestEffect>();
        effect.properties = properties;
        o.SetActive(active);
        return effect;
    }

    public virtual void Dispose()
    {
        Log.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previous);
        _host.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>An effect that plays until stopped and counts its plays and stops.</summary>
public sealed class TestEffect : Effect
{
    public bool playing;

    public int Plays { get; private set; }

    public int Stops { get; private set; }

    public override bool IsPlaying => playing;

    public override void Play()
    {
        base.Play();
        Plays++;
        playing = true;
    }

    public override void Stop()
    {
        Stops++;
        playing = false;
    }
}

/// <summary>Counts its calls and keeps the last value its float input gave; "calls" lists them in order.</summary>
public sealed class RecordingCustomizer : SingleInputCustomizer<float>
{
    public List<string> calls = [];
    public float last = float.NaN;

    public override void OnEnable() => calls.Add("enable");

    public override void OnDisable() => calls.Add("disable");

    public override void Apply()
    {
        calls.Add("apply");
        base.Apply();
    }

    public override void Apply(float value) => last = value;
}
