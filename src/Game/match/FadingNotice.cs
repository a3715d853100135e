using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>Clears its label a while after the text was set, so a notice like "Reward Given" does not stay for good.</summary>
public sealed class FadingNotice : Component
{
    public float showSeconds = 2f;
    Text? _label;
    string _shown = "";
    float _since;

    protected override void Awake() => _label = GetComponent<Text>();

    protected override void Update()
    {
        if (_label == null) return;
        if (!ReferenceEquals(_label.text, _shown))
        {
            _shown = _label.text;
            _since = 0f;
        }
        if (_shown.Length == 0) return;
        _since += Time.unscaledDeltaTime;
        if (_since >= showSeconds)
        {
            _label.text = "";
            _shown = _label.text;
        }
    }
}
