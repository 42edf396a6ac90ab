using System.Numerics;
using Kalvoren.App.Data;
using Kalvoren.App.MainScene;
using Kalvoren.App;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>
/// The 3D map of Europe around the player. Instead of flying the player, the map moves and scales
/// to bring a country before the player (or the overview point, for the whole map), shows and
/// hides itself with its countries' flags and widgets, and passes flag clicks on as
/// <see cref="CountryClicked"/>.
/// </summary>
public class MapComponent : Component, ICountryMap
{
    public const string ShowParameter = "Show";
    public const string CutoffProperty = "_Cutoff";
    public const float DefaultStopDistance = 5f;
    /// <summary>Alpha of the widgets that a move leaves too near the player.</summary>
    public const float NearWidgetAlpha = 0.3f;

    /// <summary>Country name to the country's component, in authoring order.</summary>
    [Serializable]
    public sealed class CountryDictionary : Dictionary<Country.CountryNames, CountryComponent>
    {
    }

    // Authored in the main scene.
    public CountryDictionary countryDic = new();
    public float FadeDistance = 3f;
    /// <summary>
    /// Unselected widgets and flags nearer the player than this are wholly transparent, fading in
    /// up to <see cref="FadeDistance"/>: about a country, a neighbour's columns would otherwise
    /// stand between the player and the screens.
    /// </summary>
    public float ClearDistance;
    public EuMapConstants? constants;
    public float stopDistance = DefaultStopDistance;
    /// <summary>The overview shows its point this far straight ahead, the map scaled by <see cref="overviewScale"/>.</summary>
    public float overviewDistance = DefaultStopDistance;
    public float overviewScale = 1f;
    public SceneNode? playerPosAnchor;
    public float minimumDistance = 10f;
    /// <summary>Written into the ground material every tick; the show animation animates it.</summary>
    public float alphaCutoff;
    public Material? mapMaterial;
    public Animator? mapAnim;
    public Transform? OverviewPosition;
    /// <summary>Keeps the flags, names and labels clear of each other and of the screens.</summary>
    public FlagLabelLayout? flagLayout;

    private bool resetHeight;
    private bool isInTransition;
    private bool isZoomedToMap;
    private bool isOverview = true;
    private bool shouldZoomToMap;
    private Vector3 defaultScale;
    private float activeScalingFactor = 1f;
    private bool initialized;
    private readonly List<CountryComponent> countryList = new();
    private readonly Action<ScreenElement> flagClicked;

    public MapComponent() => flagClicked = OnFlagClicked;

    /// <summary>Told when the user clicks a country's flag.</summary>
    public event Action<CountryComponent>? CountryClicked;

    public EuMapConstants Constants => constants ??= new EuMapConstants();
    public float StopDistance => stopDistance;
    public SceneNode? PlayerPosAnchor => playerPosAnchor;

    /// <summary>A move of the map is running; states and screens ignore clicks meanwhile.</summary>
    public bool IsInTransition
    {
        get => isInTransition;
        set => isInTransition = value;
    }

    public bool IsZoomedToMap => isZoomedToMap;

    /// <summary>The map shows (or is on its way to) the overview rather than a country brought forward.</summary>
    public bool IsOverview => isOverview;
    public float ActiveScalingFactor => activeScalingFactor;
    public Vector3 DefaultScale => defaultScale;
    public IReadOnlyList<CountryComponent> CountryList => countryList;

    protected override void Start()
    {
        countryList.Clear();
        countryList.AddRange(GetComponentsInChildren<CountryComponent>());
        if (!initialized)
        {
            defaultScale = Transform.LocalScale;
            initialized = true;
        }
    }

    protected override void OnEnable()
    {
        foreach (var country in countryDic.Values)
            if (country.Exists() && country.Flag.Exists()) country.Flag!.ClickEvent += flagClicked;
        // Built in the colours in force: only a later change recolours.
        colourVision ??= new LearnerSettingsWatch(RecolourWidgets, LearnerSetting.ColourVision) { ApplyOnFirstEnable = false };
        colourVision.Enable(World);
    }

    protected override void OnDisable()
    {
        foreach (var country in countryDic.Values)
            if (country.Exists() && country.Flag.Exists()) country.Flag!.ClickEvent -= flagClicked;
        colourVision?.Disable();
    }

    private LearnerSettingsWatch? colourVision;

    /// <summary>Every country's columns in the category colours of the learner's colour vision.</summary>
    private void RecolourWidgets()
    {
        foreach (var country in countryList)
            if (country.Exists()) country.RecolourWidgets();
    }

    protected override void Update()
    {
        mapMaterial?.SetFloat(CutoffProperty, alphaCutoff);
    }

