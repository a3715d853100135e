using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>
/// Where the moving objects are drawn. Physics steps at a fixed rate and the screen at its own, so a frame falls
/// between two steps: each tracked object (every rigid body, and whatever carries <see cref="InterpolatedMotion"/>)
/// keeps its pose before and after the last step, and is drawn between the two by the part of a step the
/// accumulator holds. The game never reads the drawn pose: contacts, scores and recorded matches see the physics.
/// </summary>
/// <remarks>
/// An object moved outside the fixed steps (a teleport at a reset, a glide done frame by frame) is drawn where it
/// is, and the next step starts its blend from there, so nothing is drawn sliding from an old place to a new one.
/// The blend draws the world up to one step behind the physics; a body at rest that input sets moving between steps
/// (the release of a throw) is drawn that much ahead at first, catching up with the blend within a few frames,
/// so the first motion shows in the frame whose step moved it, as it did before the blend.
/// </remarks>
public sealed class DrawnMotion
{
    /// <summary>The least part of a frame's motion the first frame of a push shows (of a frame's worth at the blend's rate).</summary>
    public const float FirstMotionShare = 0.5f;
    /// <summary>The lead a push gives is halved every frame.</summary>
    public const float LeadDecay = 0.5f;

    internal sealed class Track(Transform t)
    {
        public readonly Transform T = t;
        public int Owners;
        public Vector3 PrevPos, CurPos;
        public Quaternion PrevRot = Quaternion.Identity, CurRot = Quaternion.Identity;
        /// <summary>The transform's version when the pose after the last step was taken; another means it moved since.</summary>
        public int Version = int.MinValue;
        public bool WasAtRest;
        /// <summary>Pushed between steps (input, not a contact); cleared by the next step.</summary>
        public bool Pushed;
        /// <summary>Steps of this frame since a push set the body moving from rest; 0 when none did.</summary>
        public int StepsSinceStart;
        /// <summary>Part of a step drawn ahead of the blend.</summary>
        public float Lead;

        public bool Moving => PrevPos != CurPos || PrevRot != CurRot;
    }

    readonly List<Track> _tracks = new();
    bool _inSteps;

    /// <summary>The part of a step between the last physics state and the next one that this frame shows, 0 to 1.</summary>
    public float Alpha { get; private set; }

    /// <summary>Objects drawn between steps (tests).</summary>
    public int TrackCount => _tracks.Count;

    internal void Add(Transform t)
    {
        var track = t.Track;
        if (track == null)
        {
            track = new Track(t);
            t.Track = track;
            _tracks.Add(track);
        }
        track.Owners++;
    }

    internal void Remove(Transform t)
    {
        var track = t.Track;
        if (track == null || --track.Owners > 0) return;
        t.Track = null;
        _tracks.Remove(track);
    }

    /// <summary>A push given to the body outside the fixed steps: the first motion it causes is drawn at once.</summary>
    internal void NotePush(Transform t)
    {
        if (!_inSteps && t.Track is { } track) track.Pushed = true;
    }

    internal void BeginSteps() => _inSteps = true;

    internal void BeforeStep()
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            var k = _tracks[i];
            var t = k.T;
            k.WasAtRest = t.Version == k.Version && !k.Moving;
            // The pose the step starts from: the last step's result, or where frame code has put the object since.
            k.PrevPos = t.position;
            k.PrevRot = t.rotation;
        }
    }

    internal void AfterStep()
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            var k = _tracks[i];
            var t = k.T;
            k.CurPos = t.position;
            k.CurRot = t.rotation;
            k.Version = t.Version;
            if (k.StepsSinceStart > 0) k.StepsSinceStart++;
            else if (k.Pushed && k.WasAtRest && k.Moving) k.StepsSinceStart = 1;
            k.Pushed = false;
        }
    }

    /// <summary>After the frame's steps: the blend for this frame from what the accumulator holds.</summary>
    internal void EndSteps(double accumulator, float frameDelta)
    {
        _inSteps = false;
        float alpha = Math.Clamp((float)(accumulator / Time.FixedStep), 0f, 1f);
        Alpha = alpha;
        float frameSteps = frameDelta / Time.FixedStep;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var k = _tracks[i];
            if (frameDelta > 0f) k.Lead = k.Lead * LeadDecay < 1e-4f ? 0f : k.Lead * LeadDecay;
            if (k.StepsSinceStart == 0) continue;
            // The blend shows (steps - 1) + alpha of the motion so far; show at least a share of a frame's worth.
            float shown = k.StepsSinceStart - 1 + alpha;
            k.Lead = Math.Max(0f, FirstMotionShare * frameSteps - shown);
            k.StepsSinceStart = 0;
        }
    }

    /// <summary>The drawn pose of a tracked transform; false when it is drawn where it is (moved since the last step, or still).</summary>
    internal bool TryBlend(Track k, out Vector3 pos, out Quaternion rot)
    {
        if (k.T.Version != k.Version || !k.Moving)
        {
            pos = default;
            rot = default;
            return false;
        }
        float f = Alpha + Math.Min(k.Lead, 1f - Alpha);
        pos = Vector3.Lerp(k.PrevPos, k.CurPos, f);
        rot = Quaternion.Slerp(k.PrevRot, k.CurRot, f);
        return true;
    }
}
