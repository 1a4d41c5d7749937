/*
 * Exercises the escape steps from the player's side: fuse box, planks, garage, car, holding to
 * repair or revive, fainting and hiding. The constructor builds one player rig with a camera
 * mount, hint label and progress bar, and the helpers place a fuse box, car or fainted friend in
 * front of it. Instant actions are called directly and checked at once. Holding is different:
 * HealtPluss starts it, stepped frames advance it through the player's update, and HealtSourse
 * releases it. The hint label, the mount's height and the bar's fill are the outputs that the
 * tests read back.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Engine.Video;
using Manor.Game.Match;
using Manor.Game.Player;
using Manor.Game.Tests.World;
using Manor.Game.Text;
using Manor.Game.World;

namespace Manor.Game.Tests.Player;

/// <summary>The player's side of the escape, fainting, reviving and hiding, with the real hint line.</summary>
public sealed class EscapeActionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the fixture and everything
    /// built on it start fresh; Dispose releases the fixture afterwards.
    /// </summary>
    private readonly WorldFixture _fx = new();
    private readonly Label _line;
    private readonly ST_Language _table = LanguageTable.Manor();
    private readonly PlayerRig _me;
    private readonly Transform _mount;
    private readonly Image _bar;

    public EscapeActionTests()
    {
        // The label gets the same table that Text reads, so expected and shown hints come from one
        // source.
        _line = _fx.MakeSubtitles(_table);
        _me = _fx.MakePlayer(Vector3.Zero);
        // A camera mount between body and camera, as the match's bodies have.
        var cam = _me.Actions.cam!;
        // The camera is moved under the mount with a zero offset, so its height is the mount's.
        // Fainting and hiding move the mount, which is why the tests read _mount and not the
        // camera.
        _mount = new SceneObject("CameraMount", _me.Body.Transform).Transform;
        _mount.LocalPosition = new Vector3(0, 1.672999f, 0);
        cam.Transform.SetParent(_mount);
        cam.Transform.LocalPosition = Vector3.Zero;
        _me.Actions.control = _me.Body.AddComponent<CharacterControl>();
        _me.Actions.playerFaintingController = _me.Body.AddComponent<PlayerFaintingController>();
        _me.Actions.CrouchButton = new SceneObject("Crouch");
        _me.Actions.JumpScare = new SceneObject("Scare").AddComponent<VideoPlayer>();
        // The bar rests at 1 and falls towards 0 while a hold makes progress, so a fill of exactly
        // 1 means "not started" or "reset".
        _bar = _me.Actions.HealdUI[3].AddComponent<Image>();
        _fx.Step();
    }

    public void Dispose() => _fx.Dispose();

    private PlayerInventoryManager Inv => _me.Inventory;

    /// <summary>
    /// A hidden label counts as showing nothing, so text left over on it cannot pass for a hint.
    /// </summary>
    private string Shown => _line.Owner.ActiveSelf ? _line.Text : "";

    /// <summary>
    /// Calls Open step times to bring the box to a wanted stage: 0 is closed, 1 is open and waiting
    /// for a fuse, 3 is ready to be repaired with the screwdriver. The shut, locked garage door
    /// comes along because finishing the repair sets its fuse flag.
    /// </summary>
    private (Fuse Box, GarageDoor Garage) FuseBoxAhead(int step = 0)
    {
        var box = _fx.Thing(Fuse.ClosedTag, 1.5f, name: "FuseBox");
        var fuse = box.AddComponent<Fuse>();
        fuse.Fuses.Add(new SceneObject("Fuse shown", box.Transform, active: false));
        for (int i = 0; i < step; i++) fuse.Open();
        var garageObject = new SceneObject("Garage") { Tag = GarageDoor.ShutTag };
        garageObject.AddComponent<Door>().locked = true;
        return (fuse, garageObject.AddComponent<GarageDoor>());
    }

    /// <summary>
    /// The two parts record their presence differently: a fitted wheel is a visible renderer, while
    /// a fitted battery is a socket that no longer carries the battery socket tag. Setting only the
    /// battery's renderer would therefore not make the car count as having one.
    /// </summary>
    private Car CarWith(bool battery, bool wheel)
    {
        var carObject = _fx.Thing(Car.CarTag, 2f, name: "Car");
        var car = carObject.AddComponent<Car>();
        car.wheel = new SceneObject("WheelPlace", carObject.Transform) { Tag = Car.WheelSocketTag };
        car.wheel.AddComponent<MeshRenderer>().Visible = wheel;
        car.batery = new SceneObject("BatteryPlace", carObject.Transform) { Tag = battery ? SceneObject.Untagged : Car.BatterySocketTag };
        car.batery.AddComponent<MeshRenderer>();
        return car;
    }

    /// <summary>
    /// Each situation must match a case label in the test below word for word, and each hint is the
    /// name of a field in ST_Language, written with nameof so that a rename is caught at compile
    /// time.
    /// </summary>
    public static TheoryData<string, string> FailureCases() => new()
    {
        { "fuse box closed, no fuse box key", nameof(ST_Language.fuseNeedKey) },
        { "fuse box open, no spare fuse", nameof(ST_Language.fuseNeedFuse) },
        { "plank, no crowbar", nameof(ST_Language.CrowBarNeed) },
        { "garage door, fuse box not repaired", nameof(ST_Language.fuseTamir) },
        { "a wheel while one is carried", nameof(ST_Language.WheelMax) },
        { "wheel place, no wheel", nameof(ST_Language.WheelNeed) },
        { "battery place, no battery", nameof(ST_Language.needBatery) },
        { "car without its battery", nameof(ST_Language.noBatery) },
        { "car with neither part", nameof(ST_Language.noBatery) },
        { "car with the battery, no wheel", nameof(ST_Language.noWheels) },
        { "ready car, no car key", nameof(ST_Language.NeedCarCey) },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Every_missing_prerequisite_shows_its_hint_and_changes_nothing(string situation, string hint)
    {
        var cars = _me.Actions.CarController!;
        var fuses = _me.Actions.playerFuseController!;
        switch (situation)
        {
            case "fuse box closed, no fuse box key":
            {
                var (box, _) = FuseBoxAhead();
                Inv.RepairFuse(box.Owner);
                Assert.Equal(0, box.act);
                break;
            }
            case "fuse box open, no spare fuse":
            {
                var (box, _) = FuseBoxAhead(step: 1);
                Inv.RepairFuse(box.Owner);
                Assert.Equal(1, box.act);
                break;
            }
            case "plank, no crowbar":
            {
                var plank = _fx.Thing(DoorWood.NailedTag, 1f);
                plank.AddComponent<DoorWood>();
                cars.BrokeWood(plank, Inv);
                Assert.Equal(DoorWood.NailedTag, plank.Tag);
                break;
            }
            case "garage door, fuse box not repaired":
            {
                var (_, garage) = FuseBoxAhead();
                garage.Wood();
                cars.GarageDoor(garage.Owner, Inv);
                Assert.Equal(GarageDoor.ShutTag, garage.Tag);
                break;
            }
            case "a wheel while one is carried":
            {
                // A wheel is already carried, so the one on the floor must stay active, that is,
                // not be picked up.
                Inv.wheel = true;
                var wheel = _fx.Thing("wheel", 1f);
                cars.TakeWheel(wheel, Inv);
                Assert.True(wheel.ActiveSelf);
                break;
            }
            case "wheel place, no wheel":
            {
                var car = CarWith(battery: false, wheel: false);
                cars.PutWheel(car.wheel!, Inv);
                Assert.False(car.isWheel());
                break;
            }
            case "battery place, no battery":
            {
                var car = CarWith(battery: false, wheel: false);
                cars.PutBatery(car.batery!, Inv);
                Assert.False(car.isBatery());
                break;
            }
            case "car without its battery":
                // The key is given so that the missing battery is the only thing in the way;
                // otherwise a missing key could be behind the refusal.
                Inv.carKey = true;
                cars.Car(CarWith(battery: false, wheel: true).Owner, Inv);
                break;
            case "car with neither part":
                // Battery, wheel and key are all missing here, and the battery hint is expected:
                // the battery is checked before the other two.
                cars.Car(CarWith(battery: false, wheel: false).Owner, Inv);
                break;
            case "car with the battery, no wheel":
                Inv.carKey = true;
                cars.Car(CarWith(battery: true, wheel: false).Owner, Inv);
                break;
            case "ready car, no car key":
                // With both parts fitted the check gets as far as the key, which is the only thing
                // missing.
                cars.Car(CarWith(battery: true, wheel: true).Owner, Inv);
                break;
            default:
                // A row added without its own case stops here and names the situation.
                throw new ArgumentException(situation);
        }
        _ = fuses;
        // No frame is stepped after the action, so the hint has to be up by the time the call
        // returns.
        Assert.Equal(Text(hint), Shown);
    }

    /// <summary>
    /// Looks the hint up by field name through reflection and returns its English text. The field
    /// must be public and of type Language, or the lookup or the cast throws.
    /// </summary>
    private string Text(string entry) => ((ST_Language.Language)typeof(ST_Language).GetField(entry)!.GetValue(_table)!).en;

    [Fact]
    public void Holding_on_the_repairable_box_without_a_screwdriver_hints_and_never_advances()
    {
        var (box, garage) = FuseBoxAhead(step: 3);
        _me.Actions.HealtPluss();
        HoldFor(1);
        Assert.Equal(Text(nameof(ST_Language.NeedscrewDriver)), Shown);
        // Six seconds of holding in total, twice the time a repair takes, so a bar still at 1
        // shows that no progress was made at all.
        HoldFor(5);
        Assert.Equal(1f, _bar.FillAmount);
        Assert.Equal((3, Fuse.RepairableTag), (box.act, box.Tag));
        Assert.False(garage.fuse);
    }

    [Fact]
    public void Holding_with_the_screwdriver_repairs_the_box_in_three_seconds_and_resets_on_release()
    {
        var (box, garage) = FuseBoxAhead(step: 3);
        Inv.screwdriver = true;
        _me.Actions.HealtPluss();
        HoldFor(1.5);
        // Half of the three seconds leaves the bar at about 1 - 1.5 / 3 = 0.5; the margin allows
        // for frame rounding.
        Assert.InRange(_bar.FillAmount, 0.45f, 0.55f);

        _me.Actions.HealtSourse();
        HoldFor(0.1);
        Assert.Equal(1f, _bar.FillAmount);

        _me.Actions.HealtPluss();
        // If the first 1.5 seconds still counted, the repair would finish halfway through this
        // hold. The tag being unchanged at 2.9 proves the release discarded them, and the next 0.2
        // seconds cross the 3 second mark.
        HoldFor(2.9);
        Assert.Equal(Fuse.RepairableTag, box.Tag);
        HoldFor(0.2);
        Assert.Equal(SceneObject.Untagged, box.Tag);
        Assert.True(garage.fuse);
    }

    [Fact]
    public void Turning_away_while_holding_freezes_the_bar_without_resetting_it()
    {
        FuseBoxAhead(step: 3);
        Inv.screwdriver = true;
        _me.Actions.HealtPluss();
        HoldFor(1);
        float before = _bar.FillAmount;
        Assert.True(before < 0.8f);

        // The button is still held; only the view leaves the box. The transforms are synced so
        // that the next ray is cast against up-to-date colliders.
        _me.Body.Transform.Rotation = MathX.FromEuler(0, 90, 0);
        Physics.SyncTransforms();
        HoldFor(1);
        // One second of three leaves about 0.67. Continued progress would give about 0.33 and a
        // reset would give 1, so an equal value rules out both.
        Assert.Equal(before, _bar.FillAmount, 3);
    }

    /// <summary>Frames of holding; the player's own update runs the hold action once a frame.</summary>
    private void HoldFor(double seconds) => _fx.StepSeconds(seconds);

    private SceneObject FaintedFriendAhead()
    {
        var friend = _fx.Thing("unconscious", 1.5f, layer: Unconscious.FaintedLayer, name: "Friend");
        friend.AddComponent<Unconscious>().PlayerID = 7;
        return friend;
    }

    [Fact]
    public void Without_a_kit_the_kit_hint_shows_at_most_every_four_seconds_of_holding()
    {
        FaintedFriendAhead();
        // All bits set, so that the mask includes the layer the fainted friend is on.
        _me.Actions.mask = ~0;
        _me.Actions.HealtPluss();
        var shownAt = new List<double>();
        bool was = false;
        // Nine seconds at 60 frames a second: room for hints at roughly 0, 4 and 8 seconds, but
        // not for a fourth.
        for (int frame = 0; frame < 60 * 9; frame++)
        {
            bool now = _line.Owner.ActiveSelf && _line.Text == Text(nameof(ST_Language.NeedMadkit));
            // Only the change from hidden to shown is recorded, so a hint that stays up for many
            // frames counts once, and it must vanish before it can count again.
            if (now && !was) shownAt.Add(frame / 60.0);
            was = now;
            _fx.Step();
        }
        Assert.Equal(1f, _bar.FillAmount);
        Assert.Equal(3, shownAt.Count);
        // Zipping the list with itself shifted by one pairs neighbours: first with second, second
        // with third.
        Assert.All(shownAt.Zip(shownAt.Skip(1)), p => Assert.InRange(p.Second - p.First, 3.95, 4.1));
    }

    [Fact]
    public void Fainting_lowers_the_view_and_slows_the_player_and_reviving_restores_both()
    {
        var control = _me.Actions.control!;
        // Crouching is switched on first to show that fainting and reviving leave it as it was,
        // unlike leaving a bed.
        control.isCroch = true;
        _me.Actions.PassOut();
        Assert.True(_me.Actions.isCons);
        Assert.Equal(3f, control.walkingSpeed);
        Assert.Equal(0.8f, _mount.LocalPosition.Y, 4);
        Assert.False(_me.Actions.CrouchButton!.ActiveSelf);
        Assert.True(_me.Actions.JumpScare!.IsPlaying);
        Assert.Equal(VideoRenderMode.CameraNearPlane, _me.Actions.JumpScare.RenderMode);

        // The body is given the fainted tag and layer by hand, so that Healt has something to turn
        // back into "Player" and layer 3.
        _me.Body.Tag = "unconscious";
        _me.Body.Layer = Unconscious.FaintedLayer;
        var marker = _me.Body.AddComponent<Unconscious>();
        marker.Healt();
        Assert.False(_me.Actions.isCons);
        Assert.Equal(("Player", 3), (_me.Body.Tag, _me.Body.Layer));
        Assert.Equal(4.5f, control.walkingSpeed);
        // Reviving sets the view to 1.6, not to the 1.672999 the mount had before fainting.
        Assert.Equal(1.6f, _mount.LocalPosition.Y, 4);
        Assert.True(control.isCroch);
        Assert.True(_me.Actions.CrouchButton.ActiveSelf);
    }

    [Fact]
    public void The_end_of_the_scare_puts_the_video_back_behind_the_scene()
    {
        var video = _me.Actions.JumpScare!;
        _me.Actions.PassOut();
        // The end callback is called by hand, so the test does not depend on the length of a
        // video.
        _me.Actions.OnJumpScareEnd(video);
        Assert.False(video.IsPlaying);
        Assert.Equal(VideoRenderMode.CameraFarPlane, video.RenderMode);
    }

    [Fact]
    public void Hiding_lays_the_player_in_the_bed_and_leaving_stands_him_where_he_was()
    {
        var hide = _me.Actions.HideController!;
        hide.Cam = _me.Actions.cam!.Owner;
        hide.OutButton = new SceneObject("OutButton", active: false);
        var control = _me.Actions.control!;
        control.isCroch = true;
        var bedObject = _fx.Thing(Bed.BedTag, 1.5f, name: "Bed");
        var bed = bedObject.AddComponent<Bed>();
        bed.hidingPoint = new SceneObject("HidingPoint");
        bed.hidingPoint.Transform.Position = new Vector3(3, 0.4f, 5);
        // This place differs from both the origin and the hiding point, so coming back to it shows
        // that the position was remembered.
        _me.Body.Transform.Position = new Vector3(1, 0, 1);
        // The turned mount lets the test see that the view is straight again after leaving.
        _mount.LocalRotation = MathX.FromEuler(0, 40, 0);

        hide.HideBed(bedObject);
        Assert.Equal("Hide", _me.Body.Tag);
        Assert.True(bed.full);
        Assert.True(control.Bed);
        Assert.Equal(new Vector3(3, 0.4f, 5), _me.Body.Transform.Position);
        Assert.Equal(0.1f, _mount.LocalPosition.Y, 4);
        Assert.True(hide.OutButton.ActiveSelf);

        var other = _fx.MakePlayer(new Vector3(9, 0, 9));
        var otherHide = other.Actions.HideController!;
        // The bed is already full, so the second player is refused and keeps the "Player" tag.
        otherHide.HideBed(bedObject);
        Assert.Equal("Player", other.Body.Tag);

        hide.OutBed();
        Assert.Equal("Player", _me.Body.Tag);
        Assert.False(bed.full);
        Assert.False(control.Bed);
        // Leaving the bed ends the crouch that was on before hiding, and the walking speed is the
        // upright 4.5 to match.
        Assert.False(control.isCroch);
        Assert.Equal(4.5f, control.walkingSpeed);
        Assert.Equal(new Vector3(1, 0, 1), _me.Body.Transform.Position);
        Assert.Equal(1.672999f, _mount.LocalPosition.Y, 5);
        Assert.Equal(Quaternion.Identity, _mount.LocalRotation);
        Assert.False(hide.OutButton.ActiveSelf);
    }

    [Fact]
    public void A_fainted_player_hears_his_heartbeat_until_he_is_revived()
    {
        _me.Actions.PassOut();
        _fx.Step();
        // SingleOrDefault throws when two sources carry the heartbeat and gives null when none
        // does, so passing the next check means exactly one exists.
        var heart = _me.Body.GetComponentsInChildren<Manor.Engine.Audio.AudioSource>(includeInactive: true).SingleOrDefault(s => s.Clip == EscapeSounds.Heartbeat);
        Assert.NotNull(heart);
        Assert.True(heart!.IsPlaying);
        Assert.True(heart.Loop);
        _fx.StepSeconds(2.5);
        Assert.True(heart.IsPlaying);

        // Healt works from a marker added only now, because it acts on the body it sits on.
        _me.Body.AddComponent<Unconscious>().Healt();
        _fx.Step();
        Assert.False(heart.IsPlaying);
    }

    [Fact]
    public void The_escape_objects_sound_where_they_stand()
    {
        // The box has already been opened once, so the Open call below is its second step, the one
        // that puts the fuse in.
        var (box, _) = FuseBoxAhead(step: 1);
        var plank = _fx.Thing(DoorWood.NailedTag, 1f, name: "Plank");
        var wood = plank.AddComponent<DoorWood>();
        _fx.Step();

        box.Open();
        wood.WoodHit();
        _fx.Step();

        foreach (var (obj, clip) in new[] { (box.Owner, EscapeSounds.FuseIn), (plank, EscapeSounds.PlankBreak) })
        {
            // The source is looked up on the object itself, not on the player, and must be spatial
            // so that the sound comes from where the object stands.
            var source = obj.GetComponent<Manor.Engine.Audio.AudioSource>();
            Assert.NotNull(source);
            Assert.True(source!.Spatial);
            Assert.True(source.IsPlaying, $"{clip.Name} plays at {obj.Name}");
        }
    }
}
