using KVT;
using Platform;

namespace Tests.Framework.Library;

/// <summary>
/// Mutated object files through <see cref="Editors.Load"/>: seeded, so a failure repeats. Every file
/// must give an object or none (never an exception), quickly, and cost memory in proportion to its size.
/// </summary>
public sealed class ObjectFileFuzzTests : HostTest
{
    private const int Files = 100_000;

    /// <summary>Bytes a load may allocate per byte of file, beyond a fixed allowance for the request and the refusal's message.</summary>
    private const long PerByte = 128;
    private const long Allowance = 256 << 10;

    private static byte[][] Seeds()
    {
        var trip = new Trip { name = "home", weather = Weather.Rain, days = [1, 2], notes = ["n", null], extras = [1, "x", Weather.Snow, null] };
        trip.back = new Trip { name = "away", back = trip };
        trip.legs.Add(trip.back);
        trip.scores = new SerializableDictionary<string, int> { ["a"] = 1 };
        var binder = new Editors.VersionDeserializationBinder();
        return
        [
            NrbfObjects.Serialize(trip, binder),
            NrbfObjects.Serialize(new object?[] { new SerializableVector3(1, 2, 3), "t", 2.5, null, new int[3] }, binder),
            NrbfObjects.Serialize(new List<string> { "a", "b" }, binder),
        ];
    }

    private static byte[] Mutate(byte[] seed, System.Random r)
    {
        var b = new List<byte>(seed);
        int edits = 1 + r.Next(4);
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = r.Next(b.Count);
            switch (r.Next(6))
            {
                case 0: b[at] ^= (byte)(1 << r.Next(8)); break;
                case 1: b[at] = (byte)r.Next(256); break;
                case 2: b.RemoveRange(at, Math.Min(b.Count - at, 1 + r.Next(8))); break;
                case 3: b.InsertRange(at, Enumerable.Range(0, 1 + r.Next(8)).Select(_ => (byte)r.Next(256))); break;
                case 4:
                    // A length, count or id made extreme.
                    int[] extremes = [0, -1, 1, 255, 0x7FFFFFFF, int.MinValue, 1 << 20, 0x10000];
                    var v = BitConverter.GetBytes(extremes[r.Next(extremes.Length)]);
                    for (int i = 0; i < 4 && at + i < b.Count; i++) b[at + i] = v[i];
                    break;
                default: b.RemoveRange(at, b.Count - at); break;
            }
        }
        return b.ToArray();
    }

    [Fact]
    public void Mutated_object_files_load_as_an_object_or_none_in_bounded_time_and_memory()
    {
        var seeds = Seeds();
        var random = new System.Random(20240601);
        // Memory-backed when the machine has it: the files are many and each is read once.
        string folder = Directory.Exists("/dev/shm")
            ? Directory.CreateDirectory(Path.Combine("/dev/shm", "voxlet-fuzz-" + Guid.NewGuid().ToString("N"))).FullName
            : Storage.DataPath;
        string file = Path.Combine(folder, "fuzz.bin");
        try
        {
            // One load of each seed first: the reader's one-time set-up (code, caches) is no file's cost.
            foreach (var seed in seeds)
            {
                File.WriteAllBytes(file, seed);
                Assert.NotNull(Editors.Load(file));
            }
            // Bounds on this thread's processor time: a slow load is the reader's own, not a busy machine's.
            var total = ThreadTime.Now();
            var slowest = TimeSpan.Zero;
            int made = 0;
            for (int n = 0; n < Files; n++)
            {
                var bytes = Mutate(seeds[n % seeds.Length], random);
                File.WriteAllBytes(file, bytes);
                long before = GC.GetAllocatedBytesForCurrentThread();
                var one = ThreadTime.Now();
                object? result;
                try
                {
                    result = Editors.Load(file);
                }
                catch (Exception e)
                {
                    Assert.Fail("file " + n + " (" + Convert.ToHexString(bytes) + ") threw " + e);
                    return;
                }
                var took = ThreadTime.Now() - one;
                if (took > slowest) slowest = took;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(allocated <= PerByte * bytes.Length + Allowance,
                    "file " + n + " of " + bytes.Length + " bytes allocated " + allocated + ": " + Convert.ToHexString(bytes));
                if (result is not null) made++;
                // The runtime lets go of finished loads at the next frame.
                if (n % 1_000 == 0)
                {
                    host.Frames(1);
                    DebugLog.Clear();
                }
            }
            var all = ThreadTime.Now() - total;
            Assert.True(all < TimeSpan.FromSeconds(60), "took " + all);
            Assert.True(slowest < TimeSpan.FromSeconds(1), "slowest load " + slowest);
            // Some mutations (a changed number or text) still make a graph.
            Assert.InRange(made, 1, Files - 1);
        }
        finally
        {
            if (folder != Storage.DataPath) Directory.Delete(folder, true);
        }
    }
}
