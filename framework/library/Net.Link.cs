using System.Net;
using System.Numerics;
using System.Net.Sockets;
using Platform;

namespace KVT;

public partial class Net
{
    /// <summary>
    /// One TCP connection with receive and send buffers of its own, on a non-blocking socket: a read
    /// takes only what has arrived, a frame is handed on only once it is whole, and writes queue behind
    /// sends that take what the system will take. Nothing here ever waits on the peer.
    /// </summary>
    internal sealed class Link : Stream
    {
        private const int FirstCapacity = 4096;
        private const int DirectWrite = 16 * 1024;
        private const int Never = -1;

        internal readonly Net owner;
        internal readonly Socket socket;
        internal readonly IPEndPoint? remote;

        /// <summary>Who the log lines name: the peer's address, then the node's name.</summary>
        internal string who;

        /// <summary>False while the server still gathers this peer's handshake.</summary>
        internal bool framing;

        internal bool closed;
        private bool ended;

        private byte[] rx = new byte[FirstCapacity];
        private int rxHead, rxTail;
        private byte[] tx = [];
        private int txHead, txTail;
        private readonly ArraySegment<byte>[] gather = new ArraySegment<byte>[2];

        /// <summary>Monotonic timestamps: when the link was made, when bytes last came, since when a frame waits unfinished.</summary>
        internal readonly long opened;
        internal long lastArrival;
        private long unfinishedSince = Never;

        /// <summary>How far the handshake's name has been checked.</summary>
        internal int scanned;

        internal Link(Net owner, Socket socket, long now, string? who = null)
        {
            this.owner = owner;
            this.socket = socket;
            socket.Blocking = false;
            socket.NoDelay = true;
            remote = socket.RemoteEndPoint as IPEndPoint;
            this.who = who ?? remote?.ToString() ?? "a peer";
            opened = lastArrival = now;
        }

        internal int Buffered => rxTail - rxHead;

        internal ReadOnlySpan<byte> Data => rx.AsSpan(rxHead, rxTail - rxHead);

        internal bool Sending => txTail > txHead;

        /// <summary>Whether the socket's bytes are wanted now: there is room, or the first frame needs more.</summary>
        internal bool WantsInput => !closed && !ended && (Buffered < rx.Length || FirstFrame() == 0);

        /// <summary>The peer has closed its side and nothing more will come.</summary>
        internal bool Ended => ended;

        /// <summary>
        /// The length of the first frame when it is here whole; 0 while it is not; −1 when its op word
        /// states a data frame too short to hold its code.
        /// </summary>
        internal int FirstFrame()
        {
            int length = FrameLength();
            return length < 0 ? -1 : Buffered >= length ? length : 0;
        }

        /// <summary>The first frame's length from its op word (4 while the word is incomplete); −1 when malformed.</summary>
        private int FrameLength()
        {
            if (!framing || Buffered < 4) return 4;
            int word = Maths.PACK4(rx, rxHead);
            int low = word & 0xFFFF;
            return (word >>> 16) switch
            {
                (int)Op.PACKET_UPDATE >>> 16 => low < 4 ? -1 : 4 + low,
                (int)Op.ACCEPTED >>> 16 => 4,
                _ => 4 + low,
            };
        }

        /// <summary>Takes what the socket holds, as far as the receive buffer has room.</summary>
        internal void Pump(long now)
        {
            if (closed || ended) return;
            MakeRoom();
            int room = rx.Length - rxTail;
            if (room == 0) return;
            int got = socket.Receive(rx, rxTail, room, SocketFlags.None, out SocketError error);
            if (error == SocketError.WouldBlock) return;
            if (error != SocketError.Success)
            {
                Fail("lost the connection (" + error + ")");
                return;
            }
            if (got == 0)
            {
                ended = true;
                return;
            }
            rxTail += got;
            lastArrival = now;
        }

        private void MakeRoom()
        {
            if (rxHead == rxTail) rxHead = rxTail = 0;
            int need = Math.Max(FrameLength(), 4);
            if (need > rx.Length) Array.Resize(ref rx, (int)BitOperations.RoundUpToPowerOf2((uint)need));
            if (rxHead > 0 && (rxHead + need > rx.Length || rxTail == rx.Length))
            {
                Buffer.BlockCopy(rx, rxHead, rx, 0, Buffered);
                rxTail -= rxHead;
                rxHead = 0;
            }
        }

