using Veltrix.Domain.Model.Bundles;
using Vantor.Meta.Model;
using Serializer = Veltrix.Serialization.Serializer;

namespace Vantor.Gateway.Storage;

/// <summary>What a player shows other players: its name and the public attributes of its profile, as a serialized bundle.</summary>
public static class MiniProfiles
{
    /// <summary>The public attribute paths, each with the profile attribute it is read from.</summary>
    private static readonly (BundlePath Public, BundlePath Profile)[] ProfileAttributes =
    [
        (PublicProfileAttributes.TavernPath, PlayerAttributes.TavernPath),
        (PublicProfileAttributes.RatingPath, PlayerAttributes.RatingPath),
        (PlayerAttributes.AvatarAttr, PlayerAttributes.AvatarAttr),
    ];

    /// <summary>The public attributes of a profile with that name and those attributes.</summary>
    public static ReadonlyBundle Attributes(string name, IBundleAttributeProvider profile)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(profile);
        var attributes = new Dictionary<BundlePath, BundleValue>(BundlePathComparer.Instance);
        if (name.Length > 0)
            attributes[PublicProfileAttributes.NamePath] = name;
        foreach (var (publicPath, profilePath) in ProfileAttributes)
        {
            if (profile.GetOptional(profilePath).TryGetValue(out var value))
                attributes[publicPath] = value;
        }

        return new ReadonlyBundle(attributes, copyOnWrite: false);
    }

    /// <summary>The serialized public attributes of a profile.</summary>
    public static byte[] Bytes(string name, IBundleAttributeProvider profile) => Serializer.BundleToBytes(Attributes(name, profile)).ToArray();

    /// <summary>The serialized public attributes of a player's serialized snapshot.</summary>
    public static byte[] FromSnapshot(byte[] snapshot)
    {
        var profile = Serializer.PlayerFromBytes(snapshot).Profile;
        return Bytes(profile.Name, profile.Attributes);
    }
}
