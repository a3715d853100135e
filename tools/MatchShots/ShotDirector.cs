/*
 * Counts updates in a static field that lasts across scenes, and passes each number, from 1 up, to
 * the script.
 */
using Stumpvale.Platform;

namespace Stumpvale.MatchShots;

public sealed class ShotDirector : Component
{
    public IShotDirector Script = null!;
    static int _frame;

    protected override void Update() => Script.Frame(++_frame);
}
