namespace Stumpvale.Platform;

/// <summary>Makes the creatives of the house ads. Called on a worker thread; may take its time.</summary>
public interface IAdCreativeSource
{
    AdCreative Build(AdFormat format, int serial, CancellationToken cancel);
}
