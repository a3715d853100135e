namespace Stumpvale.Platform;

/// <summary>
/// A full-screen layer of an outside service (an ad, the share sheet) over the game. While it is up the application
/// counts as not focused, the back key goes to it and not to the game, and, when it asks, the game is paused (time
/// scale 0) and its sound ducked; all of it is undone when the layer comes down.
/// </summary>
public abstract class ScreenCover : Component
{
    /// <summary>Above every canvas of the game.</summary>
    public const int SortingOrder = 10_000;

    /// <summary>The least height of a cover's canvas in a window wider than 9:16, as the game's own canvases keep.</summary>
    public const float MinHeight = 1400f;

    static List<ScreenCover> Up => EngineContext.Current.Covers;

    bool _raised, _paused;
    float _scaleBefore = 1f;
    float _duckBefore = 1f;

    /// <summary>The layer on top, which the back key reaches; null when nothing covers the game.</summary>
    public static ScreenCover? Top => Up.Count > 0 ? Up[^1] : null;

    /// <summary>How many layers cover the game now.</summary>
    public static int Count => Up.Count;

    /// <summary>Makes a surviving root object with a canvas above the game's, for a layer of type <typeparamref name="T"/>.</summary>
    protected static T Create<T>(string name) where T : ScreenCover, new()
    {
        var go = new GameObject(name);
        GameObject.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.referenceResolution = new System.Numerics.Vector2(1080, 1920);
        canvas.matchWidthOrHeight = 0.5f;
        // As the game's canvases: readable in a landscape window, on a wider canvas.
        canvas.minHeight = MinHeight;
        canvas.sortingOrder = SortingOrder + Up.Count;
        go.AddComponent<RectTransform>().Stretch();
        return go.AddComponent<T>();
    }

    /// <summary>Covers the game: focus lost, and with <paramref name="pause"/> the time scale 0 and the sound at <paramref name="duck"/>.</summary>
    protected void Raise(bool pause, float duck = 1f)
    {
        if (_raised) return;
        _raised = true;
        Up.Add(this);
        if (pause)
        {
            _paused = true;
            _scaleBefore = Time.timeScale;
            Time.timeScale = 0f;
            _duckBefore = AudioOutput.DuckLevel;
            AudioOutput.Duck(Math.Min(duck, _duckBefore));
        }
        Engine.Current.SetCovered(true);
    }

    /// <summary>Uncovers the game and destroys the layer. Safe to call more than once.</summary>
    protected void Lower()
    {
        if (!_raised) return;
        _raised = false;
        Up.Remove(this);
        if (_paused)
        {
            _paused = false;
            // Something else may have set the scale while we covered; only our own pause is undone.
            if (Time.timeScale == 0f) Time.timeScale = _scaleBefore;
            AudioOutput.Duck(_duckBefore);
        }
        Engine.Current.SetCovered(false);
        Destroy(gameObject);
    }

    /// <summary>The back key while this layer is on top.</summary>
    protected abstract void OnBack();

    /// <summary>Called once a frame before the game updates: the back key goes to the top layer only.</summary>
    internal static void RouteBack()
    {
        if (Up.Count == 0) return;
        if (!Input.Frame.KeysDown.Remove(KeyCode.Escape)) return;
        var top = Up[^1];
        try { top.OnBack(); }
        catch (Exception ex) { Log.Exception(ex, $"{top.GetType().Name} failed on the back key"); }
    }

    /// <summary>A layer that goes with its scene or the engine gives the game back too.</summary>
    protected override void OnDestroy()
    {
        if (_raised) Lower();
        base.OnDestroy();
    }

    /// <summary>A new engine starts with nothing on the screen.</summary>
    internal static void Reset() => Up.Clear();
}
