// placeholder: owned by world
using System.Numerics;
using Manor.Engine;

namespace Manor.Game.World;

public class Door : Component
{
    public int Id;
    /// <summary>
    /// Starts false; Open and Close do not consult it.
    /// </summary>
    public bool locked;

    public void Open(Vector3 userPosition) { }

    public void Close() { }
}
