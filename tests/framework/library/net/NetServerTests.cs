/*
 * Drives a Net server over real loopback TCP with its time held still: passes run on the test's
 * own thread through ListenAsServer, and the ManualClock moves only where a test advances it. A
 * typical test registers packets with Let, connects a raw Peer, brings it through the handshake
 * with Admit, then checks records, packet buffers, log text or whether the connection closes.
 * Waits are bounded by real seconds or by passes, while the server's deadlines follow the manual
 * clock, so the two must not be confused. xUnit makes a new instance per test, so the rig, clock
 * and server are not shared, whereas Net.log, Net.do_logging and DebugLog are reached statically.
 */
using System.Net;
using System.Net.Sockets;
using KVT;
using Platform;

namespace Tests.Framework.Library;

/// <summary>
/// The server's handshakes, frames, records and bounds, pass by pass: a server driven by the test on
/// a clock of its own, and raw sockets for the peers.
/// </summary>
public sealed class NetServerTests : IDisposable
{
    /// <summary>
    /// Every pass inside Admit costs this much manual time, which tests that measure a deadline
    /// have to allow for.
    /// </summary>
    private static readonly TimeSpan Gap = TimeSpan.FromMilliseconds(25);
    private readonly NetRig rig = new();
    private readonly ManualClock clock = new();
    private readonly Net server;

    public NetServerTests() => server = rig.Server(threaded: false, clock);

    /// <summary>
    /// The rig's own checks run here, so a slow Close, a socket left open or an exception escaped
    /// on any thread fails the test after its body has passed.
    /// </summary>
    public void Dispose() => rig.Dispose();

    /// <summary>Passes, the clock moving on by more than the handshake's quiet gap each time, until the peer has its reply.</summary>
    private void Admit(Peer peer)
    {
        // The condition is evaluated after a pass, so a step of the clock is first seen by the
        // pass that follows it.
        NetRig.Passes(server, () =>
        {
            clock.Advance(Gap);
            return peer.Socket.Available >= 4;
        });
        // Takes just the op word off the stream; frames the server sends behind it stay in the
        // socket for the test to read.
        Assert.Equal((int)Net.Op.ACCEPTED, Maths.PACK4(peer.Read(4), 0));
    }

    /// <summary>
    /// Runs a pass between polls of the socket, as no server thread would do it. The seconds are
    /// real time and the manual clock stays put, so a quiet gap or deadline cannot run out in here
    /// unless the test advanced the clock beforehand.
    /// </summary>
    private bool Closes(Peer peer, double seconds = 10) => peer.ClosesWithin(seconds, () => server.ListenAsServer());

    /// <summary>
    /// Throws when there is no record, so it suits names already admitted; a wait for a record to
    /// appear uses NetRig.Record, which gives null.
    /// </summary>
    private Net.Node Record(string name) => NetRig.Record(server, name) ?? throw new Xunit.Sdk.XunitException("no record " + name);

    [Fact]
    public void EightBytesAreRefusedByTheDeadlineAndNineGiveAOneLetterName()
    {
        // The eight bytes' deadline counts from when the server took the connection, which the log
        // tells; the clock stands still until then, and what the admission of the nine takes is counted.
        Net.do_logging = true;
        // An empty name leaves the 4-byte tag and the 4-byte mask, eight bytes in all; the
        // one-letter name below makes nine.
        var eight = rig.Peer(server.port).Send(Peer.Hello(""));
        NetRig.Passes(server, () => Net.log.ToString().Contains("]: Client incoming\n", StringComparison.Ordinal));
        long taken = clock.UtcTicks;
        var nine = rig.Peer(server.port).Send(Peer.Hello("q", 0x0D0C0B0A));
        Admit(nine);
        Assert.Equal(("q", 0x0D0C0B0A), (Record("q").name, Record("q").mask));

        // Brings the time since the connection was taken to exactly 1.8 s: had the admission used
        // two steps, 50 ms, this would add 1.75 s. The further 0.3 s below makes 2.1 s, just past
        // the 2 s limit.
        clock.Advance(TimeSpan.FromSeconds(1.8) - TimeSpan.FromTicks(clock.UtcTicks - taken));
        Assert.False(Closes(eight, 0.1));
        clock.Advance(TimeSpan.FromSeconds(0.3));
        Assert.True(Closes(eight));
        Assert.Single(server.nodes);
        Assert.True(DebugLog.Contains("sent no name within 2 s", LogLevel.Warning));
    }

