using System.Collections;
using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Receipts.Offers;

/// <summary>
/// A named count of an offer's actions in its item ("buy/count"), with the time of each ("buy/1/time" ...) while
/// <see cref="OffersSetup.TrackHistoryTimePoints"/> is on. Enumerates the recorded times newest first.
/// </summary>
public sealed class OfferHistory : IEnumerable<DateTimeOffset>
{
    private readonly string _historyName;
    private readonly BundleUnion _backedBundle;
    private readonly BundlePath _countPath;

    public OfferHistory(string historyName, BundleUnion backedBundle)
    {
        _historyName = Ensure.NotBlank(historyName, nameof(historyName));
        _backedBundle = Ensure.NotNull(backedBundle, nameof(backedBundle));
        _countPath = historyName + "/count";
    }

    public int ActionsCount
    {
        get => _backedBundle.GetOptional(_countPath).TryGetValue(out var count) && count is BundleIntValue ? count.AsInt() : 0;
        set => _backedBundle.Set(_countPath, value);
    }

    public void RegisterActionTime(DateTimeOffset actionTime)
    {
        var count = ActionsCount;
        if (OffersSetup.TrackHistoryTimePoints)
            _backedBundle.Set(TimePath(count + 1), actionTime);
        ActionsCount = count + 1;
    }

    /// <summary>Lazily from the newest action down; stops at the first action without a time.</summary>
    public IEnumerator<DateTimeOffset> GetEnumerator()
    {
        for (var i = ActionsCount; i >= 1; i--)
        {
            if (!_backedBundle.GetOptional(TimePath(i)).TryGetValue(out var time) || time is not BundleDateTimeOffsetValue)
                yield break;
            yield return time.AsDateTime();
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private BundlePath TimePath(int number) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/time", _historyName, number);
}
