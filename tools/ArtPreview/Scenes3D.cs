using System.Numerics;
using Stumpvale.Game.Art;
using Stumpvale.Platform;

namespace Stumpvale.Tools.ArtPreview;

/// <summary>Renders the batsman in each state and the stadium from a few match camera places.</summary>
public static class Scenes3D
{
    public static void Render(string dir)
    {
        using var host = new HeadlessHost(frameTime: 1 / 60f);
        BatsmanRig.Parts rig = null!;
        Stadium.Parts? stadium = null;
        host.Engine.Build(() =>
        {
            stadium = Stadium.Build();
            rig = BatsmanRig.Build("Runner", null);
        });
        rig.Body.GetComponent<MeshRenderer>()!.material!.mainTexture = BatsmanArt.Body(0);
        rig.Face.GetComponent<MeshRenderer>()!.material!.mainTexture = BatsmanArt.Face(0);
        host.Step(1);
        var sky = new Color(0.45f, 0.65f, 0.9f);
        var light = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f));
        IEnumerable<MeshRenderer> All() => host.Engine.Objects.Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList();
        IEnumerable<MeshRenderer> Rig() { var l = new List<MeshRenderer>(); rig.Root.GetComponentsInChildren(l); return l; }

        void Shot(string name, IEnumerable<MeshRenderer> what, Vector3 eye, Vector3 at, float fov, int w = 480, int h = 480)
        {
            var r = new SoftRender(w, h);
            r.Render(what, eye, at, fov, sky, light);
            Png.Write(Path.Combine(dir, name + ".png"), w, h, r.Rgba);
            Console.WriteLine($"{name}: {r.Drawn} triangles drawn, {r.Culled} culled");
        }

        host.RunSeconds(0.5f);
        Shot("rig_head", Rig(), new Vector3(0.3f, 1.72f, 0.8f), new Vector3(0, 1.66f, 0), 30);
        foreach (var (state, t) in new[] { ("IDLE", 1.0f), ("RUN", 0.15f), ("RUN", 0.46f), ("SLIDE", 0.6f) })
        {
            rig.Animator.SetTrigger(state);
            host.RunSeconds(t);
            var at = new Vector3(0, 0.9f, 0);
            Shot($"rig_{state}_{t:F2}_front", Rig(), new Vector3(0.6f, 1.2f, 3.2f), at, 40, 640, 640);
            Shot($"rig_{state}_{t:F2}_side", Rig(), new Vector3(3.2f, 1.1f, 0.3f), at, 40);
        }
        Shot("rig_back", Rig(), new Vector3(-0.5f, 1.3f, -3f), new Vector3(0, 1.1f, 0), 40);

        rig.Root.transform.localPosition = new Vector3(1.2f, 0, 11);
        rig.Root.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        rig.Animator.SetTrigger("RUN");
        host.RunSeconds(0.2f);
        Shot("match_cam0", All(), new Vector3(3, 1, -20), Vector3.Zero, 60, 960, 540);
        Shot("match_cam4", All(), new Vector3(-20, 1, 30), Vector3.Zero, 60, 640, 360);
        Shot("match_cam5", All(), new Vector3(20, 1, 30), Vector3.Zero, 60, 640, 360);
        Shot("match_cam1", All(), new Vector3(3, 1, 20), Vector3.Zero, 60, 640, 360);
        Shot("match_crowd", All(), new Vector3(0, 2, 10), new Vector3(40, 7, 45), 22, 640, 360);
        Shot("match_wicket", All(), new Vector3(1.5f, 1.2f, 24), new Vector3(0, 0.3f, 19), 50, 640, 360);
        Shot("match_high", All(), new Vector3(0, 60, -80), new Vector3(0, 0, 10), 60, 640, 360);
    }
}
