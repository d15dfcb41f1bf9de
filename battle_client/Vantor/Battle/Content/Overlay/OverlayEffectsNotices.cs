using System.Globalization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.ViewDefinitions;
using Vantor.Foundation;
using static Vantor.Battle.Content.Overlay.OverlayWidgets;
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
        return oldest;
    }

    private readonly record struct Entry(RectTransform Rect, RiseFadeTween Tween, TextLabel Label);
}

/// <summary>
/// The floating notifications of the overlay: not enough gold, not enough crystals, and an item that reached
/// its last merge; each rises and fades in the upper middle of the screen, one above the other when they overlap.
/// </summary>
public sealed class FloatingNotifications : Behaviour
{
    public const string NotEnoughGoldText = "Not enough gold";
    public const string NotEnoughCrystalsText = "Not enough crystals";
    public const float LineHeight = 40;

    private static readonly Color GoldColor = new(1f, 0.82f, 0.3f, 1);
    private static readonly Color CrystalsColor = new(0.45f, 0.85f, 1f, 1);

    public ViewModelBase? overlay;
    public FloatingTextPool? pool;

    private readonly DisposableCollection _lifetime = new(3);
    private Action? _onGold;
    private Action? _onCrystals;
    private Action? _onMerge;

    public static FloatingNotifications AddTo(RectTransform layer, ViewModelBase overlay)
    {
        ArgumentNullException.ThrowIfNull(layer);
        var rect = RectTransform.Create("floating notifications", layer);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.68f);
        rect.SizeDelta = new Vector2(560, LineHeight);
        rect.SceneObject.IsActive = false;
        var notifications = rect.SceneObject.AddComponent<FloatingNotifications>();
        notifications.overlay = overlay;
        notifications.pool = FloatingTextPool.AddTo(rect, "notification texts", 4, new Vector2(560, LineHeight), 26, 56, 1.8f);
        rect.SceneObject.IsActive = true;
        return notifications;
    }

    /// <summary>The merge notification's text: the item and its rarity.</summary>
    public static string MergeText(string? name, string? rarity) =>
        string.IsNullOrEmpty(rarity) || rarity == nameof(Rarity.None)
            ? string.Concat(name, " is fully merged")
            : string.Concat(name, " (", rarity, ") is fully merged");

    protected override void OnEnable()
    {
        _lifetime.Release();
        if (overlay is null)
        {
            return;
        }

        _onGold ??= () => Show(NotEnoughGoldText, GoldColor);
        _onCrystals ??= () => Show(NotEnoughCrystalsText, CrystalsColor);
        _onMerge ??= OnMerge;
        _lifetime.Retain(overlay.GetEvent(NameId.Intern(PresentationNotificationsSystem.NotEnoughGoldPath), required: false), _onGold)
            .Retain(overlay.GetEvent(NameId.Intern(PresentationNotificationsSystem.NotEnoughCrystalsPath), required: false), _onCrystals)
            .Retain(overlay.GetEvent(NameId.Intern(PresentationNotificationsSystem.MergeEventPath), required: false), _onMerge);
    }

    protected override void OnDisable() => _lifetime.Release();

    private void OnMerge()
    {
        var name = overlay?.GetString(NameId.Intern(PresentationNotificationsSystem.MergeIdPath), required: false)?.Value;
        var rarity = overlay?.GetString(NameId.Intern(PresentationNotificationsSystem.MergeRarityPath), required: false)?.Value;
        var color = Enum.TryParse<Rarity>(rarity, ignoreCase: false, out var parsed) && parsed != Rarity.None
            ? SatchelViewTemplates.RarityColor(parsed)
            : Color.White;
        Show(MergeText(name, rarity), color);
    }

    private void Show(string text, Color color)
    {
        if (pool is not null)
        {
            // A notice raised while others still rise starts above them.
            pool.Show(text, color, new Vector2(0, pool.Playing * LineHeight));
        }
    }
}

/// <summary>The bad-connection mark at the right edge, shown while "connection/is-bad" is set.</summary>
public sealed class ConnectionMark : Behaviour, ISubscriber
{
    public const string Text = "Bad connection";

