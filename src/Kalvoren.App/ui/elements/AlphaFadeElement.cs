using Kalvoren.Engine;

/// <summary>Tunes one faded part: its maximum alpha, and whether fading may switch its node on and off.</summary>
public class AlphaFadeElement : Component
{
    public float alpha = 1f;
    public bool isEnabled = true;

    public float Alpha => alpha;
    public bool IsEnabled => isEnabled;
}
