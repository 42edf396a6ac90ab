using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Kalvoren.App;
using Kalvoren.App.Data;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>
/// Fills the texts and the statistics at start, in two stages: (1) reads the data file, a newer
/// copy from the statistics office's portal if there is one, else the shipped copy, and raises
/// <see cref="OnLocaUpdated"/>; (2) requests the last periods of every statistic for every
/// country and the EU aggregates from the data service, one request after the other, while the
/// experience runs, and keeps each country's newest figure with its provenance. A failed request
/// leaves the values in place. The reading itself is <see cref="DataFileReader"/>'s and
/// <see cref="JsonStatReader"/>'s.
/// </summary>
public partial class DataUpdate : Component
{
    /// <summary>Longest wait for the portal, page and file together: the welcome screen must not wait longer.</summary>
    public const float PORTAL_TIMEOUT_SECONDS = 3f;
    /// <summary>Longest wait for one statistics request; they run in the background.</summary>
    public const float DATA_TIMEOUT_SECONDS = 10f;

    // Query texts relative to the data-service base; the dataset code stands before the "?".
    public string unemploymentIT = "lfsa_urgaed?sex=M&precision=1&lastTimePeriod=3&unit=PC&isced11=ED5-8&age=Y25-29";
    public string averageIncome = "earn_ses_hourly?nace_r2=B-S_X_O&indic_se=ERN_MN_EUR&sex=M&precision=1&isco08=OC2&lastTimePeriod=3&age=Y_LT30&worktime=TOTAL";
    public string pps = "earn_ses_hourly?nace_r2=B-S_X_O&indic_se=ERN_MN_PPS&sex=M&precision=1&isco08=OC2&lastTimePeriod=3&age=Y_LT30&worktime=TOTAL";
    public string managerPositionsFemale = "lfsa_egais?precision=1&sex=F&lastTimePeriod=3&isco08=OC1&unit=THS&wstatus=EMP&age=Y15-39";
    public string managerPositionsMale = "lfsa_egais?precision=1&sex=M&lastTimePeriod=3&isco08=OC1&unit=THS&wstatus=EMP&age=Y15-39";
    public string partTimeFemale = "lfsa_eppgan?citizen=TOTAL&precision=1&sex=F&lastTimePeriod=3&unit=PC&age=Y25-54";
    public string partTimeMale = "lfsa_eppgan?citizen=TOTAL&precision=1&sex=M&lastTimePeriod=3&unit=PC&age=Y25-54";
    public string payGapFemale = "earn_ses_hourly?precision=1&sex=F&lastTimePeriod=3&isco08=OC1&indic_se=ERN_MN_EUR&worktime=TOTAL&age=Y_LT30&nace_r2=B-S_X_O";
    public string payGapMale = "earn_ses_hourly?precision=1&sex=M&lastTimePeriod=3&isco08=OC1&indic_se=ERN_MN_EUR&worktime=TOTAL&age=Y_LT30&nace_r2=B-S_X_O";
    public string airPollution = "sdg_11_50?airpol=PM2_5&precision=1&lastTimePeriod=3";
    public string publicTransportation = "ilc_hcmp06?precision=1&deg_urb=TOTAL&unit=PC&quantile=TOTAL&time=2012&lev_diff=LOW&lev_diff=VLOW";
    public string wasteRecycling = "sdg_11_60?precision=1&lastTimePeriod=3&wst_oper=RCY&unit=PC";
    public string population = "tps00001?indic_de=JAN&precision=1&lastTimePeriod=3";
    /// <summary>The geo codes of the EU aggregate, in order of preference (commas between): the first with a value goes to the EU average record.</summary>
    public string euAverage = "EU27_2020,EU28";

    /// <summary>Raised once, when the data file has been read.</summary>
    public event Action? OnLocaUpdated;

    /// <summary>Read the shipped data file without asking the portal. Cleared at start unless the session is offline.</summary>
    public bool OnlyUseLocalCSV = true;

