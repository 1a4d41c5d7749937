using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Frontend;

/// <summary>
/// A banner along the top of the screen, in every scene, that says once that settings cannot be saved and
/// where the game tried (the stored settings report it when a save first fails). It fades after a while;
/// the warning is also in the log.
/// </summary>
public class SettingsSaveNotice : Component
{
    public const double ShownSeconds = 12;

    public SceneObject? banner;
    public Label? text;

    private SettingsStore? _store;
    private readonly Action<string> _onFailed;
    private double _hideAt = double.NaN;

    public SettingsSaveNotice() => _onFailed = Show;

    /// <summary>The sentence shown last; null before any failure.</summary>
    public string? Shown { get; private set; }

    protected override void OnCreate()
    {
        _store = Owner.Runtime.Settings;
        _store.SaveFailed += _onFailed;
        // A save may have failed before this object existed (the first frame of a read-only folder).
        if (_store.IsFailing && _store.FilePath is { } path) Show($"Settings cannot be saved to {path}: changes last only until you quit.");
    }

    protected override void OnDestroy()
    {
        if (_store is not null) _store.SaveFailed -= _onFailed;
    }

    protected override void OnUpdate()
    {
        if (double.IsNaN(_hideAt) || Owner.Runtime.Time.UnscaledTime < _hideAt) return;
        _hideAt = double.NaN;
        banner?.SetActive(false);
    }

    public void Show(string sentence)
    {
        Shown = sentence;
        if (text is { IsDestroyed: false } label) label.Text = sentence;
        banner?.SetActive(true);
        _hideAt = Owner.Runtime.Time.UnscaledTime + ShownSeconds;
    }
}
