namespace Manor.Engine.UI;

/// <summary>Told every frame a pointer that went down over it moves, until it is released (capture).</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}
