using Veltrix.Domain.Model.Bundles;
using Veltrix.Gateway.ClientServer.Model.Squads;

namespace Veltrix.Sandbox;

/// <summary>Squad attribute changes from (path, value) pairs.</summary>
public static class SquadSandboxExtensions
{
    /// <summary>A path given twice is refused before anything is sent.</summary>
    public static Task<SquadActionResult> SetAttributes(this SquadSandbox squadSandbox, IReadOnlyList<(BundlePath Path, BundleValue Value)> attributes)
    {
        ArgumentNullException.ThrowIfNull(squadSandbox);
        return squadSandbox.SetAttributes(ToBundle(attributes));
    }

    /// <summary>A path given twice is refused before anything is sent.</summary>
    public static Task<SquadActionResult> SetOwnMemberAttributes(this SquadSandbox squadSandbox, IReadOnlyList<(BundlePath Path, BundleValue Value)> attributes)
    {
        ArgumentNullException.ThrowIfNull(squadSandbox);
        return squadSandbox.SetOwnMemberAttributes(ToBundle(attributes));
    }

    private static ReadonlyBundle ToBundle(IReadOnlyList<(BundlePath Path, BundleValue Value)> attributes)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        var values = new Dictionary<BundlePath, BundleValue>(attributes.Count, BundlePathComparer.Instance);
        foreach (var (path, value) in attributes)
            values.Add(path, value);
        return new ReadonlyBundle(values, copyOnWrite: false);
    }
}
