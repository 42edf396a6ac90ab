using System.Collections;
using System.Numerics;
using Kalvoren.Engine;
using KalvorenVRNameSpace;
using QRN;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tools;

/// <summary>
/// The guided demo: plays the scenario by itself as a person would, by turning the head towards
/// the next button or flag and clicking once the gaze rests on it, through the real pointer input.
/// Each round: the welcome screen and a change of language (when the welcome screen shows), a
/// persona, a category switched off and on, two countries visited and pinned, the result, the
/// restart, one country pinned and the result again, free roaming to one more country, and back
/// to the persona choice for another persona — then it starts over with that persona.
/// <para>It decides every step from what the experience shows (the active state, the map's
/// movement, the working set), waits for transitions, and gives up a step with a warning after a
/// while instead of hanging; the next step is then decided afresh. Every step is logged
/// ("Demo: ...").</para>
/// <para>With the emulated hand controller (Daydream on the desktop) the demo points with it as
/// well: the hand turns the controller until its laser runs through the target while the head
/// looks there, the click is the touchpad's, and once each round the info panel's text (the
/// persona's introduction on the map, or a country's fact sheet, whichever first is longer than
/// its view) is scrolled with a flick of the finger on the touchpad.</para>
/// </summary>
public class DemoAutopilot : Component
{
    public const string NodeName = "DemoAutopilot";
    public const string LogPrefix = "Demo: ";

    /// <summary>How long the gaze rests on a target before it clicks, seconds.</summary>
    public float DwellSeconds = 0.4f;
    /// <summary>How long the demo lets a result or a country be seen before it goes on, seconds.</summary>
    public float ReadSeconds = 1.2f;
    /// <summary>Longest wait for a target to appear and for the gaze to reach it, seconds.</summary>
    public float AimTimeout = 6f;
    /// <summary>Longest wait for what a click should bring about, seconds.</summary>
    public float EffectTimeout = 15f;
    /// <summary>How long the gaze may rest on something else in front of the target before the step gives up, seconds.</summary>
    public float BlockedSeconds = 1f;
    /// <summary>The pointer reaches this far; flags further away are not aimed at.</summary>
    public float Reach = 18f;
    /// <summary>Seed of the choice of countries (the same demo every run).</summary>
    public int Seed = 7;
    /// <summary>The persona the first round plays, as an index into the personas.</summary>
    public int FirstPersona;

    /// <summary>
    /// Asked with a step's name before the step begins; while it answers false the demo holds still
    /// (a tool riding along, such as the layout audit, looks at the view in the meantime).
    /// </summary>
    public Func<string, bool>? StepGate;

    /// <summary>Whether the last step (or <see cref="PressFor"/>) reached what it was for.</summary>
    public bool LastStepDone => lastStepDone;

    /// <summary>Whether the demo is holding at <see cref="StepGate"/> now.</summary>
    public bool IsHeld { get; private set; }

    private static readonly string SavedLanguageKey = new LocaChangeManager().saveKeyName;

    private readonly DemoHead head = new();
    private DemoHand? hand;
    private DemoClickInput? input;
    private IHeadPoseSource? replacedHead;
    private IInputBackend? replacedInput;
    private World? installedIn;
    private string? savedLanguage;
    private bool hadSavedLanguage;
    private Random random = new(7);

    // Progress of the round.
    private int personaIndex;
    private bool languageChanged;
    private bool categoriesSwitched;
    private int resultsSeen;
    private bool roamed;
    private bool infoTextScrolled;
    private string? infoTextTried;
    private bool barPointedAt;
    private int roamAttempts;
    private bool resultCounted;
    private readonly HashSet<Country.CountryNames> unreachable = new();
    private bool lastStepDone;

    /// <summary>Every step begun, in order (also logged).</summary>
    public List<string> Steps { get; } = new();

    /// <summary>Rounds completed: back at the persona choice for another persona.</summary>
    public int Rounds { get; private set; }

    /// <summary>What the experience held when the last round ended (back at the persona choice).</summary>
    public LiveCensus? LastRoundCensus { get; private set; }

    /// <summary>Steps given up with a warning.</summary>
    public int TimedOutSteps { get; private set; }

