namespace Stumpvale.Platform;

/// <summary>Scene loading by name. A load asked for during a frame happens at the end of that frame.</summary>
public static class SceneManager
{
    /// <summary>Raised on the main loop after a scene was built and its components woke.</summary>
    public static event Action<Scene>? sceneLoaded;

    public static void LoadScene(string name) => Engine.Current.RequestLoad(name);

    public static Scene? GetActiveScene() => Engine.Current.ActiveScene;

    internal static void RaiseLoaded(Scene s) => sceneLoaded?.Invoke(s);

    internal static void ClearSubscribers() => sceneLoaded = null;
}
