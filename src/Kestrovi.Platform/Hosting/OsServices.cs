namespace Kestrovi.Platform;

/// <summary>What the game asks of the operating system.</summary>
public interface IOsServices
{
    void OpenUrl(string url);
    void Quit();
    bool QuitRequested { get; }
    void SetTargetFrameRate(int fps);
    /// <summary>Desktop screens have no sleep policy the game should touch: accepted and ignored.</summary>
    void SetScreenSleep(bool neverSleep);
    /// <summary>
    /// A pause the player does not feel (a scene just built, a match just over): what was freed while making things
    /// goes back to the system instead of staying in the process's heaps.
    /// </summary>
    void ReleaseFreeMemory();
}

/// <summary>Records what was asked, and opens nothing.</summary>
public class HeadlessOsServices : IOsServices
{
    public readonly List<string> OpenedUrls = new();
    public bool QuitRequested { get; private set; }
    public int TargetFrameRate { get; private set; } = 60;
    public virtual void OpenUrl(string url) => OpenedUrls.Add(url);
    public void Quit() => QuitRequested = true;
    public virtual void SetTargetFrameRate(int fps) => TargetFrameRate = fps;
    public void SetScreenSleep(bool neverSleep) { }
    /// <summary>How often the game has asked; a headless run keeps its memory (tests run side by side in one process).</summary>
    public int FreeMemoryReleases { get; private set; }
    public virtual void ReleaseFreeMemory() => FreeMemoryReleases++;
}

/// <summary>Opens links with the desktop's URL handler; only web addresses are passed on.</summary>
public sealed class DesktopOsServices : HeadlessOsServices
{
    public Action<int> FrameRateSetter;

    public override void OpenUrl(string url)
    {
        base.OpenUrl(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Error($"not opening \"{url}\": only http and https links are opened");
            return;
        }
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new System.Diagnostics.ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            System.Diagnostics.Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }

    public override void ReleaseFreeMemory()
    {
        base.ReleaseFreeMemory();
        // the managed heap compacted and its empty regions given back, then the C library's free pages (the GL
        // driver's among them): a few milliseconds, once in a while
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    public override void SetTargetFrameRate(int fps)
    {
        base.SetTargetFrameRate(fps);
        FrameRateSetter?.Invoke(fps);
    }
}
