namespace Kestrovi.Platform;

/// <summary>The normal and the error log. Tests may listen through <see cref="Listener"/>.</summary>
public static class Log
{
    public static Action<bool, string> Listener;
    public static bool Quiet;

    public static void Info(string text)
    {
        Listener?.Invoke(false, text);
        if (!Quiet) Console.Out.WriteLine(text);
    }

    public static void Error(string text)
    {
        Listener?.Invoke(true, text);
        if (!Quiet) Console.Error.WriteLine(text);
    }
}
