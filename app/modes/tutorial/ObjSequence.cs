using Platform;

namespace Tutorial;

/// <summary>The block templates of one tutorial's placing steps, one per placing step in step order (none where the content names no template).</summary>
public class ObjSequence
{
    public List<SceneObject?> sequence = new();
}
