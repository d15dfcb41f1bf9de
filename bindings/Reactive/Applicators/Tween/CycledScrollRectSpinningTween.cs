using Playhost;
using Playhost.Tweening;
using Reactive.Applicators.UI;
using ReactiveBindings.Bindings;

namespace Reactive.Applicators.Tween;

/// <summary>
/// Spins a cycled strip until the slot at the bound virtual index sits in the middle of the viewport. The offset
/// to land on is taken when the tween is built; an empty strip builds no tween.
/// </summary>
public sealed class CycledScrollRectSpinningTween : TweenActionStep
{
    private CycledScrollLayoutCollectionApplicator? _cycledScroll;
    private ScrollRect? _scrollRect;

    /// <summary>The virtual index to land on.</summary>
    public IntegerBinding? TargetIndex { get; set; }

    public override string DisplayName => "Scroll rect spinning";

    public override Type TargetComponentType => typeof(CycledScrollLayoutCollectionApplicator);

    /// <summary>The offset the last build aims at.</summary>
    public float RequiredOffset { get; private set; }

    public override void ResetToInitialState()
    {
        if (_scrollRect is not null)
        {
            _scrollRect.NormalizedPosition = Vector2.Zero;
        }
    }

    protected override Tweener? CreateTween(SceneObject target, float duration)
    {
        if (_cycledScroll is null)
        {
            _cycledScroll = target.GetComponent<CycledScrollLayoutCollectionApplicator>();
            if (_cycledScroll is null)
            {
                PlayhostLog.LogError($"{target} has no cycled scroll to spin", target);
                return null;
            }
        }

        if (_scrollRect is null)
        {
            _scrollRect = target.GetComponent<ScrollRect>();
            if (_scrollRect is null)
            {
                LogMissing(target);
                return null;
            }
        }

        // The landing offset needs an item to centre.
        if (_cycledScroll.ItemCount == 0)
        {
            PlayhostLog.LogError($"{target} has no items to spin to", target);
            return null;
        }

        var scroll = _cycledScroll;
        RequiredOffset = scroll.CalculateRequiredOffsetForIndex(TargetIndex?.GetValueOrDefault() ?? 0);
        return TweenEngine.Default.To(scroll, static s => ((CycledScrollLayoutCollectionApplicator)s).GetOffset(),
            static (s, v) => ((CycledScrollLayoutCollectionApplicator)s).SetOffset(v), RequiredOffset, duration);
    }
}
