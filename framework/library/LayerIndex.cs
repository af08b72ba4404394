namespace KVT;

/// <summary>A layer number stored with the scene data, with its bit in a layer mask.</summary>
[Serializable]
public class LayerIndex
{
    public int m_LayerIndex;

    public int index => m_LayerIndex;

    /// <summary>Stores a layer of 1 to 31; any other number (0 included) changes nothing.</summary>
    public void Set(int _layerIndex)
    {
        if (_layerIndex is > 0 and < 32) m_LayerIndex = _layerIndex;
    }

    public int mask => 1 << (index & 31);
}