    public DemoHead Head => head;

    /// <summary>The hand on the emulated controller; none when the demo points by gaze alone.</summary>
    public DemoHand? Hand => hand;

    /// <summary>Wheel notches of the info text's flick, and how many frames they are spread over.</summary>
    public float FlickNotches = 5f;
    public int FlickFrames = 5;

    /// <summary>Starts the demo in <paramref name="world"/> on a node that outlives scene loads.</summary>
    public static DemoAutopilot Launch(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.MakeCurrent();
        var node = new SceneNode(NodeName);
        node.MarkPersistent();
        return node.AddComponent<DemoAutopilot>();
    }

    protected override void OnEnable()
    {
        var world = World.Current;
        if (world == null || installedIn != null) return;
        installedIn = world;
        replacedHead = HeadPose.Source;
        replacedInput = InputSystem.For(world).Backend;
        input = new DemoClickInput(replacedInput);
        InputSystem.Install(world, input);
        head.StartFrom(Camera.Main);
        HeadPose.Install(world, head);
        // The demo plays for a user who is not there: its choices (the language) last for this
        // session only, whatever ends it (a quit, a signal, a kill, a crash).
        PlayerSettings.SessionOnly = true;
        if (LaunchSession.Of(World).TargetPlatform == VrTargetPlatform.GoogleDaydream &&
            ControllerSystem.For(world).Backend is DesktopControllerEmulation emulation)
            hand = new DemoHand(emulation);
        hadSavedLanguage = PlayerSettings.HasKey(SavedLanguageKey);
        savedLanguage = hadSavedLanguage ? PlayerSettings.GetString(SavedLanguageKey) : null;
        random = new Random(Seed);
    }

    protected override void Start()
    {
        personaIndex = FirstPersona;
        StartTask(Run());
    }

    protected override void OnDisable() => Uninstall();

    // The hand turns in the tick, so that the controller reports the new aim at the next poll,
    // before the next frame's pointer casts.
    protected override void Update() => hand?.Step(Time.UnscaledDeltaTime);

    protected override void OnDestroy() => Uninstall();

    protected override void OnApplicationQuit() => Uninstall();

    // The devices the host had come back, and the language in the settings is as it was before the
    // demo (in this process; the file was never written).
    private void Uninstall()
    {
        var world = installedIn;
        if (world == null) return;
        installedIn = null;
        head.Target = null;
        if (hand != null) hand.Target = null;
        if (ReferenceEquals(HeadPose.Source, head) || World.Current != world) HeadPose.Install(world, replacedHead);
        if (ReferenceEquals(InputSystem.For(world).Backend, input)) InputSystem.Install(world, replacedInput);
        if (hadSavedLanguage) PlayerSettings.SetString(SavedLanguageKey, savedLanguage ?? "");
        else PlayerSettings.DeleteKey(SavedLanguageKey);
    }

    // ---- what the experience shows ----
    // Asked every frame while a step waits: none of it may allocate (a projector plays for hours).

    // Found by a search of every node, so kept until they are gone: the steps ask for them every frame.
    private static AppController? controller;
    private static ScreenController? screens;
    private static FlagComponent[] flags = [];

    static DemoAutopilot() => StaticState.Register(() =>
    {
        controller = null;
        screens = null;
        flags = [];
    });

    private static AppController? Controller
    {
        get
        {
            if (controller.IsNone() || !controller!.Node.ActiveInHierarchy) controller = SceneNode.FindObjectOfType<AppController>();
            return controller;
        }
    }

    internal static BaseState? State => Controller?.StateMachine?.ActiveState;

    internal static DataContainer? Data => Controller?.Data.OrNone();

    private static MapComponent? Map => Controller?.Map.OrNone();

    internal static bool MapMoving => Map is { IsInTransition: true };

    /// <summary>A screen that exists already (looking one up never makes it).</summary>
    internal static T? ScreenOf<T>() where T : BaseScreen
    {
        if (screens.IsNone()) screens = SceneNode.FindObjectOfType<ScreenController>(includeInactive: true);
        if (screens == null) return null;
        var instances = screens.Instances;
        for (var i = 0; i < instances.Count; i++)
            if (instances[i].Exists() && instances[i].GetComponent<T>() is { } screen) return screen;
        return null;
    }

