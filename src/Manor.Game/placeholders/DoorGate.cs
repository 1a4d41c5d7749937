// placeholder: owned by manor
namespace Manor.Engine.Navigation;

public sealed class DoorGate
{
    public void SetPassable(bool passable) { }
}
