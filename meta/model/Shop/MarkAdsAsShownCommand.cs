using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Ads;

/// <summary>Records a watched ad of the placement.</summary>
public sealed class MarkAdsAsShownCommand : ICommand
{
    public string? PlacementId;
}
