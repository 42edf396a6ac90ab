using System.Globalization;
using System.Numerics;
using Kalvoren.App.Data;
using Kalvoren.App.MainScene;
using Kalvoren.Engine;
using KalvorenVRNameSpace;
using FlagTemplateSizes = Kalvoren.App.MainScene.Templates.FlagTemplate;
using Palette = Kalvoren.App.UI.Templates.Palette;

/// <summary>
/// A country's flag floating above the map, facing the player: the click target through which a
/// country is chosen. Greyed out until hovered, faded in and out with the map, and transparent
/// near the player.
/// </summary>
public class FlagComponent : ScreenElement
{
    /// <summary>Drawn after the map.</summary>
    public const int FlagRenderQueue = 4000;
    /// <summary>
    /// The flag's scale per metre from the eye: every flag is seen the same size wherever it
    /// stands (its click box 66 dmm high, its name's line 22 dmm), so a far flag stays a target
    /// and a near one does not cover its neighbours.
    /// </summary>
    public const float ScalePerMetre = 0.11f;

    // Authored.
    public SceneNode? playerCamera;
    public SceneNode? flagRoot;
    public SpriteRenderer? spriteRenderer;
    public SpriteRenderer? line;
    public TextMesh? nameComp;
    public SpriteRenderer? namePlate;
    public Country.CountryNames countryName;
    /// <summary>Authored; shows the full-colour flag from the start. Not changed at run time.</summary>
    public bool hovered;
    /// <summary>Pixels of the flag pictures per world unit.</summary>
    public float pixelsPerUnit = 100f;

    private bool shouldShow;
    private bool hover;
    private bool _isHidden;
    private float _flagHeight;
    private Sprite? colourSprite;
    private Sprite? greySprite;
    private Action? locaChanged;
    private bool labelShown = true;
    private bool inView = true;
    private float lift;
    private float labelWidth;
    private float scale = 1f;

    public Country.CountryNames CountryName => countryName;
    /// <summary>Faded in and not given way in the view (see <see cref="SetShownInView"/>).</summary>
    public bool ShouldShow => shouldShow && inView;
    public bool IsHovered => hover;
    public bool IsHidden => _isHidden;
    public float FlagHeight => _flagHeight;

    /// <summary>How far the flag is raised above its height to stand clear of flags before it in the view.</summary>
    public float Lift => lift;

    /// <summary>The flag's scale now (it grows with its distance from the eye).</summary>
    public float Scale => scale;

    /// <summary>Whether the name shows (the map hides names that would run into others, and those of flags it hides).</summary>
    public bool IsLabelShown => labelShown && inView;

    /// <summary>Whether the flag is shown in the view (the map hides flags behind others or behind a screen).</summary>
    public bool IsShownInView => inView;

    /// <summary>A flag takes the keyboard's focus while it is shown and opaque enough to be a target.</summary>
    public override bool AcceptsKeyboardFocus =>
        base.AcceptsKeyboardFocus && !_isHidden && ShouldShow && spriteRenderer.Exists() && spriteRenderer!.Color.A >= 0.5f;

    /// <summary>The name's width and line height in the flag's own units.</summary>
    public Vector2 LabelSize => new(labelWidth, FlagTemplateSizes.NameLineHeight);

    protected override void OnEnable()
    {
        var loca = AppController.Instance.LocaManager;
        if (loca != null)
        {
            locaChanged ??= UpdateCountryName;
            loca.LocaChanged += locaChanged;
        }
        UpdateCountryName();
        if (spriteRenderer.Exists()) spriteRenderer!.Material.RenderQueue = FlagRenderQueue;
    }

    protected override void OnDisable()
    {
        var controller = SceneNode.FindObjectOfType<AppController>(includeInactive: true).OrNone();
        if (controller?.LocaManager != null && locaChanged != null) controller.LocaManager.LocaChanged -= locaChanged;
    }

