using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Domain.Analytics;

/// <summary>
/// The income and outcome lines of one economic transaction; each form returns the added line, so its caller can
/// give the line custom properties.
/// </summary>
public interface IResourceMovementAnalyticsAction : IAnalyticsAction
{
    IAnalyticsAction TrackIncome(int amount, Currency currency);

    IAnalyticsAction TrackIncome(int amount, Currency currency, CurrencySource source);

    IAnalyticsAction TrackOutcome(int amount, Currency currency, CurrencySource source);

    IAnalyticsAction TrackOutcome(SpentMoney spentMoney);

    IAnalyticsAction TrackIncome(Resource resource);

    IAnalyticsAction TrackOutcome(Resource resource);
}
