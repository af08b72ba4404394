using Game;
using Platform;
using static Game.SchemeSerializer;
using static Tests.Program.SchemeFixtures;

namespace Tests.Program;

/// <summary>Random and mutated project files through the real reader: no crash, no hang, bounded allocations, no change on disk.</summary>
public sealed class SchemeFuzzTests : IDisposable
{
    private readonly HostHarness host = new(RegisterTemplates);

    public void Dispose() => host.Dispose();

    private static readonly byte[][] Seeds =
    [
        Bytes(MoveStackLoopPause()),
        Bytes(NestedIfLoop()),
        Bytes(Procedure("Dance")),
        Bytes(new SerializableProject()),
        Bytes(Large(100)),
    ];

    private static readonly int[] Interesting = [0, 1, -1, 2, 255, 256, 65535, int.MaxValue, int.MinValue, 0x7FFFFFF0, 1 << 20];

    private static byte[] Mutate(System.Random r)
    {
        if (r.Next(10) < 2)
        {
            var noise = new byte[r.Next(0, 600)];
            r.NextBytes(noise);
            if (noise.Length > 17 && r.Next(2) == 0) Seeds[0].AsSpan(0, 17).CopyTo(noise);
            return noise;
        }
        var b = new List<byte>(Seeds[r.Next(Seeds.Length)]);
        int edits = 1 + r.Next(6);
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = r.Next(b.Count);
            switch (r.Next(7))
            {
                case 0: b[at] ^= (byte)(1 << r.Next(8)); break;
                case 1: b[at] = (byte)r.Next(256); break;
                case 2:
                    var v = BitConverter.GetBytes(Interesting[r.Next(Interesting.Length)]);
                    for (int k = 0; k < 4 && at + k < b.Count; k++) b[at + k] = v[k];
                    break;
                case 3: b.RemoveRange(at, Math.Min(b.Count - at, 1 + r.Next(32))); break;
                case 4:
                    int src = r.Next(b.Count);
                    b.InsertRange(at, b.GetRange(src, Math.Min(16, b.Count - src)));
                    break;
                case 5: b.RemoveRange(at, b.Count - at); break;
                default:
                    var other = Seeds[r.Next(Seeds.Length)];
                    int from = r.Next(other.Length);
                    b.InsertRange(at, other.AsSpan(from, Math.Min(64, other.Length - from)).ToArray());
                    break;
            }
        }
        return b.ToArray();
    }

    [Fact]
    public void A_hundred_thousand_broken_files_are_read_or_refused_within_bounds()
    {
        var r = new System.Random(20261218);
        int accepted = 0;
        long worstExtra = 0;
        var slowest = TimeSpan.Zero;
        // A bound on this thread's processor time: a slow read is the reader's own, not a busy machine's.
        for (int i = 0; i < 100_000; i++)
        {
            var bytes = Mutate(r);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var start = ThreadTime.Now();
            var project = ReadProject(bytes, "fuzz");
            var took = ThreadTime.Now() - start;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            worstExtra = Math.Max(worstExtra, allocated - 32L * bytes.Length);
            if (took > slowest) slowest = took;
            Assert.True(allocated <= 32L * bytes.Length + 64 * 1024, "file " + i + " of " + bytes.Length + " bytes allocated " + allocated);
            if (project is not null)
            {
                accepted++;
                // What the reader accepts, the writer writes back and the reader reads the same.
                Assert.Equal(Fields(project), Fields(ReadProject(Bytes(project), "again")!));
            }
            if (i % 1000 == 0) DebugLog.Clear();
        }
        Assert.True(slowest < TimeSpan.FromSeconds(1), "slowest read " + slowest);
        Assert.InRange(accepted, 1, 99_999);
        Assert.True(worstExtra < 64 * 1024, "worst " + worstExtra);
    }

    [Fact]
    public void Broken_files_read_from_disk_change_nothing_there()
    {
        var r = new System.Random(7);
        var folder = WorkingFolder;
        Directory.CreateDirectory(folder);
        WriteProject(folder + "P1.prc", Procedure("Kept"));
        var file = folder + CURRENT_FILE;
        for (int i = 0; i < 2_000; i++)
        {
            var bytes = Mutate(r);
            File.WriteAllBytes(file, bytes);
            DeserializePrjFromDisk(file);
            ReloadProcedures(folder);
            Assert.Equal(bytes, File.ReadAllBytes(file));
            Assert.Equal(["P1.prc", CURRENT_FILE], Directory.GetFileSystemEntries(Storage.DataPath, "*", SearchOption.AllDirectories)
                .Where(File.Exists).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            if (i % 500 == 0) DebugLog.Clear();
        }
    }
}
