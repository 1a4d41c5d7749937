namespace Manor.Engine.UI;

/// <summary>
/// Shows one of several panels (scene objects) at a time. Unless told otherwise before its first frame,
/// it opens <see cref="StartIndex"/> when it starts.
/// </summary>
public sealed class PanelSwitcher : Component
{
    public List<SceneObject> Panels { get; } = new();

    /// <summary>Panel opened on start when none was opened yet; -1 leaves the panels as they are.</summary>
    public int StartIndex { get; set; }

    /// <summary>The panel shown, or -1 before any was opened.</summary>
    public int CurrentIndex { get; private set; } = -1;

    public SceneObject? CurrentPanel => CurrentIndex >= 0 && CurrentIndex < Panels.Count ? Panels[CurrentIndex] : null;

    /// <summary>Raised with the new index when the shown panel changes.</summary>
    public event Action<int>? OnPanelChanged;

    /// <summary>Shows panel <paramref name="index"/> and hides every other.</summary>
    public void OpenPanel(int index)
    {
        if (index < 0 || index >= Panels.Count) throw new ArgumentOutOfRangeException(nameof(index), $"Panel {index} of {Panels.Count}.");
        // Hide first, so the old panel's OnDisable runs before the new one's OnEnable.
        for (int i = 0; i < Panels.Count; i++)
            if (i != index && !Panels[i].IsDestroyed) Panels[i].SetActive(false);
        Panels[index].SetActive(true);
        bool changed = CurrentIndex != index;
        CurrentIndex = index;
        if (changed) OnPanelChanged?.Invoke(index);
    }

    /// <summary>Shows the panel whose object has this name; false when there is none.</summary>
    public bool OpenPanel(string name)
    {
        int i = Panels.FindIndex(p => p.Name == name);
        if (i < 0) return false;
        OpenPanel(i);
        return true;
    }

    protected internal override void OnStart()
    {
        if (CurrentIndex < 0 && StartIndex >= 0 && StartIndex < Panels.Count) OpenPanel(StartIndex);
    }
}