    private static SceneNode? Usable(Component? control)
    {
        if (control.IsNone() || !control!.Node.ActiveInHierarchy) return null;
        if (control is Selectable selectable && !selectable.IsInteractable()) return null;
        return control.Node;
    }

    // ---- the plan ----

    private IEnumerator Run()
    {
        Note("starting");
        var lastState = (BaseState?)null;
        while (true)
        {
            var state = State;
            if (!ReferenceEquals(state, lastState))
            {
                lastState = state;
                OnStateEntered(state);
            }
            var step = state == null ? null : NextStep(state);
            if (step == null)
            {
                yield return null;
                continue;
            }
            yield return step;
            // A step that went nowhere is decided afresh after a breath.
            if (!lastStepDone) yield return Wait.Seconds(0.5f);
        }
    }

    private void OnStateEntered(BaseState? state)
    {
        switch (state)
        {
            case WelcomeState:
                languageChanged = false;
                Note("welcome");
                break;
            case ResultState:
                resultCounted = false;
                break;
            case ChooseCountryState:
                // From the overview every flag has another chance.
                unreachable.Clear();
                break;
        }
    }

    /// <summary>The next step for what is shown now; null while there is nothing to do but wait.</summary>
    private IEnumerator? NextStep(BaseState state)
    {
        switch (state)
        {
            case WelcomeState:
                return languageChanged ? StartExperience() : ChangeLanguage();
            case CharacterChoiceState:
                return ChoosePersona();
            case ChooseCountryState or CountryInfoState:
                if (MapMoving) return null;
                return Data is { CanUserPinCountries: true } ? Explore() : Roam();
            case ResultState:
                if (MapMoving) return null;
                return AfterResult();
            default:
                return null;
        }
    }

    private IEnumerator ChangeLanguage()
    {
        var welcome = ScreenOf<WelcomeScreen>();
        var dropDown = welcome.OrNone()?.Node.GetComponentInChildren<Dropdown>();
        var manager = Controller?.LocaManager;
        // A language chosen for the session (the host's language option) is the one to play in.
        if (dropDown == null || manager == null || dropDown.Options.Count < 2 || LaunchSession.Of(World).Language != null)
        {
            languageChanged = true;
            yield break;
        }
        yield return Press("language", () => Usable(dropDown), () => dropDown.IsExpanded);
        if (!lastStepDone)
        {
            languageChanged = true;
            yield break;
        }
        var index = (dropDown.Value + 1) % dropDown.Options.Count;
        var language = dropDown.Options[index].Text;
        yield return Press("language " + language,
            () => dropDown.ListNode?.GetComponentsInChildren<Toggle>().ElementAtOrDefault(index).OrNone()?.Node,
            () => manager.ActiveLoca == language && !dropDown.IsExpanded);
        languageChanged = true;
        yield return Wait.Seconds(ReadSeconds);
    }

    private IEnumerator StartExperience()
    {
        var welcome = ScreenOf<WelcomeScreen>();
        yield return Press("start", () => Usable(welcome.OrNone()?.startButton), () => State is CharacterChoiceState);
    }

    private Character? WantedPersona()
    {
        var personas = Data?.Characters;
        if (personas == null || personas.Count == 0) return null;
        return personas[personaIndex % personas.Count];
    }

    private IEnumerator ChoosePersona()
    {
        var screen = ScreenOf<CharacterScreen>();
        var persona = WantedPersona();
        var data = Data;
        if (screen == null || persona == null || data == null) yield break;
        // The cards take a moment to come back after the screen shows.
        yield return Wait.Seconds(CharacterScreen.MoveSeconds);

        if (data.ActiveCharacter?.CharacterName != persona.CharacterName)
        {
            var card = screen.characterEntries.FirstOrDefault(c => c.Exists() && c.CharacterName == persona.CharacterName)
                ?? screen.characterEntries.FirstOrDefault(c => c.Exists() && c.elementName == persona.CharacterName.ToString());
            yield return Press("persona " + persona.CharacterName, () => Usable(card), () => data.ActiveCharacter?.CharacterName == persona.CharacterName);
            if (!lastStepDone)
            {
                // Try the next one rather than the same card again.
                personaIndex++;
                yield break;
            }
            // The card moves to the centre and the panels slide out.
            yield return Wait.Seconds(CharacterScreen.MoveSeconds + CharacterScreen.FadeSeconds + 0.3f);
        }

        yield return Press("persona " + persona.CharacterName + " confirmed", () => Usable(screen.startButton), () => State is ChooseCountryState);
        if (!lastStepDone) yield break;
        categoriesSwitched = false;
        infoTextScrolled = false;
        infoTextTried = null;
        barPointedAt = false;
        resultsSeen = 0;
        roamed = false;
        roamAttempts = 0;
        unreachable.Clear();
    }

