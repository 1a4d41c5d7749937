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

    /// <summary>A 20 x 20 floor split at z = 0 by a wall with a 2-unit doorway at x = -1..1, a door leaf standing in it.</summary>
    private static (NavigationSystem Nav, DoorGate Gate) DoorwayRoom(Runtime rt)
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Box("WallLeft", new Vector3(-5.5f, 1, 0), new Vector3(9, 2, 0.2f));
        Box("WallRight", new Vector3(5.5f, 1, 0), new Vector3(9, 2, 0.2f));
        // The leaf's own collider does not shape the grid: the doorway's gate does.
        var door = Box("Door", new Vector3(0, 1, 0), new Vector3(2, 2, 0.1f));
        door.BlocksNavigation = false;
        var nav = rt.GetSystem<NavigationSystem>();
        nav.Build(new NavGridSettings { CellSize = 0.25f, AgentRadius = 0.3f, FloorY = 0 });
        var gate = new DoorGate(nav.Grid!, new Aabb(new Vector3(-1, 0, -0.1f), new Vector3(1, 2, 0.1f)), passable: false);
        return (nav, gate);
    }

    [Fact]
    public void A_door_gate_lets_an_agent_through_its_doorway_while_open_and_blocks_it_when_closed()
    {
        using var rt = Runtime.Create();
        var (_, gate) = DoorwayRoom(rt);
        var agent = Agent(new Vector3(0, 0, -3));
        var far = new Vector3(0, 0, 3);
        Assert.True(gate.CellCount > 0);
        Assert.False(gate.IsPassable);

        // A door that stood in the doorway, then opened: the agent walks straight through.
        Assert.False(agent.SetDestination(far));
        gate.SetPassable(true);
        Assert.True(agent.SetDestination(far));
        Assert.True(agent.RemainingDistance < 6.5f, $"through the doorway, not around: {agent.RemainingDistance}");
        rt.StepFrames(180, Dt);
        Assert.True(MathX.FlatDistance(far, agent.Transform.Position) < 0.01f, $"stopped at {agent.Transform.Position}");

        // Closed again: the way back is shut, and the same state twice changes nothing.
        gate.SetPassable(false);
        int version = gate.Grid.Version;
        gate.SetPassable(false);
        Assert.Equal(version, gate.Grid.Version);
        Assert.False(agent.SetDestination(new Vector3(0, 0, -3)));
        rt.StepFrames(60, Dt);
        Assert.True(agent.Transform.Position.Z > 0.5f);
    }

    [Fact]
    public void A_door_closing_in_front_of_a_walking_agent_stops_it_on_its_side()
    {
        using var rt = Runtime.Create();
        var (_, gate) = DoorwayRoom(rt);
        gate.SetPassable(true);
        var agent = Agent(new Vector3(0, 0, -4), speed: 2f);
        Assert.True(agent.SetDestination(new Vector3(0, 0, 4)));
        rt.StepFrames(30, Dt);
        Assert.True(agent.HasPath);

        gate.SetPassable(false);
        rt.StepFrames(240, Dt);
        // It plans again on the changed grid, finds no way and stays short of the doorway.
        Assert.False(agent.HasPath);
        Assert.True(agent.Transform.Position.Z < -0.3f, $"at {agent.Transform.Position}");

        gate.SetPassable(true);
        Assert.True(agent.SetDestination(new Vector3(0, 0, 4)));
        rt.StepFrames(300, Dt);
        Assert.True(MathX.FlatDistance(new Vector3(0, 0, 4), agent.Transform.Position) < 0.01f);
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
