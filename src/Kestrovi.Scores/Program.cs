/*
 * Runs the scores server as a console program: it parses the settings, starts the server and waits
 * until shutdown. The exit code is 0 after help or a normal stop, 2 for wrong usage and 1 when the
 * start fails.
 */
namespace Kestrovi.Scores;

public static class Program
{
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
        if (options.ShowHelp)
        {
            Console.WriteLine(ScoresOptions.HELP);
            return 0;
        }
        try
        {
            // Leaving this block disposes the server, which stops the host before it closes the
            // store.
            await using var server = await ScoresServer.StartAsync(options);
            Console.WriteLine($"Kestrovi scores server on {string.Join(", ", server.Addresses)} ({server.StoreDescription})");
            await server.WaitForShutdownAsync();
            return 0;
        }
        catch (ScoresStartException e)
        {
            Console.Error.WriteLine("Kestrovi.Scores: " + e.Message);
            return 1;
        }
    }
}
