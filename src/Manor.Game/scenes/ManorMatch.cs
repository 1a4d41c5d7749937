using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.Video;
using Manor.Game.Enemy;
using Manor.Game.Frontend;
using Manor.Game.Map;
using Manor.Game.Match;
using Manor.Game.Player;
using Manor.Game.Text;
using Manor.Game.World;

namespace Manor.Game.Scenes;

/// <summary>
/// Turns the built manor into a match: the doors, cupboards, beds and escape objects get their
/// behaviour, the item places their keys and outlines, the scene its hint line, door sounds,
/// flashlight, scare video and enemy, and the match manager its spawn points and placement groups.
/// </summary>
public static class ManorMatch
{
    public static GameManager Attach(Runtime rt, ManorBuild build, SceneChangeAnimationController transition)
    {
        foreach (var d in build.Doors)
        {
            var door = d.Leaf.AddComponent<Door>();
            door.Id = d.Info.Id;
            door.locked = d.Info.Locked;
            door.Gate = d.Gate;
            door.points = d.PatrolPoints.Select(static p => p.Owner).ToList();
            if (d.Info.Sliding)
            {
                door.IsRotatingDoor = false;
                door.SlideDirection = d.Info.SlideDirection;
            }
        }

        // The garage door opens only through its own rules (plank off, fuse box repaired): locked until then.
        var g = build.GarageDoor;
        var garage = g.Leaf.AddComponent<Door>();
        garage.Id = -1;
        garage.locked = true;
        garage.IsRotatingDoor = false;
        garage.SlideDirection = GarageInfo.SlideDirection;
        garage.SlideAmount = g.Info.SlideAmount;
        garage.Gate = g.Gate;
        garage.points = g.PatrolPoints.Select(static p => p.Owner).ToList();
        g.Leaf.AddComponent<GarageDoor>();
        build.Plank.Object.AddComponent<DoorWood>();

        foreach (var c in build.Cupboards)
        {
            var cupboard = c.Object.AddComponent<cupBoard>();
            cupboard.drawr = c.Info.Drawer;
            cupboard.open = c.Info.StartsOpen;
            cupboard.openPos = c.Info.OpenPos;
            cupboard.locked = c.Info.Locked;
            cupboard.Id = c.Info.Id;
        }

        foreach (var b in build.Beds) b.Object.AddComponent<Bed>().hidingPoint = b.HidingPoint.Owner;

        var fuse = build.FuseBox.Object.AddComponent<Fuse>();
        fuse.Door = build.FuseBox.Door;
        fuse.Fuses = build.FuseBox.Fuses.ToList();

        var car = build.Car.Object.AddComponent<Car>();
        car.wheel = build.Car.Wheel;
        car.batery = build.Car.Battery;
        car.BateryMaterial = PlayerTemplate.FittedBattery;

        var groups = new List<PlacementGroup>();
        foreach (var group in build.ItemCandidates)
        {
            foreach (var place in group.Candidates)
            {
                var outline = place.Object.AddComponent<Outline>();
                outline.Color = new Manor.Engine.UI.Color32(255, 226, 150);
                place.Object.AddComponent<OutLineObject>();
            }
            groups.Add(new PlacementGroup(group.Info.Id, group.Candidates.Select(static p => p.Object).ToList(), group.Info.IsKey ? group.Info.KeyIndex : null));
        }

        var sourceObject = new SceneObject("PlayerSource");
        sourceObject.AddComponent<AudioSource>();
        sourceObject.AddComponent<PlayerSource>().CloseDoorClip = WorldSounds.DoorClose;

        var flashlight = new SceneObject("Flashlight", active: false);
        flashlight.AddComponent<Flashlight>();
        var beam = flashlight.AddComponent<Light>();
        beam.Kind = LightKind.Spot;
        beam.Color = new Manor.Engine.UI.Color32(255, 236, 200);
        beam.Intensity = 1.6f;
        beam.Range = 14f;
        beam.SpotAngle = 42f;

        // The scare plays over the caught player's view; behind the scene until then.
        new SceneObject(MatchHud.ScareVideoName).AddComponent<VideoPlayer>().RenderMode = VideoRenderMode.CameraFarPlane;

        var enemyStart = build.EnemyStart;
        var ai = EnemyFactory.Create(enemyStart.Position, enemyStart.EulerAngles.Y);
        ai.doorLayermask = 1 << ManorLayers.Doors;
        // Sound through walls and closed doors is muffled; bodies and pickups do not stand in its way.
        rt.GetSystem<AudioSystem>().Occlusion = new RaycastOcclusion(rt.GetSystem<PhysicsWorld>())
        {
            Ignore = static c => c.IsTrigger || c.AttachedRigidbody is not null || c is CharacterController || c.Owner.Layer == PlayerTemplate.PlayerLayer,
        };

        var manager = MatchSetup.Attach(build.SpawnPoints, groups, transition, out var hud);
        var languages = new SceneObject("Languages").AddComponent<PlayerLanguageController>();
        languages.Sub = hud.subtitle;
        languages.st = LanguageTable.Manor();
        hud.Owner.AddComponent<MatchControls>().hud = hud;
        return manager;
    }
}
