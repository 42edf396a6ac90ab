using System.Collections;
using System.Diagnostics;
using Kalvoren.App.Data;
using Kalvoren.Engine;
using KalvorenVRNameSpace;

/// <summary>
/// Fills the texts and the statistics at start, in two stages: (1) reads the data file, a newer
/// copy from the statistics office's portal if there is one, else the shipped copy, and raises
/// <see cref="OnLocaUpdated"/>; (2) requests the latest value of every statistic for every
/// country and the EU average from the data service, one request after the other, while the
/// experience runs. A failed request leaves the values in place.
/// </summary>
public partial class DataUpdate : Component
{
    /// <summary>Longest wait for the portal, page and file together: the welcome screen must not wait longer.</summary>
    public const float PORTAL_TIMEOUT_SECONDS = 3f;
    /// <summary>Longest wait for one statistics request; they run in the background.</summary>
    public const float DATA_TIMEOUT_SECONDS = 10f;

    // Query texts relative to the data-service base; the dataset code stands before the "?".
    public string unemploymentIT = "lfsa_urgaed?sex=M&precision=1&lastTimePeriod=1&unit=PC&isced11=ED5-8&age=Y25-29";
    public string averageIncome = "earn_ses_hourly?nace_r2=B-S_X_O&indic_se=ERN_MN_EUR&sex=M&precision=1&isco08=OC2&lastTimePeriod=1&age=Y_LT30&worktime=TOTAL";
    public string pps = "earn_ses_hourly?nace_r2=B-S_X_O&indic_se=ERN_MN_PPS&sex=M&precision=1&isco08=OC2&lastTimePeriod=1&age=Y_LT30&worktime=TOTAL";
    public string managerPositionsFemale = "lfsa_egais?precision=1&sex=F&lastTimePeriod=1&isco08=OC1&unit=THS&wstatus=EMP&age=Y15-39";
    public string managerPositionsMale = "lfsa_egais?precision=1&sex=M&lastTimePeriod=1&isco08=OC1&unit=THS&wstatus=EMP&age=Y15-39";
    public string partTimeFemale = "lfsa_eppgan?citizen=TOTAL&precision=1&sex=F&lastTimePeriod=1&unit=PC&age=Y25-54";
    public string partTimeMale = "lfsa_eppgan?citizen=TOTAL&precision=1&sex=M&lastTimePeriod=1&unit=PC&age=Y25-54";
    public string payGapFemale = "earn_ses_hourly?precision=1&sex=F&lastTimePeriod=1&isco08=OC1&indic_se=ERN_MN_EUR&worktime=TOTAL&age=Y_LT30&nace_r2=B-S_X_O";
    public string payGapMale = "earn_ses_hourly?precision=1&sex=M&lastTimePeriod=1&isco08=OC1&indic_se=ERN_MN_EUR&worktime=TOTAL&age=Y_LT30&nace_r2=B-S_X_O";
    public string airPollution = "sdg_11_50?airpol=PM2_5&precision=1&lastTimePeriod=1";
    public string publicTransportation = "ilc_hcmp06?precision=1&deg_urb=TOTAL&unit=PC&quantile=TOTAL&time=2012&lev_diff=LOW&lev_diff=VLOW";
    public string wasteRecycling = "sdg_11_60?precision=1&lastTimePeriod=1&wst_oper=RCY&unit=PC";
    public string population = "tps00001?indic_de=JAN&precision=1&lastTimePeriod=1";
    /// <summary>The geo code whose values go to the EU average record.</summary>
    public string euAverage = "EU28";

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

