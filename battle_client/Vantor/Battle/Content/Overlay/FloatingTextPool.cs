using Playhost;
using static Vantor.UI.Widgets;
using Color = Playhost.Color;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// Texts that rise and fade under one rectangle, from views made up front; when all are in flight the oldest
/// starts over. A finished text switches its object off, so nothing of it draws.
/// </summary>
public sealed class FloatingTextPool : Behaviour
{
    private readonly List<Entry> _entries = [];
    private Action<RiseFadeTween>? _onCompleted;
    private int _next;

    /// <summary>Texts in flight.</summary>
    public int Playing
    {
        get
        {
            var count = 0;
            foreach (var entry in _entries)
            {
                count += entry.Tween.IsPlaying ? 1 : 0;
            }

            return count;
        }
    }

    /// <summary>The label of each view, in the order they were made.</summary>
    public IEnumerable<TextLabel> Labels => _entries.Select(static e => e.Label);

    /// <summary>Makes <paramref name="count"/> views of one look under <paramref name="parent"/>.</summary>
    public static FloatingTextPool AddTo(RectTransform parent, string name, int count, Vector2 size, float fontSize, float rise, float duration)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        var root = Stretched(name, parent);
        var pool = root.SceneObject.AddComponent<FloatingTextPool>();
        pool._onCompleted = static tween => tween.SceneObject.IsActive = false;
        for (var i = 0; i < count; i++)
        {
            var rect = RectTransform.Create("floating text", root);
            rect.SizeDelta = size;
            var group = rect.SceneObject.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = false;
            var tween = rect.SceneObject.AddComponent<RiseFadeTween>();
            tween.Group = group;
            tween.Rise = rise;
            tween.Duration = duration;
            tween.Completed += pool._onCompleted;
            var label = Label(Stretched("text", rect), string.Empty, fontSize, Color.White);
            rect.SceneObject.IsActive = false;
            pool._entries.Add(new Entry(rect, tween, label));
        }

        return pool;
    }

    /// <summary>Starts a text at <paramref name="position"/> (from the pool's centre) and gives back its label.</summary>
    public TextLabel Show(string text, Color color, Vector2 position)
    {
        var entry = Take();
        entry.Label.Text = text;
        entry.Label.Color = color;
        entry.Rect.AnchoredPosition = position;
        entry.Rect.SceneObject.IsActive = true;
        entry.Tween.Play();
        return entry.Label;
    }

    private Entry Take()
    {
        foreach (var entry in _entries)
        {
            if (!entry.Tween.IsPlaying)
            {
                return entry;
            }
        }

        // All in flight: the views started in turn, so the next in turn is the oldest.
        var oldest = _entries[_next];
        _next = (_next + 1) % _entries.Count;
        oldest.Tween.Stop();

        // Shown again from off, so what enters with the view enters again.
        oldest.Rect.SceneObject.IsActive = false;
        return oldest;
    }

    private readonly record struct Entry(RectTransform Rect, RiseFadeTween Tween, TextLabel Label);
}
