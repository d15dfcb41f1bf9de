using ReactiveBindings;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// Stands for one collection element so bindings can point at it: lookups go to <see cref="Element"/>. Bindings
/// resolve when their components are enabled, so switch the components off and on around a change of element.
/// </summary>
public sealed class ElementViewModel : ViewModelBase
{
    public IViewModel? Element { get; set; }

    public override ISchema? Schema => null;

    public override IReactive? LookupProperty(PropertyKey key) => Element?.LookupProperty(key);
}
