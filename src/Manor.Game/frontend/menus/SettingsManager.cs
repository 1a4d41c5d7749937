using Manor.Engine;
using Manor.Engine.UI;
using AudioApi = Manor.Engine.Audio.Audio;
using Manor.Game.Net;

namespace Manor.Game.Frontend;

/// <summary>
/// The settings panel: master volume and look sensitivity, stored as the sliders move. The sliders show
/// the stored values whenever the panel opens (moved without notify, so opening stores nothing).
/// </summary>
public class SettingsManager : Component
{
    public const string MasterVolumeKey = FirstRunDefaults.MasterVolumeKey;
    public const string SensKey = FirstRunDefaults.SensKey;

    public Slider? soundSlider;
    public Slider? sensSlider;

    protected override void OnEnable()
    {
        soundSlider?.SetValueWithoutNotify(StoredSettings.GetFloat(MasterVolumeKey, FirstRunDefaults.DefaultMasterVolume));
        sensSlider?.SetValueWithoutNotify(StoredSettings.GetFloat(SensKey, FirstRunDefaults.DefaultSens));
    }

    public void ChangeSound()
    {
        if (soundSlider is null) return;
        StoredSettings.SetFloat(MasterVolumeKey, soundSlider.Value);
        AudioApi.MasterVolume = StoredSettings.GetFloat(MasterVolumeKey);
    }

    public void ChangeSens()
    {
        if (sensSlider is null) return;
        StoredSettings.SetFloat(SensKey, sensSlider.Value);
    }
}
