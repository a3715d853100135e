namespace Stumpvale.Platform;

/// <summary>How a placement of the second network is shown; the result callback comes on a worker thread.</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? resultCallback;
}
