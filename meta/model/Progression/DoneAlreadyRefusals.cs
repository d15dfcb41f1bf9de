using System.Globalization;
using Veltrix.Common;

namespace Vantor.Meta.Model;

/// <summary>A level asked for again once collected, by a client whose view is stale (another device or a raced restart collected it).</summary>
public sealed class LevelCollectedAlreadyException(int level)
    : VeltrixException("The level " + level.ToString(CultureInfo.InvariantCulture) + " is collected already.", untracked: false);

/// <summary>
/// The refusals that mean the command's outcome holds already: the peer names their type beside the ordinary refusal
/// code, so a client reads the player again instead of telling a failure.
/// </summary>
public static class DoneAlreadyRefusals
{
    public static bool Names(string? typeName) =>
        string.Equals(typeName, typeof(LevelCollectedAlreadyException).FullName, StringComparison.Ordinal);
}
