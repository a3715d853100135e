/*
 * Runs added callbacks in order, logging any exception so the rest still run.
 */
namespace Stumpvale.Platform;

/// <summary>A list of calls, as a button's click targets.</summary>
public sealed class UiEvent
{
    readonly List<Action> _calls = new();
    public void AddListener(Action call) => _calls.Add(call);
    public void RemoveAllListeners() => _calls.Clear();
    public int Count => _calls.Count;

    public void Invoke()
    {
        // Loops over a copy, so a callback may add or clear listeners.
        foreach (var c in _calls.ToArray())
        {
            try { c(); }
            catch (Exception ex) { Log.Exception(ex, "Interface call failed"); }
        }
    }
}
