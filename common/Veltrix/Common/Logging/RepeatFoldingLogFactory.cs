using System.Globalization;

namespace Veltrix.Common.Logging;

/// <summary>
/// Tells a repeated line once, then with its count: the first line of a shape (its log, level and message template)
/// goes out as it is, the same shape again within <see cref="Window"/> is only counted, and the count goes out as one
/// "repeated N times" line at the end of the window (with the last repeat's values). A client that makes the same
/// refusal 40,000 times costs a few lines, not 40,000, on every output behind the factory. The shapes it remembers are
/// bounded; past the bound the counts are told and it starts over.
/// </summary>
public sealed class RepeatFoldingLogFactory : ILogFactory, IDisposable
{
    public static readonly TimeSpan DefaultWindow = TimeSpan.FromSeconds(10);
    public const int DefaultMaxShapes = 512;

    private readonly ILogFactory _inner;
    private readonly TimeProvider _clock;
    private readonly int _maxShapes;
    private readonly Lock _gate = new();
    private readonly Dictionary<(string Name, char Level, string Template), Shape> _shapes = [];
    private readonly ITimer _timer;

    public RepeatFoldingLogFactory(ILogFactory inner, TimeProvider? clock = null, TimeSpan? window = null, int maxShapes = DefaultMaxShapes)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxShapes, 1);
        _inner = inner;
        _clock = clock ?? TimeProvider.System;
        Window = window ?? DefaultWindow;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(Window, TimeSpan.Zero);
        _maxShapes = maxShapes;
        _timer = _clock.CreateTimer(static state => ((RepeatFoldingLogFactory)state!).TellDue(), this, Window, Window);
    }

    public TimeSpan Window { get; }

    /// <summary>The shapes remembered now.</summary>
    public int Shapes
    {
        get
        {
            lock (_gate)
                return _shapes.Count;
        }
    }

    public ILog Create(string name) => new FoldingLog(this, name, _inner.Create(name));

    /// <summary>Tells the counts not told yet.</summary>
    public void Dispose()
    {
        _timer.Dispose();
        List<Shape> all;
        lock (_gate)
        {
            all = [.. _shapes.Values.Where(static s => s.Count > 0).Select(static s => s.Taken())];
            _shapes.Clear();
        }

        all.ForEach(s => s.Tell(_clock.GetUtcNow()));
    }

    // True when the line goes out; false when it is only counted.
    private bool Admit(string name, char level, string template, object[] args, ILog target)
    {
        var now = _clock.GetUtcNow();
        List<Shape>? due = null;
        lock (_gate)
        {
            var key = (name, level, template);
            if (_shapes.TryGetValue(key, out var shape))
            {
                if (now - shape.Since < Window)
                {
                    shape.Count++;
                    shape.LastArgs = args;
                    return false;
                }

                if (shape.Count > 0)
                    due = [shape.Taken()];
                shape.Since = now;
            }
            else
            {
                if (_shapes.Count >= _maxShapes)
                {
                    due = [.. _shapes.Values.Where(static s => s.Count > 0).Select(static s => s.Taken())];
                    _shapes.Clear();
                }

                _shapes[key] = new Shape(level, template, target) { Since = now };
            }
        }

        due?.ForEach(s => s.Tell(now));
        return true;
    }

    // At each window's end: the counts are told and the shapes quiet for a window are forgotten.
    private void TellDue()
    {
        var now = _clock.GetUtcNow();
        var due = new List<Shape>();
        lock (_gate)
        {
            foreach (var (key, shape) in _shapes)
            {
                if (now - shape.Since < Window)
                    continue;
                if (shape.Count > 0)
                {
                    due.Add(shape.Taken());
                    shape.Since = now;
                }
                else
                {
                    _shapes.Remove(key);
                }
            }
        }

        due.ForEach(s => s.Tell(now));
    }

    private sealed class Shape(char level, string template, ILog target)
    {
        public DateTimeOffset Since { get; set; }

        public long Count { get; set; }

        public object[] LastArgs { get; set; } = [];

        private long _told;
        private object[] _toldArgs = [];
        private DateTimeOffset _toldSince;

        // Under the factory's lock: what to tell, the count starting again.
        public Shape Taken()
        {
            _told = Count;
            _toldArgs = LastArgs;
            _toldSince = Since;
            Count = 0;
            return this;
        }

        public void Tell(DateTimeOffset now)
        {
            var seconds = Math.Max(1, (long)Math.Round((now - _toldSince).TotalSeconds));
            // The line is finished here: however many values the template had, the count is never taken for one.
            var message = LogTemplate.Fill(template, _toldArgs) + " (repeated " + _told.ToString(CultureInfo.InvariantCulture) + " times in "
                + seconds.ToString(CultureInfo.InvariantCulture) + " s)";
            switch (level)
            {
                case 'I':
                    target.Info(message, []);
                    break;
                case 'W':
                    target.Warn(message);
                    break;
                default:
                    target.Error(message);
                    break;
            }
        }
    }

    private sealed class FoldingLog(RepeatFoldingLogFactory factory, string name, ILog inner) : ILog
    {
        public bool IsDebugEnabled => inner.IsDebugEnabled;

        public bool IsInfoEnabled => inner.IsInfoEnabled;

        public void Debug(string message) => inner.Debug(message);

        public void Debug(string message, object[] args) => inner.Debug(message, args);

        public void Info(string message, object[] args)
        {
            if (factory.Admit(name, 'I', message, args, inner))
                inner.Info(message, args);
        }

        public void Warn(string message)
        {
            if (factory.Admit(name, 'W', message, [], inner))
                inner.Warn(message);
        }

        public void Warn(string message, object[] args)
        {
            if (factory.Admit(name, 'W', message, args, inner))
                inner.Warn(message, args);
        }

        public void Error(string message)
        {
            if (factory.Admit(name, 'E', message, [], inner))
                inner.Error(message);
        }

        public void Error(string message, object[] args)
        {
            if (factory.Admit(name, 'E', message, args, inner))
                inner.Error(message, args);
        }

        public void Error(string message, Exception exception)
        {
            if (factory.Admit(name, 'E', message, [], inner))
                inner.Error(message, exception);
        }

        public void Error(string message, Exception exception, object[] args)
        {
            if (factory.Admit(name, 'E', message, args, inner))
                inner.Error(message, exception, args);
        }
    }
}
