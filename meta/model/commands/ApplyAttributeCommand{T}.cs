using System.Collections.ObjectModel;
using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands;

/// <summary>Writes each entry into the player's profile attributes at its path.</summary>
/// <remarks>
/// The map is copied: the attribute sync clears its pending map as soon as the record exists, while the record is
/// encoded only once the connection is ready.
/// </remarks>
public abstract class ApplyAttributeCommand<T> : ICommand
{
    public readonly IReadOnlyDictionary<string, T> Attributes;

    protected ApplyAttributeCommand(IReadOnlyDictionary<string, T> attributes)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        Attributes = new ReadOnlyDictionary<string, T>(new Dictionary<string, T>(attributes, StringComparer.Ordinal));
    }
}

public sealed class ApplyStringAttributeCommand(IReadOnlyDictionary<string, string> attributes)
    : ApplyAttributeCommand<string>(attributes);

public sealed class ApplyIntAttributeCommand(IReadOnlyDictionary<string, int> attributes)
    : ApplyAttributeCommand<int>(attributes);

public sealed class ApplyIntArrayAttributeCommand(IReadOnlyDictionary<string, List<int>> attributes)
    : ApplyAttributeCommand<List<int>>(attributes);

public sealed class ApplyStringArrayAttributeCommand(IReadOnlyDictionary<string, List<string>> attributes)
    : ApplyAttributeCommand<List<string>>(attributes);

public sealed class ApplyBoolAttributeCommand(IReadOnlyDictionary<string, bool> attributes)
    : ApplyAttributeCommand<bool>(attributes);

public sealed class ApplyLongAttributeCommand(IReadOnlyDictionary<string, long> attributes)
    : ApplyAttributeCommand<long>(attributes);
