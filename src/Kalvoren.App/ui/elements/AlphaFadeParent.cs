using Kalvoren.Engine;

/// <summary>
/// Fades every UI graphic below its node together. A graphic fades to at most its own maximum
/// alpha (an <see cref="AlphaFadeElement"/> on its node, else 1); a fade-out switches the graphic's
/// node off when it ends, a fade-in switches it on first. A new fade stops the one running.
/// </summary>
public class AlphaFadeParent : Component
{
    // Authored.
    /// <summary>Collect the faded graphics anew on every fade (for trees that change).</summary>
    public bool isAlwaysRefresh;
    public float alpha = 1f;

    /// <summary>Each faded graphic with its maximum alpha.</summary>
    public readonly Dictionary<Graphic, float> images = new();

    public float Alpha => alpha;

    // Collected when created too, so that a fade asked for before the first tick has its parts.
    protected override void Awake() => GetAlphaComponents();

    protected override void Start() => GetAlphaComponents();

    /// <summary>Records every graphic below the node, inactive ones included, with its maximum alpha.</summary>
    public void GetAlphaComponents()
    {
        images.Clear();
        foreach (var graphic in GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            var element = graphic.GetComponent<AlphaFadeElement>();
            images[graphic] = element != null ? element.alpha : 1f;
        }
    }

    /// <summary>
    /// Fades to <paramref name="targetValue"/> over <paramref name="duration"/> seconds after
    /// <paramref name="delay"/>; a fade to 0 starts at once and switches the nodes off at its end.
    /// </summary>
    public void Fade(float targetValue, float duration, float delay)
    {
        if (isAlwaysRefresh) GetAlphaComponents();
        foreach (var (graphic, maxAlpha) in images)
        {
            if (graphic.IsNone()) continue;
            Tweens.Kill(graphic);
            var mayToggle = MayToggle(graphic);
            if (targetValue != 0f)
            {
                if (mayToggle) graphic.Node.SetActive(true);
                var to = MathF.Min(targetValue, maxAlpha);
                // Without time to take the fade is done at once, not one frame later.
                if (duration <= 0f && delay <= 0f) graphic.Color = graphic.Color.WithAlpha(to);
                else Tweens.Fade(graphic, to, duration).SetDelay(delay);
            }
            else if (duration <= 0f)
            {
                graphic.Color = graphic.Color.WithAlpha(0f);
                if (mayToggle) graphic.Node.SetActive(false);
            }
            else
            {
                var g = graphic;
                Tweens.Fade(g, 0f, duration).OnComplete(() =>
                {
                    if (mayToggle && g.Exists()) g.Node.SetActive(false);
                });
            }
        }
    }

    /// <summary>Sets every graphic's alpha at once (without the maximum) and switches its node on for a value above 0, off for 0.</summary>
    public void SetAlpha(float targetValue)
    {
        foreach (var graphic in images.Keys)
        {
            if (graphic.IsNone()) continue;
            // A fade still running would undo the value given here.
            Tweens.Kill(graphic);
            graphic.Color = graphic.Color.WithAlpha(targetValue);
            graphic.Node.SetActive(targetValue != 0f);
        }
    }

    private static bool MayToggle(Graphic graphic) => graphic.GetComponent<AlphaFadeElement>() is not { isEnabled: false };
}
