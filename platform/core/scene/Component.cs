namespace Platform;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : HostObject
{
    internal SceneObject sceneObject = null!;

    public SceneObject gameObject => sceneObject;
    public Transform transform => sceneObject.transform;

    public override string name
    {
        get => sceneObject is null ? base.name : sceneObject.name;
        set { if (sceneObject is null) base.name = value; else sceneObject.name = value; }
    }

    public string tag { get => sceneObject.tag; set => sceneObject.tag = value; }

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public Component? GetComponent(Type t) => sceneObject.GetComponent(t);
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();
    public void SendMessage(string method, object? argument = null) => sceneObject.SendMessage(method, argument);
    public bool CompareTag(string t) => sceneObject.tag == t;

    /// <summary>Called when code adds the component to an object, before its creation callback (not on clones).</summary>
    protected internal virtual void OnAdded() { }

    /// <summary>Called on the clone after its fields were copied from the original (before its creation callback).</summary>
    protected internal virtual void OnCloned(Component original) { }
}
