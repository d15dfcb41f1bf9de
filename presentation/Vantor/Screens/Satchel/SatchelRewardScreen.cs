/*
 * Fills the tavern properties from the loot box data it is opened with, then binds the view
 * model's close event to showing the previous screen.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Services;

namespace Vantor.Screens.Satchel;

/// <summary>The reward of newly reached levels: the tavern reached, and a way back.</summary>
public sealed class SatchelRewardScreen : AbstractScreen
{
    public ViewModelBase? viewModel;

    protected override void OnAttached(IScreenData? screenData)
    {
        // An assigned view model wins; otherwise the component is looked up on the scene object
        // and kept, and finding none throws.
        var model = viewModel ??= SceneObject.GetComponent<ViewModelBase>() ?? throw new InvalidOperationException("The reward screen has no view model");
        // Null or other data leaves the tavern properties untouched, while closing still gets
        // bound.
        if (screenData is LootBoxScreenData data)
        {
            model.GetString(NameId.Intern("tavern/id"), required: true)!.Value = data.TavernId;
            model.GetString(NameId.Intern("tavern/view-id"), required: true)!.Value = data.TavernViewId;
            model.GetInteger(NameId.Intern("tavern/index"), required: true)!.Value = data.TavernIndex;
        }

        Lifetime.Retain((Kernel.Locate<IScreenService>(), (IViewModel)model).ShowScreenOnEvent(ScreenId.Previous, NameId.Intern("screen/close"), StyleId.Default,
            true));
    }
}