    public void UpdateCountryName()
    {
        if (nameComp.IsNone()) return;
        var text = AppController.Instance.Loca.GetLoca(countryName.ToString()).ToUpper(CultureInfo.InvariantCulture);
        if (text == nameComp!.Text && labelWidth > 0f) return;
        nameComp.Text = text;
        labelWidth = Label.TextMeasure.LineWidth(text, FlagTemplateSizes.NameLineHeight, FontStyle.Normal);
        if (namePlate.Exists())
        {
            var pad = 2f * FlagTemplateSizes.PlatePadding * FlagTemplateSizes.NameLineHeight;
            namePlate!.Transform.LocalScale = new Vector3(labelWidth + pad, FlagTemplateSizes.NameLineHeight + pad, 1f);
        }
    }

    /// <summary>Shows or hides the name and its plate (the flag itself stays).</summary>
    public void SetLabelShown(bool shown)
    {
        if (labelShown == shown) return;
        labelShown = shown;
        ShowParts();
    }

    /// <summary>
    /// Shows or hides the whole flag in the view: a flag hidden behind another, or behind a
    /// screen, could not be pointed at; it is no target while hidden.
    /// </summary>
    public void SetShownInView(bool shown)
    {
        if (inView == shown) return;
        inView = shown;
        if (!shown && hover) OnHoverExit();
        ShowParts();
    }

    private void ShowParts()
    {
        var name = labelShown && inView;
        if (nameComp.Exists()) nameComp!.Enabled = name;
        if (namePlate.Exists()) namePlate!.Enabled = name;
        if (spriteRenderer.Exists()) spriteRenderer!.Enabled = inView;
        if (line.Exists()) line!.Enabled = inView;
        if (Node.GetComponent<BoxCollider>() is { } box) box.Enabled = inView;
    }

    protected override void Update()
    {
        var t = Transform;
        var p = t.Position;
        t.Position = new Vector3(p.X, _flagHeight + lift, p.Z);
        var eye = playerCamera.Exists() ? playerCamera : Camera.Main.OrNone()?.Node;
        if (eye != null)
        {
            var eyePosition = eye.Transform.Position;
            t.LookAt(eyePosition, VectorMath.Up);
            ScaleFor(Vector3.Distance(eyePosition, t.Position));
        }
        // The plate fades with the name.
        if (namePlate.Exists() && nameComp.Exists())
        {
            var plateAlpha = Palette.MapLabelPlate.A * nameComp!.Color.A;
            if (namePlate!.Color.A != plateAlpha) namePlate.Color = namePlate.Color.WithAlpha(plateAlpha);
        }
        if (!shouldShow || hover || spriteRenderer.IsNone()) return;
        var alpha = WidgetAppearance.DistanceFade(new Vector2(t.Position.X, t.Position.Z).Length());
        if (spriteRenderer!.Color.A != alpha) spriteRenderer.Color = spriteRenderer.Color.WithAlpha(alpha);
    }

    /// <summary>Shows the country's flag (greyed out unless <see cref="hovered"/>) and its name.</summary>
    public void SetFlag(Country.CountryNames name)
    {
        countryName = name;
        UpdateCountryName();
        var record = AppController.Instance.Data.OrNone()?.GetCountry(name)?.Data;
        if (record?.Flag is { } full) colourSprite = new Sprite(full, pixelsPerUnit: pixelsPerUnit, name: name + " flag");
        if (record?.FlagGreyedOut is { } grey) greySprite = new Sprite(grey, pixelsPerUnit: pixelsPerUnit, name: name + " flag (grey)");
        ShowSprite(hovered ? colourSprite : greySprite);
    }

    /// <summary>The world height at which the flag floats; its pole reaches down to the ground.</summary>
    public void SetFlagHeight(float height)
    {
        _flagHeight = height;
        FitPole();
    }

    // The flag is scaled as a whole; its pole still reaches down to the ground.
    private void ScaleFor(float distance)
    {
        var s = MathF.Max(0.05f, distance * ScalePerMetre);
        if (MathF.Abs(s - scale) < 1e-4f) return;
        scale = s;
        var parent = Transform.Parent;
        var p = parent != null ? parent.LossyScale : Vector3.One;
        Transform.LocalScale = new Vector3(Ratio(s, p.X), Ratio(s, p.Y), Ratio(s, p.Z));
        FitPole();
    }

