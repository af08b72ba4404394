namespace Platform;

/// <summary>A physical body; a kinematic one moves only as code sets it.</summary>
public class RigidBody : Component
{
    public bool isKinematic { get; set; }
}
