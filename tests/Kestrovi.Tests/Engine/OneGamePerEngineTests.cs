using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kestrovi.Tests.Engine;

/// <summary>
/// A static field that can change is shared by every game in the process: a second game would see the first one's
/// turn or save, and tests running in parallel would see each other's. What a game keeps goes on its engine
/// (<c>Engine.Context</c>, the game's <see cref="GameContext"/>) or its controller; the few statics left are listed here
/// with the reason each is the same for every game.
/// </summary>
public class OneGamePerEngineTests
{
    static readonly Dictionary<string, string> ALLOWED = new()
    {
        ["Kestrovi.Platform.Engine.running"] = "per thread, only for the length of a frame: the engine whose frame it is",
        ["Kestrovi.DiffuseReflection.instanceCounter"] = "hands out unique numbers (Interlocked), never read as state",
        ["Kestrovi.DiffuseReflection.s_InsideRendering"] = "per thread, only while the mirror renders (a mirror seen in a mirror)",
        ["Kestrovi.Platform.FileKinds.statxMissing"] = "whether the kernel lacks statx, learnt once; the same kernel for every game",
        ["Kestrovi.OnlineIdentity.build"] = "the program's build, the same for every game in it, computed once",
    };

    [Fact]
    public void The_game_and_the_engine_keep_no_changeable_state_in_static_fields()
    {
        var found = new List<string>();
        foreach (var asm in new[] { typeof(Kestrovi.Platform.Engine).Assembly, typeof(MainScript).Assembly, typeof(Kestrovi.Online.Wire.Limits).Assembly })
            foreach (var t in asm.GetTypes())
            {
                if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // constants, tables set once, and the compiler's own (lambda caches, property backing fields)
                    if (f.IsLiteral || f.IsInitOnly || f.Name.Contains('<')) continue;
                    found.Add(t.FullName + "." + f.Name);
                }
            }
        var unexplained = found.Where(n => !ALLOWED.ContainsKey(n)).ToList();
        Assert.True(unexplained.Count == 0, "changeable statics shared by every game in the process: " + string.Join(", ", unexplained));
        // An entry whose field went away goes too, so the list stays the list of what there is.
        Assert.Empty(ALLOWED.Keys.Except(found));
    }
}
