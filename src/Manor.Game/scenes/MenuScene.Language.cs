/*
 * Adds the language row to the settings page; BuildSettings calls it with the page's frame and a y
 * just below the two sliders.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Frontend;
using Manor.Game.Text;

namespace Manor.Game.Scenes;

public static partial class MenuScene
{
    public const string LanguageSelector = "LanguageSelector";

    /// <summary>The language row under the sliders of the settings panel.</summary>
    private static void BuildLanguageRow(Transform frame, SceneObject page, float y)
    {
        var l = MenuStyle.Text(frame, LanguageSelector + ".Label", "Language", 24, MenuStyle.Bone);
        l.Rect.Place(Vector2.Zero, new Vector2(60, y), new Vector2(200, 40), Vector2.Zero);
        // Titles keep the order of LanguageSettings.Languages, so a selector index is also an
        // index into that list.
        var selector = MenuStyle.Selector(frame, LanguageSelector, LanguageSettings.Languages.Select(x => x.Name).ToArray());
        selector.Rect.Place(Vector2.Zero, new Vector2(260, y - 2), new Vector2(400, 44), Vector2.Zero);
        page.AddComponent<LanguageChoice>().selector = selector;
    }
}
