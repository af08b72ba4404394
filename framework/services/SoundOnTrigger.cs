using Platform;

namespace KVT;

/// <summary>Plays a named sound (or the one named by the entering object's tag) when something enters its trigger.</summary>
public class SoundOnTrigger : Behaviour
{
    public Collider? thisCollider;

    /// <summary>An object whose colliders this trigger ignores.</summary>
    public SceneObject? root;

    public string sound = "";

    protected override void OnStart()
    {
        thisCollider = GetComponent<Collider>();
        var body = GetComponent<RigidBody>();
        if (thisCollider != null)
        {
            thisCollider.isTrigger = true;
            SetCollisions();
        }
        if (body != null) body.isKinematic = true;
        if (thisCollider == null)
        {
            DebugLog.Error("Please attach a collider marked as a trigger to this gameobject, this footstep trigger will not work");
            enabled = false;
        }
        else if (body == null)
        {
            DebugLog.Error("Please attach a rigidbody to this gameobject, this footstep trigger will not work");
            enabled = false;
        }
    }

    protected override void OnEnabled() => SetCollisions();

    public void SetCollisions()
    {
        if (root == null) return;
        if (thisCollider == null) thisCollider = GetComponent<Collider>();
        if (thisCollider == null) return;
        foreach (var c in root.GetComponentsInChildren<Collider>())
            if (c.enabled && c != thisCollider) Collider.IgnoreCollision(thisCollider, c);
    }

    protected override void OnTriggerEntered(Component other) =>
        Sounds.Play(sound.Length > 0 ? sound : other.tag);
}
