using System.Collections;
using System.Reflection;

namespace Kestrovi.Platform;

/// <summary>
/// Copies of objects with all their children and components: a list row made from a template row, an icon
/// for a tray. Each component is copied field by field; references to objects and components inside the copied
/// tree point to their copies, references outside it are kept, and the event lists of controls start empty (a
/// copied button does not call the original's listeners). Behaviours of the copy wake up once it is complete.
/// </summary>
public static class Instantiation
{
    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>Copies <paramref name="original"/> and its subtree under <paramref name="parent"/> (null: a scene root),
    /// keeping the local position, rotation and scale; the copy is named like the original.</summary>
    public static GameObject Instantiate(GameObject original, Transform parent = null)
    {
        if (original == null) throw new ArgumentNullException(nameof(original));
        var objects = new Dictionary<GameObject, GameObject>(ReferenceEqualityComparer.Instance);
        var components = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var order = new List<(GameObject copy, List<Component> comps)>();

        var root = CopyTree(original, parent, objects, components, order, true);
        foreach (var c in components.Values) Remap(c, objects, components);
        foreach (var (copy, comps) in order)
            foreach (var c in comps) copy.AttachComponent(c);
        // The copy was built switched off, so nothing woke up half made; now it takes the original's state.
        if (original.ActiveSelf) root.SetActive(true);
        return root;
    }

    /// <summary>Copies the object of <paramref name="original"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform parent = null) where T : Component
    {
        var copy = Instantiate(original.GameObject, parent);
        var comps = original.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (ReferenceEquals(comps[i], original)) return (T)copy.Components[i];
        return null;
    }

    static GameObject CopyTree(GameObject src, Transform parent, Dictionary<GameObject, GameObject> objects,
        Dictionary<Component, Component> components, List<(GameObject, List<Component>)> order, bool isRoot)
    {
        var copy = new GameObject(src.Name, parent) { Tag = src.Tag, Layer = src.Layer };
        if (isRoot || !src.ActiveSelf) copy.SetActive(false);
        objects[src] = copy;
        components[src.Transform] = copy.Transform;
        copy.Transform.LocalPosition = src.Transform.LocalPosition;
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        var comps = new List<Component>();
        foreach (var c in src.Components)
        {
            if (c is Transform) continue;
            var clone = (Component)memberwiseClone.Invoke(c, null);
            clone.GameObject = null;
            if (clone is Behaviour b) { b.awoken = b.started = b.isEnabledLive = false; }
            components[c] = clone;
            comps.Add(clone);
        }
        order.Add((copy, comps));
        foreach (var child in src.Transform.Children)
            CopyTree(child.GameObject, copy.Transform, objects, components, order, false);
        return copy;
    }

    static FieldInfo[] Fields(Type t)
    {
        if (fieldCache.TryGetValue(t, out var f)) return f;
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        // The behaviour's life-cycle bookkeeping is reset, not copied.
        list.RemoveAll(fi => fi.DeclaringType == typeof(Behaviour) && fi.Name != "enabled");
        return fieldCache[t] = list.ToArray();
    }

    static void Remap(Component c, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> components)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var v = f.GetValue(c);
            var mapped = Map(v, objects, components);
            if (!ReferenceEquals(v, mapped)) f.SetValue(c, mapped);
        }
    }

    static object Map(object v, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> components)
    {
        switch (v)
        {
            case null: return null;
            case GameObject g: return objects.TryGetValue(g, out var cg) ? cg : g;
            case Component c: return components.TryGetValue(c, out var cc) ? cc : c;
            case string or Delegate or PixelImage or Sprite or UiFont or Engine or Scene: return v;
        }
        var type = v.GetType();
        if (type == typeof(UiEvent) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(UiEvent<>)))
            return Activator.CreateInstance(type);
        if (type.IsValueType) return v;
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            for (int i = 0; i < copy.Length; i++) copy.SetValue(Map(copy.GetValue(i), objects, components), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type);
            foreach (var item in (IList)v) list.Add(Map(item, objects, components));
            return list;
        }
        // Settings objects of the toolkit (a particle system's main module) are copied; anything else is shared.
        if (type.Namespace == typeof(Instantiation).Namespace && type.IsClass && !type.IsAbstract && type.IsNestedPublic)
            return memberwiseClone.Invoke(v, null);
        return v;
    }
}