    protected override void LateUpdate()
    {
        if (shouldZoomToMap == isZoomedToMap || isInTransition) return;
        if (shouldZoomToMap) StartMoveIn();
        else StartMoveOut();
    }

    /// <summary>Asks for the map to be shown; it starts at the next late tick, after any running move.</summary>
    public void MoveIn() => shouldZoomToMap = true;

    /// <summary>Asks for the map to be hidden; it starts at the next late tick, after any running move.</summary>
    public void MoveOut() => shouldZoomToMap = false;

    public void Reset() => MoveToNull();

    private void StartMoveIn()
    {
        IsInTransition = true;
        mapAnim.OrNone()?.SetBool(ShowParameter, true);
        Transform.LocalScale = new Vector3(activeScalingFactor, 1f, activeScalingFactor);
    }

    /// <summary>Ends a move-in; the map's show animation calls it at its last frame.</summary>
    public void OnMoveInComplete()
    {
        if (isZoomedToMap) return;
        IsInTransition = false;
        isZoomedToMap = true;
        LoadCountryFlags();
    }

    private void StartMoveOut()
    {
        if (!isZoomedToMap) return;
        HideCountryFlags();
        IsInTransition = true;
        var c = Constants;
        var half = c.MoveOutDuration * 0.5f;
        Tweens.Scale(Transform, defaultScale, c.MoveOutDuration)
            .SetEase(Ease.Linear)
            .SetDelay(half + c.WidgetFadeOutTime)
            .OnComplete(() =>
            {
                isZoomedToMap = false;
                IsInTransition = false;
            });
        foreach (var country in countryList)
        {
            if (country.IsNone()) continue;
            Tweens.LocalMoveY(country.Transform, 0f, c.WidgetFadeOutTime);
            country.ScaleDown(activeScalingFactor, half, half + c.WidgetFadeOutTime);
        }
        mapAnim.OrNone()?.SetBool(ShowParameter, false);
    }

    /// <summary>Fades every flag out (then drops its hover look and hides it) and hides every country's statistics.</summary>
    public void HideCountryFlags()
    {
        foreach (var country in countryDic.Values)
        {
            if (country.IsNone()) continue;
            var flag = country.Flag;
            if (flag.Exists())
            {
                flag!.FadeOut(1f, () =>
                {
                    flag.DeactivateHoverEffect();
                    flag.Node.SetActive(false);
                });
            }
            country.SetSelected(false, false);
            country.HideStatistics();
        }
    }

    /// <summary>Rebuilds every country's statistics and fades the flags in; the active country is selected instead.</summary>
    public void LoadCountryFlags()
    {
        var active = Data?.ActiveCountry;
        foreach (var (name, country) in countryDic)
        {
            if (country.IsNone()) continue;
            country.SetupStatistics();
            if (active != null && active.CountryName == name)
            {
                country.SetSelected(true, false);
                continue;
            }
            var flag = country.Flag;
            if (flag.IsNone()) continue;
            flag!.Node.SetActive(true);
            flag.FadeIn(1f);
        }
    }

    /// <summary>
    /// Brings <paramref name="countryComp"/> to the stop distance from the player, in the direction
    /// in which the player sees it, with the map scaled by the country's factor; the widgets keep
    /// their width in the world. <paramref name="onDone"/> runs when the move has ended.
    /// </summary>
    public void MoveToNeighbour(CountryComponent countryComp, Action? onDone)
    {
        ArgumentNullException.ThrowIfNull(countryComp);
        IsInTransition = true;
        if (resetHeight)
        {
            resetHeight = false;
            GetComponentInParent<MainSceneRoot>(includeInactive: true)?.GotoCountry();
        }
        isOverview = false;
        var k = countryComp.ScalingFactor;
        var s = activeScalingFactor;
        var target = BringForward(countryComp.Transform.LocalPosition, k, s);
        StartMove(k / s, target, onDone);
        foreach (var country in countryList)
            if (country.Exists()) country.ScaleDown(k, Constants.MoveBetweenDuration, 0f);
        activeScalingFactor = k;
    }

    /// <summary>
    /// Brings the overview point straight ahead of the player, <see cref="overviewDistance"/> away,
    /// and the map to its overview scale: north ahead and the whole map in front of the player,
    /// wherever the last country view had turned.
    /// </summary>
    public void MoveToNull()
    {
        IsInTransition = true;
        resetHeight = true;
        isOverview = true;
        var s = activeScalingFactor;
        var k = overviewScale;
        // The overview point in the map's own units, as a country's position is in the move to a neighbour.
        var q = OverviewPosition.Exists() ? Transform.InverseTransformPoint(OverviewPosition!.Position) : Vector3.Zero;
        var target = new Vector2(-q.X * k, overviewDistance - q.Z * k);
        StartMove(k / s, target, null);
        foreach (var country in countryList)
            if (country.Exists()) country.ScaleDown(k, Constants.MoveBetweenDuration, 0f);
        activeScalingFactor = k;
    }

