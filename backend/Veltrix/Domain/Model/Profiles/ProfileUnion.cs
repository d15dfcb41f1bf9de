using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;

namespace Veltrix.Domain.Model.Profiles;

/// <summary>
/// Either a profile snapshot (read-only) or the live profile; reads work on both, and changes go through
/// <see cref="Attributes"/>, whose mutable side belongs to the profile.
/// </summary>
public sealed class ProfileUnion : IProfileProvider
{
    private readonly Either<ProfileSnapshot, IProfile> _profile;

    public ProfileUnion(IProfile profile)
    {
        _profile = Either<ProfileSnapshot, IProfile>.Right(Ensure.NotNull(profile, nameof(profile)));
        Attributes = new BundleUnion(profile.Attributes);
    }

    public ProfileUnion(ProfileSnapshot snapshot)
    {
        _profile = Either<ProfileSnapshot, IProfile>.Left(Ensure.NotNull(snapshot, nameof(snapshot)));
        Attributes = new BundleUnion(snapshot.Attributes);
    }

    public string Name => Get(static snapshot => snapshot.Name, static profile => profile.Name);

    public Option<DateTime> LastLogin => Get(static snapshot => snapshot.LastLogin, static profile => profile.LastLogin);

    public CatalogVersion LastUsedCatalog =>
        Get(static snapshot => snapshot.LastUsedCatalog, static profile => profile.LastUsedCatalog);

    public BundleUnion Attributes { get; }

    /// <summary>The first function's answer on a snapshot, the second's on a live profile.</summary>
    public T Get<T>(Func<ProfileSnapshot, T> fromReadonly, Func<IProfile, T> fromMutable)
    {
        ArgumentNullException.ThrowIfNull(fromReadonly);
        ArgumentNullException.ThrowIfNull(fromMutable);
        return _profile.IsLeft ? fromReadonly(_profile.LeftValue) : fromMutable(_profile.RightValue);
    }
}
