using System.Numerics;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// The slow-motion replay of a run-out. Every physics step it records the poses of the ball, the wicket pieces and
/// the runner into preallocated rings; after a run-out it shows the recorded throw again from the side over
/// <see cref="PlaySeconds"/>, skippable with a tap. While it plays, game time stands still, so the match resumes
/// exactly where it stopped: no outcome, clock or reset step is moved by it. The bodies themselves are never moved
/// (putting a body back would not give the physics its exact pose again): look-alike ghosts stand in for them
/// while their own looks are hidden. The runner has no body; he is moved and put back.
/// </summary>
public sealed class RunOutReplay : Component
{
    /// <summary>Physics steps kept: 2.56 s, more than a throw's flight and fall.</summary>
    public const int Capacity = 128;
    /// <summary>Real seconds the replay lasts.</summary>
    public const float PlaySeconds = 2f;
    /// <summary>Field of view of the side camera.</summary>
    public const float SideFieldOfView = 42f;

    /// <summary>The bodies recorded, in a fixed order: ball, wicket pieces.</summary>
    public Transform[] Bodies = [];
    /// <summary>A hidden look-alike of each body, shown in its place during the replay.</summary>
    public Transform[] Ghosts = [];
    public Transform? Runner;
    public Camera Cam = null!;
    /// <summary>The replay's overlay: the badge, the skip hint and the catcher of taps.</summary>
    public GameObject? PanelReplay;
    /// <summary>The pause panel: a replay that ends while it is up leaves the game paused.</summary>
    public GameObject? PanelPause;
    public TrailRenderer? BallTrail;
    /// <summary>Layers of the screen hidden while the replay plays (the out call over the wicket).</summary>
    public RectTransform[] Hidden = [];
    float[] _hiddenAlpha = [];
    /// <summary>Objects put away while the replay plays (the chip bursts, frozen in mid-air by the stopped time).</summary>
    public GameObject[] PutAway = [];
    bool[] _putAwayShown = [];
    /// <summary>Replays are shown at all (settings).</summary>
    public bool IsReplayEnabled = true;

    /// <summary>The replay is on screen, or ended during this frame: a frame that began with game time stopped
    /// stays a stopped frame for everyone, whichever component runs after the replay's end.</summary>
    public bool IsPlaying => _playing || Engine.Current.FrameCount == _stoppedInFrame;

    /// <summary>The replay is on the screen now (false again within the frame it ends in).</summary>
    public bool IsOnScreen => _playing;

    bool _playing;
    long _stoppedInFrame = -1;

    Vector3[] _pos = [];
    Quaternion[] _rot = [];
    Renderer[][] _looks = [];
    Renderer[][] _ghostLooks = [];
    bool[][] _lookShown = [];
    bool[] _ghostShown = [];
    Vector3 _runnerPos;
    Quaternion _runnerRot;
    int _n;
    long _written, _releaseAt = -1;
    long _playFrom, _playTo;
    float _elapsed, _scaleBefore, _camFov;
    Vector3 _camPos, _along, _side;
    Quaternion _camRot;

    protected override void Start()
    {
        // Slot n of each record is the runner's.
        _n = Bodies.Length + 1;
        _pos = new Vector3[Capacity * _n];
        _rot = new Quaternion[Capacity * _n];
        _looks = new Renderer[Bodies.Length][];
        _ghostLooks = new Renderer[Bodies.Length][];
        _lookShown = new bool[Bodies.Length][];
        _ghostShown = new bool[Bodies.Length];
        for (int i = 0; i < Bodies.Length; i++)
        {
            _looks[i] = RenderersOf(Bodies[i]);
            _lookShown[i] = new bool[_looks[i].Length];
            _ghostLooks[i] = i < Ghosts.Length ? RenderersOf(Ghosts[i]) : [];
        }
    }

    static Renderer[] RenderersOf(Transform t)
    {
        var list = new List<Renderer>();
        t.gameObject.GetComponentsInChildren(list, true);
        return list.ToArray();
    }

    protected override void FixedUpdate()
    {
        if (_playing || _pos.Length == 0) return;
        int slot = (int)(_written % Capacity) * _n;
        for (int i = 0; i < Bodies.Length; i++)
        {
            _pos[slot + i] = Bodies[i].position;
            _rot[slot + i] = Bodies[i].rotation;
        }
        if (Runner != null)
        {
            _pos[slot + _n - 1] = Runner.position;
            _rot[slot + _n - 1] = Runner.rotation;
        }
        _written++;
    }

    /// <summary>A throw leaves the hand now, heading along <paramref name="along"/> with <paramref name="side"/> to its right.</summary>
    public void MarkRelease(Vector3 along, Vector3 side)
    {
        _releaseAt = _written;
        _along = along;
        _side = side;
    }