    /// <summary>The shipped data file; its name is also the file name looked for on the portal.</summary>
    public TextAsset? languagesCSV;

    /// <summary>Base of the single-value requests; the data file can replace it. Null: the settings' address.</summary>
    public string? apiUrl;

    /// <summary>Fixed base of the gender-specific and manager requests. Null: the settings' address.</summary>
    public string? dataServiceBase;
    /// <summary>The portal's file-list page. Null: the settings' address.</summary>
    public string? portalUrl;
    /// <summary>The portal's file-link prefix (ends in "/system/files/"). Null: the settings' address.</summary>
    public string? portalFilesUrl;

    /// <summary>Raised once, when the last statistics request has ended (or when none are made).</summary>
    public event Action? DataRequestsFinished;

    /// <summary>True once the chain of statistics requests has ended.</summary>
    public bool IsDataRequestsFinished { get; private set; }

    /// <summary>True once the data file has been read.</summary>
    public bool IsLocaUpdated { get; private set; }

    private bool offline;
    // The chain's requests in all and how many have been sent; 0 in all outside the chain.
    private int chainRequests;
    private int requestsSent;

    protected override void Start()
    {
        var settings = LaunchSession.Of(World).Apply(Kalvoren.App.Content.DataServiceSettingsAsset.Load());
        apiUrl ??= settings.ApiUrl;
        dataServiceBase ??= settings.ApiUrl;
        portalUrl ??= settings.PortalUrl;
        portalFilesUrl ??= settings.PortalFilesUrl;

        offline = LaunchSession.Of(World).Offline;
        // The portal is always tried first, unless the session is offline or it was never configured.
        OnlyUseLocalCSV = offline;
        if (!offline && DataServiceSettings.IsUnconfigured(portalUrl))
        {
            Log.Note($"The portal address is not configured ({portalUrl}); reading the shipped data file");
            OnlyUseLocalCSV = true;
        }
        StartTask(GetCSV(languagesCSV, () =>
        {
            IsLocaUpdated = true;
            Raise(OnLocaUpdated, nameof(OnLocaUpdated));
            RequestData();
        }));
    }

