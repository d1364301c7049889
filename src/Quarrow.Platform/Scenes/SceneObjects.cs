namespace Quarrow.Platform.Scenes;

/// <summary>A recipe for an object that scenes copy at run time (a list row, an item).</summary>
public sealed class ObjectTemplate(string name, Action<GameObject> build)
{
    public string Name { get; } = name;
    internal Action<GameObject> Build { get; } = build;
}

/// <summary>The scene-object services behaviours use: create, find, keep alive, destroy, copy.</summary>
public sealed class SceneObjects
{
    readonly Engine engine;
    internal SceneObjects(Engine engine) => this.engine = engine;

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> All => engine.objects;

    public GameObject Create(string name, Transform? parent = null)
    {
        var go = new GameObject(engine, name);
        if (parent != null) go.Transform.SetParent(parent);
        engine.objects.Add(go);
        engine.Version++;
        return go;
    }

    /// <summary>Builds a copy of a template, under parent when given.</summary>
    public GameObject Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        var go = Create(template.Name, parent);
        template.Build(go);
        engine.AfterInstantiate();
        return go;
    }

    /// <summary>The first live object with this tag, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        var all = engine.objects;
        for (int i = 0; i < all.Count; i++)
            if (!all[i].IsDestroyed && all[i].Tag == tag) return all[i];
        return null;
    }

    /// <summary>Every live object with this tag, appended to results (which is cleared first).</summary>
    public List<GameObject> FindAllWithTag(string tag, List<GameObject>? results = null)
    {
        results ??= [];
        results.Clear();
        var all = engine.objects;
        for (int i = 0; i < all.Count; i++)
            if (!all[i].IsDestroyed && all[i].Tag == tag) results.Add(all[i]);
        return results;
    }

    /// <summary>The first live object with this name, or null.</summary>
    public GameObject? Find(string name)
    {
        var all = engine.objects;
        for (int i = 0; i < all.Count; i++)
            if (!all[i].IsDestroyed && all[i].Name == name) return all[i];
        return null;
    }

    /// <summary>The first component of this kind on a live object, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        var all = engine.objects;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].IsDestroyed) continue;
            var c = all[i].GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Keeps the object's whole tree (from its root down) alive when another scene is loaded.</summary>
    public void KeepAlive(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        root.GameObject.KeepAlive = true;
    }

    /// <summary>Destroys the object and its children at the end of the frame; they stop at once.</summary>
    public void Destroy(GameObject go)
    {
        MarkDestroyed(go.Transform);
        engine.destroyPending = true;
        static void MarkDestroyed(Transform t)
        {
            t.GameObject.IsDestroyed = true;
            for (int i = 0; i < t.ChildCount; i++) MarkDestroyed(t.GetChild(i));
        }
    }
}
