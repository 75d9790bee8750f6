namespace Kestrovi.Platform;

/// <summary>
/// raylib hands over a frame's key presses and its typed characters in two separate queues. Fast typing on a slow
/// frame puts several of each into one frame; this puts them back into one stream in the order they were made, so
/// that "ab", Backspace, "c" reads as such: a press of a key that makes a character takes the next character typed.
/// </summary>
public static class KeyQueueMerge
{
    /// <summary>One queued press: the game's key (None when the game has no name for it) and whether it types a character.</summary>
    public readonly record struct Press(Key Key, bool TypesChar);

    public static void Feed(InputState input, IReadOnlyList<Press> presses, IReadOnlyList<string> chars)
    {
        int next = 0;
        foreach (var p in presses)
        {
            string c = p.TypesChar && next < chars.Count ? chars[next++] : null;
            // Space's own press puts its ' ' into the stream.
            if (c != null && p.Key != Key.Space) foreach (char ch in c) input.TypeChar(ch);
            if (p.Key != Key.None) input.PressKey(p.Key);
        }
        for (; next < chars.Count; next++)
            foreach (char ch in chars[next]) input.TypeChar(ch);
    }
}
