/*
 * Tells whether a movement's line was added as income or outcome.
 */
namespace Veltrix.Domain.Analytics;

public enum ResourceMovementDirection
{
    Income = 0,
    Outcome = 1,
}
