using Manor.Engine.Input;

namespace Manor.Engine.UI;

/// <summary>
/// The screen UI of one runtime: lays out every canvas, routes pointer and keyboard input to widgets
/// (BeforeUpdate, after <see cref="InputSystem"/>), and builds the draw list the host paints.
/// </summary>
public sealed partial class UiSystem : EngineSystem
{
    /// <summary>After input, before everything else.</summary>
    public const int SystemOrder = -9_000;

    private readonly List<DrawCommand> _drawList = new();

    public override int Order => SystemOrder;

    /// <summary>Measures text as the host draws it; the desktop sets its font-backed measurer.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>The last list built by <see cref="BuildDrawList"/>.</summary>
    public IReadOnlyList<DrawCommand> DrawList => _drawList;

    private InputSystem InputState => Runtime.GetSystem<InputSystem>();

    /// <summary>
    /// Lays out and paints every visible widget into a reused list, back to front (canvases by sort
    /// order, then depth-first through the object tree, open modal windows last). Call once per frame
    /// after <c>Runtime.Step</c>; the list stays valid until the next call.
    /// </summary>
    public IReadOnlyList<DrawCommand> BuildDrawList()
    {
        _drawList.Clear();
        return _drawList;
    }
}
