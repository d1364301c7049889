namespace Quarrow.Platform.Scenes;

/// <summary>Base of everything attached to a scene object.</summary>
public abstract class Component
{
    GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    // Internal: behaviours reach the engine through what Behaviour offers, nothing more.
    internal Engine Engine => GameObject.Engine;
    /// <summary>A disabled component is neither ticked nor drawn.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Attached to an object (components are often set up before they are added).</summary>
    public bool IsAttached => gameObject != null;

    internal void Attach(GameObject owner) => gameObject = owner;
    /// <summary>Called when the component is attached, before any handler.</summary>
    protected internal virtual void OnAttached() { }
    /// <summary>Called once when its object is removed (see <see cref="Behaviour.OnDestroyed"/> for the order).</summary>
    internal virtual void OnRemoved() { }
}

/// <summary>An object of a scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    readonly List<Component> components = [];
    bool activeSelf = true;

    internal GameObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
    }

    internal Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool destroyNotified;
    bool keepAliveMark;

    /// <summary>
    /// Kept alive across scene loads. A tree lives or dies with its root, so this holds for
    /// children attached after the root was kept alive, and not for a kept object that was
    /// later put under a scene object.
    /// </summary>
    public bool KeepAlive
    {
        get
        {
            var t = Transform;
            while (t.Parent != null) t = t.Parent;
            return t.GameObject.keepAliveMark;
        }
        internal set => keepAliveMark = value;
    }
    /// <summary>Its components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool active) => activeSelf = active;

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        components.Add(component);
        component.OnAttached();
        Engine.Register(component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The direct child with this name, or null.</summary>
    public GameObject? FindChild(string name)
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.Name == name) return children[i].GameObject;
        return null;
    }

    public override string ToString() => $"{Name} [{Tag}]";
}
