/*
 * Tests that the scenes can be loaded without a window and that the game scene still offers what
 * the game looks up by path, tag and layer. Run collects the scene names from a throwaway host,
 * then loads each scene in a host of its own, and hands the game scene to CheckGameScene. Problems
 * are gathered in one list and not thrown, so a single run reports as much as it can. An empty
 * list means that no check found anything.
 */
using Kestrovi.Platform;

namespace Kestrovi;

/// <summary>
/// Loads every registered scene headless, each in a fresh engine, and checks the game scene against
/// <see cref="ScenePaths"/>: every path exists, every tag is carried, every layer has its name, and the objects
/// the game's behaviours expect to carry physics do. Returns the problems found, one line each.
/// </summary>
public static class SceneLint
{
    /// <summary>
    /// Returns an empty list, not null, when nothing is wrong.
    /// </summary>
    public static List<string> Run()
    {
        var problems = new List<string>();
        List<string> names;
        {
            // This host serves only to read the registered names; no scene is loaded in it.
            var probe = new HeadlessHost();
            Boot.RegisterScenes(probe.Engine);
            names = probe.Engine.Scenes.RegisteredNames.ToList();
        }
        foreach (var name in names)
        {
            var host = new HeadlessHost();
            Boot.RegisterScenes(host.Engine);
            try
            {
                host.Engine.Scenes.LoadScene(name);
                // The frames run inside the same try, so an exception that escapes from them is
                // reported as a loading failure too.
                host.RunFrames(2);
            }
            catch (Exception e)
            {
                problems.Add($"{name}: loading failed: {e.GetType().Name}: {e.Message}");
                // A scene that failed is not checked further, which would only add follow-on
                // errors, but the remaining scenes still get their turn.
                continue;
            }
            if (name == ScenePaths.GAME_SCENE) CheckGameScene(host.Engine, problems);
        }
        return problems;
    }

