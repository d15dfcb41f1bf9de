using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.Profiles.Public.OnlineStatus;

/// <summary>The player is connected; the attributes say what the backend tells about the connection.</summary>
public sealed class Online : OnlineStatus
{
    /// <summary>Connected, without attributes.</summary>
    public static readonly Online Instance = new();

    /// <summary>Without attributes: the shared empty bundle, never none.</summary>
    public Online()
        : this(ReadonlyBundle.Empty)
    {
    }

    /// <param name="attributes">None counts as the empty bundle.</param>
    public Online(IReadonlyBundle? attributes) => Attributes = attributes ?? ReadonlyBundle.Empty;

    public IReadonlyBundle Attributes { get; }
}
