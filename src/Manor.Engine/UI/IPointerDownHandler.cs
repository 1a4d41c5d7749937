namespace Manor.Engine.UI;

/// <summary>A component on a UI object (or an ancestor of the hit one) told when a pointer went down over it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}
