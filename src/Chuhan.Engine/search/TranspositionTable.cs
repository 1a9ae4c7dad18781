using Chuhan.Engine.Board;
using System.Runtime.CompilerServices;

namespace Chuhan.Engine.Search;

/// <summary>
/// Shared hash table of search results. Each entry is two 64-bit words, the first being the key XOR the
/// second, so threads can read and write without locks and a torn entry simply fails to match.
/// Buckets of four entries, one cache line each; a new result replaces the same key, else the shallowest or
/// oldest entry.
/// </summary>
public sealed unsafe class TranspositionTable
{
    public const int BoundUpper = 1;
    public const int BoundLower = 2;
    public const int BoundExact = 3;

    private struct Entry
    {
        public ulong Check;
        public ulong Data;
    }

    private Entry[] entries = [];
    /// <summary>The pinned entries as a raw pointer: probes and stores go without bounds checks.</summary>
    private Entry* table;
    private ulong bucketMask;
    private int generation;

    public TranspositionTable(int megabytes) => Resize(megabytes);

    public int Megabytes { get; private set; }

    public void Resize(int megabytes)
    {
        WaitForClear();
        megabytes = Math.Clamp(megabytes, 1, 4096);
        long bytes = (long)megabytes << 20;
        long buckets = 1;
        while (buckets * 64 * 2 <= bytes) buckets *= 2;
        // One bucket more than needed, so the buckets can start on a cache line: a probe then reads one line.
        entries = GC.AllocateArray<Entry>((int)(buckets * 4) + 4, pinned: true);
        table = (Entry*)(((nint)Pinned.Ptr(entries) + 63) & ~(nint)63);
        bucketMask = (ulong)buckets - 1;
        Megabytes = megabytes;
        generation = 0;
    }

    private Task clearing = Task.CompletedTask;
    private volatile bool abandonClear;

    public void Clear()
    {
        BeginClear();
        WaitForClear();
    }

    /// <summary>
    /// Starts emptying the table in the background, in slices on several cores, and returns at once: a 4 GB
    /// table takes seconds, and the engine must keep answering meanwhile. The next search waits for it
    /// (<see cref="WaitForClear"/>), or ends it when its time is already counting (<see cref="AbandonClear"/>).
    /// </summary>
    public void BeginClear()
    {
        WaitForClear();
        abandonClear = false;
        generation = 0;
        Entry[] target = entries;
        clearing = Task.Run(() => ClearSlices(target));
    }

    public void WaitForClear() => clearing.Wait();

    /// <summary>
    /// Ends a clear still running after the slices being cleared now, for a search whose time is already
    /// counting. What the clear did not reach keeps the last game's results: they are as sound as any entry
    /// (checked against the full key) and are replaced by their age like any other.
    /// </summary>
    public void AbandonClear()
    {
        abandonClear = true;
        WaitForClear();
    }

    private void ClearSlices(Entry[] target)
    {
        // Small slices: an abandoned clear ends within a few milliseconds.
        const int slice = 1 << 20;
        int slices = (target.Length + slice - 1) / slice;
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) };
        Parallel.For(0, slices, options, (i, loop) =>
        {
            if (abandonClear)
            {
                loop.Stop();
                return;
            }
            int start = i * slice;
            Array.Clear(target, start, Math.Min(slice, target.Length - start));
        });
    }

    /// <summary>Starts loading the bucket of a position that is about to be probed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void Prefetch(ulong key)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported) return;
        int baseIdx = (int)((key >> 20) & bucketMask) << 2;
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(table + baseIdx);
    }

    /// <summary>Called once per search so older entries are preferred for replacement.</summary>
    public void NewSearch() => generation = (generation + 1) & 63;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Probe(ulong key, out int move, out int score, out int eval, out int depth, out int bound)
    {
        Entry* e = table + ((int)((key >> 20) & bucketMask) << 2);
        for (int i = 0; i < 4; i++)
        {
            ulong data = e[i].Data;
            if ((e[i].Check ^ data) != key) continue;
            move = (int)(data & 0xFFFF);
            score = (short)((data >> 16) & 0xFFFF);
            eval = (short)((data >> 32) & 0xFFFF);
            depth = (int)((data >> 48) & 0xFF);
            bound = (int)((data >> 56) & 3);
            return bound != 0;
        }
        move = score = eval = depth = bound = 0;
        return false;
    }

    public void Store(ulong key, int move, int score, int eval, int depth, int bound)
    {
        int baseIdx = (int)((key >> 20) & bucketMask) << 2;
        Entry* e = table;
        int victim = baseIdx;
        int worst = int.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            int idx = baseIdx + i;
            ulong data = e[idx].Data;
            if ((e[idx].Check ^ data) == key)
            {
                // Keep the old move when the new result has none.
                if (move == 0) move = (int)(data & 0xFFFF);
                victim = idx;
                break;
            }
            int d = (int)((data >> 48) & 0xFF);
            int age = (generation - (int)(data >> 58)) & 63;
            int value = data == 0 ? -1000 : d - 4 * age;
            if (value < worst)
            {
                worst = value;
                victim = idx;
            }
        }
        ulong newData = (ulong)(uint)(move & 0xFFFF)
                        | ((ulong)(ushort)(short)score << 16)
                        | ((ulong)(ushort)(short)eval << 32)
                        | ((ulong)(uint)Math.Clamp(depth, 0, 255) << 48)
                        | ((ulong)(uint)bound << 56)
                        | ((ulong)(uint)generation << 58);
        e[victim].Data = newData;
        e[victim].Check = key ^ newData;
    }
}
