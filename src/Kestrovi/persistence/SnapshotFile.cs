using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// Writes a match snapshot the way the save record is written, through the shared atomic write: into a new file
/// beside the target (never through anything already at that name, a planted link included), flushed to the disk,
/// then renamed over it, so a crash or a full disk leaves the old file or the new one, never half of one; a write that
/// fails takes its temporary file away again.
/// </summary>
public static class SnapshotFile
{
    public static void Write(string path, byte[] bytes) => AtomicFile.WriteAllBytes(Path.GetFullPath(path), bytes);
}
