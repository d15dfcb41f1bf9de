namespace Vantor.Services;

/// <summary>The lobby tutorial's service; so far it holds only the registration both tutorial services hand out.</summary>
public sealed class MetaOnboardingService
{
    private MetaOnboardingService()
    {
    }

    /// <summary>An anchor's registration under an id; disposing it removes the anchor from its registry, each time.</summary>
    public sealed class AnchorRegistration : IDisposable
    {
        public AnchorRegistration(string id, IOnboardingAnchor anchor, IOnboardingAnchorRegistry registry)
        {
            Id = id ?? throw new ArgumentNullException(nameof(id));
            Anchor = anchor ?? throw new ArgumentNullException(nameof(anchor));
            Registry = registry ?? throw new ArgumentNullException(nameof(registry));
        }

        public string Id { get; }

        public IOnboardingAnchor Anchor { get; }

        public IOnboardingAnchorRegistry Registry { get; }

        public void Dispose() => Registry.RemoveAnchor(Id, Anchor);
    }
}
