namespace Stumpvale.Game;

/// <summary>
/// Every link and network identifier the game uses. The app reads them from settings.json in the data folder;
/// a field the file lacks keeps the value given here.
/// </summary>
public sealed record GameSettings
{
    /// <summary>The maker's website.</summary>
    public string WebsiteUrl { get; init; } = "https://stumpvale.example/";
    /// <summary>The privacy policy.</summary>
    public string PrivacyUrl { get; init; } = "https://stumpvale.example/privacy";
    /// <summary>The store page where a player rates the game.</summary>
    public string StoreUrl { get; init; } = "https://store.stumpvale.example/details?id=com.stumpvalegames.stumpvale";
    /// <summary>The store's web page for the game, the link at the end of a shared message.</summary>
    public string StorePageUrl { get; init; } = "https://store.stumpvale.example/apps/stumpvale";
    /// <summary>The feedback form.</summary>
    public string FeedbackUrl { get; init; } = "https://stumpvale.example/feedback";
    /// <summary>The Stumpvale server of the leaderboard and the sign-in; empty plays on the board kept in the data folder.</summary>
    public string URL_DB { get; init; } = "";
    /// <summary>A sign-in with no answer from the browser in this many seconds counts as cancelled.</summary>
    public int LoginTimeoutSeconds { get; init; } = 180;
    /// <summary>The first ad network: application, interstitial unit and rewarded-video unit.</summary>
    public string AdAppId { get; init; } = "svg-app-7401952836~1024";
    public string AdInterstitialId { get; init; } = "svg-app-7401952836/interstitial-2048";
    public string AdRewardedId { get; init; } = "svg-app-7401952836/rewarded-4096";
    /// <summary>The second ad network: game identifier and its rewarded placement.</summary>
    public string SecondAdGameId { get; init; } = "3817264";
    public string SecondAdPlacement { get; init; } = "rewardedVideo";
    /// <summary>The push-messaging topic.</summary>
    public string PushTopic { get; init; } = "TestTopic";
    /// <summary>After this many seconds without input on the main menu a demonstration match plays.</summary>
    public float AttractIdleSeconds { get; init; } = 60f;
    /// <summary>Web pages the share sheet offers, each a name and a link with {text}, {subject} and {url} to fill in.</summary>
    public IReadOnlyList<Stumpvale.Platform.WebShareTarget> ShareTargets { get; init; } =
    [
        new("Post on X", "https://x.com/intent/post?text={text}"),
        new("Share on Facebook", "https://www.facebook.com/sharer/sharer.php?u={url}"),
        new("Send on WhatsApp", "https://wa.me/?text={text}"),
    ];
    /// <summary>Where the share sheet saves pictures; empty for the player's pictures folder.</summary>
    public string PicturesFolder { get; init; } = "";
    /// <summary>The link schemes the game may hand to the system.</summary>
    public IReadOnlyList<string> AllowedLinkSchemes { get; init; } = ["http", "https", "mailto"];

    /// <summary>4× multisampling of the window: "auto" (off on a software GL renderer), "on" or "off".</summary>
    public string Antialiasing { get; init; } = "auto";

    /// <summary>How many finished matches are kept as records in the data folder's "matches" (0: none are written).</summary>
    public int KeepMatches { get; init; } = 20;

    /// <summary>The most records <see cref="KeepMatches"/> can keep.</summary>
    public const int MaxKeptMatches = 10_000;

    /// <summary>The settings of this run; the defaults until the app has read the file.</summary>
    public static GameSettings Current { get; set; } = new();
}
