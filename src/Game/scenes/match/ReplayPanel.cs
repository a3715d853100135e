using System.Numerics;
using Stumpvale.Game.Match;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The run-out replay: the recorder on its own object and its overlay, a badge at the top and a skip hint.</summary>
public static class ReplayPanel
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Built after the other panels, so its tap catcher lies over every button while the match stands still.</summary>
    public static void Build(Transform canvas, SwipeScript swipe, GameObject[] bodies, Transform runner)
    {
        // A see-through catcher over the whole screen: a tap skips the replay and reaches no button under it.
        var overlay = UiKit.Fill("PanelReplay", canvas, new Color(0, 0, 0, 0.01f));
        // A bar across the foot says "this is not live" at a glance, with the badge on its left and the skip hint: nothing
        // lies over the top of the view, where the replay often shows the ground's big screen ("RUN OUT!") over the wicket.
        Bar(overlay.transform, "BarBottom", 0f);
        var badge = UiKit.Panel("ReplayBadge", overlay.transform, new Vector2(0f, 0f), new Vector2(300, 84), new Vector2(24, 70), UiTheme.Red, 42);
        badge.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0.5f);
        UiKit.NoTouch(badge);
        UiKit.NoTouch(UiKit.Panel("Dot", badge.transform, new Vector2(0.16f, 0.5f), new Vector2(28, 28), default, UiTheme.Cream, 14).Centred());
        UiKit.Label("TxtReplay", badge.transform, "REPLAY", new Vector2(0.58f, 0.5f), new Vector2(240, 80), fontSize: 48, style: FontStyle.Bold).Centred();
        var skip = UiKit.Label("TxtReplaySkip", overlay.transform, "Tap or press Enter to skip", new Vector2(1f, 0), new Vector2(560, 70), new Vector2(-24, 70), fontSize: 36,
            color: UiTheme.Cream, align: TextAnchor.MiddleRight);
        skip.rectTransform.pivot = new Vector2(1f, 0.5f);
        overlay.SetActive(false);

        var go = new GameObject("RunOutReplay");
        var replay = go.AddComponent<RunOutReplay>();
        replay.Bodies = new Transform[bodies.Length];
        replay.Ghosts = new Transform[bodies.Length];
        for (int i = 0; i < bodies.Length; i++)
        {
            replay.Bodies[i] = bodies[i].transform;
            replay.Ghosts[i] = Ghost(bodies[i]);
        }
        replay.Runner = runner;
        replay.Cam = swipe.Cam;
        replay.PanelReplay = overlay;
        replay.PanelPause = swipe.PanelPause;
        replay.BallTrail = swipe.BallTrail;
        replay.IsReplayEnabled = PlayerSettings.RunOutReplay;
        swipe.Replay = replay;
    }

    static void Bar(Transform overlay, string name, float y)
    {
        var bar = UiKit.Rect(name, overlay);
        bar.anchorMin = new Vector2(0f, y);
        bar.anchorMax = new Vector2(1f, y);
        bar.pivot = new Vector2(0.5f, y);
        bar.sizeDelta = new Vector2(0, 140);
        bar.anchoredPosition = Vector2.Zero;
        var img = bar.gameObject.AddComponent<Image>();
        img.color = new Color(0, 0, 0, 0.7f);
        img.raycastTarget = false;
    }

    /// <summary>A hidden copy of a body's looks (its meshes, at their places under it), with no body or collider.</summary>
    static Transform Ghost(GameObject body)
    {
        var ghost = new GameObject("Replay" + body.name);
        ghost.transform.localScale = body.transform.localScale;
        CopyLook(body, ghost);
        foreach (var child in body.transform.Children)
        {
            if (child.gameObject.GetComponent<MeshFilter>() == null) continue;
            var part = new GameObject(child.gameObject.name, ghost.transform);
            part.transform.localPosition = child.localPosition;
            part.transform.localRotation = child.localRotation;
            part.transform.localScale = child.localScale;
            CopyLook(child.gameObject, part);
        }
        ghost.SetActive(false);
        return ghost.transform;
    }

    static void CopyLook(GameObject from, GameObject to)
    {
        var mesh = from.GetComponent<MeshFilter>();
        var look = from.GetComponent<MeshRenderer>();
        if (mesh == null || look == null) return;
        to.AddComponent<MeshFilter>().mesh = mesh.mesh;
        var r = to.AddComponent<MeshRenderer>();
        r.material = look.material;
        r.castBlobShadow = look.castBlobShadow;
    }
}
