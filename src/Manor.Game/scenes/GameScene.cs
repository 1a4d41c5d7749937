using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Game.Frontend;

namespace Manor.Game.Scenes;

/// <summary>
/// The "Game" scene as it stands until the match is built: a dim hallway of the manor lit by candles, the
/// scene transition and a way back to the menu.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";
    public const string BackButtonName = "Back to menu";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Runtime rt)
    {
        var transition = new SceneObject("SceneTransition").AddComponent<SceneChangeAnimationController>();

        RenderSettings.AmbientColor = new Color32(40, 34, 34);
        RenderSettings.AmbientIntensity = 0.4f;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Exponential;
        RenderSettings.FogColor = new Color32(8, 7, 7);
        RenderSettings.FogDensity = 0.09f;

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 1.65f, -1f);
        cameraObject.Transform.LookAt(new Vector3(0, 1.45f, 12f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.BackgroundColor = new Color32(8, 7, 7);

        BuildHallway(new SceneObject("Hallway").Transform);

        var canvas = MenuStyle.CreateCanvas("GameCanvas", sortOrder: 10);
        var c = canvas.Owner.Transform;
        var caption = MenuStyle.Text(c, "HallwayCaption", "The manor is silent... for now.", 26, MenuStyle.Bone, HorizontalAlignment.Center);
        caption.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(800, 40), new Vector2(0.5f, 1));
        var back = MenuStyle.SecondaryButton(c, BackButtonName, textSize: 24);
        back.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(280, 52), new Vector2(0.5f, 1));
        back.OnClick += () => transition.LoadLevel("Menu");

        Manor.Game.Ads.GameAdsManager.CreatePlacements();
    }

    private static readonly Color32 Wall = new(52, 36, 30);
    private static readonly Color32 Wainscot = new(34, 22, 16);
    private static readonly Color32 Trim = new(66, 42, 28);
    private static readonly Color32 Boards = new(38, 26, 19);
    private static readonly Color32 Runner = new(84, 22, 24);

    private static void BuildHallway(Transform hall)
    {
        const float halfWidth = 1.4f, length = 20f, height = 3.2f;
        float midZ = length / 2 - 1.5f;
        Box(hall, "Floor", new(0, -0.05f, midZ), new(halfWidth * 2, 0.1f, length), Boards);
        Box(hall, "Runner", new(0, 0.005f, midZ), new(1.2f, 0.01f, length - 1f), Runner);
        Box(hall, "Ceiling", new(0, height + 0.05f, midZ), new(halfWidth * 2, 0.1f, length), new Color32(26, 18, 15));
        Box(hall, "EndWall", new(0, height / 2, length - 1.5f), new(halfWidth * 2, height, 0.1f), Wall);
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * (halfWidth + 0.05f);
            Box(hall, "Wall", new(x, height / 2, midZ), new(0.1f, height, length), Wall);
            Box(hall, "Wainscot", new(x - side * 0.03f, 0.5f, midZ), new(0.04f, 1.0f, length), Wainscot);
            Box(hall, "Rail", new(x - side * 0.06f, 1.02f, midZ), new(0.05f, 0.05f, length), Trim);
            for (float z = 1.5f; z < length - 2f; z += 3.5f)
            {
                // Doors on alternate sides between pictures and candles.
                if (((int)(z / 3.5f) + (side > 0 ? 1 : 0)) % 2 == 0)
                {
                    var door = Shape(hall, "Door", MeshShape.Model, new(x - side * 0.06f, 0, z), Vector3.One, new Material(new Color32(58, 36, 24)), new(0, side > 0 ? 90 : 270, 0));
                    door.ModelName = "Door";
                }
                else
                {
                    var painting = Shape(hall, "Painting", MeshShape.Model, new(x - side * 0.08f, 1.9f, z), Vector3.One, new Material(new Color32(44, 52, 46)), new(0, side > 0 ? 270 : 90, 0));
                    painting.ModelName = "Painting";
                }
                Candle(hall, new(x - side * 0.14f, 1.75f, z + 1.7f));
            }
        }
        SceneShapes.PointLight(hall, "EndLight", new Vector3(0, 2.2f, length - 3f), new Color32(150, 160, 200), 0.6f, 6f);
    }

    private static void Candle(Transform hall, Vector3 at)
    {
        Shape(hall, "Candle", MeshShape.Cylinder, at, new(0.05f, 0.16f, 0.05f), new Material(new Color32(232, 222, 196)), default);
        Shape(hall, "CandleFlame", MeshShape.Sphere, at + new Vector3(0, 0.12f, 0), new(0.04f, 0.07f, 0.04f), Material.Glow(new Color32(255, 196, 110)), default);
        SceneShapes.PointLight(hall, "CandleLight", at + new Vector3(0, 0.2f, 0), new Color32(255, 180, 100), 0.9f, 3.5f);
    }

    private static MeshRenderer Box(Transform parent, string name, Vector3 position, Vector3 size, Color32 color)
        => Shape(parent, name, MeshShape.Box, position, size, new Material(color), default);

    private static MeshRenderer Shape(Transform parent, string name, MeshShape shape, Vector3 position, Vector3 size, Material material, Vector3 euler)
        => SceneShapes.Shape(parent, name, shape, position, size, material, euler, isStatic: true);
}
