/*
 * Starts the scores server from the command line and environment and turns the outcome into an
 * exit code. Main parses the options, then prints the help, checks the settings and store through
 * CheckAsync, or runs the server until shutdown. Results go to standard output and error messages
 * to standard error.
 */
namespace Kestrovi.Scores;

public static class Program
{
    /// <summary>
    /// Exit codes: 0 after help, a passed check or a normal shutdown; 1 when the server cannot
    /// start; 2 for bad arguments or a failed check.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        ScoresOptions options;
        try
        {
            options = ScoresOptions.Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (ScoresUsageException e)
        {
            Console.Error.WriteLine("Kestrovi.Scores: " + e.Message + " (try --help)");
            return 2;
        }
        // Help is tested before the check, so giving both prints the help and never opens the
        // store.
        if (options.ShowHelp)
        {
            Console.WriteLine(ScoresOptions.HELP);
            return 0;
        }
        if (options.Check) return await CheckAsync(options);
        try
        {
            await using var server = await ScoresServer.StartAsync(options);
            string banner = $"Kestrovi scores server on {string.Join(", ", server.Addresses)} ({server.StoreDescription})";
            // With JSON logs every line of the output is an object, this one too, shaped as the log's own.
            Console.WriteLine(!options.JsonLog ? banner : System.Text.Json.JsonSerializer.Serialize(new
            {
                Timestamp = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture),
                EventId = 0,
                LogLevel = "Information",
                Category = "Kestrovi.Scores",
                Message = banner,
            }));
            await server.WaitForShutdownAsync();
            return 0;
        }
        catch (ScoresStartException e)
        {
            Console.Error.WriteLine("Kestrovi.Scores: " + e.Message);
            return 1;
        }
    }

    /// <summary>--check: the settings were read without fault; now the store must open and answer. One line either way.</summary>
    static async Task<int> CheckAsync(ScoresOptions o)
    {
        try
        {
            // One limit covers opening the store and waiting for its answer; the message below
            // repeats the 30 s, so change both together.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await using var store = await ScoresServer.OpenCheckedStoreAsync(o, cts.Token);
            Console.WriteLine($"Kestrovi.Scores: ok: settings{(o.ConfigFile != null ? " from " + o.ConfigFile : "")} valid, {store.Description} answers");
            return 0;
        }
        catch (Exception e) when (e is ScoresStartException or OperationCanceledException)
        {
            // A cancellation's own message says nothing about the store, so the timeout gets its
            // own wording.
            Console.Error.WriteLine("Kestrovi.Scores: " + (e is ScoresStartException ? e.Message : "the store did not answer within 30 s"));
            return 2;
        }
    }
}
