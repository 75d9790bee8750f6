namespace Kestrovi;

/// <summary>
/// Writes a match snapshot the way the save record is written: into a file beside the target, flushed to the disk,
/// then renamed over it, so a crash or a full disk leaves the old file or the new one, never half of one; a write that
/// fails takes its temporary file away again.
/// </summary>
public static class SnapshotFile
{
    public static void Write(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            FailBeforeRename?.Invoke(full);
            File.Move(tmp, full, true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the target; it may throw. It
    /// holds for the flow of control that set it, so a test's failed write fails no other test's.</summary>
    internal static Action<string> FailBeforeRename { get => failBeforeRename.Value; set => failBeforeRename.Value = value; }
    static readonly AsyncLocal<Action<string>> failBeforeRename = new();
}
