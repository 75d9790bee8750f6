using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// Puts the ball and pocket behaviours on the game scene's objects by name, so the scene's builder only has to
/// supply the objects: "BallsParent/pool/" + n, "cueBall", every "holesTrigger" and "holesSoundTrigger" volume and
/// every "Capsule" + k mouth. An object that already carries its behaviour is left as it is.
/// </summary>
public static class GameSceneWiring
{
    public static void Attach(Scene scene)
    {
        foreach (var root in scene.Roots) Visit(root.Transform);
    }

    static void Visit(Transform t)
    {
        var go = t.GameObject;
        var name = go.Name;
        if (name == "cueBall") Ensure<CueBallScript>(go);
        else if (name == "holesTrigger") Ensure<HolesTrigger>(go);
        else if (name == "holesSoundTrigger") Ensure<HolesTrigger>(go).onlyForSound = true;
        else if (name.StartsWith("Capsule", StringComparison.Ordinal) && name.Length > 7 && char.IsDigit(name[7])) Ensure<EachHolesForce>(go);
        else if (t.Parent != null && t.Parent.GameObject.Name == "pool" && t.Parent.Parent?.GameObject.Name == "BallsParent" && t.Parent.Parent.Parent == null
                 && MainScript.BallNumber(go) >= 1) Ensure<BallScript>(go);
        foreach (var c in t.Children.ToArray()) Visit(c);
    }

    static T Ensure<T>(GameObject go) where T : Behaviour, new() => go.GetComponent<T>() ?? go.AddComponent<T>();
}
