/*
 * Hands one value to its callbacks in order, continuing past any that throw.
 */
namespace Stumpvale.Platform;

public sealed class UiEvent<T>
{
    readonly List<Action<T>> _calls = new();
    public void AddListener(Action<T> call) => _calls.Add(call);
    public void RemoveAllListeners() => _calls.Clear();
    public void Invoke(T value)
    {
        // On this copy, listeners cleared mid-loop still get the value.
        foreach (var c in _calls.ToArray())
        {
            try { c(value); }
            catch (Exception ex) { Log.Exception(ex, "Interface call failed"); }
        }
    }
}
