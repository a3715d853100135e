/*
 * Names the two kinds of ad; an unset value is Interstitial.
 */
namespace Stumpvale.Platform;

public enum AdFormat { Interstitial, RewardedVideo }
