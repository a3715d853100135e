namespace Stumpvale.Game;

/// <summary>What the autoplay bot does with a revival offer: pay coins (when it can), watch the video, or decline.</summary>
public enum ReviveChoice { Coins, Video, None }