        /// <summary>
        /// Closes the link when its first frame is malformed, has waited unfinished past the bound, or
        /// can no longer be finished because the peer has gone (its partial frame is dropped).
        /// </summary>
        internal void Check(long now)
        {
            if (closed) return;
            int whole = FirstFrame();
            if (whole < 0)
            {
                Fail("sent a data frame too short to hold its code");
                return;
            }
            if (whole > 0 || Buffered == 0) unfinishedSince = Never;
            else if (unfinishedSince == Never) unfinishedSince = now;
            else if (owner.Clock.GetElapsedTime(unfinishedSince, now) > owner.FrameTimeout)
            {
                Fail("left a frame unfinished for " + owner.FrameTimeout.TotalSeconds + " s");
                return;
            }
            if (ended && whole == 0)
            {
                if (Buffered > 0) Fail("closed the connection in the middle of a frame");
                else Shut();
            }
        }

        /// <summary>The first frame has been read whole.</summary>
        internal void FrameTaken() => unfinishedSince = Never;

        /// <summary>Drops the first bytes (a handshake that has been read).</summary>
        internal void Consume(int count) => rxHead += count;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, Buffered);
            rx.AsSpan(rxHead, n).CopyTo(buffer);
            rxHead += n;
            return n;
        }

        /// <summary>
        /// As the span form; a large write goes to the system together with what is queued, without
        /// being copied into the queue first, and only what the system does not take is queued.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (count < DirectWrite || closed)
            {
                Write(buffer.AsSpan(offset, count));
                return;
            }
            int queued = txTail - txHead;
            gather[0] = new ArraySegment<byte>(tx, txHead, queued);
            gather[1] = new ArraySegment<byte>(buffer, offset, count);
            int sent = socket.Send(gather, SocketFlags.None, out SocketError error);
            gather[0] = gather[1] = default;
            if (error is not (SocketError.Success or SocketError.WouldBlock))
            {
                Fail("lost the connection (" + error + ")");
                return;
            }
            int fromQueue = Math.Min(sent, queued);
            txHead += fromQueue;
            if (txHead == txTail) txHead = txTail = 0;
            Write(buffer.AsSpan(offset + (sent - fromQueue), count - (sent - fromQueue)));
        }

        /// <summary>Queues the bytes; a peer whose queued output would pass the bound is closed.</summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (closed) return;
            int queued = txTail - txHead;
            if ((long)queued + buffer.Length > owner.MaxOutput)
            {
                Fail("has not taken " + (queued + buffer.Length) + " bytes of output (the bound is " + owner.MaxOutput + ")");
                return;
            }
            if (txTail + buffer.Length > tx.Length)
            {
                int need = queued + buffer.Length;
                if (need > tx.Length)
                {
                    var grown = new byte[Math.Max(FirstCapacity, (int)BitOperations.RoundUpToPowerOf2((uint)need))];
                    Buffer.BlockCopy(tx, txHead, grown, 0, queued);
                    tx = grown;
                }
                else Buffer.BlockCopy(tx, txHead, tx, 0, queued);
                txHead = 0;
                txTail = queued;
            }
            buffer.CopyTo(tx.AsSpan(txTail));
            txTail += buffer.Length;
        }

        /// <summary>Hands the system as much of the queued output as it takes now.</summary>
        public override void Flush()
        {
            if (closed || !Sending) return;
            int sent = socket.Send(tx, txHead, txTail - txHead, SocketFlags.None, out SocketError error);
            if (error == SocketError.WouldBlock) return;
            if (error != SocketError.Success)
            {
                Fail("lost the connection (" + error + ")");
                return;
            }
            txHead += sent;
            if (txHead == txTail) txHead = txTail = 0;
        }

        /// <summary>Closes the link for a fault of the peer's, with a warning that says which.</summary>
        internal void Fail(string reason)
        {
            if (closed) return;
            DebugLog.Warning("Net: " + who + " " + reason + "; connection closed");
            Shut();
        }

        /// <summary>Closes the link without a word (an orderly end, a replaced or refused connection, <see cref="Net.Close"/>).</summary>
        internal void Shut()
        {
            if (closed) return;
            closed = true;
            socket.Dispose();
            owner.Forget(this);
            rx = tx = [];
            rxHead = rxTail = txHead = txTail = 0;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) Shut();
            base.Dispose(disposing);
        }

        public override bool CanRead => !closed;
        public override bool CanWrite => !closed;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
