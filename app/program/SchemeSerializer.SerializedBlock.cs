using KVT;

namespace Game;

public partial class SchemeSerializer
{
    /// <summary>One block record: object template, parameter values, stack flag, body sizes and scale.</summary>
    [Serializable]
    public class SerializedBlock
    {
        /// <summary>The block's object template under "Prefabs/Blocks/".</summary>
        public string prefabName = "";

        /// <summary>The parameter values of the block's logic; none for a procedure call.</summary>
        public object?[]? parameters;

        /// <summary>True for a stack member below another block.</summary>
        public bool isInStack;

        /// <summary>Containers only: the number of records that belong directly to body 0 and to body 1.</summary>
        public int[]? branches;

        public SerializableVector3 localScale;

        public override string ToString() => "BLOCK " + prefabName;
    }
}