    /// <summary>The scenario: categories, then countries to pin, then the result.</summary>
    private IEnumerator Explore()
    {
        var data = Data!;
        var info = ScreenOf<CountryInfoScreen>();
        var board = ScreenOf<PinCountryScreen>();
        if (info == null || board == null) return Idle();

        if (hand != null && !infoTextScrolled && info.content.Exists() && info.content!.Text != infoTextTried && InfoTextOverflows(info))
            return ScrollInfoText(info);
        if (!categoriesSwitched) return SwitchCategory(info, data);

        var wanted = resultsSeen == 0 ? 2 : 1;
        var pinned = data.PinnedCountries?.Count ?? 0;
        if (pinned < wanted)
        {
            var active = data.ActiveCountry;
            if (State is CountryInfoState && hand != null && !barPointedAt && active != null)
                return PointAtBar(active);
            if (State is CountryInfoState && active != null && data.PinnedCountries?.Contains(active) != true)
                return Pin(board, data, active);
            // Close up, the other flags may all be out of reach: the next one is chosen on the map.
            if (State is CountryInfoState && FlagsInReach(data).Count == 0)
                return Press("map", () => Usable(info.mapButton), () => State is ChooseCountryState && !MapMoving);
            return VisitCountry("country", data);
        }
        return Evaluate(board);
    }

    private IEnumerator SwitchCategory(CountryInfoScreen info, DataContainer data)
    {
        // The panel swings in with the country choice.
        yield return Wait.Seconds(1f);
        var shown = info.categoryButtons.Where(b => b.Exists() && b.Node.ActiveInHierarchy && b.Toggle.Exists()).ToList();
        var row = shown.Count > 1 ? shown[1] : shown.FirstOrDefault();
        categoriesSwitched = true;
        if (row == null) yield break;
        var category = row.Category;
        yield return Press("category " + category + " off", () => Usable(row.Toggle), () => data.ActiveCategories?.Contains(category) != true);
        if (!lastStepDone) yield break;
        yield return Wait.Seconds(ReadSeconds);
        yield return Press("category " + category + " on", () => Usable(row.Toggle), () => data.ActiveCategories?.Contains(category) == true);
        yield return Wait.Seconds(0.5f);
    }

    /// <summary>Whether the info panel's text is longer than its view (a short one has nothing to scroll; a later one may).</summary>
    private static bool InfoTextOverflows(CountryInfoScreen info)
    {
        var scroll = info.content.OrNone()?.GetComponentInParent<ScrollRect>();
        var content = scroll?.Content;
        var view = scroll?.Viewport ?? scroll?.Node.Transform as RectTransform;
        return content != null && view != null && content.Rect.Height > view.Rect.Height + 1f;
    }

