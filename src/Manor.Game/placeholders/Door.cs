// placeholder: owned by world
using System.Numerics;
using Manor.Engine;

namespace Manor.Game.World;

public class Door : Component
{
    public List<SceneObject> points = new();
    public bool locked;
    public bool IsOpen;

    public void Open(Vector3 userPosition) => IsOpen = true;
}
