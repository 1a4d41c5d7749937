/*
 * Drives a capsule controller against boxes and checks where it stops, which collision flags it
 * returns and when it counts as grounded. Some tests call Move once and inspect the result; others
 * attach a Walker, which calls Move on each frame that StepFrames runs, and look at the state
 * afterwards. The expected numbers assume the controller's default shape: radius 0.5 and height 2,
 * with the position at the feet. Each test creates its own runtime before building its scene and
 * disposes of it at the end.
 */
using System.Numerics;
using Manor.Engine.Physics;

namespace Manor.Engine.Tests.Physics;

using Physics = Manor.Engine.Physics.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// Frame counts turn into time through this step: 120 frames are two seconds, 60 are one.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A wall across +z whose near face is at z = 2 - thickness / 2, long enough for any slide.</summary>
    private static BoxCollider Wall(float thickness = 0.2f) => Scene.Box("Wall", new Vector3(0, 1, 2), new Vector3(400, 2, thickness));

    [Fact]
    public void Walking_diagonally_into_a_wall_slides_along_it()
    {
        using var rt = Runtime.Create();
        Scene.Floor();
        Wall();
        var cc = Scene.Controller(Vector3.Zero);
        var walker = cc.Owner.AddComponent<Walker>();
        // The downward part presses the capsule onto the floor, without which Below would not be
        // reported. Two seconds at 3 ask for 6 units along both x and z.
        walker.Speed = new Vector3(3, -1, 3);

        rt.StepFrames(120, Dt);

        var p = cc.Transform.Position;
        // The capsule (radius 0.5) stops at the face (z = 1.9) and keeps all of its x motion.
        Assert.InRange(p.Z, 1.39f, 1.4001f);
        // Sliding must not cost speed along the wall: nearly all of the 6 units requested in x
        // have to remain.
        Assert.InRange(p.X, 5.95f, 6.01f);
        Assert.InRange(p.Y, -0.001f, 0.001f);
        Assert.True(walker.LastFlags.HasFlag(CollisionFlags.Sides));
        Assert.True(walker.LastFlags.HasFlag(CollisionFlags.Below));
        // Velocity is what was actually moved: the wall took the z part.
        Assert.Equal(3f, cc.Velocity.X, 2);
        Assert.Equal(0f, cc.Velocity.Z, 2);
    }

    public static TheoryData<string, Vector3, float, float> BigMotions => new()
    {
        { "straight at the wall", new(0, 0, 100), 0.2f, 0f },
        { "at a paper-thin wall", new(0, 0, 100), 0.01f, 0f },
        { "diagonal, slides its whole x", new(50, 0, 50), 0.2f, 50f },
        { "very long", new(0, 0, 1e5f), 0.01f, 0f },
        { "starting exactly at the face", new(0, 0, 10), 0.2f, 0f },
    };

    /// <summary>
    /// With a motion of 100 and a wall 0.01 thick, testing just the end position would miss the
    /// wall, so the whole way has to be swept. The capsule may end up to 0.05 short of contact but
    /// at most 0.001 past it: for thickness 0.2 the face is at 1.9 and z must lie between 1.35 and
    /// 1.401.
    /// </summary>
    [Theory]
    [MemberData(nameof(BigMotions))]
    public void One_big_motion_never_passes_through_a_wall(string why, Vector3 motion, float thickness, float expectedX)
    {
        using var rt = Runtime.Create();
        Wall(thickness);
        // The case's text selects the start, so rewording it changes the test. At thickness 0.2
        // the capsule then begins at z = 1.4, already touching the face.
        var start = why.Contains("exactly") ? new Vector3(0, 0, 2 - thickness / 2 - 0.5f) : Vector3.Zero;
        var cc = Scene.Controller(start);

        var flags = cc.Move(motion);

        var p = cc.Transform.Position;
        float face = 2 - thickness / 2;
        Assert.True(p.Z <= face - 0.5f + 1e-3f, $"{why}: z = {p.Z}");
        Assert.True(p.Z >= face - 0.5f - 0.05f, $"{why}: stopped early at z = {p.Z}");
        Assert.Equal(expectedX, p.X, 2);
        Assert.True(flags.HasFlag(CollisionFlags.Sides), why);
        // Still on the near side: the wall is the first thing ahead.
        Assert.True(Physics.Raycast(cc.WorldCenter, Vector3.UnitZ, out var hit, 100f), why);
        Assert.Equal("Wall", hit.Collider.Owner.Name);
    }

    [Fact]
    public void Grounded_is_reported_after_landing_and_lost_over_an_edge()
    {
        using var rt = Runtime.Create();
        Scene.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var cc = Scene.Controller(new Vector3(0, 1, 0));
        var walker = cc.Owner.AddComponent<Walker>();
        // Falling one unit at 20 takes about a third of a second, so the 60 frames below leave
        // time to land, while the single first frame drops it by less than 0.01.
        walker.Gravity = 20f;

        rt.StepFrames(1, Dt);
        Assert.False(cc.IsGrounded);
        rt.StepFrames(60, Dt);
        Assert.True(cc.IsGrounded);
        Assert.Equal(0f, cc.Transform.Position.Y, 3);
        Assert.True(walker.LastFlags.HasFlag(CollisionFlags.Below));

        // Walking off the floor (half width 2) leaves the ground and falls.
        walker.Speed = new Vector3(4, 0, 0);
        // One second at speed 4 carries it well past the edge at x = 2, with the rest of the time
        // left for falling.
        rt.StepFrames(60, Dt);
        Assert.False(cc.IsGrounded);
        Assert.True(cc.Transform.Position.Y < -0.5f, $"y = {cc.Transform.Position.Y}");
    }

    [Fact]
    public void A_horizontal_move_on_the_floor_does_not_count_as_grounded_but_a_downward_one_does()
    {
        using var rt = Runtime.Create();
        Scene.Floor();
        var cc = Scene.Controller(Vector3.Zero);
        // Resting on the floor is not enough: grounded follows from the last Move having been
        // stopped from below, and a level move isn't.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0.1f, 0, 0)));
        Assert.False(cc.IsGrounded);
        Assert.Equal(CollisionFlags.Below, cc.Move(new Vector3(0.1f, -0.01f, 0)));
        Assert.True(cc.IsGrounded);
        Assert.Equal(0f, cc.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_ceiling_stops_a_jump_and_reports_above()
    {
        using var rt = Runtime.Create();
        Scene.Floor();
        Scene.Box("Ceiling", new Vector3(0, 3, 0), new Vector3(10, 0.2f, 10));
        var cc = Scene.Controller(Vector3.Zero);

        var flags = cc.Move(new Vector3(0, 5, 0));

        Assert.Equal(CollisionFlags.Above, flags);
        // The ceiling's underside is at 2.9 and the capsule is 2 high, so the feet stop at 0.9 of
        // the 5 requested.
        Assert.Equal(2.9f - 2f, cc.Transform.Position.Y, 3);
    }

    /// <summary>A wide capsule rides over low edges on its rounded bottom; a thin one steps up with its cylinder against the ledge.</summary>
    public static TheoryData<float, float, bool> Ledges => new()
    {
        { 0.1f, 0.5f, true },
        { 0.25f, 0.5f, true },
        { 0.45f, 0.5f, false },
        { 1.0f, 0.5f, false },
        { 0.25f, 0.2f, true },
        { 0.4f, 0.2f, false },
    };

    [Theory]
    [MemberData(nameof(Ledges))]
    public void Ledges_up_to_the_step_offset_are_climbed(float height, float radius, bool climbs)
    {
        using var rt = Runtime.Create();
        Scene.Floor();
        Scene.Box("Ledge", new Vector3(0, height / 2, 5), new Vector3(4, height, 6));
        var cc = Scene.Controller(Vector3.Zero);
        cc.Radius = radius;
        cc.StepOffset = 0.3f;
        var walker = cc.Owner.AddComponent<Walker>();
        // The steady downward speed keeps the capsule on whatever is below it, so its final height
        // tells floor from ledge.
        walker.Speed = new Vector3(0, -2, 3);

        rt.StepFrames(90, Dt);

        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.Equal(height, p.Y, 2);
            Assert.True(p.Z > 2.5f, $"z = {p.Z}");
        }
        else
        {
            Assert.Equal(0f, p.Y, 2);
            Assert.InRange(p.Z, 2f - radius - 0.05f, 2f - radius + 0.01f);
        }
    }

    [Fact]
    public void Triggers_and_its_own_children_do_not_block_but_another_controller_does()
    {
        using var rt = Runtime.Create();
        Scene.Box("Gate", new Vector3(0, 1, 2), new Vector3(4, 2, 0.2f), trigger: true);
        var cc = Scene.Controller(Vector3.Zero);
        // The box reaches z = 0.65, beyond the capsule's front at 0.5, so it would be in the way
        // if children counted as obstacles.
        Scene.Box("Backpack", new Vector3(0, 1, 0.4f), new Vector3(0.5f, 0.5f, 0.5f), parent: cc.Transform);

        cc.Move(new Vector3(0, 0, 3));
        Assert.Equal(3f, cc.Transform.Position.Z, 4);

        var other = Scene.Controller(new Vector3(0, 0, 5), "Other");
        cc.Move(new Vector3(0, 0, 3));
        // Two radii of 0.5 keep the centres one unit apart: the other stands at 5, so the move to
        // 6 ends at 4. The child box overlaps the other capsule by then and still doesn't shorten
        // the move.
        Assert.Equal(4f, cc.Transform.Position.Z, 3);

        // Rays see the capsule: from the side it is hit at its radius.
        Assert.True(Physics.Raycast(new Vector3(-3, 1, 5), Vector3.UnitX, out var hit));
        Assert.Same(other, hit.Collider);
        Assert.Equal(2.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-5f);
    }

    [Fact]
    public void A_disabled_controller_does_not_move()
    {
        using var rt = Runtime.Create();
        var cc = Scene.Controller(Vector3.Zero);
        cc.Enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        Assert.Equal(Vector3.Zero, cc.Transform.Position);
        // Disabling also takes the capsule out of ray queries.
        Assert.False(Physics.Raycast(new Vector3(-3, 1, 0), Vector3.UnitX, out _));
    }

    /// <summary>Moves its controller every frame by Speed, with gravity while airborne like the game's player.</summary>
    private sealed class Walker : Component
    {
        public Vector3 Speed;
        public float Gravity;
        public CollisionFlags LastFlags;
        /// <summary>
        /// Downward speed gathered while airborne. It isn't cleared on landing, so later moves keep
        /// pressing down and the controller stays grounded; past an edge the fall goes on from that
        /// speed.
        /// </summary>
        private float _fall;

        protected override void OnUpdate()
        {
            var cc = GetComponent<CharacterController>()!;
            // Grounded here is the result of the previous frame's Move, so gravity starts one
            // frame after contact is lost.
            if (!cc.IsGrounded) _fall -= Gravity * Time.DeltaTime;
            // Speeds become a distance here; gravity has by then been multiplied by the frame time
            // twice, once into speed and once into distance.
            LastFlags = cc.Move((Speed + new Vector3(0, _fall, 0)) * Time.DeltaTime);
        }
    }
}
