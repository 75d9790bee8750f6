using Kestrovi.Platform;

namespace Kestrovi;

public enum LogType { Normal = 0, Error = 1 }

/// <summary>The game's one logging operation and a coin flip.</summary>
public static class QVUtils
{
    public static void DebugLog(object value, LogType typeVal)
    {
        switch (typeVal)
        {
            case LogType.Error: Log.Error("QV Error: " + value); break;
            case LogType.Normal: Log.Info("QV Debug: " + value); break;
        }
    }

    /// <summary>+1 or −1 with equal chances, from the engine's seeded source.</summary>
    public static int GetRandomOneOrMinusOne() => Rng.Range(0, 2) == 0 ? -1 : 1;
}
