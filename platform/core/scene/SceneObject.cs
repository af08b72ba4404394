namespace Platform;

/// <summary>A node of the scene graph: name, tag, layer, active flag, parent, ordered children, components.</summary>
public sealed class SceneObject : HostObject
{
    internal readonly List<Component> components = new(4);
    internal readonly List<SceneObject> children = new();
    internal SceneObject? parentObject;
    internal bool activeSelf = true;
    internal bool activeInHierarchy;

    /// <summary>Which scene a root belongs to (children follow their root).</summary>
    internal int sceneHandle;

    /// <summary>Template roots are kept outside every scene and never run.</summary>
    internal bool isTemplate;

    /// <summary>Creates an object at the root of the active scene.</summary>
    public SceneObject(string name = "New Object", bool rect = false)
        : this(name, rect, Scenes.ActiveHandle, register: true) { }

    /// <summary>Creates an object under a parent (null: a root of the active scene).</summary>
    public SceneObject(string name, Transform? parent, bool rect = false)
        : this(name, rect, Scenes.ActiveHandle, register: parent is null)
    {
        if (parent is not null) transform.SetParent(parent, false);
    }

    internal SceneObject(string name, bool rect, int scene, bool register)
    {
        this.name = name;
        sceneHandle = scene;
        var t = rect ? new RectTransform() : new Transform();
        Attach(t);
        transform = t;
        activeInHierarchy = scene != Scenes.TemplateHandle;
        if (register) Scenes.AddRoot(this);
    }

    /// <summary>Builds an inactive template root kept outside the scenes (for the resource registry).</summary>
    public static SceneObject CreateTemplate(string name, bool rect = false)
    {
        var o = new SceneObject(name, rect, Scenes.TemplateHandle, register: false) { isTemplate = true };
        return o;
    }

    public Transform transform { get; internal set; }
    public RectTransform? rectTransform => transform as RectTransform;
    public string tag { get; set; } = "Untagged";
    private int layerValue;

    /// <summary>The layer, 0 to 31 (one bit of a layer mask).</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            if ((uint)value >= 32) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
            if (layerValue == value) return;
            layerValue = value;
            SceneIndex.Changed();
        }
    }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public SceneObject? Parent => parentObject;
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public SceneObject Root { get { var o = this; while (o.parentObject is not null) o = o.parentObject; return o; } }

    /// <summary>Full slash path from the root, e.g. "Canvas/Panel/Button".</summary>
    public string Path => parentObject is null ? name : parentObject.Path + "/" + name;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Lifecycle.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("an object has exactly one transform", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        c.OnAdded();
        SceneIndex.Changed();
        Lifecycle.Created(c);
        return c;
    }

    /// <summary>Adds a component by its type's full name (searched in the loaded assemblies); null when unknown.</summary>
    public Component? AddComponent(string typeName)
    {
        var type = TypeFinder.Find(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type))
        {
            DebugLog.Error("AddComponent: unknown component type '" + typeName + "'");
            return null;
        }
        return AddComponent(type);
    }

    internal void Attach(Component c)
    {
        c.sceneObject = this;
        c.name = name;
        components.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var ch in children)
        {
            var found = ch.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var ch in children) ch.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.parentObject)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls the method of that name on every component of this object (with the argument when it takes one).</summary>
    public void SendMessage(string method, object? argument = null) => Messaging.Send(this, method, argument, requireReceiver: true);

    public bool CompareTag(string t) => tag == t;

    // ---- look-ups across the loaded scenes ----

    /// <summary>An active object by name, or by slash path ("A/B/C"; a leading "/" anchors at a root).</summary>
    public static SceneObject? Find(string nameOrPath) => SceneQuery.Find(nameOrPath);

    public static SceneObject? FindWithTag(string tag) => SceneQuery.FindWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) => SceneQuery.FindAllWithTag(tag);

    /// <summary>The first live component of the type in the loaded scenes (active objects unless told otherwise).</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => SceneQuery.FindFirst<T>(includeInactive);

    public static T[] FindAll<T>(bool includeInactive = false) where T : class => SceneQuery.FindAll<T>(includeInactive);
}
