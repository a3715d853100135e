using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

[Collection("Engine")]
[Trait("Tier", "Scene")]
public class AnimatorTests
{
    [Fact]
    public void TheTriggerLog_KeepsTheLatestTriggers_NotTheWholeSession()
    {
        using var host = new HeadlessHost();
        Animator runner = null!;
        host.Engine.Build(() => runner = new GameObject("Runner").AddComponent<Animator>());
        // A session of attempts, three triggers each.
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            runner.SetTrigger("RUN");
            runner.SetTrigger("SLIDE");
            runner.SetTrigger("IDLE");
        }
        Assert.Equal(Animator.TriggerLogLength, runner.TriggerLog.Count);
        Assert.Equal(["RUN", "SLIDE", "IDLE"], runner.TriggerLog.TakeLast(3));
    }
}
