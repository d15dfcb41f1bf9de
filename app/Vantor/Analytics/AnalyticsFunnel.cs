using System.Globalization;

namespace Vantor.Analytics;

/// <summary>
/// A named chain of analytics events along one user journey: every step is one event named after the funnel, with
/// the step's name, the milliseconds since the previous step and the funnel's own id (a new GUID per funnel), plus
/// the custom properties added so far. A step equal to the previous one is never sent twice in a row. Main thread.
/// </summary>
public class AnalyticsFunnel
{
    public const string StepParamKey = "step";
    public const string DurationParamKey = "duration";
    public const string FunnelIdParamKey = "funnel_id";

    private static readonly Trace Trace = Trace.ForType<AnalyticsFunnel>();

    // Reused for every step: the step's three keys are overwritten, custom properties stay.
    private readonly Dictionary<string, object?> _properties = new(StringComparer.Ordinal);
    private readonly string _startStepName;
    private readonly string _funnelId = Guid.NewGuid().ToString("D");
    private double _previousStepTime;
    private string? _previousStepName;

    public AnalyticsFunnel(IClientAnalytics clientAnalytics, string eventName, string startStepName)
    {
        ClientAnalytics = clientAnalytics ?? throw new ArgumentNullException(nameof(clientAnalytics));
        EventName = eventName ?? throw new ArgumentNullException(nameof(eventName));
        _startStepName = startStepName ?? throw new ArgumentNullException(nameof(startStepName));
    }

    public string EventName { get; }

    public IClientAnalytics ClientAnalytics { get; }

    /// <summary>The id every step of this funnel carries.</summary>
    public string FunnelId => _funnelId;

    public string StartStepName => _startStepName;

    protected static double Now => AnalyticsClock.RealtimeSinceStartup;

    /// <summary>Starts a run now and sends the start step with duration 0; a second call starts another run of the same funnel.</summary>
    public virtual void SendStartStep() => SendStartStep(Now);

    /// <summary>Sends the step, flushed.</summary>
    public virtual void Send(string stepName) => Send(stepName, true);

    /// <summary>Sets a property sent with this and every later step, replacing an earlier value.</summary>
    public void AddCustomProperty(string name, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _properties[name] = value;
    }

    /// <summary>Milliseconds of a span in seconds: multiplied by 1000 as a float and truncated toward zero.</summary>
    public static int ToMilliseconds(double seconds) => (int)(float)(seconds * 1000.0);

    protected void SendStartStep(double startTime)
    {
        _previousStepTime = startTime;
        _previousStepName = _startStepName;
        Emit(_startStepName, 0, true);
    }

    protected virtual void Send(string stepName, bool flush) => SendAt(stepName, Now, flush);

    /// <summary>Sends a step that happened at <paramref name="time"/>, timed from the previous step.</summary>
    protected void SendAt(string stepName, double time, bool flush)
    {
        if (string.Equals(_previousStepName, stepName, StringComparison.Ordinal))
        {
            Trace.Warning("Try to send " + stepName + ", but is already sent");
            return;
        }

        var duration = time - _previousStepTime;
        _previousStepTime = time;
        _previousStepName = stepName;
        Emit(stepName, ToMilliseconds(duration), flush);
    }

    private void Emit(string stepName, int durationMs, bool flush)
    {
        _properties[StepParamKey] = stepName;
        _properties[DurationParamKey] = durationMs;
        _properties[FunnelIdParamKey] = _funnelId;
        ClientAnalytics.TrackEvent(EventName, _properties, flush);
    }
}

