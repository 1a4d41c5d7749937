/*
 * Exercises the objects players work on to escape (fuse box, garage door, nailed plank, car) in
 * small scenes built by hand. Each test builds its objects, steps the host once, then calls the
 * game methods directly or through a player's inventory and controllers, and compares step
 * counters, tags and flags. The fuse box and planks are never handed a reference to the garage,
 * yet the tests expect its fuse flag and plank count to change, so a garage must be in the scene.
 * Timed effects are checked by advancing the host's clock just short of and just past their
 * duration.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Game.Player;
using Manor.Game.World;
using Manor.Testing;

namespace Manor.Game.Tests.World;

public sealed class EscapeObjectTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own host
    /// and scene, and Dispose tears it down before the next one.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a closed fuse box with one hidden fuse and a shut, locked garage. Nothing ties the
    /// two together here. The fuse object starts inactive so that a test can see the moment it is
    /// switched on.
    /// </summary>
    private static (Fuse box, GarageDoor garage) FuseAndGarage()
    {
        var boxObject = new SceneObject("FuseBox") { Tag = Fuse.ClosedTag };
        var box = boxObject.AddComponent<Fuse>();
        box.Door = new SceneObject("FuseBoxDoor", boxObject.Transform);
        var shown = new SceneObject("FuseShown", boxObject.Transform, active: false);
        box.Fuses.Add(shown);
        var garageObject = new SceneObject("Garage") { Tag = GarageDoor.ShutTag };
        // The lock starts closed so that the opening test can tell a garage that opened from one
        // that merely kept its initial state.
        garageObject.AddComponent<Door>().locked = true;
        var garage = garageObject.AddComponent<GarageDoor>();
        return (box, garage);
    }

    /// <summary>
    /// Four Open calls take act through 1, 2, 3 and 3. The first opens the box, the second shows
    /// the fuse, the third only makes the box repairable, and the fourth clears the tag and sets
    /// the garage's fuse without raising act again. The garage must still report no fuse after the
    /// third call.
    /// </summary>
    [Fact]
    public void Local_steps_open_the_box_show_the_fuse_make_it_repairable_then_repair_it()
    {
        var (box, garage) = FuseAndGarage();
        _host.Step();

        box.Open();
        Assert.Equal((1, true, Fuse.ClosedTag), (box.act, box.isOpen, box.Tag));
        // The extra tenth of a second carries the clock past the end of the turn, so the angle is
        // read once the door has come to rest. The comparison rounds to one decimal place.
        _host.StepSeconds(Fuse.DoorTurnSeconds + 0.1);
        Assert.Equal(160f, box.Door!.Transform.EulerAngles.Y, 1);

        box.Open();
        Assert.Equal(2, box.act);
        Assert.True(box.Fuses[0].ActiveSelf);

        box.Open();
        Assert.Equal((3, Fuse.RepairableTag), (box.act, box.Tag));
        Assert.False(garage.GetFuse());

        box.Open();
        Assert.Equal((3, SceneObject.Untagged), (box.act, box.Tag));
        Assert.True(garage.GetFuse());
    }

    /// <summary>
    /// FuseDoor jumps from 0 straight to act 2 and already sets the repairable tag, whereas the
    /// local path gets that tag only at act 3. The fuse stays hidden until PutFuse raises act to 3,
    /// and RepairFuse then clears the tag and sets the garage's flag.
    /// </summary>
    [Fact]
    public void A_box_opened_by_another_player_sits_at_step_two_and_can_be_held_before_any_fuse()
    {
        var (box, garage) = FuseAndGarage();
        _host.Step();

        box.FuseDoor();
        Assert.Equal((2, true, Fuse.RepairableTag), (box.act, box.isOpen, box.Tag));
        Assert.False(box.Fuses[0].ActiveSelf);

        box.PutFuse();
        Assert.Equal(3, box.act);
        Assert.True(box.Fuses[0].ActiveSelf);

        box.RepairFuse();
        Assert.Equal(SceneObject.Untagged, box.Tag);
        Assert.True(garage.fuse);
    }

    /// <summary>
    /// WoodHit has three effects at once: the tag is cleared, the garage counts the plank and a
    /// Rigidbody appears. Body and collider go later, so the test looks at 0.5 s, while the plank
    /// is falling, and again at 1.1 s.
    /// </summary>
    [Fact]
    public void The_plank_falls_for_a_second_then_lies_without_body_or_collider()
    {
        var (_, garage) = FuseAndGarage();
        var plankObject = new SceneObject("Plank") { Tag = DoorWood.NailedTag };
        plankObject.Transform.Position = new Vector3(0, 2, 0);
        plankObject.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.2f, 0.1f);
        var plank = plankObject.AddComponent<DoorWood>();
        _host.Step();

        plank.WoodHit();
        Assert.Equal(SceneObject.Untagged, plank.Tag);
        Assert.Equal(1, garage.woodIndex);
        Assert.NotNull(plankObject.GetComponent<Rigidbody>());
        _host.StepSeconds(0.5);
        Assert.True(plankObject.Transform.Position.Y < 2f, "the plank drops under its body");
        Assert.NotNull(plankObject.GetComponent<BoxCollider>());

        // Together with the 0.5 s above this makes 1.1 s, just past the one-second fall.
        _host.StepSeconds(0.6);
        Assert.Null(plankObject.GetComponent<Rigidbody>());
        Assert.Null(plankObject.GetComponent<BoxCollider>());
        // The ray starts at z = -2 and runs 4 units along +z at height 2, so it passes through the
        // spot where the plank was nailed.
        Assert.False(Physics.Raycast(new Vector3(0, 2, -2), Vector3.UnitZ, 4f), "nothing blocks where the plank was");
    }

    /// <summary>
    /// Opening needs the fuse and a plank count of exactly one. The row with two planks and a
    /// repaired fuse stays shut, so the count is matched for equality and is not a minimum.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, false)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(1, true, true)]
    public void The_garage_opens_only_with_its_one_plank_off_and_the_fuse_repaired(int planks, bool fuse, bool opens)
    {
        var (_, garage) = FuseAndGarage();
        _host.Step();
        for (int i = 0; i < planks; i++) garage.Wood();
        if (fuse) garage.Fuse();

        garage.Open();

        // An opened garage takes the ordinary "Door" tag and loses its lock; a refused Open must
        // leave both as they were.
        Assert.Equal(opens ? "Door" : GarageDoor.ShutTag, garage.Tag);
        Assert.Equal(!opens, garage.GetComponent<Door>()!.locked);
    }

    /// <summary>
    /// Builds a car with a wheel socket and a battery socket as child objects. The wheel's renderer
    /// starts invisible, while the battery socket is told apart by its material, which PutBatery
    /// swaps for BateryMaterial.
    /// </summary>
    private static Car MakeCar()
    {
        var carObject = new SceneObject("Car") { Tag = Car.CarTag };
        var car = carObject.AddComponent<Car>();
        var wheelPlace = new SceneObject("WheelPlace", carObject.Transform) { Tag = Car.WheelSocketTag };
        wheelPlace.AddComponent<MeshRenderer>().Visible = false;
        var batteryPlace = new SceneObject("BatteryPlace", carObject.Transform) { Tag = Car.BatterySocketTag };
        batteryPlace.AddComponent<MeshRenderer>();
        car.wheel = wheelPlace;
        car.batery = batteryPlace;
        car.BateryMaterial = Material.Of(200, 160, 40);
        return car;
    }

    /// <summary>
    /// The battery goes in first to show that neither part depends on the other. PutWheel is called
    /// twice because a repeat must leave the wheel fitted and the socket's tag unchanged.
    /// </summary>
    [Fact]
    public void The_car_is_ready_once_wheel_and_battery_are_fitted_from_either_side()
    {
        var car = MakeCar();
        _host.Step();
        Assert.False(car.isWheel());
        Assert.False(car.isBatery());

        car.PutBatery();
        Assert.True(car.isBatery());
        Assert.Equal(car.BateryMaterial, car.batery!.GetComponent<MeshRenderer>()!.Material);
        Assert.False(car.isWheel());

        car.PutWheel();
        car.PutWheel();
        Assert.True(car.isWheel());
        Assert.Equal(Car.WheelSocketTag, car.wheel!.Tag);
    }

    [Fact]
    public void The_player_fits_wheel_and_battery_clearing_what_he_carried()
    {
        var car = MakeCar();
        var player = new SceneObject("Player");
        var inventory = player.AddComponent<PlayerInventoryManager>();
        var controller = player.AddComponent<PlayerCarController>();
        // The controller has its own BateryMaterial, so it is given the car's instance and both
        // refer to the same material.
        controller.BateryMaterial = car.BateryMaterial;
        _host.Step();

        // With no wheel in the inventory the call must change nothing. Once the flag is set, the
        // same call fits the wheel and clears the flag, so one carried wheel is used once; the
        // battery follows the same pattern below.
        controller.PutWheel(car.wheel!, inventory);
        Assert.False(car.isWheel());

        inventory.wheel = true;
        controller.PutWheel(car.wheel!, inventory);
        Assert.True(car.isWheel());
        Assert.False(inventory.wheel);

        controller.PutBatery(car.batery!, inventory);
        Assert.False(car.isBatery());
        inventory.carBattery = true;
        controller.PutBatery(car.batery!, inventory);
        Assert.True(car.isBatery());
        Assert.False(inventory.carBattery);
    }

    [Theory]
    [InlineData(false, false, "False False")]
    [InlineData(false, true, "False True")]
    [InlineData(true, false, "True False")]
    [InlineData(true, true, "True True")]
    public void Using_the_car_logs_wheel_then_battery_readiness(bool wheel, bool battery, string line)
    {
        var car = MakeCar();
        var player = new SceneObject("Player");
        var inventory = player.AddComponent<PlayerInventoryManager>();
        var controller = player.AddComponent<PlayerCarController>();
        _host.Step();
        if (wheel) car.PutWheel();
        if (battery) car.PutBatery();

        controller.Car(car.Owner, inventory);

        // The expected text is two bools in their default string form, wheel first. Only the last
        // log line is examined, so anything logged after it would fail the test.
        Assert.Contains(line, _host.LogLines.Last());
    }

    [Fact]
    public void Breaking_the_plank_needs_the_crowbar()
    {
        var (_, garage) = FuseAndGarage();
        var plankObject = new SceneObject("Plank") { Tag = DoorWood.NailedTag };
        plankObject.AddComponent<BoxCollider>();
        plankObject.AddComponent<DoorWood>();
        var player = new SceneObject("Player");
        var inventory = player.AddComponent<PlayerInventoryManager>();
        var controller = player.AddComponent<PlayerCarController>();
        _host.Step();

        // Without the crowbar neither the tag nor the garage's count may move, so the same plank
        // can still be broken afterwards.
        controller.BrokeWood(plankObject, inventory);
        Assert.Equal((DoorWood.NailedTag, 0), (plankObject.Tag, garage.woodIndex));

        inventory.crowbar = true;
        // Inside a frame, as the hand button runs it, so the delayed settle resumes on the main thread.
        InFrame.Run(_host, () => controller.BrokeWood(plankObject, inventory));
        Assert.Equal((SceneObject.Untagged, 1), (plankObject.Tag, garage.woodIndex));
        // At 0.9 s the collider must still be there, and at 1.2 s both it and the body must be
        // gone, which brackets the one-second delay from both sides.
        _host.StepSeconds(0.9);
        Assert.NotNull(plankObject.GetComponent<BoxCollider>());
        _host.StepSeconds(0.3);
        Assert.Null(plankObject.GetComponent<BoxCollider>());
        Assert.Null(plankObject.GetComponent<Rigidbody>());
    }

    /// <summary>
    /// The same call is made three times and the items held decide how far it gets. With no key act
    /// stays 0; with the key alone the first call reaches 1 and the next two are refused; with key
    /// and spare fuse the calls reach 1, 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 3)]
    public void The_hand_on_the_fuse_box_needs_its_key_then_the_spare_fuse(bool key, bool spare, int step)
    {
        var (box, _) = FuseAndGarage();
        var player = new SceneObject("Player");
        var inventory = player.AddComponent<PlayerInventoryManager>();
        _host.Step();
        inventory.fuseKey = key;
        inventory.fuseItem = spare;

        inventory.RepairFuse(box.Owner);
        inventory.RepairFuse(box.Owner);
        inventory.RepairFuse(box.Owner);

        Assert.Equal(step, box.act);
        Assert.Equal(step == 3 ? Fuse.RepairableTag : Fuse.ClosedTag, box.Tag);
    }

    /// <summary>Runs an action inside the next frame's update, where the engine's main-thread context is current.</summary>
    private sealed class InFrame : Component
    {
        private Action? _action;

        /// <summary>
        /// The action is stored before the first step, so it is in place whenever the runner's
        /// first update comes. By the time Run returns the action has been called, though work it
        /// delayed may still be pending.
        /// </summary>
        public static void Run(TestHost host, Action action)
        {
            var runner = new SceneObject("InFrame").AddComponent<InFrame>();
            runner._action = action;
            host.Step();
            host.Step();
        }

        protected override void OnUpdate()
        {
            // The field is cleared before the call, so the second step, or an action that throws,
            // cannot make it run twice.
            var action = _action;
            _action = null;
            action?.Invoke();
        }
    }
}