    protected override void Start()
    {
        var settings = Kalvoren.App.Content.DataServiceSettingsAsset.Load().WithSessionOverrides();
        apiUrl ??= settings.ApiUrl;
        dataServiceBase ??= settings.ApiUrl;
        portalUrl ??= settings.PortalUrl;
        portalFilesUrl ??= settings.PortalFilesUrl;

        offline = DataServiceSettings.SessionOffline;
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
                ReadTextData(downloaded);
                onDone?.Invoke();
                yield break;
            }
        }
        if (csv == null) Log.Error("No shipped data file is set; the texts stay empty");
        else ReadTextData(csv.Text);
        onDone?.Invoke();
    }

    private IEnumerator FetchPortalCopy(string assetName, Action<string> found)
    {
        var clock = Stopwatch.StartNew();
        var page = WebRequest.Get(portalUrl, PORTAL_TIMEOUT_SECONDS);
        yield return page;
        if (page.IsNetworkError || page.IsHttpError)
        {
            Log.Error(page.Error ?? "portal request failed");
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
        Log.Note(string.Format("Reading CSV data from '{0}'", link));
        // Page and file share one time allowance.
        var left = PORTAL_TIMEOUT_SECONDS - (float)clock.Elapsed.TotalSeconds;
        var file = WebRequest.Get(link, MathF.Max(left, 0.5f));
        yield return file;
        if (file.IsNetworkError || file.IsHttpError)
        {
            Log.Error(file.Error ?? "data file request failed");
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
        foreach (var line in LineBreaks.Split(text))
            if (line.StartsWith("l|languages;", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    // ---- stage 2: the statistics ----

    /// <summary>Starts the chain of statistics requests; each starts when the previous one has ended.</summary>
    public void RequestData()
    {
        if (offline)
        {
            Log.Note("Offline: no statistics are requested; the built-in values stay");
            FinishChain();
            return;
        }
        if (DataServiceSettings.IsUnconfigured(apiUrl) && DataServiceSettings.IsUnconfigured(dataServiceBase))
        {
            Log.Note($"The data service address is not configured ({apiUrl}); no statistics are requested, the built-in values stay");
            FinishChain();
            return;
        }
        var steps = new Func<Action, IEnumerator>[]
        {
            done => GetData(Category.AverageIncome, averageIncome, done),
            done => GetData(Category.EmploymentRate, unemploymentIT, done),
            done => GetData(Category.PurchasingPowerStandard, pps, done),
            done => GetManagerPositionsData(done),
            done => GetDataGenderspecific(Category.PartTimeWorkers, partTimeMale, true, done),
            done => GetDataGenderspecific(Category.PartTimeWorkers, partTimeFemale, false, done),
            done => GetDataGenderspecific(Category.PayGap, payGapMale, true, done),
            done => GetDataGenderspecific(Category.PayGap, payGapFemale, false, done),
            done => GetData(Category.AirPollution, airPollution, done),
            done => GetData(Category.PublicTransportation, publicTransportation, done),
            done => GetData(Category.WasteRecycling, wasteRecycling, done),
            done => GetData(Category.Population, population, done),
        };
        RunStep(steps, 0);
    }

    private void RunStep(Func<Action, IEnumerator>[] steps, int index)
    {
        if (index >= steps.Length)
        {
            FinishChain();
            return;
        }
        StartTask(steps[index](() => RunStep(steps, index + 1)));
    }

    private void FinishChain()
    {
        IsDataRequestsFinished = true;
        Raise(DataRequestsFinished, nameof(DataRequestsFinished));
        var dump = DataServiceSettings.DumpStatisticsTo;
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
        var request = WebRequest.Get(address, DATA_TIMEOUT_SECONDS);
        yield return request;
        if (request.IsNetworkError || request.IsHttpError) Log.Error(request.Error + " " + address);
        else Safely(address, () => ApplyDataset(category, address, request.Text));
        onDone?.Invoke();
    }

    /// <summary>The male or female value of a gender-specific statistic, from the fixed base.</summary>
    public IEnumerator GetDataGenderspecific(Category category, string url, bool isMale, Action? onDone)
    {
        SenityURLString(ref url);
        var address = dataServiceBase + url;
        var request = WebRequest.Get(address, DATA_TIMEOUT_SECONDS);
        yield return request;
        if (request.IsNetworkError || request.IsHttpError) Log.Note(request.Error + " " + address);
        else Safely(address, () => ApplyDatasetGenderSpecific(category, address, request.Text, isMale));
        onDone?.Invoke();
    }

    /// <summary>
    /// Stores a single-value dataset's values: the <see cref="euAverage"/> code's in the EU average
    /// record, every country's in its record; other codes are dropped. <paramref name="address"/>
    /// names the request in warnings.
    /// </summary>
    public void ApplyDataset(Category category, string address, string body) =>
        ApplyValues(category, address, body, (record, value) => record.UpdateData(category, value));

    /// <summary>As <see cref="ApplyDataset"/>, for the male or female value of a gender-specific category.</summary>
    public void ApplyDatasetGenderSpecific(Category category, string address, string body, bool isMale) =>
        ApplyValues(category, address, body, (record, value) => record.UpdateDataGenderSpecific(category, (float)value, isMale));

    private void ApplyValues(Category category, string address, string body, Action<CountryInfoData, double> store)
    {
        var values = ReadValuesByGeo(category, address, body);
        if (values == null) return;
        var data = CountryMapLinks.Live(AppController.Instance.Data);
        if (data == null)
        {
            Log.Error($"No data container: the values of {category} have nowhere to go");
            return;
        }
        foreach (var (code, value) in values)
        {
            if (code == euAverage) store(data.EUAverage.data, value);
            var country = data.GetCountry(code);
            if (country?.data != null) store(country.data, value);
        }
    }

    /// <summary>The dataset's values by geo code, or null (with a warning naming the request) when the body is unusable.</summary>
    private static Dictionary<string, double>? ReadValuesByGeo(Category category, string address, string body)
    {
        try
        {
            return ValuesByGeo(ReadDataset(body));
        }
        catch (DatasetFormatException e)
        {
            Log.Warning($"Statistics request {address}: the body is not a dataset of the expected shape ({e.Message}); {category} keeps its values");
            return null;
        }
    }

    /// <summary>The share of men and of women among the managers, from the two head counts.</summary>
    public IEnumerator GetManagerPositionsData(Action? onDone)
    {
        SenityURLString(ref managerPositionsMale);
        SenityURLString(ref managerPositionsFemale);
        var maleAddress = dataServiceBase + managerPositionsMale;
        var femaleAddress = dataServiceBase + managerPositionsFemale;
        var male = WebRequest.Get(maleAddress, DATA_TIMEOUT_SECONDS);
        yield return male;
        var female = WebRequest.Get(femaleAddress, DATA_TIMEOUT_SECONDS);
        yield return female;
        if (male.IsNetworkError || male.IsHttpError || female.IsNetworkError || female.IsHttpError)
            Log.Error(male.Error + female.Error + " " + maleAddress + " " + femaleAddress);
        else
            Safely(femaleAddress, () => ApplyManagerPositions(maleAddress, male.Text, femaleAddress, female.Text));
        onDone?.Invoke();
    }

    /// <summary>Stores the manager shares computed from the male and the female head-count datasets.</summary>
    public void ApplyManagerPositions(string maleAddress, string maleBody, string femaleAddress, string femaleBody)
    {
        var maleValues = ReadValuesByGeo(Category.ManagerPositions, maleAddress, maleBody);
        var femaleValues = ReadValuesByGeo(Category.ManagerPositions, femaleAddress, femaleBody);
        if (maleValues == null || femaleValues == null) return;

        var counts = new Dictionary<string, ManagerPositionsData>(StringComparer.Ordinal);
        foreach (var (code, value) in maleValues) counts[code] = new ManagerPositionsData((float)value);
        var femaleOnly = new List<string>();
        foreach (var (code, value) in femaleValues)
        {
            if (counts.TryGetValue(code, out var record)) record.SetFemale((float)value);
            else femaleOnly.Add(code);
        }
        if (femaleOnly.Count > 0)
            Log.Warning($"Statistics request {femaleAddress}: {string.Join(", ", femaleOnly)} only in the female count; their manager shares keep their values");

        var data = CountryMapLinks.Live(AppController.Instance.Data);
        if (data == null)
        {
            Log.Error("No data container: the manager shares have nowhere to go");
            return;
        }
        var incomplete = new List<string>();
        foreach (var (code, record) in counts)
        {
            // Without the women's count the shares would read 100 % men; without anyone, nothing.
            if (!record.HasFemale || !(record.male + record.female > 0f))
            {
                incomplete.Add(code);
                continue;
            }
            if (code == euAverage) record.StoreShares(data.EUAverage.data);
            var country = data.GetCountry(code);
            if (country?.data != null) record.StoreShares(country.data);
        }
        if (incomplete.Count > 0)
            Log.Warning($"Statistics request {femaleAddress}: no female count (or no managers) for {string.Join(", ", incomplete)}; their manager shares keep their values");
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
