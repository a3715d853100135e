using System.Diagnostics.CodeAnalysis;
namespace Stumpvale.Game.Art;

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
    public static void DrawMatchPictures() =>
        Parallel.ForEach(ArtInventory.All().Where(p => p.Use == ArtUse.Match), p => p.Make());

    static void DrawAll()
    {
        foreach (var picture in ArtInventory.All())
        {
            if (picture.Use == ArtUse.Splash) continue;
            // A failure stays in the picture's Lazy and is thrown to the scene that asks for it, on the main
            // thread, where it is reported; the worker carries on with the rest.
            try { picture.Make(); }
            catch (Exception) { }
        }
    }
}
