using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Ads;

/// <summary>Records a declined ad of the placement.</summary>
public sealed class MarkAdsAsDeclinedCommand : ICommand
{
    public string? PlacementId;
}