    /// <summary>
    /// Appends to the caller's list and goes on after each problem. The scene must already be
    /// loaded in the given engine.
    /// </summary>
    public static void CheckGameScene(Engine engine, List<string> problems)
    {
        // GameObject.Find takes no engine, so the one under test has to be made current before the
        // first lookup.
        engine.MakeCurrent();
        string S = ScenePaths.GAME_SCENE + ": ";
        foreach (var path in ScenePaths.AllPaths())
            if (GameObject.Find(path) == null) problems.Add(S + "no object at \"" + path + "\"");
        // The test is that all objects lack the tag, which also holds when there are no objects,
        // so an empty scene reports every tag.
        foreach (var tag in ScenePaths.Tags)
            if (AllObjects(engine).All(o => o.Tag != tag)) problems.Add(S + "no object is tagged \"" + tag + "\"");
        foreach (var (index, layerName) in ScenePaths.Layers)
        {
            // Two separate faults: the name may resolve to another index, or the layer may be
            // defined correctly while no object uses it.
            if (engine.Layers.NameToLayer(layerName) != index) problems.Add(S + $"layer \"{layerName}\" is not layer {index}");
            if (AllObjects(engine).All(o => o.Layer != index)) problems.Add(S + $"nothing is on layer \"{layerName}\"");
        }
        // Balls count from 1 up to and including BALL_COUNT, whereas pockets and cues below count
        // from 0.
        for (int n = 1; n <= ScenePaths.BALL_COUNT; n++)
        {
            var ball = GameObject.Find(ScenePaths.Ball(n));
            if (ball == null) continue;
            if (ball.Name != n.ToString() || ball.Tag != ScenePaths.BALL_TAG || ball.Layer != ScenePaths.BALLS_LAYER)
                problems.Add(S + $"ball {n} must be named \"{n}\", tagged \"{ScenePaths.BALL_TAG}\", on \"{ScenePaths.BALLS_LAYER_NAME}\"");
            if (ball.GetComponent<Rigidbody>() == null || ball.GetComponent<SphereCollider>() == null) problems.Add(S + $"ball {n} has no body or sphere");
            var touch = ball.Transform.Find(ScenePaths.BALL_TOUCH);
            // A ball without a touch sphere passes here; the layer and collider are demanded only
            // of one that exists.
            if (touch != null && (touch.GameObject.Layer != ScenePaths.IG_TOUCHABLE_LAYER || touch.GameObject.GetComponent<Collider>() == null))
                problems.Add(S + $"ball {n}'s touch sphere must be a collider on \"{ScenePaths.IG_TOUCHABLE_LAYER_NAME}\"");
        }
        var cueBall = GameObject.Find(ScenePaths.CUE_BALL);
        if (cueBall != null && (cueBall.Layer != ScenePaths.CUE_BALL_LAYER || cueBall.GetComponent<Rigidbody>() == null || cueBall.Tag == ScenePaths.BALL_TAG))
            problems.Add(S + "the cue ball must be a body on \"cueBall\" and not tagged as an object ball");
        for (int k = 0; k < ScenePaths.POCKET_COUNT; k++)
            foreach (var p in new[] { ScenePaths.Pocket(k) + "/" + ScenePaths.HOLES_TRIGGER, ScenePaths.Pocket(k) + "/" + ScenePaths.HOLES_SOUND_TRIGGER, ScenePaths.PocketMouth(k) })
            {
                var c = GameObject.Find(p)?.GetComponent<Collider>();
                // Three outcomes: a solid collider is reported, an object without a collider is
                // reported, and a missing object adds nothing at this point.
                if (c != null && !c.IsTrigger) problems.Add(S + $"\"{p}\" must be a trigger");
                else if (c == null && GameObject.Find(p) != null) problems.Add(S + $"\"{p}\" has no collider");
            }
        var cue = GameObject.Find(ScenePaths.CUE_OBJ);
        if (cue != null && (cue.Layer != ScenePaths.CUE_LAYER || cue.GetComponent<Collider>() == null)) problems.Add(S + "the cue's collider must be on \"cueLayer\"");
        for (int i = 0; i < ScenePaths.CUE_COUNT; i++)
        {
            // A missing stick, renderer or material all end as null and give the same message,
            // unlike the ball and cue checks, which pass over a missing object.
            var mat = GameObject.Find(ScenePaths.CueStick(i))?.GetComponent<Renderer>()?.SharedMaterial;
            if (mat == null || !mat.HasProperty("_AlphaVal") || !mat.HasProperty("_InnerColor")) problems.Add(S + $"cue {i} needs a material with \"_AlphaVal\" and \"_InnerColor\"");
        }
        var cloth = GameObject.Find(ScenePaths.TOP_BOARD)?.GetComponent<Renderer>()?.SharedMaterial;
        if (cloth == null || !cloth.HasProperty("_ReflectionTex") || !cloth.HasProperty("_Detail2")) problems.Add(S + "the cloth needs a material with \"_ReflectionTex\" and \"_Detail2\"");
        var shadow = GameObject.Find(ScenePaths.CUE_SHADOW_MESH)?.GetComponent<LineRenderer>();
        // CueBuilder sizes the line from the same constant, so this catches a shadow whose point
        // count was changed on one side only.
        if (shadow == null || shadow.PositionCount != ScenePaths.CUE_SHADOW_POINTS) problems.Add(S + $"the cue shadow must be a line of {ScenePaths.CUE_SHADOW_POINTS} points");
    }

    /// <summary>
    /// Walks lazily, so a search that meets a match early stops there; each call starts a new walk
    /// over the roots of all loaded scenes.
    /// </summary>
    static IEnumerable<GameObject> AllObjects(Engine engine)
    {
        foreach (var scene in engine.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var t in Walk(root.Transform)) yield return t.GameObject;
    }

    /// <summary>
    /// Yields a parent before its children, depth first, and does not filter by active state, so
    /// hidden branches below a root count as well.
    /// </summary>
    static IEnumerable<Transform> Walk(Transform t)
    {
        yield return t;
        foreach (var c in t.Children)
            foreach (var d in Walk(c)) yield return d;
    }
}
