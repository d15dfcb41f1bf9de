using System.Globalization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// The subscriptions of one part of the overlay. Each watch applies its value once at once and then only when the
/// value differs from the last one applied, so a key written every pass with the same value costs nothing.
/// Missing keys leave their widget as built.
/// </summary>
internal sealed class OverlayBindings : IDisposable
{
    private readonly List<IDisposable> _items = [];

    public void Boolean(IViewModel? viewModel, NameId key, Action<bool> apply) =>
        Add(viewModel?.GetBoolean(key, required: false), apply);

    public void Integer(IViewModel? viewModel, NameId key, Action<int> apply) =>
        Add(viewModel?.GetInteger(key, required: false), apply);

    public void Float(IViewModel? viewModel, NameId key, Action<float> apply) =>
        Add(viewModel?.GetFloat(key, required: false), apply);

    public void Text(IViewModel? viewModel, NameId key, Action<string> apply) =>
        Add(viewModel?.GetString(key, required: false), (string? s) => apply(s ?? string.Empty));

    // A widget that shows several keys together keeps each key's value, then shows them all again.
    public void Boolean(IViewModel? viewModel, NameId key, Action<bool> keep, Action show) => Boolean(viewModel, key, Then(keep, show));

    public void Integer(IViewModel? viewModel, NameId key, Action<int> keep, Action show) => Integer(viewModel, key, Then(keep, show));

    public void Float(IViewModel? viewModel, NameId key, Action<float> keep, Action show) => Float(viewModel, key, Then(keep, show));

    public void Text(IViewModel? viewModel, NameId key, Action<string> keep, Action show) => Text(viewModel, key, Then(keep, show));

    /// <summary>Calls <paramref name="raised"/> on every dispatch of the event; not at once.</summary>
    public void Event(IViewModel? viewModel, NameId key, Action raised)
    {
        if (viewModel?.GetEvent(key, required: false) is { } e && e.Subscribe(new Relay(raised)) is { } subscription)
        {
            _items.Add(subscription);
        }
    }

    /// <summary>Calls <paramref name="changed"/> at once and on every structural change of the collection.</summary>
    public ICollection? Collection(IViewModel? viewModel, NameId key, Action changed)
    {
        if (viewModel?.GetCollection(key, required: false) is not { } collection)
        {
            return null;
        }

        if (collection.Subscribe(new Relay(changed)) is { } subscription)
        {
            _items.Add(subscription);
        }

        changed();
        return collection;
    }

    public void Dispose()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            _items[i].Dispose();
        }

        _items.Clear();
    }

    private static Action<T> Then<T>(Action<T> keep, Action show) => v =>
    {
        keep(v);
        show();
    };

    private void Add<T>(IProperty<T>? property, Action<T> apply)
    {
        if (property is not null)
        {
            _items.Add(new Watch<T>(property, apply));
        }
    }

    private sealed class Watch<T> : ISubscriber, IDisposable
    {
        private readonly IProperty<T> _property;
        private readonly Action<T> _apply;
        private readonly IDisposable? _subscription;
        private T _last = default!;
        private bool _applied;

        public Watch(IProperty<T> property, Action<T> apply)
        {
            _property = property;
            _apply = apply;
            _subscription = property.Subscribe(this);
            OnChanged();
        }

        public void OnChanged()
        {
            var value = _property.Value;
            if (_applied && EqualityComparer<T>.Default.Equals(value, _last))
            {
                return;
            }

            _applied = true;
            _last = value;
            _apply(value);
        }

        public void Dispose() => _subscription?.Dispose();
    }

    private sealed class Relay(Action action) : ISubscriber
    {
        public void OnChanged() => action();
    }
}

