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

    // Each line is made once per value it shows (to the tenth of a metre, the whole m/s): a miss allocates nothing
    // once its figures have been seen.
    static readonly RoundedTexts SpeedLine = new("Release {0:0} m/s", 1f);
    static readonly RoundedTexts ShortLine = new("Fell {0:0.0} m short", 0.1f);
    static readonly RoundedTexts PassedRight = new("Passed {0:0.0} m right of the middle stump", 0.1f);
    static readonly RoundedTexts PassedLeft = new("Passed {0:0.0} m left of the middle stump", 0.1f);
    static readonly RoundedTexts WindRight = new("Wind moved it {0:0.0} m right", 0.1f);
    static readonly RoundedTexts WindLeft = new("Wind moved it {0:0.0} m left", 0.1f);

    static bool _prepared;

    /// <summary>Makes the texts of the figures a throw can show; the scene calls it while it loads (the card
    /// itself wakes only at its first miss), so a miss with a new figure allocates nothing in play.</summary>
    public static void PrepareLines()
    {
        if (_prepared) return;
        _prepared = true;
        SpeedLine.Prepare(0f, 120f);
        ShortLine.Prepare(0f, 40f);
        foreach (var side in (RoundedTexts[])[PassedRight, PassedLeft, WindRight, WindLeft]) side.Prepare(0f, 20f);
    }

    /// <summary>The card's three lines for a throw.</summary>
    public static (string speed, string passed, string wind) Lines(ThrowReadout r, float wind)
    {
        string speed = SpeedLine.Of(r.ReleaseSpeed);
        string passed;
        if (!r.Crossed) passed = ShortLine.Of(Math.Max(0f, r.Distance - r.Furthest));
        else if (MathF.Abs(r.CrossSide) < 0.05f) passed = "Passed through the middle";
        else passed = (r.CrossSide > 0 ? PassedRight : PassedLeft).Of(MathF.Abs(r.CrossSide));
        string windLine;
        if (wind == 0f) windLine = "No wind";
        else if (!r.Crossed || MathF.Abs(r.WindSide) < 0.05f) windLine = wind > 0 ? "Wind blowing right" : "Wind blowing left";
        else windLine = (r.WindSide > 0 ? WindRight : WindLeft).Of(MathF.Abs(r.WindSide));
        return (speed, passed, windLine);
    }
}