/// <summary>
/// A start-up funnel: each step is timed when it happens and queued while the analytics is not ready, then sent in
/// order with its own duration at the first send attempt after the analytics became ready.
/// </summary>
public class StartAnalyticsFunnel(IClientAnalytics clientAnalytics, string eventName, string startStepName)
    : AnalyticsFunnel(clientAnalytics, eventName, startStepName)
{
    private double _startStepTime;
    private bool _startStepSent;

    /// <summary>Steps taken but not sent yet, with the real time each happened at.</summary>
    public Queue<(string StepName, double Time)> DeferredEvents { get; } = new();

    /// <summary>The first call fixes the start time; the start step goes out once the analytics is ready.</summary>
    public override void SendStartStep()
    {
        if (_startStepTime < float.Epsilon)
        {
            _startStepTime = Now;
        }

        if (!ClientAnalytics.IsReady)
        {
            return;
        }

        SendStartStep(_startStepTime);
        _startStepSent = true;
    }

    protected override void Send(string stepName, bool flush)
    {
        SendEnqueuedEvents();
        var time = Now;
        if (ClientAnalytics.IsReady)
        {
            SendAt(stepName, time, flush);
        }
        else
        {
            DeferredEvents.Enqueue((stepName, time));
        }
    }

    /// <summary>Once the analytics is ready: the start step if it has not gone out, then the queued steps in order, unflushed.</summary>
    protected void SendEnqueuedEvents()
    {
        if (!ClientAnalytics.IsReady)
        {
            return;
        }

        if (!_startStepSent)
        {
            SendStartStep();
        }

        while (DeferredEvents.TryDequeue(out var step))
        {
            SendAt(step.StepName, step.Time, false);
        }
    }
}

/// <summary>The application's start-up funnel: each step goes out at most once per run, however often its code path runs.</summary>
public class StartApplicationAnalyticsFunnel(IClientAnalytics clientAnalytics, string eventName, string startStepName)
    : StartAnalyticsFunnel(clientAnalytics, eventName, startStepName)
{
    private readonly HashSet<string> _alreadySentEvents = new(StringComparer.Ordinal);

    /// <summary>A step already sent, or only queued, is not sent again.</summary>
    public override void Send(string stepName)
    {
        if (_alreadySentEvents.Contains(stepName))
        {
            return;
        }

        Send(stepName, true);
        _alreadySentEvents.Add(stepName);
    }
}

/// <summary>
/// A bootstrap's funnel: its steps are numbered with two digits and named after the service whose mount starts,
/// so that the durations between them are the mount times.
/// </summary>
public class TechnicalAnalyticsFunnel : StartAnalyticsFunnel
{
    public const int FirstStep = 1;

    private int _currentStep = FirstStep;

    public TechnicalAnalyticsFunnel(IClientAnalytics clientAnalytics, string eventName, string initialStep)
        : base(clientAnalytics, eventName, GetStepName(initialStep, FirstStep))
    {
    }

    /// <summary>1 to 9 as 01 to 09; larger numbers as they are.</summary>
    public static string GetStepNumber(int number) => number > 9
        ? number.ToString(CultureInfo.InvariantCulture)
        : string.Format(CultureInfo.InvariantCulture, "0{0}", number);

    public static string GetStepName(string stepName, int number) => GetStepNumber(number) + "_" + stepName;

    /// <summary>Sends the next numbered step (queued while the analytics is not ready).</summary>
    public void TrackStep(string stepName, bool flush)
    {
        SendEnqueuedEvents();
        _currentStep++;
        Send(GetStepName(stepName, _currentStep), flush);
    }

    /// <summary>
    /// Queues the next numbered step, named after <typeparamref name="T"/> and timed now, and gives the service
    /// back; it goes out at the next send attempt on this funnel.
    /// </summary>
    public T TrackService<T>(T service)
    {
        SendEnqueuedEvents();
        var time = Now;
        _currentStep++;
        DeferredEvents.Enqueue((GetStepName(SimpleName(typeof(T)), _currentStep), time));
        return service;
    }

    /// <summary>As <see cref="TrackService{T}"/>, named after the service's own type: for a service known by a contract.</summary>
    public void TrackServiceOf(object service)
    {
        ArgumentNullException.ThrowIfNull(service);
        SendEnqueuedEvents();
        var time = Now;
        _currentStep++;
        DeferredEvents.Enqueue((GetStepName(SimpleName(service.GetType()), _currentStep), time));
    }

    private static string SimpleName(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? name : name[..tick];
    }
}
