namespace Manor.Engine.UI;

/// <summary>A widget that takes the keyboard when pressed (input fields, sliders).</summary>
internal interface IFocusable
{
    void OnFocus();

    void OnBlur();
}
