namespace Kestrovi.Platform;

/// <summary>
/// The normal and the error log. Tests may listen through <see cref="Listener"/>. The listener and
/// <see cref="Quiet"/> hold for the flow of control that set them (and what it starts), so tests that run in
/// parallel each hear only their own games.
/// </summary>
public static class Log
{
    static readonly AsyncLocal<Action<bool, string>> listener = new();
    static readonly AsyncLocal<bool> quiet = new();

    public static Action<bool, string> Listener { get => listener.Value; set => listener.Value = value; }
    public static bool Quiet { get => quiet.Value; set => quiet.Value = value; }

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
