using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Text;

/// <summary>
/// The language row of the settings panel: a selector of the five languages, each named in itself. It
/// shows the current choice whenever the panel opens, and stores a new one as soon as it is picked.
/// </summary>
public class LanguageChoice : Component
{
    public HorizontalSelector? selector;

    protected override void OnStart()
    {
        if (selector is not null) selector.OnValueChanged += Choose;
    }

    protected override void OnEnable() => selector?.SetIndexWithoutNotify(LanguageSettings.IndexOf(LanguageSettings.Current()));

    protected override void OnDestroy()
    {
        if (selector is not null) selector.OnValueChanged -= Choose;
    }

    public void Choose(int index)
    {
        if (index < 0 || index >= LanguageSettings.Languages.Count) return;
        LanguageSettings.Choose(LanguageSettings.Languages[index].Code);
    }
}
