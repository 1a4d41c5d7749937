using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.UI;

namespace Manor.Game.Enemy;

/// <summary>
/// The enemy's body: a gaunt figure well over a man's height, hunched, in a ragged dark shroud, with arms
/// that hang to its knees and pale eyes that throw back the flashlight. Limbs hang from pivots so the
/// gait can swing them. Faces +Z; feet on y = 0.
/// </summary>
public static class EnemyModel
{
    public const string TorsoModel = "EnemyTorso";
    public const string HeadModel = "EnemyHead";
    public const string ArmModel = "EnemyArm";
    public const string LegModel = "EnemyLeg";

    // A head taller than a man, hunched so its eyes stay under a door's lintel: the door ray looks from there.
    public const float Height = 2.2f;
    public const float HipHeight = 1.05f;
    public const float ShoulderHeight = 1.75f;
    public const float EyeHeight = 1.95f;

    private static readonly Color32 Skin = new(38, 33, 31);
    private static readonly Color32 Shroud = new(17, 14, 14);
    private static readonly Color32 Bone = new(104, 96, 82);
    private static readonly Color32 Eye = new(255, 236, 170);

    /// <summary>Registers the model parts once per process (the model table is the process's own).</summary>
    public static void Register()
    {
        if (SimpleModels.Find(TorsoModel) is not null) return;
        SimpleModels.Register(new SimpleModel(TorsoModel,
        [
            // Shroud: narrow at the hips, wide and hunched at the shoulders, torn hem.
            new ModelPart(MeshShape.Cone, new Vector3(0, 0.45f, 0), new Vector3(0.62f, 0.9f, 0.42f), new Vector3(180, 0, 0), Shroud),
            ModelPart.Box(0, 0.55f, 0.02f, 0.46f, 0.62f, 0.3f, Shroud),
            ModelPart.Box(-0.14f, 0.1f, 0.05f, 0.12f, 0.3f, 0.2f, Shroud),
            ModelPart.Box(0.17f, 0.05f, -0.04f, 0.1f, 0.36f, 0.2f, Shroud),
            new ModelPart(MeshShape.Sphere, new Vector3(0, 0.82f, 0.06f), new Vector3(0.6f, 0.3f, 0.36f), default, Shroud),
            // Ribs show where the shroud has rotted through.
            ModelPart.Box(-0.05f, 0.62f, 0.165f, 0.12f, 0.018f, 0.02f, Bone),
            ModelPart.Box(0.06f, 0.55f, 0.165f, 0.13f, 0.018f, 0.02f, Bone),
            ModelPart.Box(-0.03f, 0.48f, 0.16f, 0.1f, 0.018f, 0.02f, Bone),
            // Neck, thrust forward.
            new ModelPart(MeshShape.Cylinder, new Vector3(0, 0.84f, 0.16f), new Vector3(0.09f, 0.16f, 0.09f), new Vector3(50, 0, 0), Skin),
        ]));
        SimpleModels.Register(new SimpleModel(HeadModel,
        [
            new ModelPart(MeshShape.Sphere, new Vector3(0, 0, 0), new Vector3(0.24f, 0.32f, 0.26f), default, Skin),
            ModelPart.Box(0, -0.13f, 0.07f, 0.16f, 0.06f, 0.12f, Skin),
            // Hollow sockets with eyes that glow faintly and catch the light.
            new ModelPart(MeshShape.Sphere, new Vector3(-0.055f, 0.03f, 0.115f), new Vector3(0.07f, 0.05f, 0.03f), default, new Color32(6, 5, 5)),
            new ModelPart(MeshShape.Sphere, new Vector3(0.055f, 0.03f, 0.115f), new Vector3(0.07f, 0.05f, 0.03f), default, new Color32(6, 5, 5)),
            new ModelPart(MeshShape.Sphere, new Vector3(-0.055f, 0.03f, 0.128f), new Vector3(0.042f, 0.03f, 0.02f), default, Eye, Emissive: true),
            new ModelPart(MeshShape.Sphere, new Vector3(0.055f, 0.03f, 0.128f), new Vector3(0.042f, 0.03f, 0.02f), default, Eye, Emissive: true),
            // A torn mouth.
            ModelPart.Box(0, -0.08f, 0.125f, 0.1f, 0.03f, 0.01f, new Color32(8, 4, 4)),
        ]));
        SimpleModels.Register(new SimpleModel(ArmModel,
        [
            // Hangs down from the shoulder pivot; long enough to reach the knees, with clawed fingers.
            new ModelPart(MeshShape.Cylinder, new Vector3(0, -0.4f, 0), new Vector3(0.09f, 0.8f, 0.09f), default, Skin),
            new ModelPart(MeshShape.Cylinder, new Vector3(0, -1.05f, 0.03f), new Vector3(0.07f, 0.55f, 0.07f), new Vector3(-8, 0, 0), Skin),
            ModelPart.Box(0, -1.36f, 0.06f, 0.09f, 0.1f, 0.05f, Skin),
            ModelPart.Box(-0.03f, -1.5f, 0.07f, 0.015f, 0.2f, 0.015f, Bone),
            ModelPart.Box(0, -1.52f, 0.08f, 0.015f, 0.23f, 0.015f, Bone),
            ModelPart.Box(0.03f, -1.5f, 0.07f, 0.015f, 0.2f, 0.015f, Bone),
        ]));
        SimpleModels.Register(new SimpleModel(LegModel,
        [
            new ModelPart(MeshShape.Cylinder, new Vector3(0, -0.27f, 0), new Vector3(0.11f, 0.54f, 0.11f), default, Shroud),
            new ModelPart(MeshShape.Cylinder, new Vector3(0, -0.77f, 0), new Vector3(0.08f, 0.5f, 0.08f), default, Skin),
            ModelPart.Box(0, -1.02f, 0.08f, 0.1f, 0.05f, 0.26f, Skin),
        ]));
    }

