using Playhost;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Presentation;
using Vantor.Services;

namespace Vantor.Battle;

/// <summary>Leaves for the meta scene on each "battle/leave" event.</summary>
public sealed class BattleLeavePresenter : SubscriberPresenter
{
    public const string LeaveId = "battle/leave";

    private readonly ISceneService _sceneService;

    public BattleLeavePresenter(ISceneService sceneService, ReactiveBindings.IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(sceneService);
        ArgumentNullException.ThrowIfNull(viewModel);
        _sceneService = sceneService;
        Subscribe(viewModel.GetEvent(NameId.Intern(LeaveId), required: true)!);
    }

    // The switch runs on without this presenter: leaving does not wait for it.
    protected override void Refresh() => _ = _sceneService.SwitchScene(SceneId.Meta, CancellationToken.None);
}
