/*
 * Checks the angle convention of Transform and how a child's pose follows its parent. Angles are
 * in degrees, and with no rotation forward is +Z. Results come from float trigonometry, so vectors
 * are compared through AssertNear and not for equality.
 */
using System.Numerics;
using Manor.Engine;

namespace Manor.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// A yaw of 90 turns forward from +Z to +X, and a positive pitch tips it down.
    /// </summary>
    public static TheoryData<Vector3, Vector3> ForwardByEuler => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0, 0, 1) },
        { new Vector3(0, 90, 0), new Vector3(1, 0, 0) },
        { new Vector3(0, 180, 0), new Vector3(0, 0, -1) },
        { new Vector3(0, 270, 0), new Vector3(-1, 0, 0) },
        { new Vector3(90, 0, 0), new Vector3(0, -1, 0) },   // pitch down
        { new Vector3(-90, 0, 0), new Vector3(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(ForwardByEuler))]
    public void Euler_angles_turn_forward_as_the_game_expects(Vector3 euler, Vector3 forward)
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = euler;
        AssertNear(forward, t.Forward);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(0f, 359f, 0f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(0f, -90f, 0f)]
    public void Euler_angles_round_trip_within_0_to_360(float x, float y, float z)
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var back = t.EulerAngles;
        // A full 360 is out of range, and a yaw of -90 has to come back as a positive angle such
        // as 270.
        foreach (var v in new[] { back.X, back.Y, back.Z }) Assert.InRange(v, 0f, 359.9999f);
        // Different angle triples can describe one rotation, so the turned axes are compared
        // instead of the angles. Forward alone would miss a wrong roll; forward and up together
        // fix the whole rotation.
        AssertNear(Vector3.Transform(Vector3.UnitZ, MathX.FromEuler(x, y, z)), Vector3.Transform(Vector3.UnitZ, MathX.FromEuler(back)));
        AssertNear(Vector3.Transform(Vector3.UnitY, MathX.FromEuler(x, y, z)), Vector3.Transform(Vector3.UnitY, MathX.FromEuler(back)));
    }

    [Fact]
    public void Child_world_pose_follows_parent_and_reparenting_keeps_world_pose()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 2); // two metres ahead of the parent

        // The parent's yaw of 90 turns the local (0, 0, 2) into (2, 0, 0), and its position adds
        // (10, 0, 0).
        AssertNear(new Vector3(12, 0, 0), child.Position);
        AssertNear(new Vector3(1, 0, 0), child.Forward);

        child.SetParent(null);
        AssertNear(new Vector3(12, 0, 0), child.Position);
        // Without a parent, local and world position are the same, so the local one had to change
        // from (0, 0, 2).
        AssertNear(new Vector3(12, 0, 0), child.LocalPosition);

        var grandChild = new SceneObject("g", parent).Transform;
        // Hanging a parent under its own child would make a loop in the hierarchy, so it is
        // refused with an exception.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(grandChild));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
