namespace Kestrovi.Bench;

/// <summary>One measurement the bench program can run: `dotnet run -c Release --project bench/Kestrovi.Bench -- NAME`.</summary>
public interface IBenchCommand
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Every bench plays in a folder of its own: this makes any engine, or any game a bench starts, that would use
        // the player's own data folder stop at once instead.
        Environment.SetEnvironmentVariable(Kestrovi.Platform.DataPaths.GUARD_ENV_VAR, "1");
        var commands = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchCommand).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchCommand)Activator.CreateInstance(t))
            .OrderBy(c => c.Name)
            .ToList();
        var chosen = args.Length > 0 ? commands.FirstOrDefault(c => c.Name == args[0]) : null;
        if (chosen == null)
        {
            Console.Error.WriteLine(args.Length == 0 ? "usage: Kestrovi.Bench COMMAND" : $"unknown bench command \"{args[0]}\"");
            foreach (var c in commands) Console.Error.WriteLine($"  {c.Name,-10} {c.Description}");
            return 2;
        }
        Kestrovi.Platform.Log.Quiet = true;
        return chosen.Run(args.Skip(1).ToArray());
    }
}
