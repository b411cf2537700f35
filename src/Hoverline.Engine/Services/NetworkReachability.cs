/*
 * Connection states held by Reachability, where every value except NotReachable counts as online.
 */
namespace Hoverline.Engine.Services;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }
