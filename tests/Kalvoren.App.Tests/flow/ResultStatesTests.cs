/*
 * Brings the app to a persona's verdict and checks what the result view shows and where its
 * buttons lead. A test drives an AppWorld through Evaluate or by hand: choose a persona, visit and
 * pin one or two countries, then click the result button, which must leave the world in
 * ResultState. Expected verdicts, smileys and music come from the same ResultData rules the app
 * reads, so the tests check which rule is picked and where it is shown, not its wording. A test
 * that alters rules or country figures does so before that click, because the click fills the
 * screens.
 */
using Kalvoren.Engine;
using Kalvoren.App.Tests.Support;
using static Country.CountryNames;
using static ResultData.ResultScore;

namespace Kalvoren.App.Tests.Flow;

/// <summary>The result and free roaming, in the main scene brought up from the first scene.</summary>
public class ResultStatesTests
{
    /// <summary>The country view of <paramref name="persona"/> with the countries pinned, then the result asked for.</summary>
    private static void Evaluate(AppWorld world, Character.CharacterNames persona, params Country.CountryNames[] countries)
    {
        // The persona comes first because its rules score the countries. The pin button acts on
        // the country being visited, so each visit is followed by its own press. Argument order is
        // pin order: the first country fills countryTextComp1, the second countryTextComp2.
        world.ChooseCountryAs(persona);
        foreach (var name in countries)
        {
            world.VisitCountry(name);
            world.Board.pinButton!.Press();
        }
        // The click goes straight to the button's handler, so it does not depend on where the head
        // points. No step is run before the check, so the state has to change within the call.
        world.Board.resultButton!.OnPointerClick(new PointerEventData(null));
        Assert.IsType<ResultState>(world.State);
    }

    /// <summary>
    /// The names go in with their articles and in the order given: {0} takes the first and {1} the
    /// second. A text asking for more names than were passed makes string.Format throw, which fails
    /// the test.
    /// </summary>
    private static string Verdict(AppWorld world, ResultData.StarResult star, params Country.CountryNames[] names) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, star.text,
            names.Select(n => (object)world.Data.ResultData.GetCountryNameWithArticle(world.Record(n))).ToArray());

    /// <summary>
    /// Keeps the order of starImages, so the array can be compared position by position with the
    /// one from Expected.
    /// </summary>
    private static float[] Fills(AppWorld world) => world.Board.starImages.Select(s => s.FillAmount).ToArray();

    /// <summary>
    /// Stars are counted in halves over five images. For 7 half stars, images 0 to 2 are below 7 /
    /// 2 = 3 and give 1, image 3 equals it and 7 is odd, so it gives 0.5, and image 4 gives 0. An
    /// even count such as 6 has no half image.
    /// </summary>
    private static float[] Expected(int halfStars) =>
        Enumerable.Range(0, 5).Select(i => i < halfStars / 2 ? 1f : i == halfStars / 2 && halfStars % 2 == 1 ? 0.5f : 0f).ToArray();

    /// <summary>
    /// Each row runs in a world of its own. Its pair of scores needs a star record, because star is
    /// dereferenced without a null check; pairs lacking one are covered by the fall-back tests
    /// further down.
    /// </summary>
    [Theory]
    [InlineData(Character.CharacterNames.Matthis, Luxembourg, Bulgaria)]
    [InlineData(Character.CharacterNames.InesAndTiago, Sweden, Italy)]
    [InlineData(Character.CharacterNames.Liva, Estonia, Poland)]
    public void Two_countries_get_a_smiley_each_the_verdict_its_stars_and_the_music_of_the_rating(Character.CharacterNames persona, Country.CountryNames one, Country.CountryNames two)
    {
        using var world = new AppWorld();
        Evaluate(world, persona, one, two);
        var rules = world.Data.ResultData;
        var score1 = rules.GetResultScore(world.Record(one));
        var score2 = rules.GetResultScore(world.Record(two));
        var star = rules.GetStarResult(score1, score2)!;

        var result = world.Result;
        Assert.True(result.Node.ActiveSelf);
        // The persona panel stays up beside the result, but its buttons go, so the only ways on
        // are those of the result screen.
        Assert.True(world.Decision.Node.ActiveSelf);
        Assert.False(world.Decision.buttonPanel!.ActiveSelf);
        Assert.Equal(rules.GetResultText(world.Record(one)), result.countryTextComp1!.Text);
        Assert.Equal(rules.GetResultText(world.Record(two)), result.countryTextComp2!.Text);
        // Same compares object identity, not looks. It holds only as long as SmileyFor and
        // UiSprites.From hand back the same sprite object for the same input.
        Assert.Same(result.SmileyFor(score1), result.smileyImage1!.Sprite);
        Assert.Same(result.SmileyFor(score2), result.smileyImage2!.Sprite);
        Assert.Same(UiSprites.From(world.Record(two).Data.Flag), result.countryFlagImage2!.Sprite);
        Assert.Same(UiSprites.From(world.Data.ActiveCharacter!.Portrait), result.portrait!.Sprite);

        var board = world.Board;
        Assert.True(board.resultPanel!.ActiveSelf);
        Assert.Equal(Verdict(world, star, one, two), board.resultTextComp!.Text);
        Assert.Equal(Expected(star.stars), Fills(world));
        // The switch for a star sits on its parent node, not on the filled image. The fall-back
        // tests look at the same parent to see that stars are hidden.
        Assert.All(board.starImages, s => Assert.True(s.Node.Parent!.ActiveSelf));
        // The track is chosen by the same half-star number that fills the images, so music and
        // stars cannot drift apart unnoticed.
        Assert.Same(world.Controller.Assets!.MusicTracks.GetResultTrack(star.stars), world.Audio.AudioSourceMusic!.Clip);
        Assert.False(board.buttonPanel!.ActiveSelf);
        Assert.False(board.nextStepPanel!.Node.ActiveSelf);
        Assert.All(board.entries, e => Assert.True(e.averageLine!.ActiveSelf));
        // The pool of pinned entries can hold inactive ones, so these are filtered out. Once the
        // verdict is given, an active pin may no longer be taken away.
        Assert.All(board.pinnedCountries.Where(c => c.IsActive), c => Assert.False(c.IsRemovable));
        Assert.Empty(world.Host.Errors);
    }

    /// <summary>Degrees of yaw and pitch from where the head looks to the centre of <paramref name="node"/>.</summary>
    private static (float Yaw, float Pitch) FromGaze(ScriptedGaze gaze, SceneNode node)
    {
        // Yaw is the angle around the vertical axis, with 0 along +Z and positive towards +X;
        // pitch is the rise above the horizontal. Dividing by the length lets directions of any
        // non-zero length be passed, such as the offset to a node below.
        static (float, float) Angles(System.Numerics.Vector3 d) =>
            (MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, MathF.Asin(d.Y / d.Length()) * Mathf.Rad2Deg);
        var (lookYaw, lookPitch) = Angles(gaze.Head.Forward);
        var (yaw, pitch) = Angles(ScriptedGaze.CentreOf(node) - gaze.Head.Position);
        // Wraps the difference into -180 to 180 so that directions either side of the back compare
        // as close. A yaw of -170 seen from a look of 170 gives -340 + 540 = 200, and 200 - 180 =
        // 20 degrees. Adding 540 rather than 180 keeps the left side of % positive, since C# keeps
        // the sign of a negative one.
        var dYaw = (yaw - lookYaw + 540f) % 360f - 180f;
        return (dYaw, pitch - lookPitch);
    }

    /// <summary>
    /// Wherever the user looks when asking for the result — the board's button, or somewhere else
    /// once the button was found by the laser — the result and the persona open in front of them,
    /// when the state begins and once the result has slid to its place.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(-40f)]
    [InlineData(90f)]
    public void The_result_and_the_persona_open_in_front_of_where_the_user_looks(float? lookYaw)
    {
        using var world = new AppWorld();
        world.ChooseCountryAs(Character.CharacterNames.Liva);
        world.VisitCountry(Spain);
        world.Board.pinButton!.Press();
        var gaze = world.Gaze;
        // The angle is relative to the screens' own frame, not the world, so 90 means a quarter
        // turn from the frame's +Z axis, looking slightly down. A null row takes the other branch
        // and looks at the button itself. Either way the gaze is set before the click, because the
        // result is placed by it.
        if (lookYaw is { } yaw)
        {
            var frame = world.Screens.screenParent!.Transform;
            var r = yaw * Mathf.Deg2Rad;
            gaze.LookAlong(frame.TransformDirection(new System.Numerics.Vector3(MathF.Sin(r), -0.2f, MathF.Cos(r))));
        }
        else
        {
            gaze.LookAt(world.Board.resultButton!.Node);
        }
        world.Board.resultButton!.OnPointerClick(new PointerEventData(null));
        Assert.IsType<ResultState>(world.State);

        // The first pass runs right after the click, the second after the slide. The board's
        // verdict panel is checked only in the second, as it is still on its way in the first.
        foreach (var settled in new[] { false, true })
        {
            // The verdict swings in with the board.
            foreach (var node in settled ? [world.Result.characterPanel!, world.Decision.Node, world.Board.resultPanel!] : new[] { world.Result.characterPanel!, world.Decision.Node })
            {
                var (dYaw, dPitch) = FromGaze(gaze, node);
                // The limits are wide enough for panels placed side by side or one below the
                // other, yet a panel left at the board while the user looks 90 degrees away would
                // miss them.
                Assert.True(MathF.Abs(dYaw) <= 35f && MathF.Abs(dPitch) <= 25f,
                    $"{node.Name} {(settled ? "settled" : "at the start")}: {dYaw:0}° yaw, {dPitch:0}° pitch from the gaze");
            }
            // The extra 0.2 seconds carry the world past the end of the slide, so the settled pass
            // and the position checks after the loop see panels at rest.
            world.Host.StepSecondsFor(ResultScreen.SlideSeconds + 0.2f);
        }
        // The verdict hangs under the persona, clear of it; the board's bars have given way.
        var persona = (RectTransform)world.Decision.Node.Transform;
        var verdict = (RectTransform)world.Board.resultPanel!.Transform;
        // The edges are taken in each panel's local space and turned into world points, because
        // the two panels have different parents, scales or tilts to allow for. YMin is the lower
        // edge of the persona and YMax the upper edge of the verdict.
        var personaFoot = persona.TransformPoint(new System.Numerics.Vector3(0f, persona.Rect.YMin, 0f));
        var verdictTop = verdict.TransformPoint(new System.Numerics.Vector3(0f, verdict.Rect.YMax, 0f));
        // A positive difference means the verdict starts below the persona's foot. The lower bound
        // rules out touching or overlapping, the upper one a verdict hanging far away.
        Assert.InRange(personaFoot.Y - verdictTop.Y, 0.01f, 0.2f);
        // …a little nearer the user, clear of what stands on the floor.
        Assert.InRange(System.Numerics.Vector3.Distance(verdictTop with { Y = 0f }, personaFoot with { Y = 0f }), PinCountryScreen.ResultPanelNearer - 0.01f, PinCountryScreen.ResultPanelNearer + 0.01f);
        Assert.False(world.Board.boardPanel!.ActiveInHierarchy);
    }

    [Fact]
    public void The_averages_of_the_result_name_the_gender_each_panel_measures()
    {
        using var world = new AppWorld();
        Evaluate(world, Character.CharacterNames.InesAndTiago, Sweden);
        var data = world.Data;
        // Single makes the lookup strict: it throws if a category has no entry on the board, or
        // more than one.
        PinCategoryEntry Entry(Category c) => world.Board.entries.Single(e => e.Category == c);

        // The flag of GetAverageValueStringGenderSpecific has to agree with the caption: false
        // goes with the female caption and true with the men's. Categories that are not split by
        // gender, like the pay gap here, use GetAverageValueStringResult and the neutral caption.
        Assert.Equal("eu_average_female", Entry(Category.ManagerPositions).averageCaption!.key);
        Assert.Equal(data.GetAverageValueStringGenderSpecific(Category.ManagerPositions, false), Entry(Category.ManagerPositions).averageNumber!.Text);
        Assert.Equal("eu_average_men", Entry(Category.PartTimeWorkers).averageCaption!.key);
        Assert.Equal(data.GetAverageValueStringGenderSpecific(Category.PartTimeWorkers, true), Entry(Category.PartTimeWorkers).averageNumber!.Text);
        Assert.Equal("eu_average", Entry(Category.PayGap).averageCaption!.key);
        Assert.Equal(data.GetAverageValueStringResult(Category.PayGap), Entry(Category.PayGap).averageNumber!.Text);
        // The pay gap is one bar now; the men's share of manager posts is faded.
        var gap = Entry(Category.PayGap).GetBarForCountry(Sweden)!;
        // In the result view the gap is drawn as a single bar, while manager posts keep two and
        // only fade the second. The alpha is compared to two decimals, because it is a float.
        Assert.False(gap.IsGenderSpecific);
        Assert.Equal(PinCategoryCountryBar.FadedAlpha, Entry(Category.ManagerPositions).GetBarForCountry(Sweden)!.bar2Image!.Color.A, 2);
    }

    [Fact]
    public void One_country_without_a_star_record_for_its_score_falls_back_to_the_medium_verdict_without_stars()
    {
        using var world = new AppWorld();
        world.ChooseCountryAs(Character.CharacterNames.Matthis);
        var rules = world.Data.ResultData;
        var score = rules.GetResultScore(world.Record(Luxembourg));
        // The premise of the test: if Luxembourg scored Medium, the removal below would delete the
        // very record used as fall-back, and the lookup after it would find nothing.
        Assert.NotEqual(Medium, score);
        // None as second score marks a record for a single country. RemoveAll also takes out
        // duplicates, so no other record for this score can answer in its place.
        rules.characters.Single(c => c.character == Character.CharacterNames.Matthis).starResults.RemoveAll(s => s.countryOne == score && s.countryTwo == None);
        var fallback = rules.GetStarResult(Medium, None)!;
        world.VisitCountry(Luxembourg);
        world.Board.pinButton!.Press();

        world.Board.resultButton!.OnPointerClick(new PointerEventData(null));

        Assert.Equal(Verdict(world, fallback, Luxembourg), world.Board.resultTextComp!.Text);
        Assert.All(world.Board.starImages, s => Assert.False(s.Node.Parent!.ActiveSelf));
        // Although the star images are hidden, the music still follows the star count of the
        // fall-back record.
        Assert.Same(world.Controller.Assets!.MusicTracks.GetResultTrack(fallback.stars), world.Audio.AudioSourceMusic!.Clip);
        // With one country pinned the second text is switched off. The first keeps the smiley of
        // its real score, not of the Medium fall-back.
        Assert.False(world.Result.countryTextComp2!.Node.ActiveSelf);
        Assert.Same(world.Result.SmileyFor(score), world.Result.smileyImage1!.Sprite);
    }

    [Fact]
    public void A_second_country_without_a_score_gives_the_two_country_fall_back_without_stars()
    {
        using var world = new AppWorld();
        world.ChooseCountryAs(Character.CharacterNames.Matthis);
        var rules = world.Data.ResultData;
        var persona = rules.characters.Single(c => c.character == Character.CharacterNames.Matthis);
        var category = Category.AverageIncome;
        // Only countries that earn above the EU figure get a score now.
        persona.results.Clear();
        // With this as the only rule left, Luxembourg meets the condition and scores Good.
        // Bulgaria matches nothing and gets None, which the two checks below confirm before the
        // result is asked for.
        persona.results.Add(new ResultData.ResultEntry
        {
            score = Good,
            text = "{0} pays well.",
            conditions = [new ResultData.ResultCategory { category = category, isAboveAverage = true, isUnkown = false }],
        });
        Assert.Equal(Good, rules.GetResultScore(world.Record(Luxembourg)));
        Assert.Equal(None, rules.GetResultScore(world.Record(Bulgaria)));
        // Two pinned countries fall back to the record for Medium with Medium, where a single one
        // falls back to Medium with None. The other country's Good score does not enter into it.
        var fallback = rules.GetStarResult(Medium, Medium)!;
        foreach (var name in new[] { Luxembourg, Bulgaria })
        {
            world.VisitCountry(name);
            world.Board.pinButton!.Press();
        }

        world.Board.resultButton!.OnPointerClick(new PointerEventData(null));

        Assert.Equal(Verdict(world, fallback, Luxembourg, Bulgaria), world.Board.resultTextComp!.Text);
        Assert.All(world.Board.starImages, s => Assert.False(s.Node.Parent!.ActiveSelf));
        Assert.Same(world.Controller.Assets!.MusicTracks.GetResultTrack(fallback.stars), world.Audio.AudioSourceMusic!.Clip);
        // A country without a score loses its smiley but keeps its text, unlike an absent second
        // country, whose text is hidden as well.
        Assert.False(world.Result.smileyImage2!.Node.ActiveSelf);
        Assert.True(world.Result.countryTextComp2!.Node.ActiveSelf);
    }

    [Fact]
    public void A_language_change_while_the_result_is_shown_refills_the_verdict_the_averages_and_the_persona_keeping_the_result_view()
    {
        using var world = new AppWorld();
        Evaluate(world, Character.CharacterNames.InesAndTiago, Sweden, Italy);
        // These values are read before the switch as plain strings and an array, so the later
        // refill of the components cannot change them.
        var verdict = world.Board.resultTextComp!.Text;
        var text1 = world.Result.countryTextComp1!.Text;
        var task = world.Decision.characterDescriptionText!.Text;
        var gapEntry = world.Board.entries.Single(e => e.Category == Category.PayGap);
        var average = gapEntry.averageNumber!.Text;
        var stars = Fills(world);

        world.SetLanguage("Deutsch");

        Assert.NotEqual(verdict, world.Board.resultTextComp.Text);
        Assert.NotEqual(text1, world.Result.countryTextComp1.Text);
        Assert.NotEqual(task, world.Decision.characterDescriptionText.Text);
        // Equality with the data shows the new figure is right; the difference from the old string
        // shows it was really refilled.
        Assert.Equal(world.Data.GetAverageValueStringResult(Category.PayGap), gapEntry.averageNumber.Text);
        Assert.NotEqual(average, gapEntry.averageNumber.Text);
        Assert.Equal(stars, Fills(world));
        Assert.Equal(world.Text("PayGap"), gapEntry.title!.Text);
        // A refill that rebuilt the bars as in the normal country view would bring back split and
        // unfaded bars. These two checks catch that.
        Assert.All(new[] { Sweden, Italy }, n => Assert.False(gapEntry.GetBarForCountry(n)!.IsGenderSpecific));
        Assert.Equal(PinCategoryCountryBar.FadedAlpha, world.Board.entries.Single(e => e.Category == Category.ManagerPositions).GetBarForCountry(Italy)!.bar2Image!.Color.A, 2);
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void Where_women_earn_more_the_result_tells_the_gap_s_size_with_the_entry_s_alternative_text()
    {
        using var world = new AppWorld();
        world.ChooseCountryAs(Character.CharacterNames.InesAndTiago);
        var malta = world.Record(Malta);
        // Sets the second figure 4 percent above the first, for example 20 and 20.8, which turns
        // the gap negative. It has to happen before GetCategoryResults, which reads these figures.
        malta.Data.PayGap = new(malta.Data.PayGap.maleData, malta.Data.PayGap.maleData * 1.04f);
        var rules = world.Data.ResultData;
        var results = rules.GetCategoryResults(malta);
        // The position of the pay gap in the results is needed twice: to read its signed value and
        // to work out its placeholder below.
        var k = results.FindIndex(r => r.category == Category.PayGap);
        Assert.StartsWith("-", results[k].value);
        // Finds the rule that applies to Malta: the first entry whose every condition agrees with
        // the country's result for that category, both in being above average and in being
        // unknown. Order matters when several entries match, and First throws if none does.
        var entry = rules.characters.Single(c => c.character == Character.CharacterNames.InesAndTiago).results
            .First(e => e.conditions.All(c => results.First(r => r.category == c.category) is var r && r.isAboveAverage == c.isAboveAverage && r.isUnknown == c.isUnkown));
        // The country name is argument 0 and the value of result k is argument 2k + 1, so a pay
        // gap at index 2 is written as {5}. Adding or moving format arguments in the rules breaks
        // this count.
        entry.alternativeText = "in {0} women earn {" + (2 * k + 1) + "} more than men.";
        world.VisitCountry(Malta);
        world.Board.pinButton!.Press();

        world.Board.resultButton!.OnPointerClick(new PointerEventData(null));

        // Drops the leading minus, as the alternative text says "more" and needs only the size:
        // "-4" would become "4".
        var size = results[k].value[1..];
        var text = world.Result.countryTextComp1!.Text;
        // The country's figure carries its period; the built-in one is of 2018.
        Assert.Equal("in " + rules.GetCountryNameWithArticle(malta) + " women earn " + size + " (2018) more than men.", text);
        Assert.DoesNotContain("N/A", text);
        // On the board the gap is a bar of no height whose figure keeps its sign.
        var bar = world.Board.entries.Single(e => e.Category == Category.PayGap).GetBarForCountry(Malta)!;
        Assert.Equal(0f, bar.bar!.PreferredHeight);
        Assert.Equal(results[k].value, bar.tooltipTextComponent!.Text);

        // Without an alternative text the entry's own text shows the signed figure.
        entry.alternativeText = "";
        // Asks the rules directly, because the text already on the screen is not filled again when
        // an entry changes.
        Assert.Contains(results[k].value, rules.GetResultText(malta));
    }

    [Fact]
    public void Confirming_goes_to_a_new_persona_with_everything_reset()
    {
        using var world = new AppWorld();
        Evaluate(world, Character.CharacterNames.Liva, Estonia);
        // Confirm does not wait for the map.
        world.Map.IsInTransition = true;

        // The map is marked as moving at this point, and the press still has to take effect at
        // once, in contrast to restart and free roam.
        world.Result.nextScenarioButton!.Press();

        Assert.IsType<CharacterChoiceState>(world.State);
        Assert.Null(world.Data.ActiveCharacter);
        Assert.Empty(world.Data.PinnedCountries!);
        Assert.True(world.Data.CanUserPinCountries);
        Assert.False(world.Result.Node.ActiveSelf);
        Assert.False(world.Decision.Node.ActiveSelf);
        Assert.False(world.Board.Node.ActiveSelf);
        Assert.All(world.Board.entries, e => Assert.DoesNotContain(e.countryBars, b => b.IsActive));
    }

    [Fact]
    public void Restart_waits_for_the_map_then_starts_the_same_scenario_without_pins()
    {
        using var world = new AppWorld();
        Evaluate(world, Character.CharacterNames.Matthis, France, Spain);
        var persona = world.Data.ActiveCharacter;

        // The first press comes while the map moves and must be ignored, not queued: the state
        // stays the same, and only a second press after the map has stopped leaves it.
        world.Map.IsInTransition = true;
        world.Result.restartButton!.Press();
        Assert.IsType<ResultState>(world.State);
        world.Map.IsInTransition = false;
        world.Result.restartButton.Press();

        Assert.IsType<ChooseCountryState>(world.State);
        // The same persona object has to survive the restart, and the active categories go back to
        // the persona's own, undoing what the user may have switched.
        Assert.Same(persona, world.Data.ActiveCharacter);
        Assert.Equal(persona!.Categories, world.Data.ActiveCategories);
        Assert.Empty(world.Data.PinnedCountries!);
        Assert.True(world.Data.CanUserPinCountries);
        Assert.False(world.Result.Node.ActiveSelf);
        world.WaitForMap();
        Assert.Equal(world.Text("introduction"), world.Info.countryNameText!.Text);
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void Free_roam_waits_for_the_map_then_shows_the_average_everywhere_without_pins()
    {
        using var world = new AppWorld();
        Evaluate(world, Character.CharacterNames.InesAndTiago, Sweden);

        // Same rule as for restart: a press during the transition has no effect and has to be
        // repeated.
        world.Map.IsInTransition = true;
        world.Result.freeRoamButton!.Press();
        Assert.IsType<ResultState>(world.State);
        world.Map.IsInTransition = false;
        world.Result.freeRoamButton.Press();

        Assert.IsType<ChooseCountryState>(world.State);
        // Free roaming is the country choice with other flags: averages on, pinning and pinned
        // countries off. The state type alone does not tell it from a restart.
        Assert.True(world.Data.ShowAverage);
        Assert.False(world.Data.CanUserPinCountries);
        Assert.False(world.Data.ShowPinnedCountries);
        Assert.Empty(world.Data.PinnedCountries!);
        Assert.Same(world.Controller.Assets!.MusicTracks.Main, world.Audio.AudioSourceMusic!.Clip);
        world.WaitForMap();

        world.VisitCountry(Norway);
        var norway = world.Country(Norway);
        Assert.All(norway.widgetCache.Where(w => w.IsActive), w => Assert.True(w.averageParent!.ActiveSelf, w.Category + " shows no average"));
        // ActiveInHierarchy also counts a control as hidden when one of its parents is switched
        // off, so it does not matter at which level the board hides it.
        Assert.False(world.Board.pinButton!.Node.ActiveInHierarchy);
        Assert.False(world.Board.comparisonPanel!.Node.ActiveInHierarchy);
        Assert.False(world.Board.buttonPanel!.ActiveInHierarchy);
        Assert.Empty(world.Host.Errors);
    }
}