/// <summary>Number texts written into a label's own buffer, so a changed number makes no string until drawn.</summary>
internal static class NumberText
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // A figure in the art's font has its sign drawn as the icon beside it.
    private static ReadOnlySpan<char> Sign(TextLabel label, ReadOnlySpan<char> prefix) =>
        label.Font is { IsSpriteFont: true } && label.SceneObject.GetComponent<FigureIcon>() is not null ? default : prefix;

    /// <summary>prefix + value + suffix.</summary>
    public static void Set(TextLabel label, ReadOnlySpan<char> prefix, int value, ReadOnlySpan<char> suffix = default)
    {
        Span<char> text = stackalloc char[96];
        var n = Append(text, 0, Sign(label, prefix));
        n = Append(text, n, value);
        n = Append(text, n, suffix);
        label.SetText(text[..n]);
    }

    /// <summary>prefix + a + separator + b.</summary>
    public static void Pair(TextLabel label, ReadOnlySpan<char> prefix, int a, ReadOnlySpan<char> separator, int b)
    {
        Span<char> text = stackalloc char[96];
        var n = Append(text, 0, Sign(label, prefix));
        n = Append(text, n, a);
        n = Append(text, n, separator);
        n = Append(text, n, b);
        label.SetText(text[..n]);
    }

    /// <summary>prefix + the value with its sign ("+5", "-3", "0").</summary>
    public static void Signed(TextLabel label, ReadOnlySpan<char> prefix, int value, ReadOnlySpan<char> suffix = default)
    {
        Span<char> text = stackalloc char[96];
        var n = Append(text, 0, Sign(label, prefix));
        if (value > 0)
        {
            text[n++] = '+';
        }

        n = Append(text, n, value);
        n = Append(text, n, suffix);
        label.SetText(text[..n]);
    }

    /// <summary>prefix + value + " (" + the delta with its sign + ")".</summary>
    public static void WithDelta(TextLabel label, ReadOnlySpan<char> prefix, int value, int delta)
    {
        Span<char> text = stackalloc char[96];
        var n = Append(text, 0, Sign(label, prefix));
        n = Append(text, n, value);
        n = Append(text, n, " (");
        if (delta >= 0)
        {
            text[n++] = '+';
        }

        n = Append(text, n, delta);
        text[n++] = ')';
        label.SetText(text[..n]);
    }

    /// <summary>"+gold ●  +crystals ◆".</summary>
    public static void Rewards(TextLabel label, int gold, int crystals)
    {
        Span<char> text = stackalloc char[96];
        var n = 0;
        if (gold >= 0)
        {
            text[n++] = '+';
        }

        n = Append(text, n, gold);
        n = Append(text, n, " \u25cf  +");
        n = Append(text, n, crystals);
        n = Append(text, n, " \u25c6");
        label.SetText(text[..n]);
    }

    /// <summary>prefix + whole seconds as m:ss.</summary>
    public static void Clock(TextLabel label, ReadOnlySpan<char> prefix, int seconds)
    {
        seconds = Math.Max(0, seconds);
        Span<char> text = stackalloc char[96];
        var n = Append(text, 0, Sign(label, prefix));
        n = Append(text, n, seconds / 60);
        text[n++] = ':';
        var s = seconds % 60;
        text[n++] = (char)('0' + s / 10);
        text[n++] = (char)('0' + s % 10);
        label.SetText(text[..n]);
    }

    /// <summary>Seconds shown for a running timer: a started second counts whole, so 0:00 means it ran out.</summary>
    public static int CeilSeconds(float seconds) =>
        float.IsFinite(seconds) && seconds > 0 ? (int)MathF.Min(MathF.Ceiling(seconds), int.MaxValue / 2) : 0;

    private static int Append(Span<char> text, int at, ReadOnlySpan<char> part)
    {
        var room = Math.Min(part.Length, text.Length - at);
        part[..room].CopyTo(text[at..]);
        return at + room;
    }

    private static int Append(Span<char> text, int at, int value) =>
        value.TryFormat(text[at..], out var written, default, Invariant) ? at + written : at;
}
