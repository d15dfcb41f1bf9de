using System.Globalization;
using Veltrix.Common;

namespace Veltrix.Sandbox;

/// <summary>"Player" and four digits drawn from the random source, until the game registers its own generator.</summary>
public sealed class DefaultPlayerNameGenerator : IPlayerNameGenerator
{
    public string Generate(IRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return "Player" + random.Next(0, 10000).ToString("D4", CultureInfo.InvariantCulture);
    }
}
