using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// Gives a score its weight: when the match score rises, the score panel swells and settles and a "+n" under it
/// counts up to the runs just scored, then fades. The score label itself always shows the exact score.
/// </summary>
public sealed class ScoreBump : Component
{
    public const float BumpSeconds = 0.35f, CountSeconds = 0.3f, GainSeconds = 1.1f;
    /// <summary>Gains up to this are counted up with texts made once; a larger one is shown at once.</summary>
    public const int MaxCounted = 99;

    public SwipeScript Swipe = null!;
    public RectTransform? Panel;
    public Text? Gain;
    /// <summary>The swell (off for reduced motion); the gain is shown either way.</summary>
    public bool Swell = true;

    readonly string[] _gains = new string[MaxCounted + 1];
    int _seen, _gain;
    float _since = float.MaxValue;

    protected override void Start()
    {
        for (int i = 0; i <= MaxCounted; i++) _gains[i] = NumberText.Plus(i);
        _seen = Swipe.score;
        if (Gain != null) Gain.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        int score = Swipe.score;
        if (score > _seen)
        {
            // Runs scored in quick succession (the target and then a bail) add up in one count.
            _gain = _since < GainSeconds ? _gain + (score - _seen) : score - _seen;
            _since = 0f;
            if (Gain != null) Gain.gameObject.SetActive(true);
        }
        _seen = score;
        if (_since == float.MaxValue) return;
        _since += Time.unscaledDeltaTime;

        if (Panel != null)
        {
            float k = _since / BumpSeconds;
            float s = Swell && k < 1f ? 1f + 0.18f * MathF.Sin(MathF.PI * k) : 1f;
            Panel.scale = new Vector2(s, s);
        }
        if (Gain != null)
        {
            int shown = _gain > MaxCounted ? _gain : (int)MathF.Ceiling(_gain * Math.Clamp(_since / CountSeconds, 0f, 1f));
            var text = shown <= MaxCounted ? _gains[shown] : _gains[MaxCounted];
            if (!ReferenceEquals(Gain.text, text)) Gain.text = text;
            Gain.rectTransform.alpha = _since < GainSeconds * 0.7f ? 1f : Math.Max(0f, 1f - (_since - GainSeconds * 0.7f) / (GainSeconds * 0.3f));
        }
        if (_since >= GainSeconds)
        {
            _since = float.MaxValue;
            if (Gain != null) Gain.gameObject.SetActive(false);
            if (Panel != null) Panel.scale = Vector2.One;
        }
    }
}
