using Kalvoren.DataService;

var root = DataServiceCommandLine.CreateRootCommand(async (options, cancel) =>
{
    try
    {
        await DataServiceHost.RunAsync(options, Console.Out, cancel);
        return 0;
    }
    // Options and files that cannot be used are one line and exit code 2, before anything listens.
    catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or InvalidDataException)
    {
        await Console.Error.WriteLineAsync($"error: {e.Message}");
        return 2;
    }
});
// The host handles Ctrl+C and SIGTERM itself and stops in good order.
return await root.Parse(args).InvokeAsync(new System.CommandLine.InvocationConfiguration { ProcessTerminationTimeout = null });
