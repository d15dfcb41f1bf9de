using ReactiveBindings.Applicators;
using Vantor.UI.Styles;

namespace Reactive.Adapters;

/// <summary>
/// Picks the legacy style and colour of a styled graphic by the value: the first case whose key equals it exactly
/// (letter case counts) sets both and shows them; no match changes nothing.
/// </summary>
public class StateColorStyleApplicator : StringApplicator
{
    public UiStyledColorGraphics? target;
    public CaseEntry[] cases = [];

    public override void Apply(string? value)
    {
        if (string.IsNullOrEmpty(value) || !IsAlive(target))
        {
            return;
        }

        foreach (var entry in cases ?? [])
        {
            if (string.Equals(entry.key, value, StringComparison.Ordinal))
            {
                target!.StyleId = entry.selector.styleId;
                target.ColorId = entry.selector.colorId;
                target.UpdateStyle();
                return;
            }
        }
    }

    public struct CaseEntry
    {
        public string key;
        public StyleSelector selector;
    }
}