    public ViewModelBase? overlay;
    public SceneObject? mark;

    private IProperty<bool>? _isBad;
    private IDisposable? _subscription;

    public static ConnectionMark AddTo(RectTransform layer, ViewModelBase overlay)
    {
        ArgumentNullException.ThrowIfNull(layer);
        // At the right edge halfway up: clear of the board, the shop and the panels.
        var rect = Place("connection mark", layer, new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(124, 24));
        rect.SceneObject.IsActive = false;
        var view = rect.SceneObject.AddComponent<ConnectionMark>();
        view.overlay = overlay;
        var body = Stretched("mark", rect);
        Tag(body, new Color(0.55f, 0.1f, 0.1f, 0.85f), Text, 14, Color.White);
        view.mark = body.SceneObject;
        body.SceneObject.IsActive = false;
        rect.SceneObject.IsActive = true;
        return view;
    }

    public bool IsShown => mark is { IsActive: true };

    protected override void OnEnable()
    {
        _subscription?.Dispose();
        _isBad = overlay?.GetBoolean(NameId.Intern(ConnectionIssuesPresenter.IsBadKey), required: false);
        _subscription = _isBad?.Subscribe(this);
        OnChanged();
    }

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    public void OnChanged()
    {
        if (mark is not null && IsAlive(mark))
        {
            mark.IsActive = _isBad?.Value ?? false;
        }
    }
}

/// <summary>
/// The pulse of one currency figure of the HUD: on a rise its figure swells once under a light flash and the rise's
/// delta floats away below it; on a fall the figure swells under a red flash, with no delta (the HUD keeps none).
/// </summary>
public sealed class CurrencyPulse : Behaviour
{
    public const float PulseSeconds = 0.35f;
    public const float PulseScale = 0.25f;
    private const int CachedDeltas = 64;

    private static readonly Color FallColor = new(1f, 0.3f, 0.25f, 1);
    private readonly Dictionary<int, string> _deltaTexts = [];
    private readonly DisposableCollection _lifetime = new(2);
    private IProperty<int>? _delta;
    private Action? _onRise;
    private Action? _onFall;
    private float _age = -1;
    private Vector3 _restScale = Vector3.One;

    public ViewModelBase? overlay;
    public RectTransform? figure;
    public string deltaKey = string.Empty;
    public string increaseKey = string.Empty;
    public string decreaseKey = string.Empty;
    public Color riseColor = Color.White;
    public Image? flash;
    public RiseFadeTween? flashTween;
    public FloatingTextPool? deltas;
    public ScreenRectFollower? deltaPlace;

    public bool IsPulsing => _age >= 0;

    /// <summary>Adds the pulse of <paramref name="figure"/>, bound to the three keys of its currency.</summary>
    public static CurrencyPulse AddTo(RectTransform layer, RectTransform figure, ViewModelBase overlay, string deltaKey, string increaseKey,
        string decreaseKey, Color riseColor)
    {
        ArgumentNullException.ThrowIfNull(layer);
        ArgumentNullException.ThrowIfNull(figure);
        var rect = Stretched(figure.Name + " pulse", figure);
        rect.SceneObject.IsActive = false;
        var pulse = rect.SceneObject.AddComponent<CurrencyPulse>();
        pulse.overlay = overlay;
        pulse.figure = figure;
        pulse.deltaKey = deltaKey;
        pulse.increaseKey = increaseKey;
        pulse.decreaseKey = decreaseKey;
        pulse.riseColor = riseColor;

        var flashRect = Stretched("flash", rect);
        var group = flashRect.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        pulse.flash = Fill(flashRect, Color.White);
        pulse.flashTween = flashRect.SceneObject.AddComponent<RiseFadeTween>();
        pulse.flashTween.Group = group;
        pulse.flashTween.Rise = 0;
        pulse.flashTween.Duration = PulseSeconds * 1.5f;
        pulse.flashTween.Completed += static t => t.SceneObject.IsActive = false;
        // Drawn over the figure's own text, faintly, and under whatever else the figure holds.
        rect.SetAsFirstSibling();
        flashRect.SceneObject.IsActive = false;

        // The deltas start just below the figure, on the layer above the HUD, and sink away from the top bar.
        var deltaRect = RectTransform.Create(figure.Name + " deltas", layer);
        pulse.deltaPlace = deltaRect.SceneObject.AddComponent<ScreenRectFollower>();
        pulse.deltaPlace.target = figure;
        pulse.deltas = FloatingTextPool.AddTo(deltaRect, "delta texts", 3, new Vector2(120, 30), 22, -30, 1.1f);
        rect.SceneObject.IsActive = true;
        return pulse;
    }

