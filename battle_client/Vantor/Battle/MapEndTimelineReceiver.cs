using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Foundation;

namespace Vantor.Battle;

/// <summary>What the match's closing timeline calls: show the result, then report that its animation has ended.</summary>
public sealed class MapEndTimelineReceiver : Behaviour
{
    public const string EndAnimationProperty = FinishWaitingPresenter.ResultAnimationEndedKey;

    private BattleResultType _result;
    private IViewModel? _viewModel;

    public void InitializeReceiver(BattleResultType result, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _result = result;
        _viewModel = viewModel;
    }

    public void ShowResultAnimation()
    {
        if (_viewModel is { } viewModel)
        {
            RoundResultPresenter.Present(_result, viewModel);
        }
    }

    /// <summary>The finish sequence waits for this flag before it leaves.</summary>
    public void OnTimelineEnd() => _viewModel?.GetBoolean(NameId.Intern(EndAnimationProperty), required: true)!.Value = true;
}
