using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;

namespace Vantor.Presentation;

/// <summary>Locks the stage's content holder while the view's selection is locked; ending it unlocks the holder.</summary>
public sealed class LockedContentPresenter : Presenter
{
    public const string LockedKey = "selection/is-locked";

    public LockedContentPresenter(IViewModel viewModel, ContentPresenter content)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(content);
        Lifetime.Retain(() => content.SetIsLocked(false));
        Lifetime.Retain(viewModel.GetBoolean(NameId.Intern(LockedKey), required: true), content.SetIsLocked);
    }
}
