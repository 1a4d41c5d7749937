/*
 * Gives each test a clean runtime and short builders for the scene pieces it needs. The
 * constructor clears the game's static fields, creates the host and installs the runtime's
 * synchronization context; Dispose undoes this after destroying the scene. MakeSource and
 * MakeSubtitles step one frame themselves, while the other builders do not, so their callers must
 * step before relying on anything a frame does.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Game.Enemy;
using Manor.Game.Match;
using Manor.Game.Player;
using Manor.Game.Text;
using Manor.Game.World;
using Manor.Testing;

namespace Manor.Game.Tests.World;

/// <summary>
/// A bare runtime on the fake clock for the world's and the player's components, with the hand-built
/// pieces those tests need: doors, cupboards, the shared sound source, the subtitle line and a player.
/// Calls made by the test run with the frame loop's context, as the game's own calls do, so delayed hints
/// resume inside a frame.
/// </summary>
internal sealed class WorldFixture : IDisposable
{
    /// <summary>
    /// Whatever context the test thread had before; Dispose puts it back so that later code on the
    /// thread does not post to a host that is gone.
    /// </summary>
    private readonly SynchronizationContext? _previousContext;

    /// <summary>
    /// Statics are cleared before the host exists, so nothing left by an earlier test is visible to
    /// it. The context can be installed only afterwards because it belongs to the new runtime. The
    /// fixed seed makes random choices repeat from run to run.
    /// </summary>
    public WorldFixture()
    {
        ResetStatics();
        Host = new TestHost(seed: 7);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Runtime.Context);
    }

    public TestHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>
    /// Wrapped so that equal headings compare equal: a yaw of -90 reads as 270.
    /// </summary>
    public static float Yaw(Transform t) => MathX.Wrap360(t.EulerAngles.Y);

    /// <summary>Signed smallest difference a - b in degrees.</summary>
    public static float AngleDiff(float a, float b) => MathX.DeltaAngle(b, a);

    /// <summary>
    /// The fields are filled in before any frame runs, so the door's first frame already sees its
    /// id and lock state.
    /// </summary>
    public Door MakeDoor(Vector3 position, float yaw, int id = 0, bool locked = false, string name = "Door", byte identity = 0)
    {
        var obj = new SceneObject(name) { Tag = "Door" };
        obj.Transform.Position = position;
        obj.Transform.Rotation = MathX.FromEuler(0, yaw, 0);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 2f, 0.1f);
        // Half the height of 2, so the box spans 0 to 2 above the object's position and the door
        // stands on its origin.
        box.Center = new Vector3(0, 1f, 0);
        var door = obj.AddComponent<Door>();
        door.Id = id;
        door.locked = locked;
        obj.AddComponent<NetworkObject>().Identity = identity;
        return door;
    }

    /// <summary>
    /// The drawer flag picks both the object's name and the component's mode. The object has no
    /// parent, so its local position is also its world position. Unlike MakeDoor, this leaves the
    /// network identity at its default.
    /// </summary>
    public cupBoard MakeCupboard(Vector3 position, Vector3 openPos, bool drawer, bool open = false, bool locked = false, int id = 0)
    {
        var obj = new SceneObject(drawer ? "Drawer" : "Cupboard") { Tag = "cupBoardDoor" };
        obj.Transform.LocalPosition = position;
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.1f);
        var c = obj.AddComponent<cupBoard>();
        c.openPos = openPos;
        c.drawr = drawer;
        c.open = open;
        c.locked = locked;
        c.Id = id;
        obj.AddComponent<NetworkObject>();
        return c;
    }

    /// <summary>
    /// One shared silent clip, so a test can check that exactly this instance was the one played.
    /// </summary>
    public static readonly AudioClip CloseClip = new("close", new float[2205]);

    /// <summary>
    /// The clip is assigned before the step, so the component's first frame already has it.
    /// </summary>
    public PlayerSource MakeSource()
    {
        var obj = new SceneObject("PlayerSource");
        obj.AddComponent<AudioSource>();
        var source = obj.AddComponent<PlayerSource>();
        source.CloseDoorClip = CloseClip;
        Step();
        return source;
    }

    /// <summary>
    /// Uses the built-in Manor table unless the test passes its own. Label and table are both
    /// assigned before the step, for the same reason as in MakeSource.
    /// </summary>
    public Label MakeSubtitles(ST_Language? table = null)
    {
        var canvas = UiFactory.Canvas("HUD");
        var label = UiFactory.Label(canvas.Owner, "Subtitle", string.Empty);
        var controller = new SceneObject("Languages").AddComponent<PlayerLanguageController>();
        controller.Sub = label;
        controller.st = table ?? LanguageTable.Manor();
        Step();
        return label;
    }

    /// <summary>A player standing at <paramref name="position"/> looking along +z, with its controllers and buttons.</summary>
    public PlayerRig MakePlayer(Vector3 position, float yaw = 0)
    {
        var body = new SceneObject("Player") { Tag = "Player", Layer = 3 };
        body.Transform.Position = position;
        body.Transform.Rotation = MathX.FromEuler(0, yaw, 0);
        var camObj = new SceneObject("PlayerCamera", body.Transform);
        camObj.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var cam = camObj.AddComponent<Camera>();
        var inventory = body.AddComponent<PlayerInventoryManager>();
        var doors = body.AddComponent<PlayerDoorController>();
        doors.Inventory = inventory;
        doors.DoorOpen = new AudioClip("door open", new float[2205]);
        doors.LockedSound = new AudioClip("locked", new float[2205]);
        var actions = body.AddComponent<PlayerActions>();
        actions.cam = cam;
        actions.DoorController = doors;
        actions.PlayerInventory = inventory;
        actions.HideController = body.AddComponent<PlayerHideController>();
        actions.CarController = body.AddComponent<PlayerCarController>();
        actions.playerFuseController = body.AddComponent<PlayerFuseController>();
        // Every layer except 3, the one the player's body is on: 1 << 3 is 8, and its complement
        // clears only that bit. Changing the body's layer means changing this too.
        actions.mask = ~(1 << 3);
        var hud = new SceneObject("HUD buttons");
        actions.HandUI = new SceneObject("Hand", hud.Transform, active: false);
        // The order matters: PlayerRig reads this array through the slot constants of
        // PlayerActions, so moving an entry would make its properties report the wrong element.
        actions.HealdUI =
        [
            new SceneObject("Hold", hud.Transform, active: false),
            new SceneObject("FuseMarker", hud.Transform, active: false),
            new SceneObject("HealMarker", hud.Transform, active: false),
            new SceneObject("Progress", hud.Transform, active: false),
        ];
        return new PlayerRig(body, actions, inventory, doors);
    }

    /// <summary>A box with a tag at a distance straight ahead of a player made at the origin (camera at 1.6 m).</summary>
    public SceneObject Thing(string tag, float distance, int layer = 0, string? name = null)
    {
        var obj = new SceneObject(name ?? tag) { Tag = tag, Layer = layer };
        // Half the box's depth of 0.1 is added so that its near face, not its centre, lies at the
        // distance asked for: for 2 the centre is at 2.05 and the face at 2.
        obj.Transform.Position = new Vector3(0, 1.6f, distance + 0.05f);
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.1f);
        return obj;
    }

    /// <summary>
    /// Static fields outlive any one runtime, so this runs both before a test and after it. A new
    /// static that the game code sets needs a line here, or its value will carry over into the next
    /// test.
    /// </summary>
    public static void ResetStatics()
    {
        GameManager.SinglePlayer = false;
        GameManager.OnLocalPlayerSpawned = null;
        AI.instance = null;
        PlayerSource.Source = null;
        PlayerSource.CloseDoor = null;
        PlayerLanguageController.SubText = null;
        PlayerLanguageController.SC_Language = null;
        PlayerLanguageController.SellectLanguage = LanguageSettings.English;
        LanguageSettings.CommandLineOverride = null;
    }

    /// <summary>
    /// The order matters: the scene goes first, while host and context still work, and the statics
    /// last, since an OnDestroy may still touch them. Only root objects are destroyed explicitly,
    /// from a copied list, because destroying changes the collection being read.
    /// </summary>
    public void Dispose()
    {
        // As when the scene is left: every component's OnDestroy runs and drops what it subscribed.
        foreach (var obj in Runtime.Objects.Where(o => o.Transform.Parent is null).ToList()) SceneObject.Destroy(obj);
        Host.Step();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        Host.Dispose();
        ResetStatics();
    }
}

/// <summary>
/// Bundles what MakePlayer built. The properties read the live active state at each call, so they
/// reflect the latest frame and not the moment of creation.
/// </summary>
internal sealed record PlayerRig(SceneObject Body, PlayerActions Actions, PlayerInventoryManager Inventory, PlayerDoorController Doors)
{
    public bool HandShown => Actions.HandUI!.ActiveSelf;
    public bool HoldShown => Actions.HealdUI[PlayerActions.HoldButtonSlot]!.ActiveSelf;
    public bool FuseMarkerShown => Actions.HealdUI[PlayerActions.FuseMarkerSlot]!.ActiveSelf;
    public bool HealMarkerShown => Actions.HealdUI[PlayerActions.HealMarkerSlot]!.ActiveSelf;
}
