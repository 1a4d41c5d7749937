using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Game.Map;

namespace Manor.Bench.Render;

/// <summary>The shipped manor, built from its map file the way the Game scene builds it, with doors that open before the walker.</summary>
public static class RealManor
{
    public const string SceneName = "BenchRealManor";

    public static ManorBuild Build(Transform walker)
    {
        RenderSettings.AmbientColor = new Color32(36, 32, 34);
        RenderSettings.AmbientIntensity = 0.5f;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Exponential;
        RenderSettings.FogColor = new Color32(6, 5, 5);
        RenderSettings.FogDensity = 0.1f;
        var build = ManorBuilder.Build(ManorMapLoader.LoadDefault());
        var opener = new SceneObject("DoorOpener").AddComponent<DoorOpener>();
        opener.Walker = walker;
        opener.Doors = build.Doors;
        return build;
    }

    /// <summary>Opens each door while the walker is within a few metres of it, and shuts it again behind him.</summary>
    public sealed class DoorOpener : Component
    {
        private readonly Dictionary<ManorDoor, Quaternion> _closed = new();

        public Transform? Walker { get; set; }
        public IReadOnlyList<ManorDoor> Doors { get; set; } = [];

        protected override void OnUpdate()
        {
            if (Walker is null) return;
            foreach (var d in Doors)
            {
                var leaf = d.Leaf.Transform;
                if (!_closed.ContainsKey(d)) _closed[d] = leaf.LocalRotation;
                var apart = Walker.Position - d.Info.Center;
                apart.Y = 0;
                bool open = apart.Length() < 3.4f;
                if (open == d.Gate.IsPassable) continue;
                d.Gate.SetPassable(open);
                leaf.LocalRotation = open ? _closed[d] * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2) : _closed[d];
            }
        }
    }
}
