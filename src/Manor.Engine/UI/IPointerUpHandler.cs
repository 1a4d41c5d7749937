namespace Manor.Engine.UI;

/// <summary>A component on a UI object (or an ancestor of the hit one) told when a pointer that went down over it is released (wherever it is now).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}