    /// <summary>Points at the info panel's text and flicks a finger along the touchpad: the text coasts and comes to rest.</summary>
    private IEnumerator ScrollInfoText(CountryInfoScreen info)
    {
        infoTextTried = info.content.OrNone()?.Text;
        var scroll = info.content.OrNone()?.GetComponentInParent<ScrollRect>();
        if (scroll == null || input == null) yield break;
        const string step = "info text scroll";
        // The panel swings in with the map or the country.
        yield return Wait.Seconds(1f);
        yield return Aim(step, () => Usable(scroll));
        if (!lastStepDone) yield break;
        lastStepDone = false;
        var content = scroll.Content;
        var before = content.OrNone()?.AnchoredPosition.Y ?? 0f;
        // Towards the user: the finger slides down the pad, the text moves up.
        for (var i = 0; i < FlickFrames; i++)
        {
            input.Scroll(-FlickNotches / FlickFrames);
            yield return null;
        }
        var waited = 0f;
        var last = float.NaN;
        while (true)
        {
            var now = content.OrNone()?.AnchoredPosition.Y ?? 0f;
            if (!BaseControllerInputWrapper.IsTouching() && now == last) break;
            last = now;
            if ((waited += Time.DeltaTime) > EffectTimeout)
            {
                Warn(step + ": the text did not come to rest within " + EffectTimeout + " s");
                hand!.Target = null;
                head.Target = null;
                yield break;
            }
            yield return null;
        }
        hand!.Target = null;
        head.Target = null;
        var moved = last - before;
        infoTextScrolled = MathF.Abs(moved) >= 0.5f;
        Note(step + (infoTextScrolled ? ": moved " + moved.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " and came to rest" : ": the text did not move"));
        lastStepDone = infoTextScrolled;
        yield return Wait.Seconds(ReadSeconds);
    }

    /// <summary>
    /// Once a round, in a country's view: rests the laser on one of the country's columns around
    /// the player (the one nearest to the view) and holds it there a moment, as someone pointing
    /// at a figure would; the columns click nothing.
    /// </summary>
    private IEnumerator PointAtBar(Country country)
    {
        barPointedAt = true;
        // The columns grow as the country comes.
        yield return Wait.Seconds(1f);
        var (widget, bar) = NearestBar(country.CountryName);
        if (widget == null || bar == null)
        {
            Note("laser on a bar: " + country.CountryName + " shows none");
            yield break;
        }
        const string step = "laser on a bar";
        Note(step + ": " + country.CountryName + " " + widget.Category);
        yield return RestOn(step, bar.Node, () => bar.Exists() && bar.Enabled ? ClearOfLabels(bar, widget) : null);
        if (!lastStepDone) yield break;
        yield return Wait.Seconds(ReadSeconds);
        StopAiming();
    }

    /// <summary>The shown column of the country, of those the pointer stops at, nearest to the view.</summary>
    private static (Widget? Widget, BoxCollider? Bar) NearestBar(Country.CountryNames name)
    {
        var camera = Camera.Main;
        if (camera.IsNone() || Map?.countryDic.GetValueOrDefault(name) is not { } country) return (null, null);
        var eye = camera!.Transform.Position;
        var view = camera.Transform.Forward;
        (Widget?, BoxCollider?) best = (null, null);
        var bestAngle = float.MaxValue;
        foreach (var widget in country.widgetCache)
        {
            if (widget.IsNone() || !widget.Node.ActiveInHierarchy) continue;
            foreach (var box in widget.Node.GetComponentsInChildren<BoxCollider>())
            {
                if (!box.Enabled || box.Bounds.Size.Y < 0.1f) continue;
                var angle = VectorMath.Angle(view, box.Bounds.Center - eye);
                if (angle >= bestAngle) continue;
                bestAngle = angle;
                best = (widget, box);
            }
        }
        return best;
    }

    /// <summary>
    /// A point up the middle of a column that its widget's value labels leave clear: the middle of
    /// the longer stretch of the column below or above them (a label stands in front of its column).
    /// </summary>
    private static Vector3 ClearOfLabels(BoxCollider bar, Widget widget)
    {
        var column = bar.Bounds;
        float low = column.Min.Y, high = column.Max.Y;
        float labelLow = high, labelHigh = low;
        foreach (var label in widget.Node.GetComponentsInChildren<LabelPlate>())
        {
            if (label.plate is not { Enabled: true } plate) continue;
            var b = plate.WorldBounds;
            labelLow = MathF.Min(labelLow, b.Min.Y);
            labelHigh = MathF.Max(labelHigh, b.Max.Y);
        }
        if (labelLow >= labelHigh) return column.Center;
        var below = Math.Clamp(labelLow, low, high) - low;
        var above = high - Math.Clamp(labelHigh, low, high);
        var y = below >= above ? low + below * 0.5f : high - above * 0.5f;
        return column.Center with { Y = y };
    }

