/*
 * Turns raised view-model events into floating numbers. OnEnable subscribes to the event binding,
 * OnChanged reads the other bindings, and ShowNumber takes a view from the parent pool, places it
 * and starts it. Each shown view stays in the active list until its animation ends or the
 * presenter is enabled or disabled again, and both routes unsubscribe the callback before
 * releasing the view.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using Vantor.Foundation;

namespace Vantor.Battle.Views;

/// <summary>
/// Spawns a pooled floating number for each raised show event of its view model, placed at a random offset
/// within its own rectangle; the number goes back to the pool when its animation ends.
/// </summary>
public sealed class DamageNumbersPresenter : Behaviour, ISubscriber
{
    private static readonly Random Offsets = new();

    public StringBinding? inflicltedDamageValue;
    public EventBinding? onDamageInfliclted;
    public BooleanBinding? isSelfDamage;
    public StringBinding? iconId;
    public BooleanBinding? isVisible;
    public IntegerBinding? impactTypeId;
    public Vector2 xOffsetRandomRange = new(-50, 50);
    public Vector2 yOffsetRandomRange = new(-30, 30);
    public bool useConstraintSource;

    private readonly List<DamageNumberView> _activeViews = new(10);
    private IDisposable? _subscription;
    private RectTransform? _rectTransform;
    private DamageNumberPool? _pool;
    private Action<DamageNumberView>? _animationEndedCallback;

    /// <summary>The views shown now.</summary>
    public IReadOnlyList<DamageNumberView> ActiveViews => _activeViews;

    protected override void Awake()
    {
        // Without a pool among the parents the callback stays null too, and ShowNumber then
        // returns without doing anything.
        _pool = SceneObject.GetComponentInParent<DamageNumberPool>(includeInactive: true);
        if (_pool is not null)
        {
            _rectTransform = SceneObject.Transform as RectTransform;
            _animationEndedCallback = OnViewAnimationEnded;
        }
    }

    protected override void OnEnable()
    {
        _subscription = onDamageInfliclted?.LookupProperty()?.Subscribe(this);
        // Running after the subscription, this also drops a number shown by any notification
        // raised during Subscribe itself.
        ClearActiveViews();
    }

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
        ClearActiveViews();
    }

    void ISubscriber.OnChanged()
    {
        if (isVisible?.GetValueOrDefault(true) ?? true)
        {
            ShowNumber(inflicltedDamageValue?.GetValueOrDefault(string.Empty) ?? string.Empty,
                iconId?.GetValueOrDefault(string.Empty) ?? string.Empty, impactTypeId?.GetValueOrDefault(0) ?? 0);
        }
    }

    public void ShowNumber(string damage, string? statusEffectViewId, int impactType)
    {
        if (_pool is null || _animationEndedCallback is null)
        {
            return;
        }

        var view = _pool.Retain();
        var x = Between(xOffsetRandomRange);
        var y = Between(yOffsetRandomRange);
        var constraint = view.GetParentConstraint();
        if (useConstraintSource && constraint is not null)
        {
            var source = new ConstraintSource { SourceTransform = _rectTransform ?? SceneObject.Transform, Weight = 1 };
            // A pooled view may still carry the source from an earlier use, so slot 0 is
            // overwritten when it exists. The offset below addresses that same slot and therefore
            // needs the source in place first.
            if (constraint.SourceCount > 0)
            {
                constraint.SetSource(0, source);
            }
            else
            {
                constraint.AddSource(source);
            }

            constraint.ConstraintActive = true;
            constraint.SetTranslationOffset(0, new Vector3(x, y, 0));
            constraint.Apply();
        }
        else if (view.GetRectTransform() is { } rect)
        {
            rect.AnchoredPosition = new Vector2(x, y);
        }

        // Subscribing and listing come before ShowNumber starts the tween, so that an animation
        // ending at once is still caught and its view released.
        view.AnimationEnd += _animationEndedCallback;
        _activeViews.Add(view);
        // The byte cast keeps the low eight bits in C#'s default unchecked context, so 257 would
        // be read as impact type 1.
        view.ShowNumber(damage ?? string.Empty, (ImpactType)(byte)impactType, statusEffectViewId);
    }

    private void OnViewAnimationEnded(DamageNumberView view)
    {
        view.AnimationEnd -= _animationEndedCallback;
        // Only a view still in the list is released, so a late callback for one already cleared
        // does nothing.
        if (_activeViews.Remove(view))
        {
            _pool!.Release(view);
        }
    }

    private void ClearActiveViews()
    {
        // Releasing may disable nothing, but a view's end callback must not change the list under the loop.
        for (var i = _activeViews.Count - 1; i >= 0; i--)
        {
            var view = _activeViews[i];
            view.AnimationEnd -= _animationEndedCallback;
            _pool?.Release(view);
        }

        _activeViews.Clear();
    }

    /// <summary>
    /// Maps a random fraction from 0 up to 1 onto the range: with (-50, 50), a fraction of 0.75
    /// gives -50 + 0.75 * 100 = 25.
    /// </summary>
    private static float Between(Vector2 range) => range.X + ((float)Offsets.NextDouble() * (range.Y - range.X));
}
