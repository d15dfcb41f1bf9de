/*
 * Turns bound battle values into HUD visuals. The charge row, the health notches and the damage
 * effect subscribe to their bindings in OnEnable, react in OnChanged and let the subscriptions go
 * in OnDisable. The charge row and the notches redraw themselves from the current values on
 * enabling and on each change, reusing the objects they have instantiated; the damage effect
 * instead treats each notification as one hit to play. AmmoCell is driven by the charge row, and
 * PostEffectsRunner has no bindings and passes on/off calls to its tweeners.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using Vantor.Battle.Effects;
using Vantor.Context;
using Vantor.Foundation;
using Color = Playhost.Color;
using Vantor.Graphics.PostProcessing;
using Vantor.Services;

namespace Vantor.Battle.Views;

/// <summary>One charge cell: a partial fill while charging, the full image once charged.</summary>
public sealed class AmmoCell : Behaviour
{
    public Image? progress;
    public Image? full;
    public Image? background;
    public Color notEnoughAmmoProgressColor = new(1, 0.2f, 0.2f, 1);
    public Color notEnoughAmmoBackColor = new(0.5f, 0.1f, 0.1f, 1);

    /// <summary>
    /// The colours found in Awake, put back when the not-enough warning ends.
    /// </summary>
    private Color _progressColor = Color.White;
    private Color _backgroundColor = Color.White;

    protected override void Awake()
    {
        _progressColor = progress?.Color ?? Color.White;
        _backgroundColor = background?.Color ?? Color.White;
    }

    /// <summary>
    /// Takes a share from 0 to 1, which the row clamps beforehand. The partial fill and the full
    /// image swap, so one is hidden whenever the other shows.
    /// </summary>
    public void SetProgress(float value)
    {
        var charged = IsApproximatelyOne(value);
        if (progress is { } fill)
        {
            fill.Enabled = !charged;
            if (!charged)
            {
                var rect = fill.RectTransform;
                // The fill grows by moving its right anchor: 0.25 puts it at a quarter of the
                // parent's width. A charged cell keeps its old anchor, which is harmless to the
                // picture because the fill is disabled then.
                rect.AnchorMax = new Vector2(value, rect.AnchorMax.Y);
            }
        }

        full?.Enabled = charged;
    }

    public void SetNotEnoughAmmoColor(bool on)
    {
        progress?.Color = on ? notEnoughAmmoProgressColor : _progressColor;
        background?.Color = on ? notEnoughAmmoBackColor : _backgroundColor;
    }

    // The engine's approximate float comparison, against 1.
    private static bool IsApproximatelyOne(float value) =>
        MathF.Abs(1 - value) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(value), 1), float.Epsilon * 8);
}

/// <summary>A row of up to six charge cells filled from one progress value over the bound number of cells.</summary>
public sealed class AmmoCellsPresenter : Behaviour, ISubscriber
{
    public const int MaxCellsCount = 6;

    public FloatBinding? progress;
    public IntegerBinding? cellsCount;
    public AmmoCell? cellTemplate;

    private readonly DisposableCollection _lifetime = new(2);
    /// <summary>
    /// Made on the first apply that has a template and kept through disabling, so enabling again
    /// does not instantiate more.
    /// </summary>
    private AmmoCell[]? _cells;

    /// <summary>The cells once made; none before the first apply.</summary>
    public IReadOnlyList<AmmoCell>? Cells => _cells;

    public void OnChanged() => Apply();

    /// <summary>Called by the widget's animation: the first cells take the not-enough colours.</summary>
    public void OnAmmoNotEnoughAnimationBegin() => SetNotEnoughColor(true);

    public void OnAmmoNotEnoughAnimationEnd() => SetNotEnoughColor(false);

    protected override void OnEnable()
    {
        Watch(progress?.BoundProperty);
        Watch(cellsCount?.BoundProperty);
        // Applied after subscribing, so values that changed while the row was disabled are shown
        // at once.
        Apply();
    }

    protected override void OnDisable() => _lifetime.Release();

    /// <summary>
    /// A binding that is unset or has no property gives no subscription, and its value then falls
    /// back to 0 in Apply.
    /// </summary>
    private void Watch(IReactive? property)
    {
        if (property?.Subscribe(this) is { } subscription)
        {
            _lifetime.Retain(subscription);
        }
    }

    private void Apply()
    {
        if (MakeCells() is not { } cells)
        {
            return;
        }

        var n = cellsCount?.GetValueOrDefault() ?? 0;
        var p = progress?.GetValueOrDefault() ?? 0;
        for (var i = 0; i < cells.Length; i++)
        {
            // Progress covers the whole row, so it is scaled to cells and each takes its part: 0.5
            // over 5 cells is 2.5, giving 1, 1, 0.5, 0 and 0.
            cells[i].SetProgress(Math.Clamp((p * n) - i, 0, 1));
            // Surplus cells are hidden rather than destroyed, ready for a larger count. A count
            // above six shows all six.
            cells[i].SceneObject.SetActive(i < n);
        }
    }

    private AmmoCell[]? MakeCells()
    {
        if (_cells is null && cellTemplate is { } template)
        {
            _cells = new AmmoCell[MaxCellsCount];
            for (var i = 0; i < MaxCellsCount; i++)
            {
                _cells[i] = PlayhostObject.Instantiate(template, SceneObject.Transform);
                // Gives each copy the template's own name in place of the one it got when
                // instantiated.
                _cells[i].SceneObject.Name = template.SceneObject.Name;
            }
        }

        return _cells;
    }

    private void SetNotEnoughColor(bool on)
    {
        if (_cells is null)
        {
            return;
        }

        // The bound count may exceed the array, so it is capped before indexing; zero or less
        // colours nothing.
        var n = Math.Min(cellsCount?.GetValueOrDefault() ?? 0, MaxCellsCount);
        for (var i = 0; i < n; i++)
        {
            _cells[i].SetNotEnoughAmmoColor(on);
        }
    }
}

/// <summary>Tick marks along a health bar, one for every <see cref="step"/> of the bound maximum health.</summary>
public sealed class HealthNotchesPresenter : Behaviour, ISubscriber
{
    /// <summary>More notches than a bar can show are left out.</summary>
    public const int MaxNotches = 256;

    public NumericBinding? maxHealthValue;

    /// <summary>Health per notch.</summary>
    public float step = 1000;

    /// <summary>
    /// Used in rotation along the bar; an empty array means no notches at all.
    /// </summary>
    public Pattern[] pattern = [];

    private readonly List<Notch> _visible = [];
    /// <summary>
    /// Hidden notches waiting for reuse. A notch is in this list or in the visible one, not both.
    /// </summary>
    private readonly List<Notch> _free = [];
    private IDisposable? _subscription;
    /// <summary>
    /// Keeps the too-many-notches warning to one per component, since Rebuild runs on each change
    /// of the maximum.
    /// </summary>
    private bool _warned;

    /// <summary>The notches shown now, in order along the bar.</summary>
    public IReadOnlyList<Notch> Visible => _visible;

    public void OnChanged() => Rebuild();

    protected override void OnEnable()
    {
        _subscription = maxHealthValue?.LookupProperty()?.Subscribe(this);
        Rebuild();
    }

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    /// <summary>
    /// Starts over each time: all shown notches are hidden and moved to the free list, then taken
    /// back as needed, so a changed maximum creates only the notches that are lacking.
    /// </summary>
    private void Rebuild()
    {
        foreach (var notch in _visible)
        {
            notch.Image.SceneObject.SetActive(false);
        }

        _free.AddRange(_visible);
        _visible.Clear();
        // An unbound maximum reads as -1 and ends in the early return, leaving the bar without
        // notches.
        var max = maxHealthValue?.GetValueOrDefault(-1) ?? -1;
        // A step of nothing, or a maximum or step that is no number, would never reach the bar's end.
        if (max <= 0 || !float.IsFinite(max) || !(step > 0) || !float.IsFinite(step) || pattern.Length == 0)
        {
            return;
        }

        var share = step / max;
        // Notches stand at whole multiples of the step, short of the bar's end. A maximum of 3500
        // in steps of 1000 gives a share of about 0.286 and notches at 0.286, 0.571 and 0.857; the
        // fourth would be past 1.
        for (var k = 0; share * (k + 1) < 1; k++)
        {
            if (k == MaxNotches)
            {
                if (!_warned)
                {
                    _warned = true;
                    PlayhostLog.LogWarning($"[{nameof(HealthNotchesPresenter)}] {SceneObject.Name}: a maximum of {max} in steps of {step} shows only the first {MaxNotches} notches");
                }

                break;
            }

            var notch = Take(k, max);
            var rect = notch.Image.RectTransform;
            var at = share * (k + 1);
            // Both anchors get the same X, which pins the notch to one point of the bar instead of
            // stretching it.
            rect.AnchorMin = new Vector2(at, rect.AnchorMin.Y);
            rect.AnchorMax = new Vector2(at, rect.AnchorMax.Y);
        }
    }

    /// <summary>
    /// Picks the pattern by turn, so with 3 patterns notch 3 uses pattern 0 again. Only a free
    /// notch of that same pattern is reused, as its image came from that template.
    /// </summary>
    private Notch Take(int k, float max)
    {
        var index = k % pattern.Length;
        var chosen = pattern[index];
        Notch? notch = null;
        for (var i = 0; i < _free.Count; i++)
        {
            if (_free[i].PatternIndex == index)
            {
                notch = _free[i];
                _free.RemoveAt(i);
                break;
            }
        }

        notch ??= new Notch(PlayhostObject.Instantiate(chosen.patternImage ?? throw new InvalidOperationException($"Notch pattern {index} has no image"),
            SceneObject.Transform), index);
        // Decided anew on each take because it depends on the maximum: a limit of 5000 shows the
        // notch at 4999 but not at 5000. A notch hidden here is still listed as visible and keeps
        // its place in the rotation.
        notch.Image.SceneObject.SetActive(max < chosen.maxHpToShow || chosen.maxHpToShow < 0);
        _visible.Add(notch);
        return notch;
    }

    /// <summary>A notch template, shown only while the maximum is below <see cref="maxHpToShow"/> (unless negative).</summary>
    public sealed class Pattern
    {
        public float maxHpToShow = -1;
        public Image? patternImage;
    }

    public sealed record Notch(Image Image, int PatternIndex);
}

/// <summary>Plays an effect when its bound damage event fires with an impact of the required kind.</summary>
public sealed class DamageImpactEffectPresenter : Behaviour, ISubscriber
{
    public EventBinding? onDamageInfliclted;
    public IntegerBinding? impactTypeId;

    /// <summary>The effect id of the pool; empty plays <see cref="effect"/>.</summary>
    public string pooledEffect = string.Empty;

    public ImpactType requiredImpactType = ImpactType.Damage;
    public Effect? effect;

    /// <summary>
    /// Pooled effects started here, kept so that disabling can stop them; the directly held effect
    /// is not among them.
    /// </summary>
    private readonly List<EffectDescriptor> _active = [];
    private IDisposable? _subscription;
    private VfxPoolService? _pool;

    /// <summary>The pooled effects still playing.</summary>
    public int ActiveCount => _active.Count;

    public void OnChanged()
    {
        // The event fires for other impacts too, so the kind is checked first. An unbound kind
        // counts as 0.
        if ((byte)(impactTypeId?.GetValueOrDefault() ?? 0) != (byte)requiredImpactType)
        {
            return;
        }

        if (string.IsNullOrEmpty(pooledEffect))
        {
            effect?.Play();
            return;
        }

        if (_pool is not { } pool)
        {
            return;
        }

        var descriptor = pool.PopEffect(pooledEffect, resetLocalPose: false);
        _active.Add(descriptor);
        // Placed once, before playing, at this object's current position and without rotation;
        // this class does not move it afterwards.
        descriptor.SetPose(SceneObject.Transform.Position, Quaternion.Identity);
        descriptor.Play();
    }

    /// <summary>
    /// A missing pool service is tolerated: pooled effects are then skipped, while the directly
    /// held one still plays.
    /// </summary>
    protected override void Awake() =>
        _pool = RootContext.Kernel.TryLocate<VfxPoolService>(out var pool) ? pool : null;

    protected override void OnEnable()
    {
        _subscription = onDamageInfliclted?.LookupProperty()?.Subscribe(this);
        // Begins silent, stopping the held effect in case it is already running when this is
        // enabled.
        StopAll();
    }

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
        StopAll();
    }

    /// <summary>
    /// Forgets finished effects, so the list does not grow with each hit and ActiveCount is right
    /// as of the last update.
    /// </summary>
    protected override void Update() => _active.RemoveAll(static d => !d.IsPlaying);

    private void StopAll()
    {
        effect?.Stop();
        foreach (var descriptor in _active)
        {
            descriptor.Stop();
        }

        _active.Clear();
    }
}

/// <summary>Switches the low-health and stealth screen effects on and off.</summary>
public sealed class PostEffectsRunner : Behaviour
{
    public PostProcessingTweener? lowHpTweener;
    public PostProcessingTweener? stealthTweener;

    public void SetActiveLowEffect(bool on) => Switch(lowHpTweener, on);

    public void SetActiveStealthEffect(bool on) => Switch(stealthTweener, on);

    /// <summary>
    /// A tweener that is not set is ignored, so a scene may have either effect without the other.
    /// </summary>
    private static void Switch(PostProcessingTweener? tweener, bool on)
    {
        if (on)
        {
            tweener?.Play();
        }
        else
        {
            tweener?.Stop();
        }
    }
}
