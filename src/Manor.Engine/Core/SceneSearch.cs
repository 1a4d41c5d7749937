/*
 * Forwards each search to whichever runtime is current at the moment of the call, keeping nothing
 * between calls, so the same search can answer differently once another runtime becomes current.
 */
namespace Manor.Engine;

/// <summary>Scene searches of the current runtime.</summary>
public static class SceneSearch
{
    public static T? ObjectOfType<T>(bool includeInactive = false) where T : class => Runtime.Current.FindFirst<T>(includeInactive);
    public static List<T> ObjectsOfType<T>(bool includeInactive = false) where T : class => Runtime.Current.FindAll<T>(includeInactive);
    public static SceneObject? ByName(string name, bool includeInactive = false) => Runtime.Current.FindByName(name, includeInactive);
    public static List<SceneObject> WithTag(string tag, bool includeInactive = false) => Runtime.Current.FindWithTag(tag, includeInactive);
}
