using ReactiveBindings.Applicators;
using Vantor.UI.Styles;

namespace Reactive.Applicators;

/// <summary>Points the legacy styled composite button of <see cref="style"/> at the entry the value names and shows it.</summary>
public class CompositeButtonStyleApplicator : StringApplicator
{
    public UiStyledCompositeButton? style;

    public override void Apply(string? value)
    {
        if (!IsAlive(style))
        {
            return;
        }

        style!.ButtonId = value ?? string.Empty;
        style.UpdateStyle();
    }
}
