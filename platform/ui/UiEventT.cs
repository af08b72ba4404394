namespace Platform;

/// <summary>An event with a value (a slider's value, a field's text, a dropdown's index).</summary>
[Serializable]
public class UiEvent<T>
{
    public List<SceneCall> calls = new();
    [NonSerialized] private List<Action<T>>? listeners;

    public void AddCall(SceneCall call) => calls.Add(call);

    public void AddListener(Action<T> listener) => (listeners ??= new()).Add(listener);

    public void RemoveListener(Action<T> listener) => listeners?.Remove(listener);

    public void RemoveAllListeners() => listeners?.Clear();

    public int listenerCount => listeners?.Count ?? 0;

    public void Invoke(T value)
    {
        for (int i = 0; i < calls.Count; i++) calls[i].Invoke(value, typeof(T));
        if (listeners is null || listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(value); } catch (Exception e) { DebugLog.Exception(e); }
        }
    }
}
