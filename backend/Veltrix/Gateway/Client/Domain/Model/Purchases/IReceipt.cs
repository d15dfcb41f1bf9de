namespace Veltrix.Gateway.Client.Domain.Model.Purchases;

/// <summary>A store receipt handed to the receipt call.</summary>
public interface IReceipt
{
}
