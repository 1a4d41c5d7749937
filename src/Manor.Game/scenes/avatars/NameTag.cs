using System.Numerics;
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.Rendering;
using Manor.Engine.UI;

namespace Manor.Game.Scenes;

/// <summary>
/// Keeps a screen-space name plate over a point of the world (the avatar's name tag node), as the main
/// camera sees it; hidden while the point is behind the camera. It lives on its own canvas inside the
/// avatar, so it goes when the avatar goes.
/// </summary>
public class NameTag : Component
{
    public Transform? target;
    public UiRect? plate;
    public Canvas? canvas;
    public Label? label;

    /// <summary>Room left and right of the name inside the plate, in canvas units.</summary>
    public float padding = 12f;

    private string? _measured;

    /// <summary>Widest plate: neighbours' plates must not overlap; a longer name ends in "…" (its label cuts it).</summary>
    public const float MaxPlateWidth = 230f;

    /// <summary>Where the plate's centre was put last, in canvas units.</summary>
    public Vector2 CanvasPosition { get; private set; }

    public bool OnScreen { get; private set; }

    protected override void OnLateUpdate() => Follow();

    public void Follow()
    {
        if (target is null || plate is null || canvas is null) return;
        var camera = Camera.Main;
        float w = Input.ScreenWidth, h = Input.ScreenHeight;
        OnScreen = false;
        if (camera is not null && w > 0 && h > 0)
        {
            var screen = camera.WorldToScreenPoint(target.Position, w, h);
            if (screen.Z > camera.NearClip)
            {
                float scale = Canvas.ComputeScale(canvas.ScaleMode, canvas.ReferenceWidth, canvas.ReferenceHeight, w, h);
                CanvasPosition = new Vector2(screen.X, screen.Y) / scale;
                OnScreen = true;
            }
        }
        var size = plate.SizeDelta;
        if (label is not null && label.Text != _measured)
        {
            // The plate fits the name; names are other players' text, so nothing here trusts their length.
            _measured = label.Text;
            var measurer = Owner.Runtime.GetSystem<UiSystem>().TextMeasurer;
            size.X = Math.Clamp(measurer.MeasureWidth(_measured, label.FontSize, label.Bold) + 2 * padding, 60f, MaxPlateWidth);
        }
        plate.Place(Vector2.Zero, CanvasPosition, size, new Vector2(0.5f, 1f));
        if (plate.Owner.ActiveSelf != OnScreen) plate.Owner.SetActive(OnScreen);
    }
}
