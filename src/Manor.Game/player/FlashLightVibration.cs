/*
 * Blinks the Light on its own object: OnStart starts one routine, and each round of blinks ends by
 * starting the next, so no per-frame update is needed.
 */
using System.Collections;
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Player;

/// <summary>Makes its light stutter at random, forever: bursts of quick blinks between steady spells.</summary>
public class FlashLightVibration : Component
{
    public Light? light;

    protected override void OnStart()
    {
        light = GetComponent<Light>();
        StartRoutine(VibrateTheLight());
    }

    public IEnumerator VibrateTheLight()
    {
        if (light is null) yield break;
        light.Enabled = true;
        int i = 0;
        // The limit is drawn again at each test, so short bursts are likelier: after four blinks a
        // fifth needs a draw above 4.
        while (i < Rng.Range(0, 10))
        {
            light.Enabled = false;
            yield return new WaitSeconds(Rng.Range(0f, 0.15f));
            light.Enabled = true;
            yield return new WaitSeconds(Rng.Range(0f, 0.15f));
            i++;
        }
        light.Enabled = true;
        yield return new WaitSeconds(Rng.Range(0, 3));
        StartRoutine(VibrateTheLight());
    }
}
