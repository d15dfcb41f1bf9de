using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>
/// The lobby's start-battle button: shows the start-battle state and, when a tap may start, switches to the
/// matchmaking scene; a refused start says why, and a squad the selected mode cannot take is refused before it starts.
/// A second tap starts a second sequence.
/// </summary>
public sealed class StartBattlePresenter : Presenter, ISubscriber
{
    public static readonly NameId StartBattleId = NameId.Intern("screen/start-battle");
    public static readonly NameId StateId = NameId.Intern("start-battle/state");
    public static readonly NameId BattleModeStatusId = NameId.Intern("start-battle/battle-mode-status");
    public static readonly NameId SquadTooBigId = NameId.Intern("start-battle/on-squad-too-big");
    public static readonly NameId SquadModeLevelLockedId = NameId.Intern("start-battle/on-squad-mode-level-locked");

    private readonly StartBattleModel _model;
    private readonly ISceneService _sceneService;
    private readonly IMutableProperty<string?>? _state;
    private readonly IMutableProperty<string?>? _battleModeStatus;
    private readonly EventWrapper _events;
    private readonly Func<Task>? _beforeSwitch;

    /// <param name="beforeSwitch">Awaited between an allowed start and the scene switch; nothing unless given.</param>
    public StartBattlePresenter(StartBattleModel model, ISceneService sceneService, IViewModel viewModel, Func<Task>? beforeSwitch = null)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _sceneService = sceneService ?? throw new ArgumentNullException(nameof(sceneService));
        ArgumentNullException.ThrowIfNull(viewModel);
        _beforeSwitch = beforeSwitch;
        _events = EventWrapper.FromViewModel(viewModel);
        Lifetime.Retain(model, (ISubscriber)this);
        _state = viewModel.GetString(StateId, required: false);
        _battleModeStatus = viewModel.GetString(BattleModeStatusId, required: false);
        Lifetime.Retain(viewModel.GetEvent(StartBattleId, required: true), () => Start().Forget(Trace));
        OnChanged();
    }

    public void OnChanged()
    {
        if (_state is not null)
        {
            _state.Value = _model.State.ToString();
        }

        if (_battleModeStatus is not null)
        {
            _battleModeStatus.Value = _model.BattleModeStatus.ToString();
        }
    }

    public async Task Start()
    {
        // A squad the selected mode cannot seat, or one a member may not play yet, never reaches matchmaking.
        if (_model.BattleModeStatus != SquadBattleModeStatus.Available)
        {
            Refuse(_model.BattleModeStatus);
            return;
        }

        if (await _model.Start(CancellationToken.None))
        {
            if (_beforeSwitch is not null)
            {
                await _beforeSwitch();
            }

            await _sceneService.SwitchScene(SceneId.Matchmaking, CancellationToken.None);
            return;
        }

        Refuse(_model.BattleModeStatus);
    }

    private void Refuse(SquadBattleModeStatus status)
    {
        switch (status)
        {
            case SquadBattleModeStatus.TooManyMembers:
                _events.Dispatch(SquadTooBigId);
                break;
            case SquadBattleModeStatus.EventLocked:
                _events.Dispatch(SquadModeLevelLockedId);
                break;
        }
    }
}
