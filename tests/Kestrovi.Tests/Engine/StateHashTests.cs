/*
 * Shows what the state hash covers by building the same small scene with one position changed at a
 * time and comparing the results.
 */
using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Tests.Engine;

public class StateHashTests
{
    /// <summary>A scene with a plain object and an outside-content object, each with one child moved by <paramref name="plain"/> and <paramref name="outside"/>.</summary>
    static ulong Hash(float plain, float outside, float outsideSelf = 0)
    {
        // Each call builds its own host, so the equality check below also needs two separate runs
        // of the same scene to hash alike.
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("s", _ =>
        {
            var a = new GameObject("a");
            new GameObject("child", a.Transform).Transform.LocalPosition = new Vector3(plain, 0, 0);
            var b = new GameObject("board");
            b.AddComponent<ExternalContent>();
            b.Transform.LocalPosition = new Vector3(outsideSelf, 0, 0);
            new GameObject("row", b.Transform).Transform.LocalPosition = new Vector3(outside, 0, 0);
        });
        host.Engine.Scenes.LoadScene("s");
        host.Step();
        return StateHash.Of(host.Engine);
    }

    [Fact]
    public void Children_of_outside_content_are_left_out_of_the_hash_and_everything_else_counts()
    {
        // Only the row under the board differs here, and it must not count; the next two move a
        // plain child and the board itself, which must.
        Assert.Equal(Hash(1, 0), Hash(1, 5));
        Assert.NotEqual(Hash(1, 0), Hash(2, 0));
        Assert.NotEqual(Hash(1, 0), Hash(1, 0, outsideSelf: 3));
    }
}