    private IEnumerator Pin(PinCountryScreen board, DataContainer data, Country country)
    {
        yield return Wait.Seconds(ReadSeconds);
        yield return Press("pin " + country.CountryName, () => Usable(board.pinButton), () => data.PinnedCountries?.Contains(country) == true);
        yield return Wait.Seconds(0.6f);
    }

    private IEnumerator Evaluate(PinCountryScreen board)
    {
        yield return Press("result", () => Usable(board.resultButton), () => State is ResultState);
    }

    private IEnumerator VisitCountry(string what, DataContainer data)
    {
        // Flags fade in after the map has come; wait for one within reach.
        FlagComponent? flag;
        var waited = 0f;
        while ((flag = ChooseFlag(data)) == null)
        {
            if ((waited += Time.DeltaTime) > AimTimeout)
            {
                lastStepDone = false;
                Warn(what + ": no flag within reach to look at");
                yield break;
            }
            yield return null;
        }
        var name = flag.CountryName;
        yield return Press(what + " " + name, () => Usable(flag), () => State is CountryInfoState && data.ActiveCountry?.CountryName == name && !MapMoving);
        if (!lastStepDone) unreachable.Add(name);
        else yield return Wait.Seconds(ReadSeconds);
    }

    /// <summary>A shown flag within reach, of a country neither active nor pinned, near the current view.</summary>
    private FlagComponent? ChooseFlag(DataContainer data)
    {
        var candidates = FlagsInReach(data);
        if (candidates.Count == 0) return null;
        // Among the flags nearest to the view, as someone would look around.
        return candidates[random.Next(Math.Min(5, candidates.Count))].Flag;
    }

    private readonly List<(FlagComponent Flag, float Angle)> candidates = new();
    private static readonly Comparison<(FlagComponent Flag, float Angle)> ByAngle = (a, b) => a.Angle.CompareTo(b.Angle);

    /// <summary>
    /// The shown flags within reach of countries neither active nor pinned, nearest to the view
    /// first (a list of the demo's own, filled again at every call).
    /// </summary>
    internal List<(FlagComponent Flag, float Angle)> FlagsInReach(DataContainer data)
    {
        candidates.Clear();
        var camera = Camera.Main;
        if (camera.IsNone()) return candidates;
        var eye = camera!.Transform.Position;
        var view = camera.Transform.Forward;
        foreach (var flag in Flags())
        {
            if (!flag.Node.ActiveInHierarchy || flag.IsHidden || !flag.ShouldShow) continue;
            if (flag.spriteRenderer.IsNone() || flag.spriteRenderer!.Color.A < 0.6f) continue;
            var name = flag.CountryName;
            if (unreachable.Contains(name) || data.ActiveCountry?.CountryName == name) continue;
            if (IsPinned(data, name)) continue;
            var toFlag = CentreOf(flag.Node) - eye;
            if (toFlag.Length() > Reach) continue;
            candidates.Add((flag, VectorMath.Angle(view, toFlag)));
        }
        candidates.Sort(ByAngle);
        return candidates;
    }

    /// <summary>Every flag of the loaded scenes, shown or not; searched for again once one of them is gone.</summary>
    private static FlagComponent[] Flags()
    {
        var stale = flags.Length == 0;
        foreach (var f in flags) stale |= f.IsNone();
        if (stale) flags = SceneNode.FindObjectsOfType<FlagComponent>(includeInactive: true);
        return flags;
    }

    private static bool IsPinned(DataContainer data, Country.CountryNames name)
    {
        if (data.PinnedCountries == null) return false;
        foreach (var c in data.PinnedCountries)
            if (c.CountryName == name) return true;
        return false;
    }

    private IEnumerator AfterResult()
    {
        var screen = ScreenOf<ResultScreen>();
        if (screen == null) return Idle();
        if (!resultCounted)
        {
            resultCounted = true;
            resultsSeen++;
            Note("result " + resultsSeen + " shown");
            return Pause(Wait.Seconds(ReadSeconds * 2f));
        }
        return resultsSeen < 2
            ? Press("restart", () => Usable(screen.restartButton), () => State is ChooseCountryState && Data?.CanUserPinCountries == true)
            : Press("free roam", () => Usable(screen.freeRoamButton), () => State is ChooseCountryState && Data?.CanUserPinCountries == false);
    }

