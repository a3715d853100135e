using System.Collections;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// The runner and the target of one attempt: he runs from his mark to the crease and is safe half a second after
/// he slides in; the wicket must be hit before. The runner's flags stay on <see cref="SwipeScript"/>; this part
/// keeps his animation controller and the routine that declares him safe.
/// </summary>
sealed class BatsmanRun
{
    readonly SwipeScript _match;

    Animator? _animator;
    StepRoutine? _home;

    public BatsmanRun(SwipeScript match) => _match = match;

    /// <summary>The runner's animation controller, with the triggers "IDLE", "RUN" and "SLIDE".</summary>
    public void UseAnimator(Animator? animator) => _animator = animator;

    /// <summary>Every frame once the game has started: stand, run, or slide in at the crease.</summary>
    public void Run()
    {
        var m = _match;
        if (m.IsRunComplete || m.IsPanelShown || m.Runner == null) return;
        var t = m.Runner.transform;
        if (t.localPosition.Z <= SwipeScript.CreaseZ)
        {
            _animator?.SetTrigger("SLIDE");
            m.IsRunComplete = true;
            m.StartCoroutine(m.RunnerReached());
            return;
        }
        if (!m.IsRunning)
        {
            m.IsRunning = true;
            _animator?.SetTrigger("RUN");
            // Logged when he sets off rather than every frame he runs: sixty lines a second would flood the
            // log, and the log allocates for every line.
            Log.Info("IsRunning");
        }
        t.position += t.forward * (SwipeScript.RunnerSpeed * Time.deltaTime);
    }

    /// <summary>Half a second after the slide he is safe, and a reset starts (which ends at once if a throw's reset runs).</summary>
    public IEnumerator Home() => (_home ??= new StepRoutine(HomeStep)).Restart();

    object? HomeStep(ref int step)
    {
        if (step == 0)
        {
            step = 1;
            return SwipeScript.Wait05;
        }
        var m = _match;
        m.IsRunnerSafe = true;
        m.StartCoroutine(m.ResetAll());
        return StepRoutine.Done;
    }

    /// <summary>Draws the next target stump and marks it: the only piece shown in mode 3, the marked material otherwise.</summary>
    public void ChooseTarget()
    {
        var m = _match;
        m.targetStump = m.Draws.Range(0, 3);
        var target = m.Stumps[m.targetStump];
        if (m.Rules.OnlyTargetStands) target.SetActive(true);
        else
        {
            var r = SwipeScript.RendererOf(target);
            if (r != null && m.targetStumpMat != null) r.material = m.targetStumpMat;
        }
    }

    /// <summary>The runner stands at his mark again.</summary>
    public void BackToMark()
    {
        _animator?.SetTrigger("IDLE");
        var runner = _match.Runner;
        if (runner != null) runner.transform.localPosition = SwipeScript.RunnerMark;
    }
}