    /// <summary>Calls every listener in the order of adding; one that fails is logged and the others still run, and so does the chain.</summary>
    private static void Raise(Action? listeners, string name)
    {
        if (listeners == null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action)listener)();
            }
            catch (Exception e)
            {
                Log.Error($"A listener of {name} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    // ---- stage 1: the data file ----

    /// <summary>Reads the portal's newer copy of the data file, or <paramref name="csv"/>; then <paramref name="onDone"/>.</summary>
    public IEnumerator GetCSV(TextAsset? csv, Action? onDone)
    {
        // Every component of the scene starts first, so the app controller is listening.
        yield return null;
        if (!OnlyUseLocalCSV)
        {
            string? downloaded = null;
            yield return FetchPortalCopy(csv?.Name ?? "", text => downloaded = text);
            if (downloaded != null)
            {
                yield return ReadTextDataOffFrame(downloaded);
                onDone?.Invoke();
                yield break;
            }
        }
        if (csv == null) Log.Error("No shipped data file is set; the texts stay empty");
        else yield return ReadTextDataOffFrame(csv.Text);
        onDone?.Invoke();
    }

    /// <summary>Bodies longer than this are read off the main thread; shorter ones take less than a few milliseconds.</summary>
    public const int OFF_THREAD_CHARS = 256 * 1024;

    /// <summary>Longest time the lines of the data file are applied in one frame.</summary>
    public const double APPLY_BUDGET_MILLISECONDS = 4;

    /// <summary>
    /// As <see cref="ReadTextData"/>, without holding up a frame: the text is split into lines off
    /// the main thread, and the lines are applied on it, a few milliseconds' worth per frame.
    /// </summary>
    public IEnumerator ReadTextDataOffFrame(string text)
    {
        // A body of ordinary size is read at once, in the frame it arrived (a millisecond or two).
        if (text.Length <= OFF_THREAD_CHARS)
        {
            ReadTextData(text);
            yield break;
        }
        var split = Task.Run(() => DataFileReader.Lines(text));
        yield return Wait.Until(() => split.IsCompleted);
        if (split.IsFaulted)
        {
            Log.Error($"The data file could not be split into lines ({split.Exception?.GetBaseException().Message}); the texts stay as they are");
            yield break;
        }
        var reader = NewDataFileReader();
        var clock = Stopwatch.StartNew();
        foreach (var (line, columns) in split.Result)
        {
            reader.ApplyLine(line, columns);
            if (clock.Elapsed.TotalMilliseconds < APPLY_BUDGET_MILLISECONDS) continue;
            yield return null;
            clock.Restart();
        }
    }

    private IEnumerator FetchPortalCopy(string assetName, Action<string> found)
    {
        var clock = Stopwatch.StartNew();
        var page = WebRequest.Get(portalUrl, PORTAL_TIMEOUT_SECONDS);
        yield return page;
        if (RequestFailure(page) is { } pageFailure)
        {
            Log.Error($"{pageFailure} {portalUrl}");
            Log.Note("Offline: Reading local CSV...");
            yield break;
        }
        if (assetName.Length == 0 || !page.Text.Contains(assetName, StringComparison.Ordinal))
        {
            Log.Warning("Cannot find file '" + assetName + "' on server! Using local csv...");
            yield break;
        }
        var link = FindFileLink(page.Text, portalFilesUrl ?? "", assetName);
        if (link == null)
        {
            Log.Warning($"The portal page {portalUrl} names '{assetName}' but links no file '{portalFilesUrl}{assetName}…csv'; using the shipped data file");
            yield break;
        }
        Log.Note(string.Format(CultureInfo.InvariantCulture, "Reading CSV data from '{0}'", link));
        // Page and file share one time allowance.
        var left = PORTAL_TIMEOUT_SECONDS - (float)clock.Elapsed.TotalSeconds;
        var file = WebRequest.Get(link, MathF.Max(left, 0.5f));
        yield return file;
        if (RequestFailure(file) is { } fileFailure)
        {
            Log.Error($"{fileFailure} {link}");
            Log.Note("Offline: Reading local CSV...");
            yield break;
        }
        // A captive portal or an error page answers 200 too; only a data file replaces the shipped one.
        if (!HasLanguagesLine(file.Text))
        {
            Log.Warning($"'{link}' is not a data file (it has no \"l|languages\" line); using the shipped data file");
            yield break;
        }
        found(file.Text);
    }

    /// <summary>
    /// The link of the published file: from the first occurrence of prefix + asset name up to and
    /// including the first ".csv" after it; null when the page has no such link.
    /// </summary>
    public static string? FindFileLink(string page, string prefix, string assetName)
    {
        var start = page.IndexOf(prefix + assetName, StringComparison.Ordinal);
        if (start < 0 || prefix.Length == 0) return null;
        var end = page.IndexOf(".csv", start, StringComparison.Ordinal);
        return end < 0 ? null : page.Substring(start, end + 4 - start);
    }

    private static bool HasLanguagesLine(string text)
    {
        const string Languages = "l|languages;";
        return text.StartsWith(Languages, StringComparison.OrdinalIgnoreCase)
            || text.Contains("\n" + Languages, StringComparison.OrdinalIgnoreCase)
            || text.Contains("\r" + Languages, StringComparison.OrdinalIgnoreCase);
    }

    // ---- stage 2: the statistics ----

    /// <summary>Starts the chain of statistics requests; each starts when the previous one has ended.</summary>
    public void RequestData()
    {
        if (offline)
        {
            Log.Note("Offline: no statistics are requested; the built-in values stay");
            FinishChain(requested: false);
            return;
        }
        if (DataServiceSettings.IsUnconfigured(apiUrl) && DataServiceSettings.IsUnconfigured(dataServiceBase))
        {
            Log.Note($"The data service address is not configured ({apiUrl}); no statistics are requested, the built-in values stay");
            FinishChain(requested: false);
            return;
        }
        // Each step with the number of requests it sends, for the status line's count.
        var steps = new (int Requests, Func<Action, IEnumerator> Run)[]
        {
            (1, done => GetData(Category.AverageIncome, averageIncome, done)),
            (1, done => GetData(Category.EmploymentRate, unemploymentIT, done)),
            (1, done => GetData(Category.PurchasingPowerStandard, pps, done)),
            (2, done => GetManagerPositionsData(done)),
            (1, done => GetDataGenderspecific(Category.PartTimeWorkers, partTimeMale, true, done)),
            (1, done => GetDataGenderspecific(Category.PartTimeWorkers, partTimeFemale, false, done)),
            (1, done => GetDataGenderspecific(Category.PayGap, payGapMale, true, done)),
            (1, done => GetDataGenderspecific(Category.PayGap, payGapFemale, false, done)),
            (1, done => GetData(Category.AirPollution, airPollution, done)),
            (1, done => GetData(Category.PublicTransportation, publicTransportation, done)),
            (1, done => GetData(Category.WasteRecycling, wasteRecycling, done)),
            (1, done => GetData(Category.Population, population, done)),
        };
        chainRequests = steps.Sum(step => step.Requests);
        requestsSent = 0;
        RunStep(steps, 0);
    }

    private void RunStep((int Requests, Func<Action, IEnumerator> Run)[] steps, int index)
    {
        if (index >= steps.Length)
        {
            FinishChain(requested: true);
            return;
        }
        StartTask(steps[index].Run(() => RunStep(steps, index + 1)));
    }

    /// <summary>Counts a request of the chain about to be sent, for the status line.</summary>
    private void Sending()
    {
        if (chainRequests == 0) return;
        requestsSent++;
        StatisticsStatus.Of(World).Report(new StatisticsState(StatisticsPhase.Updating, Math.Min(requestsSent, chainRequests), chainRequests));
    }

    private void FinishChain(bool requested)
    {
        chainRequests = 0;
        StatisticsStatus.Of(World).Report(requested ? OutcomeOfDownload() : new StatisticsState(StatisticsPhase.Offline, BuiltInYear: BuiltInYear()));
        IsDataRequestsFinished = true;
        Raise(DataRequestsFinished, nameof(DataRequestsFinished));
        var dump = LaunchSession.Of(World).DumpStatisticsTo;
        if (dump == null) return;
        dump.WriteLine(DumpStatisticsJson());
        dump.Flush();
        Application.Quit();
    }

    /// <summary>One single-value statistic for every country from <see cref="apiUrl"/> + <paramref name="url"/>.</summary>
    public IEnumerator GetData(Category category, string url, Action? onDone)
    {
        SenityURLString(ref url);
        var address = apiUrl + url;
        Sending();
        var request = WebRequest.Get(address, DATA_TIMEOUT_SECONDS);
        yield return request;
        if (RequestFailure(request) is { } failure) Log.Error(failure + " " + address);
        else yield return ParseAndApply(category, address, request.Text, female: false, (record, value) => record.UpdateData(category, value));
        onDone?.Invoke();
    }

    /// <summary>The male or female value of a gender-specific statistic, from the fixed base.</summary>
    public IEnumerator GetDataGenderspecific(Category category, string url, bool isMale, Action? onDone)
    {
        SenityURLString(ref url);
        var address = dataServiceBase + url;
        Sending();
        var request = WebRequest.Get(address, DATA_TIMEOUT_SECONDS);
        yield return request;
        if (RequestFailure(request) is { } failure) Log.Note(failure + " " + address);
        else yield return ParseAndApply(category, address, request.Text, female: !isMale,
            (record, value) => record.UpdateDataGenderSpecific(category, (float)value, isMale));
        onDone?.Invoke();
    }

    /// <summary>
    /// What went wrong with a request, or null when it has a body to read. A redirect arrives only
    /// when it was not followed (to another scheme, or too many): it is no answer either.
    /// </summary>
    private static string? RequestFailure(WebRequest request)
    {
        if (request.IsNetworkError || request.IsHttpError) return request.Error ?? "request failed";
        if (request.ResponseCode is >= 300 and < 400) return $"redirect error: the answer is a redirect ({request.ResponseCode}) that was not followed";
        return null;
    }

    /// <summary>As <see cref="ApplyDataset"/>, without holding up a frame: the body is read off the main thread and stored on it.</summary>
    public IEnumerator ApplyDatasetOffFrame(Category category, string address, string body) =>
        ParseAndApply(category, address, body, female: false, (record, value) => record.UpdateData(category, value));

    // The body is read off the main thread, so that a large answer cannot hold up a frame; it is stored on it.
    private IEnumerator ParseAndApply(Category category, string address, string body, bool female, Action<CountryInfoData, double> store)
    {
        if (body.Length <= OFF_THREAD_CHARS)
        {
            Safely(address, () => ApplyValues(category, address, Reported(ParseAnswer(category, address, body)), female, store));
            yield break;
        }
        var wanted = WantedCodes();
        var parse = Task.Run(() => ParseAnswer(category, address, body, wanted));
        yield return Wait.Until(() => parse.IsCompleted);
        Safely(address, () => ApplyValues(category, address, Reported(parse.Result), female, store));
    }

    /// <summary>
    /// Stores a single-value dataset's figures: every country's in its record, and the first EU
    /// aggregate of <see cref="euAverage"/> that has one in the EU average record; other codes are
    /// dropped. <paramref name="address"/> is the request: it names it in warnings, and its
    /// repeated parameters are the dimensions that are added up.
    /// </summary>
    public void ApplyDataset(Category category, string address, string body) =>
        ApplyValues(category, address, Reported(ParseAnswer(category, address, body)), female: false, (record, value) => record.UpdateData(category, value));

    /// <summary>As <see cref="ApplyDataset"/>, for the male or female value of a gender-specific category.</summary>
    public void ApplyDatasetGenderSpecific(Category category, string address, string body, bool isMale) =>
        ApplyValues(category, address, Reported(ParseAnswer(category, address, body)), female: !isMale,
            (record, value) => record.UpdateDataGenderSpecific(category, (float)value, isMale));

    /// <summary>The codes that have a record: the countries' and the EU aggregates'; read on the main thread.</summary>
    private List<string>? WantedCodes()
    {
        var data = AppController.Instance.Data.OrNone();
        return data?.countryList.Select(c => c?.data?.shortCode).OfType<string>().Concat(EuAggregates).Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>The EU aggregate codes in order of preference: <see cref="euAverage"/> split at commas and blanks.</summary>
    public string[] EuAggregates => (euAverage ?? "").Split([',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private void ApplyValues(Category category, string address, Answer? answer, bool female, Action<CountryInfoData, double> store)
    {
        if (answer == null) return;
        var data = AppController.Instance.Data.OrNone();
        if (data == null)
        {
            Log.Error($"No data container: the values of {category} have nowhere to go");
            return;
        }
        var aggregate = ChooseAggregate(category, address, answer, answer.Figures.ContainsKey);
        if (aggregate != null)
        {
            var figure = answer.Figures[aggregate];
            store(data.EUAverage.data, figure.Value);
            data.EUAverage.data.SetDownloaded(category, answer.Provenance(figure, aggregate), female);
        }
        // By the countries, not by the answer's codes: an answer may hold a million of them.
        foreach (var (record, figure) in CountryFigures(data, answer.Figures))
        {
            store(record, figure.Value);
            record.SetDownloaded(category, answer.Provenance(figure), female);
        }
    }

    /// <summary>Each country record with its figure, for the countries the figures have; the first record of a code only.</summary>
    private static IEnumerable<(CountryInfoData Record, StatFigure Figure)> CountryFigures(DataContainer data, Dictionary<string, StatFigure> figures)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var country in data.countryList)
        {
            var record = country?.data;
            if (record == null || !seen.Add(record.shortCode ?? "")) continue;
            if (record.shortCode != null && figures.TryGetValue(record.shortCode, out var figure)) yield return (record, figure);
        }
    }

    /// <summary>An answer's figures by geo code, with what names their provenance.</summary>
    private sealed class Answer(Dictionary<string, StatFigure> figures, string dataset, HashSet<string> withoutData, DateOnly? updated)
    {
        public Dictionary<string, StatFigure> Figures { get; } = figures;
        public string Dataset { get; } = dataset;

        /// <summary>Whether the service lists the code without any data.</summary>
        public bool ListedWithoutData(string code) => withoutData.Contains(code);

        /// <summary>
        /// Only the codes that have a record: a large answer's other codes go with the reading,
        /// off the main thread, instead of staying alive until a collection there.
        /// </summary>
        public static Answer Keeping(Dictionary<string, StatFigure> figures, string dataset, DataUpdate.JsonObject json, IReadOnlyCollection<string>? wanted)
        {
            var kept = figures;
            if (wanted != null && figures.Count > wanted.Count)
            {
                kept = new Dictionary<string, StatFigure>(StringComparer.Ordinal);
                foreach (var code in wanted)
                    if (figures.TryGetValue(code, out var figure)) kept[code] = figure;
            }
            var withoutData = new HashSet<string>(StringComparer.Ordinal);
            foreach (var code in wanted ?? (IEnumerable<string>)json.dimension.geo.category.index.Keys)
                if (json.dimension.geo.category.index.TryGetValue(code, out var position) && json.geoWithoutData.Contains(position)) withoutData.Add(code);
            return new Answer(kept, dataset, withoutData, FigureProvenance.UpdatedDay(json.updated));
        }

        public FigureProvenance Provenance(StatFigure figure, string? aggregate = null) =>
            new(FigureOrigin.Download, figure.Period, Dataset, figure.Status, aggregate, updated);
    }

    /// <summary>The first aggregate code of <see cref="EuAggregates"/> with a value, logged; null, with a warning, when none has one.</summary>
    private string? ChooseAggregate(Category category, string address, Answer answer, Func<string, bool> hasValue)
    {
        var codes = EuAggregates;
        foreach (var code in codes)
        {
            if (!hasValue(code)) continue;
            var period = answer.Figures.TryGetValue(code, out var figure) && figure.Period != null ? $" ({figure.Period})" : "";
            Log.Note($"Statistics request {address}: the EU average of {category} is {code}'s{period}");
            return code;
        }
        var empty = codes.Where(answer.ListedWithoutData).ToArray();
        var listed = empty.Length == 0 ? "" : $" ({string.Join(", ", empty)} listed without data)";
        Log.Warning($"Statistics request {address}: none of the EU aggregates {string.Join(", ", codes)} has a value{listed}; the EU average of {category} keeps its value");
        return null;
    }

    /// <summary>The answer's figures, or the warning that names the request when the body is unusable or ambiguous. Pure: it may run off the main thread.</summary>
    private static (Answer? Answer, string? Warning) ParseAnswer(Category category, string address, string body, IReadOnlyCollection<string>? wanted = null)
    {
        try
        {
            var dataset = ReadDataset(body);
            var reading = JsonStatReader.Figures(dataset, JsonStatReader.SummedDimensions(address));
            if (reading.Ambiguous.Count > 0)
            {
                var dimensions = string.Join(", ", reading.Ambiguous.Select(d => $"{d.Id} ({d.Size} categories)"));
                return (null, $"Statistics request {address}: the dataset is ambiguous, the request neither fixes nor adds up {dimensions}; {category} keeps its values");
            }
            return (Answer.Keeping(reading.ByGeo, DatasetCode(address, dataset.datasetId), dataset, wanted), null);
        }
        catch (DatasetFormatException e)
        {
            return (null, $"Statistics request {address}: the body is not a dataset of the expected shape ({e.Message}); {category} keeps its values");
        }
    }

    private static Answer? Reported((Answer? Answer, string? Warning) parsed)
    {
        if (parsed.Warning != null) Log.Warning(parsed.Warning);
        return parsed.Answer;
    }

    /// <summary>The dataset code of a request: the last path segment before the query; else the answer's own.</summary>
    public static string DatasetCode(string address, string? answered = null)
    {
        var mark = address.IndexOf('?');
        var path = mark < 0 ? address : address[..mark];
        var slash = path.LastIndexOf('/');
        var code = path[(slash + 1)..];
        return code.Length > 0 ? code : answered ?? "";
    }

    /// <summary>The share of men and of women among the managers, from the two head counts.</summary>
    public IEnumerator GetManagerPositionsData(Action? onDone)
    {
        SenityURLString(ref managerPositionsMale);
        SenityURLString(ref managerPositionsFemale);
        var maleAddress = dataServiceBase + managerPositionsMale;
        var femaleAddress = dataServiceBase + managerPositionsFemale;
        Sending();
        var male = WebRequest.Get(maleAddress, DATA_TIMEOUT_SECONDS);
        yield return male;
        Sending();
        var female = WebRequest.Get(femaleAddress, DATA_TIMEOUT_SECONDS);
        yield return female;
        var maleFailed = male.IsNetworkError || male.IsHttpError;
        var femaleFailed = female.IsNetworkError || female.IsHttpError;
        // Redirects are reported below, after the failures proper.
        if (maleFailed || femaleFailed)
        {
            // Each failure with its own address, so that the two are not read as one.
            if (maleFailed) Log.Error($"{male.Error ?? "request failed"} {maleAddress}");
            if (femaleFailed) Log.Error($"{female.Error ?? "request failed"} {femaleAddress}");
        }
        else if (RequestFailure(male) is { } maleRedirect) Log.Error($"{maleRedirect} {maleAddress}");
        else if (RequestFailure(female) is { } femaleRedirect) Log.Error($"{femaleRedirect} {femaleAddress}");
        else
        {
            var (maleText, femaleText) = (male.Text, female.Text);
            if (maleText.Length + femaleText.Length <= OFF_THREAD_CHARS)
            {
                Safely(femaleAddress, () => ApplyManagerPositions(maleAddress, maleText, femaleAddress, femaleText));
                onDone?.Invoke();
                yield break;
            }
            var wanted = WantedCodes();
            var parse = Task.Run(() => (ParseAnswer(Category.ManagerPositions, maleAddress, maleText, wanted), ParseAnswer(Category.ManagerPositions, femaleAddress, femaleText, wanted)));
            yield return Wait.Until(() => parse.IsCompleted);
            Safely(femaleAddress, () => ApplyManagerPositions(Reported(parse.Result.Item1), femaleAddress, Reported(parse.Result.Item2)));
        }
        onDone?.Invoke();
    }

    /// <summary>Stores the manager shares computed from the male and the female head-count datasets.</summary>
    public void ApplyManagerPositions(string maleAddress, string maleBody, string femaleAddress, string femaleBody) =>
        ApplyManagerPositions(Reported(ParseAnswer(Category.ManagerPositions, maleAddress, maleBody)),
            femaleAddress, Reported(ParseAnswer(Category.ManagerPositions, femaleAddress, femaleBody)));

    private void ApplyManagerPositions(Answer? maleAnswer, string femaleAddress, Answer? femaleAnswer)
    {
        if (maleAnswer == null || femaleAnswer == null) return;

        var data = AppController.Instance.Data.OrNone();
        if (data == null)
        {
            Log.Error("No data container: the manager shares have nowhere to go");
            return;
        }
        // Only the codes that have a record count: the countries' and the EU aggregates'.
        var codes = data.countryList.Select(c => c?.data?.shortCode).OfType<string>().Concat(EuAggregates).Distinct(StringComparer.Ordinal).ToList();
        var counts = new Dictionary<string, ManagerPositionsData>(StringComparer.Ordinal);
        foreach (var code in codes)
            if (maleAnswer.Figures.TryGetValue(code, out var figure)) counts[code] = new ManagerPositionsData((float)figure.Value);
        var femaleOnly = new List<string>();
        foreach (var code in codes)
        {
            if (!femaleAnswer.Figures.TryGetValue(code, out var figure)) continue;
            if (counts.TryGetValue(code, out var record)) record.SetFemale((float)figure.Value);
            else femaleOnly.Add(code);
        }
        if (femaleOnly.Count > 0)
            Log.Warning($"Statistics request {femaleAddress}: {string.Join(", ", femaleOnly)} only in the female count; their manager shares keep their values");

        // Without the women's count the shares would read 100 % men; without anyone, nothing.
        bool Complete(string code) => counts.TryGetValue(code, out var r) && r.HasFemale && r.male + r.female > 0f;
        FigureProvenance Provenance(string code, string? aggregate = null) => FigureProvenance.Combine(
            maleAnswer.Provenance(maleAnswer.Figures[code], aggregate), femaleAnswer.Provenance(femaleAnswer.Figures[code], aggregate));

        var aggregate = ChooseAggregate(Category.ManagerPositions, femaleAddress, femaleAnswer, Complete);
        if (aggregate != null)
        {
            counts[aggregate].StoreShares(data.EUAverage.data);
            SetBothHalves(data.EUAverage.data, Provenance(aggregate, aggregate));
        }
        var incomplete = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var country in data.countryList)
        {
            var record = country?.data;
            if (record?.shortCode == null || !seen.Add(record.shortCode) || !counts.TryGetValue(record.shortCode, out var count)) continue;
            if (!Complete(record.shortCode))
            {
                incomplete.Add(record.shortCode);
                continue;
            }
            count.StoreShares(record);
            SetBothHalves(record, Provenance(record.shortCode));
        }
        if (incomplete.Count > 0)
            Log.Warning($"Statistics request {femaleAddress}: no female count (or no managers) for {string.Join(", ", incomplete)}; their manager shares keep their values");
    }

    // Both shares come from both counts.
    private static void SetBothHalves(CountryInfoData record, FigureProvenance provenance)
    {
        record.SetDownloaded(Category.ManagerPositions, provenance, female: false);
        record.SetDownloaded(Category.ManagerPositions, provenance, female: true);
    }

    // Whatever goes wrong with one answer, the next request of the chain must still start.
    private static void Safely(string address, Action apply)
    {
        try
        {
            apply();
        }
        catch (Exception e)
        {
            Log.Error($"Statistics request {address}: the answer could not be stored ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>Removes leading and trailing carriage returns, then leading and trailing commas.</summary>
    public static void SenityURLString(ref string url) => url = (url ?? "").Trim('\r').Trim(',');

    /// <summary>The male and female manager head counts of one geo code.</summary>
    public class ManagerPositionsData
    {
        public float male;
        public float female;

        public ManagerPositionsData(float male)
        {
            this.male = male;
            female = 0f;
        }

        /// <summary>Whether the female dataset had a count for this code.</summary>
        public bool HasFemale { get; private set; }

        internal void SetFemale(float value)
        {
            female = value;
            HasFemale = true;
        }

        /// <summary>The men's (or women's) share among all managers counted, between 0 and 1.</summary>
        public float GetManagerPositions(bool isMale) => (isMale ? male : female) / (male + female);

        internal void StoreShares(CountryInfoData record)
        {
            record.ManagerPositions.maleData = male / (male + female) * 100f;
            record.ManagerPositions.femaleData = female / (male + female) * 100f;
        }
    }
}
