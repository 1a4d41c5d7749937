// placeholder: owned by match
using Manor.Engine;
using Manor.Engine.Rendering;
namespace Manor.Game.Player;
/// <summary>
/// playerCamera may be null; check it before reaching for its transform.
/// </summary>
public class CharacterControl : Component { public float walkingSpeed = 7.5f; public bool Bed; public bool isCroch; public Camera? playerCamera; }
