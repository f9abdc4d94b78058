using Engine.Scenes;

namespace Engine;

public sealed partial class World
{
    /// <summary>
    /// The first component of type <typeparamref name="T"/> in the loaded scenes and the kept objects,
    /// in scene and hierarchy order; only on active objects unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in AllScenes())
        {
            var roots = scene.RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the loaded scenes and the kept objects.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in AllScenes())
        {
            var roots = scene.RootObjects;
            for (int i = 0; i < roots.Count; i++)
                roots[i].GetComponentsInChildren(list, includeInactive);
        }
        return list;
    }

    /// <summary>The first active object named <paramref name="name"/>, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, o => o.Name == name);
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    /// <summary>The first active object tagged <paramref name="tag"/>, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, o => o.CompareTag(tag));
                if (found is not null)
                    return found;
            }
        }
        return null;
    }

    /// <summary>Every active object tagged <paramref name="tag"/>.</summary>
    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var scene in AllScenes())
            foreach (var root in scene.RootObjects)
                Collect(root, o => o.CompareTag(tag), list);
        return list;
    }

    static GameObject? FindIn(GameObject o, Func<GameObject, bool> match)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
            return null;
        if (match(o))
            return o;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var f = FindIn(t.GetChild(i).GameObject, match);
            if (f is not null)
                return f;
        }
        return null;
    }

    static void Collect(GameObject o, Func<GameObject, bool> match, List<GameObject> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        if (match(o))
            into.Add(o);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i).GameObject, match, into);
    }

    IEnumerable<Scene> AllScenes()
    {
        foreach (var s in Scenes.Loaded)
            yield return s;
        yield return Scenes.Kept;
    }
}
