namespace Kalvoren.App.Tests.Fuzz;

/// <summary>Faults the fuzz runs found in the readers, each kept as the smallest input that showed it.</summary>
public sealed class ReaderRegressionTests : IDisposable
{
    private readonly ReaderWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    // Linguistic comparison skips controls and zero-width characters: the damaged key above the
    // real one was taken for it, and the real text never showed.
    [InlineData("l|wel\u0008\u0008come_title;;x;x;x")]
    [InlineData("l|welcome\u0000_title;Broken;x;x;x")]
    [InlineData("l|welcome_\u200Btitle;Broken;x;x;x")]
    [InlineData("l|\uFEFFwelcome_title;Broken;x;x;x")]
    public void A_damaged_key_before_a_text_line_does_not_shadow_it(string damaged)
    {
        world.Update.ReadTextData(string.Join("\n", DataFileOracle.LanguagesLine, damaged, "l|welcome_title;Welcome;Willkommen;Bienvenue;Bienvenida"));

        Assert.Equal("Welcome", world.Loca.GetLocaViaCode("English").GetLoca("welcome_title"));
        Assert.Equal("Bienvenida", world.Loca.GetLocaViaCode("Español").GetLoca("WELCOME_TITLE"));
    }

    [Theory]
    // A text with unpaired surrogates made the JSON reader throw an argument error, which passed
    // the format check and reached the chain as a failure to store.
    [InlineData("~{\"value\":{\"0\":1},\"dimension\":{\"geo\":{\"category\":{\"index\":{\"DE\":0}}}}}")]
    [InlineData("{\"source\":\"a^b\",\"value\":{\"0\":1},\"dimension\":{\"geo\":{\"category\":{\"index\":{\"DE\":0}}}}}")]
    public void A_body_that_is_no_valid_text_is_no_dataset(string written)
    {
        // Written with stand-ins: test names travel as text, which unpaired surrogates are not.
        var body = written.Replace('~', '\uDC00').Replace('^', '\uD800');
        var error = Assert.Throws<DataUpdate.DatasetFormatException>(() => DataUpdate.ReadDataset(body));
        Assert.StartsWith("not JSON", error.Message);

        world.Update.ApplyDataset(Category.AverageIncome, "http://127.0.0.1:9/q", body);
        Assert.Contains("http://127.0.0.1:9/q", Assert.Single(world.Host.Warnings));
        Assert.Empty(world.Host.Errors);
    }

    [Theory]
    // A layout whose sizes multiply beyond 32 bits made the cell arithmetic overflow, and the
    // values of an intact geo index were lost with an exception out of the reader.
    [InlineData("[\"geo\",\"time\"]", "[2147483647,2]")]
    [InlineData("[\"freq\",\"geo\",\"time\"]", "[3,1073741824,2]")]
    public void A_layout_too_large_for_the_cells_reads_by_geo_position(string ids, string sizes)
    {
        var body = "{\"id\":" + ids + ",\"size\":" + sizes + ""","value":{"0":1.5,"1":2.5},"dimension":{"geo":{"category":{"index":{"DE":0,"FR":1}}}}}""";
        var values = DataUpdate.ValuesByGeo(DataUpdate.ReadDataset(body));
        Assert.NotNull(values);
    }
}
