using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>The camera's punch at a run-out: it closes in a little and eases back (off for reduced motion).</summary>
public sealed class HitPunch : Component
{
    public const float Seconds = 0.4f, Zoom = 0.86f;

    public Camera Cam = null!;
    public bool Enabled = true;
    public RunOutReplay? Replay;
    float _base, _since = -1f;

    /// <summary>Whether a punch is under way.</summary>
    public bool IsPunching => _since >= 0f;

    public void Play()
    {
        if (!Enabled || Cam == null) return;
        if (_since < 0f) _base = Cam.fieldOfView;
        _since = 0f;
    }

    /// <summary>Ends a punch under way with the field of view it began from: the replay keeps the view it finds and
    /// puts that back after it, so a punch cut short there would leave the camera closed in for good.</summary>
    public void Finish()
    {
        if (_since < 0f) return;
        Cam.fieldOfView = _base;
        _since = -1f;
    }

    protected override void Update()
    {
        if (_since < 0f) return;
        // The replay has a camera of its own and puts the field of view back itself.
        if (Replay != null && Replay.IsPlaying) { _since = -1f; return; }
        _since += Time.deltaTime;
        float k = _since / Seconds;
        if (k >= 1f)
        {
            Finish();
            return;
        }
        // In fast, out slowly.
        float z = k < 0.25f ? k / 0.25f : 1f - (k - 0.25f) / 0.75f;
        Cam.fieldOfView = _base * (1f - (1f - Zoom) * z);
    }
}