    /// <summary>Builds the body under <paramref name="root"/> and returns its moving parts.</summary>
    public static EnemyRig Build(Transform root)
    {
        Register();
        var material = new Material(Skin);
        var body = new SceneObject("EnemyBody", root).Transform;
        var hips = new SceneObject("Hips", body).Transform;
        hips.LocalPosition = new Vector3(0, HipHeight, 0);
        SceneShapes.Model(hips, "Torso", TorsoModel, Vector3.Zero, 0, material, isStatic: false);

        var headPivot = new SceneObject("Head", hips).Transform;
        headPivot.LocalPosition = new Vector3(0, EyeHeight - HipHeight - 0.03f, 0.24f);
        headPivot.LocalEulerAngles = new Vector3(12, 0, 8);
        SceneShapes.Model(headPivot, "Skull", HeadModel, Vector3.Zero, 0, material, isStatic: false);

        Transform Limb(Transform parent, string name, string model, Vector3 at)
        {
            var pivot = new SceneObject(name, parent).Transform;
            pivot.LocalPosition = at;
            SceneShapes.Model(pivot, name + "Mesh", model, Vector3.Zero, 0, material, isStatic: false);
            return pivot;
        }

        float shoulder = ShoulderHeight - HipHeight;
        var leftArm = Limb(hips, "LeftArm", ArmModel, new Vector3(-0.3f, shoulder, 0.08f));
        var rightArm = Limb(hips, "RightArm", ArmModel, new Vector3(0.3f, shoulder, 0.08f));
        var leftLeg = Limb(body, "LeftLeg", LegModel, new Vector3(-0.12f, HipHeight, 0));
        var rightLeg = Limb(body, "RightLeg", LegModel, new Vector3(0.12f, HipHeight, 0));
        return new EnemyRig(body, hips, headPivot, leftArm, rightArm, leftLeg, rightLeg);
    }
}
