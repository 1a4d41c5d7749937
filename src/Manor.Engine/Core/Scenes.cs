namespace Manor.Engine;

/// <summary>Scene loading of the current runtime.</summary>
public static class Scenes
{
    public static string Active => Runtime.Current.Scenes.ActiveScene;
    public static void Load(string name) => Runtime.Current.Scenes.Load(name);
}
