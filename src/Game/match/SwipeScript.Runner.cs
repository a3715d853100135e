using System.Collections;
using System.Numerics;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

// The runner and the target: he runs from his mark to the crease; the wicket must be hit before he is home.
public sealed partial class SwipeScript
{
    /// <summary>Runner speed in units a second of game time.</summary>
    public const float RunnerSpeed = 5f;
    /// <summary>The crease, in the runner's local z: reached at this value or less.</summary>
    public const float CreaseZ = 5.5f;
    /// <summary>His start mark, set at every reset.</summary>
    public static readonly Vector3 RunnerMark = new(1.2f, 0f, 11f);

    /// <summary>Every frame once the game has started: stand, run, or slide in at the crease.</summary>
    public void HandleRunner()
    {
        if (IsRunComplete || IsPanelShown || Runner == null) return;
        var t = Runner.transform;
        if (t.localPosition.Z <= CreaseZ)
        {
            _runnerAnimator?.SetTrigger("SLIDE");
            IsRunComplete = true;
            StartCoroutine(RunnerReached());
            return;
        }
        if (!IsRunning)
        {
            IsRunning = true;
            _runnerAnimator?.SetTrigger("RUN");
            // Logged when he sets off rather than every frame he runs: sixty lines a second would flood the
            // log, and the log allocates for every line.
            Log.Info("IsRunning");
        }
        t.position += t.forward * (RunnerSpeed * Time.deltaTime);
    }

    /// <summary>Half a second after the slide he is safe, and a reset starts (which ends at once if a throw's reset runs).</summary>
    public IEnumerator RunnerReached() => (_runnerHome ??= new StepRoutine(RunnerHomeStep)).Restart();

    StepRoutine? _runnerHome;

    object? RunnerHomeStep(ref int step)
    {
        if (step == 0)
        {
            step = 1;
            return Wait05;
        }
        IsRunnerSafe = true;
        StartCoroutine(ResetAll());
        return StepRoutine.Done;
    }

    /// <summary>Draws the next target stump and marks it: the only piece shown in mode 3, the marked material otherwise.</summary>
    internal void ChooseTarget()
    {
        targetStump = Draws.Range(0, 3);
        if (Rules.OnlyTargetStands) Stumps[targetStump].SetActive(true);
        else
        {
            var r = RendererOf(Stumps[targetStump]);
            if (r != null && targetStumpMat != null) r.material = targetStumpMat;
        }
    }

    internal void PutRunnerOnHisMark()
    {
        _runnerAnimator?.SetTrigger("IDLE");
        if (Runner != null) Runner.transform.localPosition = RunnerMark;
    }
}
