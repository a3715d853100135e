namespace Stumpvale.Game.Art;

/// <summary>Pictures drawn once, by whichever thread first needs them; a second asker waits for the first.</summary>
public static class Once
{
    public static Lazy<T>[] Each<T>(int count, Func<int, T> make)
    {
        var a = new Lazy<T>[count];
        for (int i = 0; i < count; i++) { int k = i; a[i] = new Lazy<T>(() => make(k), LazyThreadSafetyMode.ExecutionAndPublication); }
        return a;
    }
}

/// <summary>
/// Draws every picture on a worker thread while the splash is up, menu pictures first, then the match's,
/// so neither scene pays for them when it loads. Drawing is pure (no engine state), and each picture is
/// a <see cref="Lazy{T}"/>: a scene that asks before the worker got there draws it itself or waits for it.
/// </summary>
public static class ArtWarmup
{
    static readonly object Gate = new();
    static Task? _task;

    /// <summary>Starts the worker once; later calls return the same task.</summary>
    public static Task Begin()
    {
        lock (Gate) return _task ??= Task.Run(DrawAll);
    }

    /// <summary>
    /// Draws the match's pictures (the ground's and every ball, stump and kit design, which the match keeps
    /// in arrays) side by side on the thread pool and returns when all are ready. Ones already drawn cost nothing.
    /// </summary>
    public static void DrawMatchPictures() => Parallel.ForEach(MatchPictures(), draw => draw());

    static IEnumerable<Func<object>> MatchPictures()
    {
        foreach (var (_, make) in Stadium.Textures()) yield return make;
        for (int i = 0; i < BallDesigns.Count; i++) { int k = i; yield return () => BallDesigns.Texture(k); }
        for (int i = 0; i < StumpDesigns.Count; i++) { int k = i; yield return () => StumpDesigns.Texture(k); }
        for (int i = 0; i < BatsmanArt.Count; i++) { int k = i; yield return () => BatsmanArt.Body(k); yield return () => BatsmanArt.Face(k); }
    }

    /// <summary>The pictures in the order the game first needs them.</summary>
    public static IEnumerable<Func<object>> Order()
    {
        yield return () => UiIcons.Coin; yield return () => UiIcons.SoundOn; yield return () => UiIcons.SoundOff;
        yield return () => UiIcons.MicOn; yield return () => UiIcons.MicOff; yield return () => UiIcons.Lock;
        yield return () => UiIcons.Star; yield return () => UiIcons.Ball; yield return () => UiIcons.Pause; yield return () => UiIcons.WindArrow;
        for (int i = 0; i < BallDesigns.Count; i++) { int k = i; yield return () => BallDesigns.Icon(k); }
        for (int i = 0; i < StumpDesigns.Count; i++) { int k = i; yield return () => StumpDesigns.Icon(k); }
        for (int i = 0; i < BatsmanArt.Count; i++) { int k = i; yield return () => BatsmanArt.Portrait(k); }
        for (int t = 1; t <= 3; t++) { int k = t; yield return () => TrophyArt.Cup(k); }
        yield return () => TrophyArt.WorldCup;
        for (int i = 0; i < BatsmanArt.Count; i++) { int k = i; yield return () => BatsmanArt.Body(k); yield return () => BatsmanArt.Face(k); }
        for (int i = 0; i < BallDesigns.Count; i++) { int k = i; yield return () => BallDesigns.Texture(k); }
        for (int i = 0; i < StumpDesigns.Count; i++) { int k = i; yield return () => StumpDesigns.Texture(k); }
        foreach (var (_, make) in Stadium.Textures()) yield return make;
    }

    static void DrawAll()
    {
        foreach (var draw in Order())
        {
            // A failure stays in the picture's Lazy and is thrown to the scene that asks for it, on the main
            // thread, where it is reported; the worker carries on with the rest.
            try { draw(); }
            catch (Exception) { }
        }
    }
}