    [Fact]
    public void AHandshakeGathersAcrossReadsAndTheFramesRightBehindItAreRead()
    {
        var p = server.Let(Net.READ, 5, new byte[3], 0, -1, -1);
        // The tag and the mask, high byte first, so the mask reads as 1; no byte of the name is
        // sent yet.
        var peer = rig.Peer(server.port).Send([.. "KVT0"u8, 0, 0, 0, 1]);
        NetRig.Passes(server, 3);
        peer.Send("ab"u8.ToArray());
        NetRig.Passes(server, 3);
        // The clock has not moved, so no quiet gap has ended the name and "ab" may still grow.
        Assert.Empty(server.nodes);
        // The last letter and a frame go out together. With the clock still, it is the bytes
        // behind the name that end it, and they must then be read as a frame rather than lost.
        peer.Send([(byte)'c', .. Peer.Frame(5, [1, 2, 3])]);
        NetRig.Passes(server, () => p.buffer[2] == 3);
        Assert.Equal(1, Record("abc").mask);
        Assert.Equal([1, 2, 3], p.buffer[..3]);
        Assert.Equal((int)Net.Op.ACCEPTED, Maths.PACK4(peer.Read(4), 0));
    }

    [Fact]
    public void ANameEndsAt248CharactersAndWhatFollowsStartsTheFrames()
    {
        var p = server.Let(Net.READ, 5, new byte[1], 0, -1, -1);
        // Tag, mask and name come to 4 + 4 + 248 = 256 bytes. A space is a legal character in a
        // name, as "node " shows in the next test, so only the length limit can end the name here.
        string name = new('n', 248);
        // Four spaces behind the name make an unknown op word, whose 0x2020 bytes are skipped.
        rig.Peer(server.port).Send(Peer.Hello(name + "    "), new byte[0x2020], Peer.Frame(5, [7]));
        NetRig.Passes(server, () => p.buffer[0] == 7);
        Assert.Equal(new[] { name }, server.nodes.Keys);
    }

    [Fact]
    public void EveryNameIsARecordOfItsOwn()
    {
        // Differ in case, in a trailing space and in one letter, so any trimming or case folding
        // would merge two of them. Admitting them one by one fixes the order compared below.
        string[] names = ["node", "Node", "node ", "nodf"];
        foreach (var name in names) Admit(rig.Peer(server.port).Send(Peer.Hello(name)));
        Assert.Equal(names, server.nodes.Keys);
        Assert.All(names, name => Assert.Equal(name, server.nodes[name].name));
    }

    [Fact]
    public void AFrameArrivingByteByByteIsTakenOnceWholeWithTheFramesBehindIt()
    {
        var p = server.Let(Net.READ, 5, new byte[3], 0, -1, -1);
        var q = server.Let(Net.READ, 6, new byte[3], 0, -1, -1);
        var peer = rig.Peer(server.port).Send(Peer.Hello("b"));
        Admit(peer);
        var frame = Peer.Frame(5, [7, 8, 9]);
        // Ten of the frame's eleven bytes (op word 4, code 4, payload 3) go one at a time, with
        // passes between, so both words and the payload are split across reads.
        foreach (var b in frame[..^1])
        {
            peer.Send([b]);
            NetRig.Passes(server, 2);
        }
        Assert.Equal(new byte[3], p.buffer[..3]);
        // One pass takes the frame made whole and those right behind it, in order: the latest wins.
        peer.Send([.. frame[^1..], .. Peer.Frame(6, [1, 1, 1]), .. Peer.Frame(6, [2, 3, 4])]);
        // Stops at the first pass that delivers packet 6; were its two frames spread over two
        // passes, the buffer would still hold 010101.
        NetRig.Passes(server, () => q.buffer[0] != 0);
        Assert.Equal(("070809", "020304"), (Convert.ToHexString(p.buffer, 0, 3), Convert.ToHexString(q.buffer, 0, 3)));
    }

