using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Model;

namespace Vantor.Presentation;

/// <summary>Turns the wheel: the set number of full turns, then on to the won sector; done once the view says it stopped.</summary>
public static class LuckySpinAnimationPresenter
{
    public static readonly NameId RotationDoneKey = NameId.Intern("rotation-done");
    public static readonly NameId IndexKey = NameId.Intern("reward/index");
    public static readonly NameId SpinCountKey = NameId.Intern("reward/spin-count");
    public static readonly NameId CompleteKey = NameId.Intern("rewards/complete");

    public static async Task Play(LuckyWheelRewardScreenData data, int requiredIndex, IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        var done = viewModel.GetEvent(RotationDoneKey, required: true)!;
        var index = viewModel.GetInteger(IndexKey, required: true)!;
        var spins = viewModel.GetInteger(SpinCountKey, required: true)!;
        var complete = viewModel.GetBoolean(CompleteKey, required: true)!;
        var wait = WaitForEvent(done, token);
        index.Value = requiredIndex + spins.Value * (data.PossibleReward.Items?.Count ?? 0);
        await wait;
        complete.Value = true;
    }

    /// <summary>Completes on the event's next raise; a cancelled token fails it.</summary>
    public static Task WaitForEvent(IEvent eventToWait, CancellationToken token) => BaseLootBoxAnimationPresenter.WaitForEvent(eventToWait, token);
}
