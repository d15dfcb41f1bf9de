/*
 * Tells the overlay whether the meta service is busy, but only while a battle entity is finished
 * or being left. Initialize finds the bool property, builds the battle group and subscribes to the
 * busyness model; OnChanged then recomputes the value from both, and Terminate releases the
 * subscription.
 */
using Lattix;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Foundation;
using Vantor.Model;

namespace Vantor.Battle;

/// <summary>Shows the meta service's busy state once the battle is over or being left.</summary>
public sealed class MetaIsBusyViewSystem : PresentationSystem, ISubscriber
{
    public const string IsBusyProperty = "meta/is-busy";

    private readonly IViewModel? _overlay;
    private readonly DisposableCollection _lifetime = new(2);
    private readonly MetaBusynessModel _busynessModel;
    private IMutableProperty<bool>? _isBusy;
    private Group _battleGroup = null!;

    public MetaIsBusyViewSystem(IViewModel? overlayViewModel, MetaBusynessModel busynessModel)
    {
        ArgumentNullException.ThrowIfNull(busynessModel);
        _overlay = overlayViewModel;
        _busynessModel = busynessModel;
    }

    public void OnChanged()
    {
        if (_isBusy is null)
        {
            return;
        }

        var over = false;
        for (var i = 0; i < _battleGroup.Length; i++)
        {
            var battle = _battleGroup.Entities[i];
            // One finished or leaving battle is enough. With an empty group the flag stays false,
            // so the property is written false even when the model is busy.
            over |= World.HasComponent<BattleFinished>(battle) || World.HasTag<LeaveBattleTag>(battle);
        }

        _isBusy.Value = over && _busynessModel.MetaIsBusy;
    }

    protected override void Initialize()
    {
        _isBusy = (_overlay ?? Loop.OverlayViewModel)?.GetBoolean(NameId.Intern(IsBusyProperty), required: false);
        _battleGroup = CreateGroup().RequireTag<BattleTag>();
        // Subscribed last, so OnChanged finds the property and group already set.
        _lifetime.Retain(_busynessModel.Subscribe(this) ?? ReactiveBindings.Utils.DisposeAction.Create(null));
    }

    protected override void Terminate() => _lifetime.Release();
}