    /// <summary>A peer that sends more than a pass takes of it: its frames come in order over a few passes, and the others are served in each.</summary>
    [Fact]
    public void APassTakesAtMost64KiBOfAPeerAndEveryoneIsServedInEachPass()
    {
        var flood = server.Let(Net.READ, 5, new byte[1024], 0, -1, -1);
        var other = server.Let(Net.READ, 6, new byte[1], 0, -1, -1);
        var crowd = rig.Peer(server.port).Send(Peer.Hello("crowd"));
        var quiet = rig.Peer(server.port).Send(Peer.Hello("quiet"));
        Admit(crowd);
        Admit(quiet);
        const int frames = 100; // 100 frames of 1,032 bytes: two passes' worth
        crowd.Send([.. Enumerable.Range(1, frames).SelectMany(i => Peer.Frame(5, [(byte)i, .. new byte[1023]]))]);
        int passes = 0, last = 0;
        // Counts from 1 because the buffer starts at zero, and uses a new number each round so
        // that the previous byte cannot end the wait.
        for (byte round = 1; last < frames; round++)
        {
            Assert.True(passes < 2000, "the crowd's frames were not all taken");
            quiet.Send(Peer.Frame(6, [round]));
            NetRig.Passes(server, () => other.buffer[0] == round);
            passes++;
            // The first payload byte is the frame's number, so this tells how far the crowd's
            // frames have been taken.
            int now = flood.buffer[0];
            // 65,536 / 1,032 gives 63 whole frames, and one more allows for a frame partly read in
            // an earlier pass. The lower bound of 0 catches frames taken out of order.
            Assert.InRange(now - last, 0, 64 * 1024 / 1032 + 1);
            last = now;
        }
        Assert.True(passes >= 2, "a pass took all " + frames + " frames");
    }

    [Fact]
    public void AReconnectionKeepsTheRecordTakesTheNewMaskAndClosesTheOldConnection()
    {
        var first = rig.Peer(server.port).Send(Peer.Hello("r", 1));
        Admit(first);
        var record = Record("r");
        long made = record.first_connection;
        var before = record.stream;

        // Moves the time on so that a first_connection rewritten by the reconnection would differ
        // from the one kept.
        clock.Advance(TimeSpan.FromSeconds(1));
        var second = rig.Peer(server.port).Send(Peer.Hello("r", 2));
        Admit(second);
        Assert.Same(record, Record("r"));
        Assert.Equal((made, 2, 0L), (record.first_connection, record.mask, record.last_disconnection));
        Assert.NotSame(before, record.stream);
        Assert.True(Closes(first));
        Assert.False(Closes(second, 0.1));
    }

    [Fact]
    public void ALiveNameCannotBeTakenFromAnotherAddressButAGoneOneCan()
    {
        // Gives the server something to send, so the owner has frames to count below.
        server.Let(Net.SEND, 3, [1], 0, -1, -1);
        var owner = rig.Peer(server.port).Send(Peer.Hello("t"));
        Admit(owner);
        var stream = Record("t").stream;

        // The frame behind the name ends it at once; Closes does not move the clock, so a bare
        // name would wait for its quiet gap.
        var thief = rig.Peer(server.port, "127.0.0.2").Send(Peer.Hello("t"), Peer.Frame(999, []));
        Assert.True(Closes(thief));
        Assert.Same(stream, Record("t").stream);
        Assert.True(DebugLog.Contains("which is connected from 127.0.0.1", LogLevel.Warning));
        int served = 0;
        for (; owner.Socket.Available > 0; served++) owner.Frame();
        Assert.True(served > 0, "the owner is still served");

        owner.Dispose();
        // The name is free for another address only once the server has noticed the loss, which a
        // nonzero last_disconnection marks.
        NetRig.Passes(server, () => Record("t").last_disconnection != 0);
        var heir = rig.Peer(server.port, "127.0.0.2").Send(Peer.Hello("t"));
        Admit(heir);
        Assert.Equal(0L, Record("t").last_disconnection);
    }

