using Veltrix.Domain.Model.Bundles;
using Veltrix.Gateway.Protocol.Exceptions;
using Keys = Vantor.Meta.Model.PlayerAttributes;

namespace Vantor.Meta.Backend;

/// <summary>
/// The profile attributes a client may write itself: what its own markers keep (the "shown/" markers, the avatar,
/// the friend and quest view times and the markers moved from the device's preferences). Anything else, such as
/// the rating or the purchase sum, only the backend's rules write.
/// </summary>
internal static class AttributePaths
{
    /// <summary>The longest path a client may write; the catalog's keys are far shorter.</summary>
    public const int MaxLength = 256;

    private static readonly BundlePath ShownPrefix = "shown";

    private static readonly HashSet<BundlePath> Exact =
    [
        Keys.AvatarAttr,
        Keys.FriendRequestViewTime,
        // The markers the client moves out of the device's preferences.
        Keys.LastShownExp,
        Keys.ShownOffers,
        Keys.ShownGameEvents,
    ];

    /// <summary>The normalised path, when a client may write it.</summary>
    /// <exception cref="InvalidRequestException">The path is empty, too long or not one a client writes.</exception>
    public static BundlePath Check(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new InvalidRequestException("An attribute path must not be empty.");
        if (path.Length > MaxLength)
            throw new InvalidRequestException("An attribute path is at most " + MaxLength + " characters; this one has " + path.Length + ".");
        BundlePath normalised = path;
        if (IsWritable(normalised))
            return normalised;
        throw new InvalidRequestException("The attribute path '" + normalised.Value + "' is not one a client may write.");
    }

    private static bool IsWritable(BundlePath path)
    {
        var text = path.Value;
        if (Exact.Contains(path))
            return true;
        if (text.StartsWith(ShownPrefix.Value + "/", StringComparison.Ordinal) && text.Length > ShownPrefix.Value.Length + 1)
            return true;
        // "quests/{group}/view-time" with one non-empty group segment.
        const string quests = "quests/";
        const string viewTime = "/view-time";
        if (!text.StartsWith(quests, StringComparison.Ordinal) || !text.EndsWith(viewTime, StringComparison.Ordinal))
            return false;
        var group = text.AsSpan(quests.Length, Math.Max(text.Length - quests.Length - viewTime.Length, 0));
        return group.Length > 0 && !group.Contains('/');
    }
}
