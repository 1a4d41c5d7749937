using System.Globalization;
using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Frontend;

/// <summary>Shows a slider's value beside it, however the value was set (with or without notify).</summary>
public class SliderValueLabel : Component
{
    public Slider? slider;
    public Label? label;

    /// <summary>Multiplies the value before formatting (100 for a percentage).</summary>
    public float scale = 100f;

    public string format = "{0:0}%";

    private float _shown = float.NaN;
    private Label? _shownOn;
    private string? _shownFormat;

    protected override void OnLateUpdate()
    {
        if (slider is not { IsDestroyed: false } s || label is not { IsDestroyed: false } l) return;
        float value = s.Value * scale;
        // Formatting makes a string; do it only when the number, the label or the format changed.
        if (value == _shown && l == _shownOn && ReferenceEquals(format, _shownFormat)) return;
        _shown = value;
        _shownOn = l;
        _shownFormat = format;
        l.Text = string.Format(CultureInfo.InvariantCulture, format, value);
    }
}
