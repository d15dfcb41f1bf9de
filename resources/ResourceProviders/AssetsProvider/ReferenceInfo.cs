namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>
/// One hold on one cached asset: who holds it and the key it was taken under (the lower-cased asset key, or the empty
/// text for a direct get). Two holds are equal when their referrers are the same object and their keys are equal.
/// </summary>
public class ReferenceInfo
{
    public ReferenceInfo(IReferrer? referrer, string? requestKey)
    {
        Referrer = referrer;
        RequestKey = requestKey;
    }

    /// <summary>Who holds the asset; a hold without one holds nothing.</summary>
    public IReferrer? Referrer { get; }

    public string? RequestKey { get; }

    public override bool Equals(object? obj) =>
        obj is ReferenceInfo other && ReferenceEquals(Referrer, other.Referrer) && string.Equals(RequestKey, other.RequestKey, StringComparison.Ordinal);

    public override int GetHashCode() =>
        HashCode.Combine(Referrer is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Referrer),
            RequestKey is null ? 0 : StringComparer.Ordinal.GetHashCode(RequestKey));

    public override string ToString() => "ReferenceInfo(" + (Referrer?.ToString() ?? "none") + ", '" + RequestKey + "')";
}
