using Manor.Engine.UI;

namespace Manor.Engine.Tests.UI;

/// <summary>Writes every pointer event it gets as "kind:pointer" (drags with their x delta).</summary>
internal sealed class RecordingHandler : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Events { get; } = new();

    public void OnPointerDown(PointerEventData e) => Events.Add($"down:{e.PointerId}");

    public void OnDrag(PointerEventData e) => Events.Add($"drag:{e.PointerId}:{e.Delta.X}");

    public void OnPointerUp(PointerEventData e) => Events.Add($"up:{e.PointerId}");

    public void OnPointerClick(PointerEventData e) => Events.Add($"click:{e.PointerId}");
}
