/*
 * Writes the name of the profile's onboarding step to the view: the constructor resolves the
 * property, fills it once and then subscribes to the player model, whose changes lead back to
 * Refresh.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;

namespace Vantor.Presentation;

/// <summary>The name of the profile's onboarding step, kept up to date with the player.</summary>
public sealed class OnboardingStepPresenter : SubscriberPresenter
{
    public const string StepKey = "onboarding/step";

    private readonly IPlayerModel _playerModel;
    private readonly IMutableProperty<string?> _step;

    public OnboardingStepPresenter(IPlayerModel playerModel, IViewModel viewModel)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        ArgumentNullException.ThrowIfNull(viewModel);
        _step = viewModel.GetString(NameId.Intern(StepKey), required: true)!;
        Refresh();
        Subscribe(_playerModel);
    }

    /// <summary>
    /// A missing player counts as step 0; a number the enum has no name for comes out as its
    /// digits.
    /// </summary>
    protected override void Refresh() => _step.Value = ((OnboardingStep)(_playerModel.Player?.Profile.OnboardingStep ?? 0)).ToString();
}
