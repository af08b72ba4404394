namespace Platform;

/// <summary>One kind of pointer event of a trigger, with its listeners.</summary>
[Serializable]
public sealed class PointerTriggerEntry
{
    public PointerKind kind;
    public UiEvent<PointerEvent> callback = new();
}
