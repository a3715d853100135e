namespace Stumpvale.Platform;

/// <summary>Routes touch 0 to buttons and input fields of the interface, before components update.</summary>
public static class UiEvents
{
    public static void Attach(Engine engine) => engine.AfterInput = Process;

    static void Process()
    {
        // Filled in by the interface event system.
    }
}
