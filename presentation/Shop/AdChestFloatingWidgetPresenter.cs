/*
 * Shows the player's ad-view points against the ad chest's price and moves the bar from the amount
 * last viewed to the amount now held. Construction writes the viewed state, lowers the viewed
 * record if the wallet holds less, starts a first animation and only then subscribes to player
 * changes and taps. Each player change enters through OnChanged, which starts PlayAnimation
 * without waiting for it. The viewed amount kept by the wallet model joins these steps: a gain is
 * the gap between it and the wallet, and a run that ends uncancelled closes that gap.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TQ.Common.Playhost;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation.Shop;

/// <summary>
/// The floating ad chest bar: it shows the points the player last saw and fills up to the wallet's along the
/// screen's curve whenever points were gained; a tap runs the screen's action.
/// </summary>
public sealed class AdChestFloatingWidgetPresenter : CancellablePresenter, ISubscriber
{
    public static readonly NameId CurrentProperty = NameId.Intern("current");
    public static readonly NameId TotalProperty = NameId.Intern("total");
    public static readonly NameId ProgressProperty = NameId.Intern("progress");
    public static readonly NameId OnClickProperty = NameId.Intern("on-click");
    public static readonly NameId OnChangedProperty = NameId.Intern("on-changed");

    private static readonly string Points = Currencies.AdsViewPoint.Name;

    private readonly IPlayerModel _playerModel;
    private readonly IWalletModel _walletModel;
    private readonly ChestDefinition _item;
    private readonly Action? _onClick;
    private readonly AnimationCurve _animationCurve;
    private readonly IMutableProperty<int>? _current;
    private readonly IMutableProperty<int>? _total;
    private readonly IMutableProperty<float>? _progress;
    private readonly IEvent? _onChangedEvent;
    private bool _isPlaying;

    public AdChestFloatingWidgetPresenter(IViewModel viewModel, IPlayerModel playerModel, IWalletModel walletModel, AnimationCurve animationCurve,
        Action? onClick)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _walletModel = walletModel ?? throw new ArgumentNullException(nameof(walletModel));
        _animationCurve = animationCurve ?? throw new ArgumentNullException(nameof(animationCurve));
        _onClick = onClick;
        // Throws when no player is loaded; the definition taken here serves for the presenter's
        // whole life.
        _item = AdChest.Of(playerModel);
        // A missing key gives null here and no exception; Fill, called below, is where a view
        // without current, total or progress makes construction fail.
        _current = viewModel.GetInteger(CurrentProperty, required: false);
        _total = viewModel.GetInteger(TotalProperty, required: false);
        _progress = viewModel.GetFloat(ProgressProperty, required: false);
        _onChangedEvent = viewModel.GetEvent(OnChangedProperty, required: false);
        // Fill has to come before OnChanged, because PlayAnimation starts from whatever progress
        // value the view holds.
        Fill();
        UpdateCurrencyViews();
        OnChanged();
        Lifetime.Retain(playerModel.Subscribe(this));
        viewModel.Subscribe(OnClickProperty, OnClick, Lifetime);
    }

    public void Fill()
    {
        var (_, viewed) = GetViews();
        Written(_current, CurrentProperty).Value = viewed;
        Written(_total, TotalProperty).Value = _item.Price.Amount;
        Written(_progress, ProgressProperty).Value = AdChest.Progress(viewed, _item.Price.Amount);
    }

    /// <summary>Spent points are recorded as seen at once; only gains are animated.</summary>
    public void UpdateCurrencyViews()
    {
        var (actual, viewed) = GetViews();
        if (actual < viewed)
        {
            // With 10 viewed and 3 held the record drops to 3, so a later rise to 5 counts as a
            // gain; left at 10, it would hide gains until the wallet passed 10.
            _walletModel.UpdateViewedCurrencyAmount(Points, actual);
        }
    }

    /// <summary>
    /// Runs synchronously up to the first frame wait and then returns; the task is dropped, so the
    /// caller cannot tell when the bar has finished.
    /// </summary>
    public void OnChanged() => _ = Animate();

    public (int Actual, int Viewed) GetViews()
    {
        var actual = _walletModel.GetCurrencyAmount(Currencies.AdsViewPoint);
        return (actual, _walletModel.GetViewedCurrencyAmount(Points, actual));
    }

    public async Task PlayAnimation()
    {
        // A price of 0 or less has no share to fill towards.
        if (!_item.IsActive || _item.Price.Amount <= 0)
        {
            return;
        }

        var (actual, viewed) = GetViews();
        // A change that arrives during a run is dropped, not queued; its points stay above the
        // viewed record, so a later call can animate them.
        if (viewed >= actual || _isPlaying)
        {
            return;
        }

        _isPlaying = true;
        try
        {
            _onChangedEvent?.Dispatch();
            var keys = _animationCurve.Length;
            // The last key's time sets the length of the fill. An empty curve gives 0, which
            // avoids the index -1 and skips the loop.
            var duration = keys == 0 ? 0f : _animationCurve[keys - 1].Time;
            var progress = Written(_progress, ProgressProperty);
            var start = progress.Value;
            // The cast keeps the fraction that integer division would drop. The share is not
            // capped: 15 points at a price of 10 give 1.5.
            var target = actual / (float)_item.Price.Amount;
            var token = Token;
            for (var timer = 0f; timer < duration; timer += Time.DeltaTime)
            {
                // The curve gives the part of the way covered, held to 0..1 so that an
                // overshooting curve cannot pass the target. With start 0.4, target 0.7 and a
                // curve value of 0.5 the bar stands at 0.55.
                progress.Value = start + Math.Clamp(_animationCurve.Evaluate(timer), 0f, 1f) * (target - start);
                await FrameSynchronizationContext.NextFrame();
                if (token.IsCancellationRequested)
                {
                    break;
                }
            }

            Written(_current, CurrentProperty).Value = actual;
            // A cancelled run leaves the record alone, so the same gain still counts as unseen.
            if (!IsCancelled)
            {
                _walletModel.UpdateViewedCurrencyAmount(Points, actual);
            }
        }
        finally
        {
            // Reset on exceptions too, or one failed run would block the later ones.
            _isPlaying = false;
        }
    }

    public void OnClick() => _onClick?.Invoke();

    void ISubscriber.OnChanged() => OnChanged();

    private async Task Animate()
    {
        try
        {
            await PlayAnimation();
        }
        catch (OperationCanceledException)
        {
        }
    }

    // The keys are written unchecked: a view without one fails as any required write does.
    private static IMutableProperty<T> Written<T>(IMutableProperty<T>? property, NameId key) =>
        property ?? throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Unable to resolve property {0} of type {1}", key.ToString(), typeof(T).Name));
}
