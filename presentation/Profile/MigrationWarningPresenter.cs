using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>The migration notice's flag: the view must carry it, and no migration of this platform ever raises it.</summary>
public sealed class MigrationWarningPresenter : Presenter
{
    public const string VisibleKey = "migration/notification-is-visible";

    public MigrationWarningPresenter(IViewModel viewModel, MigrationService migration)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(migration);
        _ = viewModel.GetBoolean(NameId.Intern(VisibleKey), required: true);
    }
}
