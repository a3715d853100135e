namespace Stumpvale.Platform;

/// <summary>What an ad load asks for. The default request carries no keywords, test devices or extras.</summary>
public sealed class AdRequest
{
    AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}
