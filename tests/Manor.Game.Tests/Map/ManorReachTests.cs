/*
 * Builds the default manor in a live runtime and asks the physics and the walking grid whether a
 * player could use it. One test casts a ray at the car's battery place, one looks for a path
 * through the garage door, and one tries each item place from the cells round it. The runtime has
 * to exist before the build and stay alive while rays are cast, so each test creates it first and
 * holds it to the end.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Game.Map;

namespace Manor.Game.Tests.Map;

/// <summary>
/// The real manor, as a player meets it: the car's places answer the hand ray before the car's body, and
/// the garage can be walked into from the house.
/// </summary>
public sealed class ManorReachTests
{
    private const float Eye = 1.6f;

    [Fact]
    public void The_hand_ray_from_the_front_of_the_car_meets_the_battery_place_before_the_car()
    {
        using var rt = Runtime.Create();
        var build = ManorBuilder.Build(ManorMapLoader.LoadDefault());
        var car = build.Car;
        var target = car.Battery.GetComponent<Collider>()!.Bounds.Center;
        // The car's forward direction on the ground: local +Z turned by the yaw, which is kept in
        // degrees and needs radians here. A yaw of 90 gives (1, 0, 0).
        var ahead = Vector3.Transform(new Vector3(0, 0, 1), Quaternion.CreateFromYawPitchRoll(car.Info.Yaw * MathF.PI / 180f, 0, 0));
        // Standing a step in front of the bumper, looking at the bonnet.
        var eye = car.Info.Position + ahead * 3.2f + new Vector3(0, Eye, 0) + (car.Info.BatteryPlace - car.Info.Position) with { Y = 0, Z = 0 };
        // Normalized so that the ray's limit of 3 below is a true distance.
        var dir = Vector3.Normalize(target - eye);
        Assert.True(Physics.Raycast(eye, dir, out var hit, 3f));
        // The ray reports the first thing it meets, so a car body that covers the battery place
        // would show up here as another tag.
        Assert.Equal("baterySocket", hit.Owner.Tag);
    }

    [Fact]
    public void The_garage_is_walkable_from_the_house_door()
    {
        using var rt = Runtime.Create();
        var map = ManorMapLoader.LoadDefault();
        var build = ManorBuilder.Build(map);
        int garage = map.Garage.Room;
        // The garage may be on either side of a door, so both room numbers are tested, and the
        // limit on X picks the door meant. Single fails if the map has none or several that fit.
        var door = build.Doors.Single(d => (d.Info.RoomA == garage || d.Info.RoomB == garage) && d.Info.Center.X > 40);
        // Opened before the search, so that the answer depends on the floor round the door and not
        // on the door being shut.
        door.Gate.SetPassable(true);
        var path = new List<Vector3>();
        // The two ends lie 1.5 either side of the door along Z, so this holds only for a door
        // whose way through runs along Z, with the garage on the +Z side.
        var inside = door.Info.Center + new Vector3(0, 0, 1.5f);
        var outside = door.Info.Center - new Vector3(0, 0, 1.5f);
        Assert.True(build.Grid.FindPath(outside, inside, path), "no way through the garage's house door");
    }

    [Fact]
    public void Every_item_place_can_be_reached_by_the_hand_from_the_floor_with_its_cupboard_open()
    {
        using var rt = Runtime.Create();
        var build = ManorBuilder.Build(ManorMapLoader.LoadDefault());
        var grid = build.Grid;
        // Gathers the failures and asserts once at the end, so one run names each place that is
        // out of reach.
        var unreachable = new List<string>();
        foreach (var group in build.ItemCandidates)
            foreach (var place in group.Candidates)
            {
                if (place.Info.Cupboard >= 0)
                {
                    // Opened as the cupboard's own move leaves it.
                    var cupboard = build.Cupboards[place.Info.Cupboard];
                    // OpenPos has two meanings: a local position for a drawer, angles for a door.
                    // The cupboard must be moved before the target is read below, because the
                    // place inside may move with it.
                    if (cupboard.Info.Drawer) cupboard.Object.Transform.LocalPosition = cupboard.Info.OpenPos;
                    else cupboard.Object.Transform.LocalEulerAngles = cupboard.Info.OpenPos;
                }
                // Switched on only while its own ray is tested, then off again, so that it cannot
                // stand in the way of the next place.
                place.Object.SetActive(true);
                var target = place.Object.GetComponent<Collider>()!.Bounds.Center;
                if (!CanReach(grid, target, place.Object)) unreachable.Add($"{group.Info.Id} at {target:0.0}");
                place.Object.SetActive(false);
            }
        Assert.Empty(unreachable);
    }

    /// <summary>Whether some walkable cell within arm's length sees the thing first along the hand ray, within the view's tilt.</summary>
    private static bool CanReach(Manor.Engine.Navigation.NavGrid grid, Vector3 target, SceneObject thing)
    {
        for (int x = 0; x < grid.Width; x++)
            for (int z = 0; z < grid.Depth; z++)
            {
                if (!grid.IsWalkable(x, z)) continue;
                var c = grid.CellCenter(x, z);
                var eye = new Vector3(c.X, c.Y + 1.7f, c.Z);
                var to = target - eye;
                float d = to.Length();
                // The lower limit also keeps the division by d below away from zero. The upper one
                // stays under the ray's length of 3, so the ray can get to the target's centre.
                if (d > 2.8f || d < 0.4f) continue;
                // The angle up or down to the target, at most 44 degrees. For a target at floor
                // level, 1.7 below the eye, d must be at least about 2.45, so only cells between
                // roughly 1.8 and 2.2 away along the floor count.
                if (MathF.Abs(MathF.Asin(to.Y / d)) > 44f * MathF.PI / 180f) continue;
                // One cell with a clear view is enough. A wall or piece of furniture met first
                // makes hit.Owner something else, and the search goes on.
                if (Physics.Raycast(eye, to / d, out var hit, 3f) && hit.Owner == thing) return true;
            }
        return false;
    }
}
