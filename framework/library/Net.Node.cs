using System.Net.Sockets;

namespace KVT;

public partial class Net
{
    /// <summary>One connection known to this side: on the server a node of the table, on a node its own record.</summary>
    public sealed class Node
    {
        public Socket? socket;

        /// <summary>The connection with its buffers; pass it to <see cref="Communication"/>.</summary>
        public Stream? stream;

        public string name = "";

        /// <summary>Ticks when the record was made.</summary>
        public long first_connection;

        /// <summary>0 while connected; the ticks at which the connection was found closed.</summary>
        public long last_disconnection;

        public int mask = -1;

        /// <summary>Set on a node's own record once the server has accepted it.</summary>
        public bool accepted;
    }
}
