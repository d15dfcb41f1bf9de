/*
 * Reachability values; Application's own measurement yields only the first and last.
 */
namespace Playhost;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
