using ReactiveBindings;

namespace Vantor.Battle;

/// <summary>A managed component that follows one element of a view-model collection.</summary>
public interface IViewModelReference
{
    IViewModel? ViewModel { get; set; }

    /// <summary>Resolves the typed properties the reference needs, once its view model is set.</summary>
    void LookupFields();
}