    /// <summary>Free roaming: one more country, back to the map, and out to another persona.</summary>
    private IEnumerator Roam()
    {
        var data = Data!;
        var info = ScreenOf<CountryInfoScreen>();
        if (info == null) return Idle();
        if (!roamed) return RoamToCountry(data);
        if (State is CountryInfoState)
            return Press("map", () => Usable(info.mapButton), () => State is ChooseCountryState && !MapMoving);
        return AnotherPersona(info);
    }

    private IEnumerator RoamToCountry(DataContainer data)
    {
        yield return VisitCountry("free roam: country", data);
        // One visit is the point; after a few failed tries the demo goes on without it.
        if (lastStepDone || ++roamAttempts >= 3) roamed = true;
    }

    private IEnumerator AnotherPersona(CountryInfoScreen info)
    {
        yield return Wait.Seconds(ReadSeconds);
        yield return Press("another persona", () => Usable(info.exitButton), () => State is CharacterChoiceState);
        if (!lastStepDone) yield break;
        personaIndex++;
        Rounds++;
        // The census lets an operator (and the soak runs) see that nothing piles up from round to round.
        LastRoundCensus = LiveCensus.Take(World.Current!);
        Note("round " + Rounds + " done; starting over with " + (WantedPersona()?.CharacterName.ToString() ?? "the next persona")
             + "; live: " + LastRoundCensus);
    }

    private static IEnumerator Idle()
    {
        yield return null;
    }

    private static IEnumerator Pause(IWait wait)
    {
        yield return wait;
    }

    // ---- looking and clicking ----

    /// <summary>
    /// One step: waits for the target, turns the head to it, lets the gaze rest on it, clicks, and
    /// waits for <paramref name="done"/>. Sets <see cref="lastStepDone"/>; a step that cannot go on
    /// ends with a warning.
    /// </summary>
    private IEnumerator Press(string step, Func<SceneNode?> target, Func<bool> done) => Press(step, target, done, gated: true);

    /// <summary>A step of someone else's (a tool riding along): aimed and clicked as the demo's own, never held at the gate.</summary>
    public IEnumerator PressFor(string step, Func<SceneNode?> target, Func<bool> done) => Press(step, target, done, gated: false);

    private IEnumerator Press(string step, Func<SceneNode?> target, Func<bool> done, bool gated)
    {
        while (gated && StepGate != null && !StepGate(step))
        {
            IsHeld = true;
            yield return null;
        }
        IsHeld = false;
        lastStepDone = false;
        Note(step);
        var waited = 0f;
        SceneNode? node;
        while ((node = target()) == null)
        {
            if ((waited += Time.DeltaTime) > AimTimeout)
            {
                Warn(step + ": nothing to click after " + AimTimeout + " s");
                yield break;
            }
            yield return null;
        }

        head.Target = () => node.Exists() ? CentreOf(node!) : null;
        if (hand != null) hand.Target = head.Target;
        var watch = new RestWatch();
        while (true)
        {
            var state = WatchRest(step, node!, watch);
            if (state == Rest.GaveUp) yield break;
            if (state == Rest.Rested) break;
            yield return null;
        }

        input?.Click();
        waited = 0f;
        while (!done())
        {
            if ((waited += Time.DeltaTime) > EffectTimeout)
            {
                Warn(step + ": the click on " + node.Path + " had no effect within " + EffectTimeout + " s");
                yield break;
            }
            yield return null;
        }
        lastStepDone = true;
    }

    /// <summary>Waits for a target and brings the gaze (and the laser) to rest on it; <see cref="lastStepDone"/> tells whether it did.</summary>
    private IEnumerator Aim(string step, Func<SceneNode?> target)
    {
        lastStepDone = false;
        Note(step);
        var waited = 0f;
        SceneNode? node;
        while ((node = target()) == null)
        {
            if ((waited += Time.DeltaTime) > AimTimeout)
            {
                Warn(step + ": nothing to point at after " + AimTimeout + " s");
                yield break;
            }
            yield return null;
        }
        yield return RestOn(step, node);
    }

