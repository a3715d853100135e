using System.Numerics;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>World places under turned, scaled and moved parents: set and read back, and kept across a change of parent.</summary>
[Collection("Engine")]
[Trait("Tier", "Unit")]
public class TransformWorldTests
{
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");

    [Fact]
    public void AWorldPlace_SetUnderTurnedScaledParents_ReadsBack_AndSurvivesAChangeOfParent()
    {
        using var host = new HeadlessHost();
        GameObject root = null!, mid = null!, child = null!;
        host.Engine.Build(() =>
        {
            root = new GameObject("Root");
            root.transform.localPosition = new Vector3(3, 1, -20);
            root.transform.LookAt(Vector3.Zero);
            mid = new GameObject("Mid", root.transform);
            mid.transform.localPosition = new Vector3(0, -0.38f, 1.5f);
            mid.transform.localScale = new Vector3(2, 0.5f, 1.5f);
            mid.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.7f);
            child = new GameObject("Child", mid.transform);
        });
        var p = new Vector3(-1.25f, 0.6f, 4.5f);
        child.transform.position = p;
        Near(p, child.transform.position);
        Near(p, mid.transform.TransformPoint(mid.transform.InverseTransformPoint(p)));

        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        child.transform.rotation = turned;
        child.transform.SetParent(null, worldPositionStays: true);
        Near(p, child.transform.position);
        Assert.True(Quaternion.Dot(turned, child.transform.rotation) > 0.99999f);
        child.transform.SetParent(root.transform, worldPositionStays: true);
        Near(p, child.transform.position);
    }
}