    /// <summary>Shows the throw recorded since the last release. Returns whether a replay started.</summary>
    public bool Play()
    {
        if (!IsReplayEnabled || _playing || _releaseAt < 0 || _pos.Length == 0) return false;
        _playFrom = Math.Max(_releaseAt, _written - Capacity);
        _playTo = _written - 1;
        _releaseAt = -1;
        if (_playTo - _playFrom < 2) return false;

        for (int i = 0; i < Bodies.Length && i < Ghosts.Length; i++)
        {
            // The ghost wears what the body wears now (the target's mark, the chosen design); a hidden piece stays hidden.
            var looks = _looks[i];
            var ghostLooks = _ghostLooks[i];
            for (int r = 0; r < looks.Length; r++)
            {
                _lookShown[i][r] = looks[r].enabled;
                if (r < ghostLooks.Length) ghostLooks[r].material = looks[r].material;
                looks[r].enabled = false;
            }
            _ghostShown[i] = Bodies[i].gameObject.activeInHierarchy;
            Ghosts[i].gameObject.SetActive(_ghostShown[i]);
        }
        if (Runner != null)
        {
            _runnerPos = Runner.localPosition;
            _runnerRot = Runner.localRotation;
        }
        var cam = Cam.transform;
        _camPos = cam.localPosition;
        _camRot = cam.localRotation;
        _camFov = Cam.fieldOfView;

        _scaleBefore = Time.timeScale;
        Time.timeScale = 0f;
        _playing = true;
        _elapsed = 0f;
        Cam.fieldOfView = SideFieldOfView;
        BallTrail?.Clear();
        PanelReplay?.SetActive(true);
        if (_putAwayShown.Length != PutAway.Length) _putAwayShown = new bool[PutAway.Length];
        for (int i = 0; i < PutAway.Length; i++)
        {
            _putAwayShown[i] = PutAway[i].activeSelf;
            PutAway[i].SetActive(false);
        }
        if (_hiddenAlpha.Length != Hidden.Length) _hiddenAlpha = new float[Hidden.Length];
        for (int i = 0; i < Hidden.Length; i++)
        {
            _hiddenAlpha[i] = Hidden[i].alpha;
            Hidden[i].alpha = 0f;
        }
        Pose(0f);
        return true;
    }

    protected override void Update()
    {
        if (!_playing) return;
        // A tap, or Enter from the keyboard, skips it.
        if ((Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began) || Input.GetKeyDown(KeyCode.Return))
        {
            Stop();
            return;
        }
        _elapsed += Time.unscaledDeltaTime;
        float k = _elapsed / PlaySeconds;
        if (k >= 1f)
        {
            Stop();
            return;
        }
        Pose(k);
    }

    /// <summary>Ends the replay at once and gives the match back its live poses and time.</summary>
    public void Stop()
    {
        if (!_playing) return;
        for (int i = 0; i < Bodies.Length && i < Ghosts.Length; i++)
        {
            var looks = _looks[i];
            for (int r = 0; r < looks.Length; r++) looks[r].enabled = _lookShown[i][r];
            Ghosts[i].gameObject.SetActive(false);
        }
        if (Runner != null)
        {
            Runner.localPosition = _runnerPos;
            Runner.localRotation = _runnerRot;
        }
        var cam = Cam.transform;
        cam.localPosition = _camPos;
        cam.localRotation = _camRot;
        Cam.fieldOfView = _camFov;
        BallTrail?.Clear();
        PanelReplay?.SetActive(false);
        for (int i = 0; i < Hidden.Length && i < _hiddenAlpha.Length; i++) Hidden[i].alpha = _hiddenAlpha[i];
        for (int i = 0; i < PutAway.Length && i < _putAwayShown.Length; i++) PutAway[i].SetActive(_putAwayShown[i]);
        _playing = false;
        _stoppedInFrame = Engine.Current.FrameCount;
        // A pause taken while the replay ran (the window lost its focus) stays.
        Time.timeScale = PanelPause != null && PanelPause.activeSelf ? 0f : _scaleBefore;
    }

    protected override void OnDestroy()
    {
        // Leaving the scene mid-replay must not leave the next one frozen.
        if (_playing) Time.timeScale = 1f;
    }

    void Pose(float k)
    {
        float at = _playFrom + k * (_playTo - _playFrom);
        long i0 = (long)MathF.Floor(at);
        float f = at - i0;
        long i1 = Math.Min(i0 + 1, _playTo);
        int a = (int)(i0 % Capacity) * _n, b = (int)(i1 % Capacity) * _n;
        for (int i = 0; i < Ghosts.Length && i < Bodies.Length; i++)
        {
            Ghosts[i].position = Vector3.Lerp(_pos[a + i], _pos[b + i], f);
            Ghosts[i].rotation = Quaternion.Slerp(_rot[a + i], _rot[b + i], f);
        }
        if (Runner != null)
        {
            Runner.position = Vector3.Lerp(_pos[a + _n - 1], _pos[b + _n - 1], f);
            Runner.rotation = Quaternion.Slerp(_rot[a + _n - 1], _rot[b + _n - 1], f);
        }

        // From square of the wicket, a little behind it: the camera follows the ball, keeping the stumps in view.
        var wicket = new Vector3(0, 0.4f, 0);
        var cam = Cam.transform;
        cam.position = -_along * 4.5f + _side * 6.5f + new Vector3(0, 1.4f, 0);
        var ball = Ghosts.Length > 0 ? Ghosts[0].position : wicket;
        cam.LookAt(Vector3.Lerp(ball, wicket, 0.55f));
    }
}
