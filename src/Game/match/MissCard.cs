using System.Globalization;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// The card that says why a throw missed, for a second after the miss is called: the release speed, where the
/// ball passed the wicket (or how far short it fell), and how much of that the wind did. Sides are the thrower's.
/// </summary>
public sealed class MissCard : Component
{
    /// <summary>Game seconds the card stays up: until the next ball is ready.</summary>
    public float showSeconds = 1f;
    public Text? TxtSpeed, TxtPassed, TxtWind;
    float _hideAt;

    /// <summary>Shows the card for the throw <paramref name="throwRead"/> blown by <paramref name="wind"/>.</summary>
    public void Show(ThrowReadout throwRead, float wind)
    {
        var (speed, passed, windLine) = Lines(throwRead, wind);
        if (TxtSpeed != null) TxtSpeed.text = speed;
        if (TxtPassed != null) TxtPassed.text = passed;
        if (TxtWind != null) TxtWind.text = windLine;
        _hideAt = Time.time + showSeconds;
        gameObject.SetActive(true);
    }

    public void Hide() => gameObject.SetActive(false);

    protected override void Update()
    {
        if (Time.time >= _hideAt) gameObject.SetActive(false);
    }

    /// <summary>The card's three lines for a throw.</summary>
    public static (string speed, string passed, string wind) Lines(ThrowReadout r, float wind)
    {
        var inv = CultureInfo.InvariantCulture;
        string speed = string.Format(inv, "Release {0:0} m/s", r.ReleaseSpeed);
        string passed;
        if (!r.Crossed) passed = string.Format(inv, "Fell {0:0.0} m short", Math.Max(0f, r.Distance - r.Furthest));
        else if (MathF.Abs(r.CrossSide) < 0.05f) passed = "Passed through the middle";
        else passed = string.Format(inv, "Passed {0:0.0} m {1} of the middle stump", MathF.Abs(r.CrossSide), Side(r.CrossSide));
        string windLine;
        if (wind == 0f) windLine = "No wind";
        else if (!r.Crossed || MathF.Abs(r.WindSide) < 0.05f) windLine = string.Format(inv, "Wind blowing {0}", Side(wind));
        else windLine = string.Format(inv, "Wind moved it {0:0.0} m {1}", MathF.Abs(r.WindSide), Side(r.WindSide));
        return (speed, passed, windLine);
    }

    static string Side(float v) => v > 0 ? "right" : "left";
}