    protected override void OnEnable()
    {
        _lifetime.Release();
        if (overlay is null)
        {
            return;
        }

        _delta = overlay.GetInteger(NameId.Intern(deltaKey), required: false);
        _onRise ??= OnRise;
        _onFall ??= OnFall;
        _lifetime.Retain(overlay.GetEvent(NameId.Intern(increaseKey), required: false), _onRise)
            .Retain(overlay.GetEvent(NameId.Intern(decreaseKey), required: false), _onFall);
    }

    protected override void OnDisable()
    {
        _lifetime.Release();
        EndPulse();
    }

    protected override void Update()
    {
        if (_age < 0 || figure is null)
        {
            return;
        }

        _age += Time.UnscaledDeltaTime;
        if (_age >= PulseSeconds)
        {
            EndPulse();
            return;
        }

        var swell = 1 + (PulseScale * MathF.Sin(MathF.PI * _age / PulseSeconds));
        figure.LocalScale = new Vector3(_restScale.X * swell, _restScale.Y * swell, _restScale.Z);
    }

    private void OnRise()
    {
        Pulse(riseColor);
        var delta = _delta?.Value ?? 0;
        if (delta > 0 && deltas is not null)
        {
            deltaPlace?.Follow();
            deltas.Show(DeltaText(delta), riseColor, Vector2.Zero);
        }
    }

    private void OnFall() => Pulse(FallColor);

    private void Pulse(Color color)
    {
        if (figure is null)
        {
            return;
        }

        if (_age < 0)
        {
            _restScale = figure.LocalScale;
        }

        _age = 0;
        if (flash is not null && flashTween is not null)
        {
            flash.Color = new Color(color.R, color.G, color.B, 0.3f);
            flash.SceneObject.IsActive = true;
            flashTween.Play();
        }
    }

    private void EndPulse()
    {
        if (_age >= 0 && figure is not null && IsAlive(figure.SceneObject))
        {
            figure.LocalScale = _restScale;
        }

        _age = -1;
    }

    // Each delta is formatted once; a long game's odd amounts do not grow the cache past its bound.
    private string DeltaText(int delta)
    {
        if (_deltaTexts.TryGetValue(delta, out var text))
        {
            return text;
        }

        if (_deltaTexts.Count >= CachedDeltas)
        {
            _deltaTexts.Clear();
        }

        text = "+" + delta.ToString(CultureInfo.InvariantCulture);
        _deltaTexts[delta] = text;
        return text;
    }
}

/// <summary>Keeps its rectangle on another one's place on screen, just below it, when they have different parents.</summary>
public sealed class ScreenRectFollower : Behaviour
{
    public RectTransform? target;

    protected override void LateUpdate() => Follow();

    /// <summary>Moves onto the target now.</summary>
    public void Follow()
    {
        if (target is null || !IsAlive(target.SceneObject) || SceneObject.Transform is not RectTransform rect)
        {
            return;
        }

        var screen = target.ScreenRect;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        if (rect.Parent is RectTransform parent)
        {
            var low = OverlayEffects.ToLocal(parent, new Vector2(screen.X, screen.Y));
            var high = OverlayEffects.ToLocal(parent, new Vector2(screen.XMax, screen.YMax));
            rect.SizeDelta = new Vector2(high.X - low.X, high.Y - low.Y);
            rect.AnchoredPosition = new Vector2((low.X + high.X) / 2, low.Y - ((high.Y - low.Y) / 2));
        }
        else
        {
            rect.SizeDelta = new Vector2(screen.Width, screen.Height);
            rect.AnchoredPosition = new Vector2(screen.X + (screen.Width / 2), screen.Y - (screen.Height / 2));
        }
    }
}
