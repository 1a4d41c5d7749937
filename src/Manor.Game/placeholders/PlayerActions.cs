// placeholder: owned by world
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.Video;
using Manor.Game.Match;
namespace Manor.Game.Player;
public partial class PlayerActions : NetworkPlayer
{
    public bool isCons;
    public bool activeHeald;
    public List<SceneObject> HealdUI = new();
    public VideoPlayer? JumpScare;
    public SceneObject? CrouchButton;
    public CharacterControl? control;
    public int mask = ~0;
    public PlayerInventoryManager? PlayerInventory;
    public PlayerFaintingController? playerFaintingController;
    public PlayerFuseController? playerFuseController;
    public Camera? cam;
}
