using Platform;

namespace Game;

/// <summary>One tab of the palette: its button, its content panel and its animator (bool "open").</summary>
[Serializable]
public class Tab
{
    public TAB_ID id;
    public SceneObject? tabGO;
    public SceneObject? content;
    public StateAnimator? anim;
}
