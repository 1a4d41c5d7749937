using System.Numerics;
using Manor.Engine.Navigation;
using Manor.Engine.Physics;

namespace Manor.Engine.Tests.Navigation;

public class NavAgentTests
{
    private const float Dt = 1f / 60f;

    private static BoxCollider Box(string name, Vector3 position, Vector3 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A 20 x 20 room (floor top at 0) split at z = 0 by a wall from x = -10 to 6, open from 6 to 10.</summary>
    private static void Room()
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Box("Wall", new Vector3(-2, 1, 0), new Vector3(16, 2, 0.2f));
    }

    private static NavAgent Agent(Vector3 position, float speed = 3f)
    {
        var obj = new SceneObject("Enemy");
        obj.Transform.Position = position;
        var agent = obj.AddComponent<NavAgent>();
        agent.Speed = speed;
        return agent;
    }

    [Fact]
    public void The_agent_walks_around_a_wall_to_its_goal()
    {
        using var rt = Runtime.Create();
        Room();
        var agent = Agent(new Vector3(0, 0, -4));
        var goal = new Vector3(0, 0, 4);

        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        // Around the wall's end at x = 6: far longer than the 8 units straight through.
        Assert.True(agent.RemainingDistance > 15f, $"remaining {agent.RemainingDistance}");

        var previous = agent.Transform.Position;
        float walked = 0;
        bool moving = false;
        for (int frame = 0; frame < 60 * 20 && (agent.HasPath || frame == 0); frame++)
        {
            rt.Step(Dt);
            var p = agent.Transform.Position;
            walked += Vector3.Distance(previous, p);
            // It never crosses the wall's line except past the wall's end, with room for its body.
            if (MathF.Sign(p.Z) != MathF.Sign(previous.Z)) Assert.True(p.X > 6.2f && previous.X > 6.2f, $"crossed at {previous} -> {p}");
            Assert.True(agent.Velocity.Length() <= agent.Speed + 1e-3f);
            moving |= agent.Velocity.Length() > 0;
            previous = p;
        }

        Assert.True(moving);
        Assert.False(agent.HasPath);
        Assert.True(MathX.FlatDistance(goal, agent.Transform.Position) < 0.01f, $"stopped at {agent.Transform.Position}");
        Assert.Equal(0f, agent.Transform.Position.Y);
        Assert.InRange(walked, 15f, 25f);
        rt.Step(Dt);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // The last leg runs from the gap back toward x = 0 along +z and -x: it faces that way.
        var forward = agent.Transform.Forward;
        Assert.True(forward.X < 0 && forward.Z > 0, $"facing {forward}");
    }

    [Fact]
    public void An_unreachable_goal_is_refused_and_the_agent_stays()
    {
        using var rt = Runtime.Create();
        Room();
        // A closed cell in the far corner.
        Box("North", new Vector3(-7, 1, 9), new Vector3(4, 2, 0.2f));
        Box("South", new Vector3(-7, 1, 5), new Vector3(4, 2, 0.2f));
        Box("East", new Vector3(-5, 1, 7), new Vector3(0.2f, 2, 4.2f));
        Box("West", new Vector3(-9, 1, 7), new Vector3(0.2f, 2, 4.2f));
        var agent = Agent(new Vector3(0, 0, -4));

        Assert.False(agent.SetDestination(new Vector3(-7, 0, 7)));
        Assert.False(agent.HasPath);
        Assert.False(agent.SetDestination(new Vector3(50, 0, 50)));
        rt.StepFrames(60, Dt);
        Assert.Equal(new Vector3(0, 0, -4), agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        // Still answers for a reachable one afterwards.
        Assert.True(agent.SetDestination(new Vector3(3, 0, -4)));
        rt.StepFrames(120, Dt);
        Assert.True(MathX.FlatDistance(new Vector3(3, 0, -4), agent.Transform.Position) < 0.01f);
    }

    [Fact]
    public void A_door_that_blocks_navigation_opens_the_way_once_its_area_is_refreshed()
    {
        using var rt = Runtime.Create();
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Box("WallLeft", new Vector3(-5.5f, 1, 0), new Vector3(9, 2, 0.2f));
        Box("WallRight", new Vector3(5.5f, 1, 0), new Vector3(9, 2, 0.2f));
        var door = Box("Door", new Vector3(0, 1, 0), new Vector3(2, 2, 0.1f));
        var nav = rt.GetSystem<NavigationSystem>();
        nav.Build(new NavGridSettings { CellSize = 0.25f, AgentRadius = 0.3f, FloorY = 0 });
        var agent = Agent(new Vector3(0, 0, -3));

        Assert.False(agent.SetDestination(new Vector3(0, 0, 3)));

        // The leaf swings open against the wall.
        door.Transform.Position = new Vector3(1.5f, 1, 1);
        door.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.False(agent.SetDestination(new Vector3(0, 0, 3)));
        nav.Refresh(door);
        nav.Grid!.RefreshArea(new Aabb(new Vector3(-1, 0, -0.1f), new Vector3(1, 2, 0.1f)));
        Assert.True(agent.SetDestination(new Vector3(0, 0, 3)));
        rt.StepFrames(180, Dt);
        Assert.True(MathX.FlatDistance(new Vector3(0, 0, 3), agent.Transform.Position) < 0.01f);

        // A door marked as not blocking never closes the way, whatever its pose.
        door.Transform.Position = new Vector3(0, 1, 0);
        door.Transform.EulerAngles = Vector3.Zero;
        door.BlocksNavigation = false;
        nav.Build(new NavGridSettings { FloorY = 0 });
        Assert.True(agent.SetDestination(new Vector3(0, 0, -3)));
    }

    [Fact]
    public void Stopping_distance_speed_time_scale_and_warp()
    {
        using var rt = Runtime.Create();
        Room();
        var agent = Agent(new Vector3(-5, 0, -5), speed: 2f);
        agent.StoppingDistance = 1f;
        agent.Acceleration = 0f;
        Assert.True(agent.SetDestination(new Vector3(-1, 0, -5)));

        rt.StepFrames(30, Dt);
        Assert.Equal(-4f, agent.Transform.Position.X, 3);
        Assert.Equal(2f, agent.Velocity.Length(), 3);

        agent.IsStopped = true;
        rt.StepFrames(30, Dt);
        Assert.Equal(-4f, agent.Transform.Position.X, 3);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        agent.IsStopped = false;

        rt.Time.TimeScale = 0f;
        rt.StepFrames(30, Dt);
        Assert.Equal(-4f, agent.Transform.Position.X, 3);
        rt.Time.TimeScale = 1f;

        rt.StepFrames(120, Dt);
        Assert.Equal(-2f, agent.Transform.Position.X, 3);
        Assert.False(agent.HasPath);

        Assert.True(agent.Warp(new Vector3(5, 0, 5)));
        Assert.False(agent.HasPath);
        Assert.Equal(new Vector3(5, 0, 5), agent.Transform.Position);
        Assert.False(agent.Warp(new Vector3(-2, 0, 0)));

        // Asking every frame for a point in the same cell keeps the path and moves its end.
        Assert.True(agent.Warp(new Vector3(5, 0, 5)));
        Assert.True(agent.SetDestination(new Vector3(8, 0, 5)));
        var corners = agent.Corners.Count;
        Assert.True(agent.SetDestination(new Vector3(8.05f, 0, 5.05f)));
        Assert.Equal(corners, agent.Corners.Count);
        Assert.Equal(new Vector3(8.05f, 0, 5.05f), agent.Corners[^1]);
        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
    }
}