    /// <summary>
    /// Turns the head (and the hand with the controller) to <paramref name="node"/> (to
    /// <paramref name="point"/> on it when given, else its centre) and lets the pointer rest on it
    /// for <see cref="DwellSeconds"/>; sets <see cref="lastStepDone"/> when it did. Gives up, with
    /// a note, when something else stands in front of it.
    /// </summary>
    private IEnumerator RestOn(string step, SceneNode node, Func<Vector3?>? point = null)
    {
        lastStepDone = false;
        var centre = point ?? (() => node.Exists() ? CentreOf(node) : null);
        head.Target = centre;
        if (hand != null) hand.Target = centre;
        var watch = new RestWatch();
        while (true)
        {
            var state = WatchRest(step, node, watch);
            if (state == Rest.GaveUp) yield break;
            if (state == Rest.Rested) break;
            yield return null;
        }
        lastStepDone = true;
    }

    private enum Rest { Aiming, Rested, GaveUp }

    /// <summary>How long the pointer has been on its way to a target, resting on it, and stuck on something in front of it.</summary>
    private sealed class RestWatch
    {
        public float Waited, Resting, Blocked;
    }

    /// <summary>
    /// One frame of letting the pointer come to rest on <paramref name="node"/>: rested for
    /// <see cref="DwellSeconds"/>, or given up (with a warning or a note, aiming stopped) when the
    /// target went away, something else stands in front of it, or the time ran out.
    /// </summary>
    private Rest WatchRest(string step, SceneNode node, RestWatch watch)
    {
        if (node.IsNone() || !node.ActiveInHierarchy)
        {
            StopAiming();
            Warn(step + ": the target went away");
            return Rest.GaveUp;
        }
        var onTarget = IsPointedAt(node);
        var arrived = head.Arrived && (hand?.Arrived ?? true);
        watch.Resting = onTarget && arrived ? watch.Resting + Time.DeltaTime : 0f;
        if (watch.Resting >= DwellSeconds) return Rest.Rested;
        // Pointing straight at it and still on something else: it stands behind that.
        watch.Blocked = !onTarget && arrived ? watch.Blocked + Time.DeltaTime : 0f;
        if (watch.Blocked >= BlockedSeconds)
        {
            StopAiming();
            Note(step + ": " + node.Path + " stands behind " + (PointedNode()?.Path ?? "nothing") + "; something else then");
            return Rest.GaveUp;
        }
        if ((watch.Waited += Time.DeltaTime) > AimTimeout)
        {
            StopAiming();
            Warn(step + ": the " + (hand != null ? "laser" : "gaze") + " did not come to rest on " + node.Path + " (it is on " + (PointedNode()?.Path ?? "nothing") + ")");
            return Rest.GaveUp;
        }
        return Rest.Aiming;
    }

    private void StopAiming()
    {
        head.Target = null;
        if (hand != null) hand.Target = null;
    }

    private static SceneNode? PointedNode() => MultiVRPointerInputModule.CurrentRaycastResult.Node.OrNone();

    /// <summary>Whether the gaze is on <paramref name="node"/> or on a part of it.</summary>
    private static bool IsPointedAt(SceneNode node)
    {
        for (var hit = PointedNode(); hit != null; hit = hit.Parent)
            if (hit == node) return true;
        return false;
    }

    /// <summary>Where a node is looked at: the middle of its rectangle, collider or drawn mesh, else its position.</summary>
    public static Vector3 CentreOf(SceneNode node)
    {
        if (node.Transform is RectTransform rect) return rect.TransformPoint(new Vector3(rect.Rect.Center, 0f));
        if (node.GetComponent<Collider>() is { } collider) return collider.Bounds.Center;
        if (node.GetComponent<Renderer>() is { } renderer) return renderer.WorldBounds.Center;
        return node.Transform.Position;
    }

    private void Note(string step)
    {
        Steps.Add(step);
        Log.Note(LogPrefix + step);
    }

    private void Warn(string message)
    {
        TimedOutSteps++;
        Log.Warning(LogPrefix + message);
    }
}
