/*
 * Plays the app headless in one language, stops at each screen and measures its labels and
 * controls as seen from the camera. App starts the world with the window's fonts and switches the
 * language; the test then opens the screens one after another and passes each root node to Check.
 * Check judges text size and fit, and calls CheckTargets for the controls and CheckOverlaps for
 * crossing texts. Findings gather in one list of strings that is asserted empty at the end, so one
 * run reports all of them. Screens must be stepped after each change, since sizes depend on where
 * they have come to stand.
 */
using Kalvoren.App;
using System.Numerics;
using Kalvoren.App.Data;
using Kalvoren.App.Scenes;
using Kalvoren.Desktop.Renderer.Text;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;

namespace Kalvoren.Desktop.Tests;

/// <summary>
/// The texts of the welcome screen (its language list open too), the persona overview and each
/// persona's detail view, the decision screen and the result, in every language, measured with the
/// faces the window draws them in, from the head in a wide window (where the screens stand
/// furthest): each is large enough to read and fits its box, or scrolls.
/// </summary>
public sealed class ScreenTextTests
{
    /// <summary>The least em height of a screen text, in distance-independent millimetres (1 mm seen from 1 m).</summary>
    private const float LeastSize = 20f;

    private sealed class App : IDisposable
    {
        public readonly HeadlessHost Host = new(1f / 30f);
        /// <summary>
        /// Null when no fonts can be had for measuring; the label measure in place is then kept.
        /// </summary>
        private readonly FontLibrary? fonts = FontLibrary.ForMeasuring();

        public App(string language)
        {
            // The measure and the screen size are static and shape the layout, so both are set
            // before the first scene loads.
            if (fonts != null) Label.TextMeasure = new LabelMeasure(fonts);
            Kalvoren.Engine.Screen.SetSize(1920, 1080);
            LaunchSession.StartIn(Host.World, new LaunchSession { Offline = true });
            AppScenes.RegisterAll(Host.World.Scenes);
            SceneManager.LoadScene(AppScenes.FirstScene);
            // The language selection is looked up only once the welcome state has begun.
            Assert.True(Host.StepUntil(() => State is WelcomeState, 300), "The welcome state did not begin");
            Host.Step(2);
            var selection = SceneNode.FindObjectOfType<QRN.LanguageSelection>(includeInactive: true)!;
            // Calls the selection's handler with the position of the language in its own list,
            // without going through the drop-down. The steps after it let the labels take their
            // new texts.
            selection.Changed(selection.loca.IndexOf(language));
            Host.Step(2);
        }

        /// <summary>
        /// Looked up anew at each call and null while there is no controller, so StepUntil can poll
        /// it from the start.
        /// </summary>
        public BaseState? State => SceneNode.FindObjectOfType<AppController>()?.StateMachine.ActiveState;

        public T Screen<T>() where T : BaseScreen => SceneNode.FindObjectOfType<ScreenController>()!.GetScreen<T>()!;

        public void Dispose()
        {
            // The host goes first, while the fonts its labels are measured with still exist.
            Host.Dispose();
            fonts?.Dispose();
        }
    }

