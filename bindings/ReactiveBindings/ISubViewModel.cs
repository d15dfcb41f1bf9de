using Playhost;

namespace ReactiveBindings;

/// <summary>A scene object that presents one collection item: writing <see cref="Data"/> gives it the item (none frees it).</summary>
public interface ISubViewModel : IViewModel
{
    IViewModel? Data { get; set; }

    Transform Transform { get; }
}
