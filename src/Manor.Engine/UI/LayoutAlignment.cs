namespace Manor.Engine.UI;

/// <summary>Where a layout group puts its children along its axis when they do not fill it.</summary>
public enum LayoutAlignment
{
    Start,
    Center,
    End,
}
