/*
 * Holds one engine's layer names by index and turns names into indexes or bit masks; LayerMask
 * offers the same lookups on the calling thread's current engine, so one must be set.
 */
namespace Kestrovi.Platform;

/// <summary>The 32 named layers of an engine, and masks built from their names.</summary>
public sealed class Layers
{
    readonly string[] names = new string[32];

    public Layers()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    public void Define(int index, string name)
    {
        if ((uint)index > 31) throw new ArgumentOutOfRangeException(nameof(index));
        names[index] = name;
    }

    /// <summary>The layer of a name, or −1 when no layer has it.</summary>
    public int NameToLayer(string name) => Array.IndexOf(names, name);
    public string LayerToName(int layer) => (uint)layer > 31 ? "" : names[layer] ?? "";

    /// <summary>
    /// Each known name sets the bit of its index and unknown names are skipped: "Default" and "UI"
    /// give 1 | 32 = 33, and no match at all gives 0.
    /// </summary>
    public int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

public static class LayerMask
{
    public static int NameToLayer(string name) => Engine.Current.Layers.NameToLayer(name);
    public static string LayerToName(int layer) => Engine.Current.Layers.LayerToName(layer);
    public static int GetMask(params string[] names) => Engine.Current.Layers.GetMask(names);
}
