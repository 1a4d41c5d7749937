/*
 * Runs crates, a plank and static boxes through the physics step and checks where bodies end up
 * and how fast they move. Each test creates its own Runtime first, because the scene objects built
 * afterwards are not handed one, and disposes it when the test ends. Crate and the Scene helpers
 * build the colliders, StepSeconds or StepFrames advances time, and the assertions then read the
 * transforms, velocities and queries.
 */
using System.Numerics;
using Manor.Engine.Physics;

namespace Manor.Engine.Tests.Physics;

using Physics = Manor.Engine.Physics.Physics;

public class RigidbodyTests
{
    private static Rigidbody Crate(Vector3 position, Vector3 size)
    {
        // The collider comes first and the body is added to the same owner, so position is the
        // centre of the crate and a unit crate rests at y = 0.5.
        var box = Scene.Box("Crate", position, size);
        return box.Owner.AddComponent<Rigidbody>();
    }

    public static TheoryData<string, float, float, float> Drops => new()
    {
        // name, start height of the crate's centre, starting downward speed, floor thickness
        { "from rest", 5f, 0f, 1f },
        { "fast onto a thin floor", 10f, 300f, 0.02f },
        { "already touching", 0.5f, 0f, 1f },
    };

    /// <summary>
    /// At 300 m/s and 1/60 s a step covers 5 m, 250 times the 0.02 m floor, so a body moved without
    /// checking the path between its positions would pass straight through.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drops))]
    public void A_body_falls_and_comes_to_rest_on_the_floor(string why, float height, float speed, float floorThickness)
    {
        using var rt = Runtime.Create();
        // Lowering the centre by half the thickness keeps the top at y = 0 for each case, so one
        // resting height fits them all.
        Scene.Box("Floor", new Vector3(0, -floorThickness / 2, 0), new Vector3(10, floorThickness, 10));
        var body = Crate(new Vector3(0, height, 0), new Vector3(1, 1, 1));
        body.Velocity = new Vector3(0, -speed, 0);

        rt.StepSeconds(3, 1f / 60f);

        Assert.Equal(0.5f, body.Transform.Position.Y, 3);
        Assert.True(body.Velocity.Length() < 1e-3f, $"{why}: still moving at {body.Velocity}");
        Assert.True(body.IsGrounded, why);
        // Its collider went with it: a ray from above meets the crate's top.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit), why);
        // The ray starts at y = 5 and the crate's top is at 0.5 + 0.5 = 1, hence 4.
        Assert.Equal(4f, hit.Distance, 3);
    }

    [Fact]
    public void Falling_follows_gravity_until_the_floor()
    {
        using var rt = Runtime.Create();
        Scene.Floor();
        var body = Crate(new Vector3(0, 20, 0), Vector3.One);

        rt.StepFrames(50, 1f / 50f);

        // Fifty physics steps of 0.02 s: v = g t and a fall of about g t^2 / 2.
        Assert.Equal(-9.81f, body.Velocity.Y, 1);
        // Summing the fall over 50 steps gives about 5.00 m if velocity is updated before position
        // and 4.81 m if after; the range admits both.
        Assert.InRange(body.Transform.Position.Y, 20 - 5.1f, 20 - 4.8f);
        Assert.False(body.IsGrounded);
    }

    [Fact]
    public void Kinematic_weightless_and_pushed_bodies()
    {
        using var rt = Runtime.Create();
        var kinematic = Crate(new Vector3(0, 5, 0), Vector3.One);
        kinematic.IsKinematic = true;
        var floating = Crate(new Vector3(5, 5, 0), Vector3.One);
        floating.UseGravity = false;
        var pushed = Crate(new Vector3(-5, 5, 0), Vector3.One);
        pushed.UseGravity = false;
        pushed.Mass = 2f;
        // An impulse of 4 on a mass of 2 gives 2 m/s, so one second without gravity carries the
        // body from x = -5 to -3.
        pushed.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);

        rt.StepFrames(50, 1f / 50f);

        Assert.Equal(new Vector3(0, 5, 0), kinematic.Transform.Position);
        Assert.Equal(new Vector3(5, 5, 0), floating.Transform.Position);
        Assert.Equal(2f, pushed.Velocity.X, 4);
        Assert.Equal(-3f, pushed.Transform.Position.X, 2);
    }

    [Fact]
    public void Friction_stops_a_sliding_body_and_a_wall_stops_it_dead()
    {
        using var rt = Runtime.Create();
        Scene.Floor();
        Scene.Box("Wall", new Vector3(0, 1, 3), new Vector3(10, 2, 0.2f));
        var slider = Crate(new Vector3(-3, 0.5f, 0), Vector3.One);
        slider.Velocity = new Vector3(2, 0, 0);
        var thrown = Crate(new Vector3(3, 0.5f, 0), Vector3.One);
        thrown.Velocity = new Vector3(0, 0, 40);
        thrown.Friction = 0;

        rt.StepSeconds(2, 1f / 60f);

        // Braking at 0.6 g from 2 m/s stops within about 0.34 m.
        Assert.Equal(Vector3.Zero, slider.Velocity with { Y = 0 });
        Assert.InRange(slider.Transform.Position.X, -2.7f, -2.6f);
        // The wall's near face is at z = 3 - 0.1 = 2.9, and the crate's centre stops half its size
        // before it.
        Assert.Equal(2.9f - 0.5f, thrown.Transform.Position.Z, 3);
        Assert.Equal(0f, thrown.Velocity.Z, 3);
    }

    [Fact]
    public void A_plank_given_a_body_later_falls_and_stays_where_it_lies_once_the_body_is_removed()
    {
        using var rt = Runtime.Create();
        Scene.Floor();
        var plank = Scene.Box("Plank", new Vector3(0, 1.5f, 0), new Vector3(2, 0.2f, 0.1f));
        rt.StepFrames(10);
        Assert.Equal(1.5f, plank.Transform.Position.Y);

        var body = plank.Owner.AddComponent<Rigidbody>();
        Assert.Same(body, plank.AttachedRigidbody);
        rt.StepSeconds(1);
        Assert.Equal(0.1f, plank.Transform.Position.Y, 3);

        SceneObject.Destroy(body);
        // The checks wait for one frame after Destroy, so that the removal has taken effect.
        rt.StepFrames(1);
        Assert.Null(plank.AttachedRigidbody);
        Assert.Empty(rt.GetSystem<PhysicsWorld>().Rigidbodies);
        // Lifted clear of the floor, the plank would fall during the next second if it were still
        // simulated.
        plank.Transform.Position = new Vector3(0, 1.5f, 0);
        rt.StepSeconds(1);
        Assert.Equal(1.5f, plank.Transform.Position.Y);
    }
}
