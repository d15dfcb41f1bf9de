using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;

namespace Vantor.Presentation;

/// <summary>The screens' start logo flag.</summary>
public static class HideLogoPresenter
{
    public const string HideLogoKey = "hide-logo";

    /// <summary>Sets the view model's "hide-logo" flag, which it must have.</summary>
    public static void HideLogoPresent(IViewModel viewModel, bool hide)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.GetBoolean(NameId.Intern(HideLogoKey), required: true)!.Value = hide;
    }
}