    private static float Ratio(float s, float parent) => MathF.Abs(parent) > 1e-6f ? s / parent : s;

    private void FitPole()
    {
        if (line.IsNone() || line!.Sprite == null) return;
        var size = line.Sprite.WorldSize.Y;
        if (size > 0f) line.Transform.LocalScale = line.Transform.LocalScale with { Y = MathF.Max(0f, _flagHeight + lift) / (size * scale) };
    }

    /// <summary>Raises the flag above its height (its pole follows it down to the ground).</summary>
    public void SetLift(float raise)
    {
        raise = MathF.Max(0f, raise);
        if (MathF.Abs(raise - lift) < 1e-3f) return;
        lift = raise;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, _flagHeight + lift, p.Z);
        FitPole();
    }

    public void HideForSession(bool hidden) => _isHidden = hidden;

    public void FadeIn(float duration)
    {
        if (_isHidden) return;
        // The texts may have arrived since the flag woke (the data file is read after the scene starts).
        UpdateCountryName();
        KillFades();
        if (spriteRenderer.Exists()) Tweens.Fade(spriteRenderer!, 1f, duration).OnComplete(() => shouldShow = true);
        else shouldShow = true;
        if (line.Exists()) Tweens.Fade(line!, 1f, duration);
        if (nameComp.Exists()) Tweens.Fade(nameComp!, 1f, duration);
    }

    public void FadeOut(float duration, Action? onDone)
    {
        KillFades();
        if (spriteRenderer.Exists())
        {
            var fade = Tweens.Fade(spriteRenderer!, 0f, duration);
            if (onDone != null) fade.OnComplete(onDone);
        }
        else onDone?.Invoke();
        if (line.Exists()) Tweens.Fade(line!, 0f, duration);
        if (nameComp.Exists()) Tweens.Fade(nameComp!, 0f, duration);
        shouldShow = false;
    }

    // A new fade supersedes a running one; otherwise a late completion would undo it.
    private void KillFades()
    {
        if (spriteRenderer.Exists()) Tweens.Kill(spriteRenderer!);
        if (line.Exists()) Tweens.Kill(line!);
        if (nameComp.Exists()) Tweens.Kill(nameComp!);
    }

    /// <summary>An invisible flag (hidden by the configuration, or faded out) is no click target.</summary>
    public override void OnPointerClick(PointerEventData eventData)
    {
        if (_isHidden || !inView || spriteRenderer.IsNone() || !(spriteRenderer!.Color.A > 0f)) return;
        base.OnPointerClick(eventData);
    }

    public override void OnHoverEnter()
    {
        if (!inView || spriteRenderer.IsNone() || !(spriteRenderer!.Color.A > 0f)) return;
        hover = true;
        ShowSprite(colourSprite);
        spriteRenderer.Color = spriteRenderer.Color.WithAlpha(1f);
    }

    public override void OnHoverExit()
    {
        hover = false;
        ShowSprite(greySprite);
    }

    public void DeactivateHoverEffect()
    {
        hover = false;
        ShowSprite(greySprite);
    }

    // A country without a picture keeps the one it has.
    private void ShowSprite(Sprite? sprite)
    {
        if (sprite != null && spriteRenderer.Exists()) spriteRenderer!.Sprite = sprite;
    }

    /// <summary>
    /// The country a flag belongs to: the country component above the transform that the flag's
    /// UI mover follows (flags leave their country for the common UI parent when they wake).
    /// </summary>
    public static CountryComponent? GetCountryForFlag(ScreenElement? flagComponent)
    {
        if (flagComponent.IsNone()) return null;
        var mover = flagComponent!.GetComponentInParent<UiMover>(includeInactive: true);
        var tracked = mover.OrNone()?.TrackedTransform;
        if (tracked.IsNone()) return null;
        return tracked!.GetComponentInParent<CountryComponent>(includeInactive: true);
    }
}
