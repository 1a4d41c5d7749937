using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Tweening;

namespace Manor.Desktop.Demo;

/// <summary>A hinged door that swings open or shut by a rotate tween, creaking as it goes.</summary>
public sealed class DemoDoor : Component
{
    public float OpenAngle { get; set; } = -105f;
    public float Duration { get; set; } = 1.2f;
    public AudioSource? Source { get; set; }

    public bool IsOpen { get; private set; }
    public bool IsMoving { get; private set; }

    public void Toggle()
    {
        if (IsMoving) return;
        IsOpen = !IsOpen;
        IsMoving = true;
        Source?.PlayOneShot(DemoSounds.Creak, 0.8f);
        Tween.Rotate(Transform, new Vector3(0, IsOpen ? OpenAngle : 0, 0), Duration, local: true)
            .SetEase(Ease.InOutQuad)
            .OnComplete(() => IsMoving = false);
    }
}
