namespace Stumpvale.Platform;

/// <summary>Runs a network's callbacks on a worker thread, as an outside ad service would call back.</summary>
static class AdCallbacks
{
    public static void Raise(string what, Action call)
    {
        Task.Run(() =>
        {
            try { call(); }
            catch (Exception ex) { Log.Exception(ex, $"Ad callback '{what}' failed"); }
        });
    }
}
