using Stumpvale.Platform;

namespace Stumpvale.Game.Profile;

/// <summary>Fills the splash's loading bar over the seconds before the menu opens.</summary>
public sealed class SplashProgress : Component
{
    public Image? Bar;
    public float Seconds = SplashScript.SplashSeconds;
    float _elapsed;

    protected override void Update()
    {
        if (Bar == null) return;
        _elapsed += Time.deltaTime;
        Bar.fillAmount = Seconds <= 0 ? 1f : Math.Clamp(_elapsed / Seconds, 0f, 1f);
    }
}
