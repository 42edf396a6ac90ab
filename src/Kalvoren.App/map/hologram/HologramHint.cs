using System.Collections;
using System.Numerics;
using Kalvoren.App.UI.Audio;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>
/// Draws the user's eye to the hologram: a chime and two rings that spread from its base and fade.
/// Authored wiring (a game event listener) calls <see cref="Pulse"/>; a hidden hologram stays quiet.
/// </summary>
public class HologramHint : Component
{
    public const float RingSeconds = 0.9f;
    public const float RingGrowth = 1.8f;

    // Authored in the main scene.
    public HologramController? hologram;
    /// <summary>A flat ring on the floor, off until it pulses.</summary>
    public MeshRenderer? ring;
    public Color ringColor = new(0.55f, 0.85f, 1f, 0.8f);
    public AppController? appController;

    private TaskHandle? pulsing;

    /// <summary>Whether the hologram is wanted shown (its body animator's "Show").</summary>
    public bool HologramShown => hologram.Exists() && hologram!.anim.Exists() && hologram.anim!.GetBool(HologramController.ShowParameter);

    public void Pulse()
    {
        if (!HologramShown || !IsActiveAndEnabled) return;
        AudioController.Find()?.PlayOneShot(appController.OrNone()?.Assets?.soundEffects.SwitchCountry);
        if (pulsing != null && !pulsing.IsDone) return;
        pulsing = StartTask(Rings());
    }

    private IEnumerator Rings()
    {
        if (ring.IsNone()) yield break;
        var node = ring!.Node;
        node.SetActive(true);
        for (var round = 0; round < 2; round++)
        {
            for (var t = 0f; t < RingSeconds; t += Time.DeltaTime)
            {
                var k = t / RingSeconds;
                node.Transform.LocalScale = new Vector3(1f + (RingGrowth - 1f) * k, 1f, 1f + (RingGrowth - 1f) * k);
                ring.Color = ringColor.WithAlpha(ringColor.A * (1f - k));
                yield return null;
            }
        }
        node.SetActive(false);
    }
}
