using Kalvoren.DataService;

var root = DataServiceCommandLine.CreateRootCommand(async (options, cancel) =>
{
    try
    {
        await DataServiceHost.RunAsync(options, Console.Out, cancel);
        return 0;
    }
    catch (Exception e) when (e is ArgumentException or IOException)
    {
        await Console.Error.WriteLineAsync($"error: {e.Message}");
        return 2;
    }
});
return await root.Parse(args).InvokeAsync();