    [Fact]
    public void TheAcceptCheckSeesNameMaskAndAddressBeforeARecordIsMade()
    {
        var asked = new List<string>();
        server.AcceptCheck = (name, mask, from) =>
        {
            asked.Add(name + "/" + mask + "/" + from.Address);
            if (name == "boom") throw new InvalidOperationException("the check broke");
            return mask != 13;
        };
        var good = rig.Peer(server.port).Send(Peer.Hello("g", 12));
        Admit(good);
        var bad = rig.Peer(server.port).Send(Peer.Hello("b", 13), Peer.Frame(999, []));
        Assert.True(Closes(bad));
        var boom = rig.Peer(server.port).Send(Peer.Hello("boom", 1), Peer.Frame(999, []));
        Assert.True(Closes(boom));
        // One entry per handshake also shows that the check is not asked again on later passes.
        Assert.Equal(["g/12/127.0.0.1", "b/13/127.0.0.1", "boom/1/127.0.0.1"], asked);
        // Both a false result and an exception refuse the peer without leaving a record.
        Assert.Equal(new[] { "g" }, server.nodes.Keys);
        Assert.True(DebugLog.Contains("the check broke", LogLevel.Warning));
    }

    [Fact]
    public void FramesAreTakenInOrderAndEachIsConsumedToItsStatedLength()
    {
        Net.do_logging = true;
        var eight = new byte[8];
        var p8 = server.Let(Net.READ, 8, eight, 0, -1, -1);
        var p10 = server.Let(Net.READ, 10, new byte[2], 0, -1, -1);
        server.Let(Net.SEND, 9, new byte[4], 0, -1, -1);
        var peer = rig.Peer(server.port).Send(
            Peer.Hello("s"),
            Peer.Frame(77, new byte[10]),                      // a code this side does not know
            Peer.Frame(9, [1, 2, 3, 4]),                        // a code this side sends
            Peer.Word(0x0B000008), new byte[8],                 // an unknown op: 8 bytes skipped
            Peer.Word(unchecked((int)0xF0000008)), new byte[8],
            Peer.Frame(8, [9, 9, 9, 9]),                        // shorter than the packet: not delivered
            Peer.Frame(8, [.. Enumerable.Range(1, 12).Select(i => (byte)i)]), // longer: its first 8 bytes
            Peer.Frame(10, [0x55, 0x66]));
        NetRig.Passes(server, () => NetRig.Record(server, "s") is not null);
        // Packet 10 is sent last, so its second byte shows that all seven frames were consumed to
        // their exact length; a wrong skip would lose the frame boundary. At least one frame must
        // be taken per pass, hence the limit of seven.
        for (int frames = 1; p10.buffer[1] != 0x66; frames++)
        {
            Assert.True(frames <= 7, "more passes than frames");
            server.ListenAsServer();
        }
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], p8.buffer[..8]);
        string log = Net.log.ToString();
        Assert.Contains("]: PACKET_UPDATE from 77\n", log);
        Assert.Contains("]: PACKET_UPDATE from 9\n[", log);
        Assert.Contains("]: packet recognized \n", log);
        // 0x0B000008 in decimal; the low 16 bits, 8, are the length skipped. 0xF0000008 has its
        // top bit set and so prints as a negative number.
        Assert.Contains("]: Unknown Op 184549384\n", log);
        Assert.Contains("]: Unknown Op -268435448\n", log);
        Assert.Contains("]: packet Read 8\n", log);
        // The logged length includes the 4-byte code: 4 + 12 = 16 for the longer frame.
        Assert.Contains("]: packet Read 16\n", log);
        Assert.Contains("]: Client incoming\n", log);
        // Nothing here advances the clock, so the time logged at the write still equals the
        // current one.
        Assert.Contains("]: write packet " + clock.UtcTicks + "\n", log);
        // This proves the short frame was dropped; the buffer cannot, as the longer frame would
        // have overwritten its four nines.
        Assert.True(DebugLog.Contains("sent 4 bytes for packet 8, which takes 8; not delivered", LogLevel.Warning));
        Assert.False(Closes(peer, 0.05));
    }

    [Fact]
    public void ANodeGoneIsLoggedOnceThenDeadOnEveryPassAndComesBackByName()
    {
        Net.do_logging = true;
        var peer = rig.Peer(server.port).Send(Peer.Hello("d"));
        Admit(peer);
        peer.Dispose();
        NetRig.Passes(server, () => Record("d").last_disconnection != 0);
        // The clock stood still during the wait, so the stamp can be compared exactly.
        Assert.Equal(clock.UtcTicks, Record("d").last_disconnection);
        Assert.Single(Net.log.ToString().Split('\n'), line => line.EndsWith("]: Client d disconected.", StringComparison.Ordinal));

        clock.Advance(TimeSpan.FromSeconds(3));
        NetRig.Passes(server, 2);
        Assert.DoesNotContain("dead", Net.log.ToString());
        clock.Advance(TimeSpan.FromSeconds(0.5));
        NetRig.Passes(server, 3);
        // Splitting yields one piece more than there are matches, so three passes must have logged
        // three lines.
        Assert.Equal(3, Net.log.ToString().Split("]: Client d is dead and is to remove!!!.\n").Length - 1);
        // Despite the wording of the log line the record stays, which lets the name come back
        // below.
        Assert.Single(server.nodes);

        var back = rig.Peer(server.port).Send(Peer.Hello("d"));
        Admit(back);
        Assert.Equal(0L, Record("d").last_disconnection);
        Assert.Contains("]: Client d reconnected\n", Net.log.ToString());
    }

    [Fact]
    public void AFrameLeftUnfinishedForTenSecondsClosesThePeer()
    {
        // Nine of sixteen bytes: the op word, the code and one byte of payload.
        var peer = rig.Peer(server.port).Send(Peer.Hello("h"), Peer.Frame(5, new byte[8])[..9]);
        Admit(peer);
        // Stops 0.2 s short of the limit to leave room for the 25 ms steps Admit has already
        // added; the next advance brings at least 10.1 s.
        clock.Advance(TimeSpan.FromSeconds(9.8));
        Assert.False(Closes(peer, 0.05));
        clock.Advance(TimeSpan.FromSeconds(0.3));
        Assert.True(Closes(peer));
        Assert.True(DebugLog.Contains("left a frame unfinished for 10 s", LogLevel.Warning));
    }

    [Fact]
    public void APeerThatClosesInTheMiddleOfAFrameIsDroppedWithIt()
    {
        var p = server.Let(Net.READ, 5, new byte[8], 0, -1, -1);
        var peer = rig.Peer(server.port).Send(Peer.Hello("m"), Peer.Frame(5, [1, 2, 3, 4, 5, 6, 7, 8])[..12]);
        Admit(peer);
        // Ends only the sending side, so the server reads the twelve bytes and then an orderly end
        // of stream.
        peer.Socket.Shutdown(SocketShutdown.Send);
        NetRig.Passes(server, () => Record("m").last_disconnection != 0);
        // Four payload bytes had arrived, yet none may reach the packet.
        Assert.Equal(new byte[8], p.buffer[..8]);
        Assert.True(DebugLog.Contains("closed the connection in the middle of a frame", LogLevel.Warning));
    }

    [Fact]
    public void WholeFramesSentBeforeAPeerClosesAreStillTaken()
    {
        var p = server.Let(Net.READ, 5, new byte[1], 0, -1, -1);
        var peer = rig.Peer(server.port).Send(Peer.Hello("w"), Peer.Frame(5, [1]), Peer.Frame(5, [2]));
        peer.Socket.Shutdown(SocketShutdown.Send);
        // The pattern is also false while no record exists, so this one wait covers the handshake,
        // both frames and the close.
        NetRig.Passes(server, () => NetRig.Record(server, "w") is { last_disconnection: not 0 });
        Assert.Equal(2, p.buffer[0]);
    }
}