    /// <summary>
    /// Adds one entry per finding and goes on, so a label can be listed for its size and for its
    /// fit. Where a finding was made is told by the text in where.
    /// </summary>
    private static void Check(SceneNode root, string where, List<string> problems)
    {
        var head = Camera.Main!.Transform.Position;
        var measure = Label.TextMeasure;
        CheckTargets(root, where, problems);
        CheckOverlaps(root, where, problems);
        foreach (var label in root.GetComponentsInChildren<Label>())
        {
            if (!label.IsActiveAndEnabled || string.IsNullOrWhiteSpace(label.Text)) continue;
            var rt = label.RectTransform;
            var rect = rt.Rect;
            var name = $"{where}: {label.Node.Path} \"{Short(label.Text)}\"";
            // Measured from the head to the middle of the label's box, not to the middle of the
            // screen, so labels far to the side count as further away.
            var distance = Vector3.Distance(rt.TransformPoint(new Vector3(rect.Center, 0f)), head);
            // World height of the em divided by the distance, times 1000. An em 0.05 m high gives
            // 25 at 2 m, which passes, and 16.7 at 3 m, which is reported.
            var size = label.FontSize * rt.LossyScale.Y / distance * 1000f;
            if (size < LeastSize) problems.Add($"{name}: {size:0.0} dmm");
            // Scrolling text may be larger than its box, so only its size is judged.
            if (label.GetComponentInParent<ScrollableText>() != null) continue;
            if (!label.Wrap)
            {
                // Half a unit of tolerance keeps rounding in the measured widths from counting as
                // an overflow.
                if (label.PreferredWidth > rect.Width + 0.5f) problems.Add($"{name}: {label.PreferredWidth:0} wide in {rect.Width:0}");
                continue;
            }
            if (label.PreferredHeight > rect.Height + 0.5f) problems.Add($"{name}: {label.PreferredHeight:0} high in {rect.Height:0}");
            // A wrapped text can fit in height and still hold a word wider than the box, which no
            // line break can help. Each word is therefore measured alone, in the label's own size
            // and style.
            foreach (var word in label.Text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries))
            {
                var width = measure.LineWidth(word, label.FontSize, label.FontStyle);
                if (width > rect.Width + 0.5f) problems.Add($"{name}: the word \"{word}\" is cut ({width:0} wide in {rect.Width:0})");
            }
        }
    }

    /// <summary>Every button, toggle and drop-down is at least this large in its smaller dimension, distance-independent millimetres.</summary>
    private const float LeastTarget = 64f;

    /// <summary>
    /// Applies the measure used for text to the shorter side of each active control. A button of
    /// 0.3 by 0.12 m seen from 2 m counts as 60 and is reported against the 64 required.
    /// </summary>
    private static void CheckTargets(SceneNode root, string where, List<string> problems)
    {
        var head = Camera.Main!.Transform.Position;
        foreach (var control in root.GetComponentsInChildren<Selectable>())
        {
            if (!control.IsActiveAndEnabled || control.Node.Transform is not RectTransform rt) continue;
            var rect = rt.Rect;
            var distance = Vector3.Distance(rt.TransformPoint(new Vector3(rect.Center, 0f)), head);
            var scale = rt.LossyScale;
            var size = MathF.Min(rect.Width * scale.X, rect.Height * scale.Y) / distance * 1000f;
            if (size < LeastTarget) problems.Add($"{where}: {control.Node.Path}: {size:0} dmm");
        }
    }

    /// <summary>
    /// Texts of different labels do not cross: the boxes of their laid-out lines, in the plane of
    /// the screen's top node (clipped to a scroll view's viewport), do not intersect.
    /// </summary>
    private static void CheckOverlaps(SceneNode root, string where, List<string> problems)
    {
        // One box per line and not per label, so the empty space beside a short line does not
        // count as text.
        var boxes = new List<(Label Label, Vector2 Min, Vector2 Max)>();
        // Brings the boxes into the coordinates of the root node, where labels with different
        // parents can be compared by X and Y alone.
        var toRoot = root.Transform.WorldToLocalMatrix;
        foreach (var label in root.GetComponentsInChildren<Label>())
        {
            // Text faded to almost nothing cannot be seen to cross another.
            if (!label.IsActiveAndEnabled || string.IsNullOrWhiteSpace(label.Text) || label.Color.A < 0.05f) continue;
            var rt = label.RectTransform;
            var clip = label.GetComponentInParent<ScrollRect>()?.Viewport;
            foreach (var line in label.GetLines())
            {
                if (line.Width <= 0f) continue;
                // Starts inside out, so the first corner sets both limits.
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                // Top left and bottom right are enough for a label that is not turned against the
                // root. Y points up, so the bottom lies one line height below.
                foreach (var corner in new[] { line.TopLeft, line.TopLeft + new Vector2(line.Width, -label.LineHeight) })
                {
                    var p = Vector3.Transform(rt.TransformPoint(new Vector3(corner, 0f)), toRoot);
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                }
                if (clip != null)
                {
                    var r = clip.Rect;
                    var a = Vector3.Transform(clip.TransformPoint(new Vector3(r.Min, 0f)), toRoot);
                    var b = Vector3.Transform(clip.TransformPoint(new Vector3(r.Max, 0f)), toRoot);
                    // Keeps the part shared with the viewport: a line from 0 to 10 in a viewport
                    // from 4 to 8 becomes 4 to 8. A line scrolled out of view ends with min at or
                    // beyond max and is dropped.
                    min = Vector2.Max(min, Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
                    max = Vector2.Min(max, Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
                    if (min.X >= max.X || min.Y >= max.Y) continue;
                }
                boxes.Add((label, min, max));
            }
        }
        // Two labels can cross in several lines but are reported once. Boxes are added label by
        // label, so a pair turns up in the same order each time and needs no reversed entry.
        var reported = new HashSet<(Label, Label)>();
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, amin, amax) = boxes[i];
                var (b, bmin, bmax) = boxes[j];
                // Boxes are apart if one ends where the other begins or earlier, so edges that
                // only touch do not cross. Lines of the same label are not compared.
                if (ReferenceEquals(a, b) || amin.X >= bmax.X || bmin.X >= amax.X || amin.Y >= bmax.Y || bmin.Y >= amax.Y) continue;
                if (reported.Add((a, b))) problems.Add($"{where}: \"{Short(a.Text)}\" ({a.Node.Name}) crosses \"{Short(b.Text)}\" ({b.Node.Name})");
            }
    }

    /// <summary>
    /// Line breaks become spaces so that each finding stays on one line of the report.
    /// </summary>
    private static string Short(string text) => text.Length <= 30 ? text.Replace('\n', ' ') : text[..30].Replace('\n', ' ') + "…";

    [Theory]
    [InlineData("English")]
    [InlineData("Deutsch")]
    [InlineData("Français")]
    [InlineData("Español")]
    public void Every_text_of_the_opening_and_the_result_is_large_enough_and_fits(string language)
    {
        using var app = new App(language);
        var problems = new List<string>();

        var welcome = app.Screen<WelcomeScreen>();
        Check(welcome.Node, "welcome", problems);
        var dropDown = welcome.Node.GetComponentInChildren<Dropdown>()!;
        dropDown.Show();
        // The opened list needs steps to be laid out before it can be measured.
        app.Host.Step(2);
        Check(welcome.Node, "welcome, language list open", problems);
        // Judged again as a root of its own, which puts its texts into the plane of the list.
        if (dropDown.ListNode != null) Check(dropDown.ListNode, "language list", problems);
        dropDown.Hide();

        welcome.startButton!.Press();
        Assert.IsType<CharacterChoiceState>(app.State);
        // Time for the change of screen to finish; measured earlier, distances and faded texts
        // would be those of the transition.
        app.Host.StepSecondsFor(2f);
        var personas = app.Screen<CharacterScreen>();
        Check(personas.Node, "persona overview", problems);

        var data = SceneNode.FindObjectOfType<AppController>()!.Data!;
        foreach (var card in personas.characterEntries)
        {
            // Calls the click handler directly, which makes this card's persona the active one
            // before its results are read.
            personas.CharacterEntryClickEvent(card);
            app.Host.StepSecondsFor(2.5f);
            Check(personas.Node, "detail of " + card.elementName, problems);

            var persona = data.ActiveCharacter!;
            var decision = app.Screen<DecisionScreen>();
            // Decision and result are shown directly instead of being reached by playing on, and
            // both are hidden again before going back.
            decision.Show();
            app.Host.Step(2);
            Check(decision.Node, "decision for " + card.elementName, problems);

            // The two countries with the longest verdicts.
            var rules = data.ResultData;
            var longest = data.countryList.OrderByDescending(c => rules.GetResultText(c).Length).Take(2).ToArray();
            var result = app.Screen<ResultScreen>();
            result.Show();
            result.SetText("", rules.GetResultText(longest[0]), null, rules.GetResultScore(longest[0]),
                rules.GetResultText(longest[1]), null, rules.GetResultScore(longest[1]));
            app.Host.StepSecondsFor(1.5f);
            Check(result.Node, "result for " + card.elementName, problems);
            result.Hide();
            decision.Hide();

            // Returns to the overview and waits, so that each card is opened from the same
            // starting point.
            personas.OnBackButtonClicked();
            app.Host.StepSecondsFor(2.5f);
        }

        Assert.True(problems.Count == 0, $"{problems.Count} texts in {language}:\n" + string.Join("\n", problems));
    }
}
