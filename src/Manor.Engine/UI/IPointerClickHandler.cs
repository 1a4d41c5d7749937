namespace Manor.Engine.UI;

/// <summary>A component on a UI object (or an ancestor of the hit one) told when a pointer went down and up over it without a drag elsewhere.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}
