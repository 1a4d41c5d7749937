using System.Globalization;
using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game;

/// <summary>Shows a slider's value beside it, however the value was set (with or without notify).</summary>
public class SliderValueLabel : Component
{
    public Slider? slider;
    public Label? label;

    /// <summary>Multiplies the value before formatting (100 for a percentage).</summary>
    public float scale = 100f;

    public string format = "{0:0}%";

    protected override void OnLateUpdate()
    {
        if (slider is not { IsDestroyed: false } s || label is not { IsDestroyed: false } l) return;
        l.Text = string.Format(CultureInfo.InvariantCulture, format, s.Value * scale);
    }
}
