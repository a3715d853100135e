/*
 * Separates no connection, the default value, from carrier and local networks.
 */
namespace Stumpvale.Platform;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }
