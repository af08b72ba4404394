namespace Game;

public partial class SchemeSerializer
{
    /// <summary>A program or a procedure as stored: extra data (a procedure's name) and the block records in record order.</summary>
    [Serializable]
    public class SerializableProject
    {
        /// <summary>Empty for a program; one element, the procedure's name, for a procedure.</summary>
        public object?[]? data = [];

        public List<SerializedBlock> blocks = [];
    }
}