    // The map position that puts the point p (map units) stopDistance from the player, along the
    // direction in which it is seen now, once the map is scaled by k.
    private Vector2 BringForward(Vector3 p, float k, float s)
    {
        var m = Transform.Position;
        var v = -p;
        var dir = VectorMath.SafeNormalize(v - m / s);
        var moved = v - dir * (stopDistance / k);
        return new Vector2(moved.X * k, moved.Z * k);
    }

    private void StartMove(float scaleRatio, Vector2 target, Action? onDone)
    {
        var duration = Constants.MoveBetweenDuration;
        var t = Transform;
        var scale = t.LocalScale;
        Tweens.ScaleX(t, scale.X * scaleRatio, duration).SetEase(Ease.InOutSine).OnComplete(() => OnTweenFinished(onDone));
        Tweens.ScaleZ(t, scale.Z * scaleRatio, duration).SetEase(Ease.InOutSine);
        Tweens.Float(t, () => t.Position.X, x => t.Position = t.Position with { X = x }, target.X, duration).SetEase(Ease.InOutSine);
        Tweens.Float(t, () => t.Position.Z, z => t.Position = t.Position with { Z = z }, target.Y, duration).SetEase(Ease.InOutSine);
    }

    /// <summary>
    /// End of a move: widgets of other countries that ended up nearer than
    /// <see cref="minimumDistance"/> to the player are faded (until their next tick), the others
    /// made opaque; then <paramref name="onDone"/> runs.
    /// </summary>
    private void OnTweenFinished(Action? onDone)
    {
        IsInTransition = false;
        var active = Data?.ActiveCountry;
        var anchor = playerPosAnchor.Exists() ? playerPosAnchor!.Transform.Position : Vector3.Zero;
        foreach (var (name, country) in countryDic)
        {
            if (country.IsNone() || (active != null && active.CountryName == name)) continue;
            var widget = country.GetComponentInChildren<Widget>();
            if (widget == null) continue;
            var colour = widget.GetColor();
            if (Vector3.Distance(widget.Transform.Position, anchor) < minimumDistance) widget.Tint(colour.WithAlpha(NearWidgetAlpha));
            else if (colour.A <= 1f) widget.Tint(colour.WithAlpha(1f));
        }
        onDone?.Invoke();
    }

    /// <summary>Handler of every flag's click: ignored while the map moves.</summary>
    public void OnFlagClicked(ScreenElement flagScreenElement)
    {
        var map = AppController.Instance.Map.OrNone() ?? this;
        if (map.IsInTransition) return;
        var country = FlagComponent.GetCountryForFlag(flagScreenElement);
        if (country != null) OnCountryClicked(country);
    }

    public void OnCountryClicked(CountryComponent country) => CountryClicked?.Invoke(country);

    public virtual void SetShapeActive(Country.CountryNames countryName, bool isActive)
    {
        if (!countryDic.TryGetValue(countryName, out var country) || country.IsNone()) return;
        var renderer = country.Node.GetComponent<Renderer>();
        if (renderer != null) renderer.Enabled = isActive;
    }

    public virtual void SetFlagActive(Country.CountryNames countryName, bool isActive)
    {
        if (!countryDic.TryGetValue(countryName, out var country) || country.IsNone()) return;
        country.Flag.OrNone()?.HideForSession(!isActive);
    }

    public virtual ICountryShape? GetCountryShape(Country.CountryNames countryName) =>
        countryDic.TryGetValue(countryName, out var country) && country.Exists() ? country : null;

    /// <summary>The map's component of a country, or none.</summary>
    public CountryComponent? GetCountry(Country.CountryNames countryName) =>
        countryDic.TryGetValue(countryName, out var country) && country.Exists() ? country : null;

    /// <summary>
    /// Whether a rectangle on the map (<paramref name="half"/> either way of <paramref name="t"/>,
    /// in its own units) stands over one of the screens: labels and sprites there give way to it.
    /// </summary>
    public bool OverScreen(Transform t, Vector2 half) => flagLayout.Exists() && flagLayout!.OverAnyScreen(t, half);

    /// <summary>A column's value label is shown this frame (<paramref name="half"/> either way of <paramref name="t"/>): flags' names keep clear of it.</summary>
    public void NoteValueLabel(Transform t, Vector2 half) => flagLayout.OrNone()?.NoteValueLabel(t, half);

    private static DataContainer? Data => AppController.Instance.Data.OrNone();
}
