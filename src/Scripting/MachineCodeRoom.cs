using System.Globalization;
using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// Address space for the script VM's compiled code. The JIT writes each trace into a machine-code area that
/// must lie within about 1 GiB of the VM library (its code jumps there with 32-bit offsets), and it finds one
/// by trying a few dozen random addresses in that window. In a .NET process the kernel tends to load the
/// library into the narrow gap between the runtime's own large reservations (the GC heap's range below, the
/// runtime's code range above), whose few free pages thread arenas take soon after: the JIT then finds no
/// room, never compiles a trace and keeps retrying, which runs every hot loop about a thousand times slower.
/// So the library is loaded into a spot we clear first: a free gigabyte is reserved, every smaller gap above
/// it is plugged for a moment so that the loader's top-down search stops at a hole left at its top, and the
/// gigabyte is handed back once the library sits there, which leaves it free right below the library.
/// </summary>
internal static class MachineCodeRoom
{
    /// <summary>How far from the VM's code its machine-code areas may lie (the JIT's own window, with slack).</summary>
    public const long Window = (1L << 30) + (64L << 20);

    /// <summary>Room cleared below the library; the hole at its top, where the library lands.</summary>
    private const long Room = 1L << 30, Hole = 32L << 20;

    private const int ProtNone = 0, MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;
    private static readonly IntPtr MapFailed = -1;

    private static readonly object Gate = new();
    private static IntPtr _library;

    /// <summary>Free bytes within <see cref="Window"/> of the library when it had just loaded (0 where not measured).</summary>
    public static long FreeAtLoad { get; private set; }

    /// <summary>The address of the library's code (0 before it loaded).</summary>
    public static IntPtr LibraryAddress { get; private set; }

    /// <summary>Loads the VM library, into a cleared spot on 64-bit Linux. Before the first call into the VM.</summary>
    public static void EnsureLoaded(string library)
    {
        lock (Gate)
        {
            if (_library != IntPtr.Zero) return;
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            {
                _library = NativeLibrary.Load(library);
                return;
            }
            _library = LoadWithRoom(library);
            LibraryAddress = NativeLibrary.GetExport(_library, "luaL_newstate");
            FreeAtLoad = FreeAround(LibraryAddress);
        }
    }

    private static IntPtr LoadWithRoom(string library)
    {
        IntPtr room = mmap(IntPtr.Zero, (nuint)(Room + Hole), ProtNone, MapPrivate | MapAnonymous | MapNoReserve, -1, 0);
        if (room == MapFailed) return NativeLibrary.Load(library);
        long top = room + Room + Hole;
        // Gaps above the room that are smaller than it lie below the top of the mapping area (a larger one would
        // have taken the room): those are where the loader would look first.
        using var plugs = Reserve(top, long.MaxValue, Room + Hole);
        munmap(room + (nint)Room, (nuint)Hole);
        try
        {
            return NativeLibrary.Load(library);
        }
        finally
        {
            munmap(room, (nuint)Room);
        }
    }

    /// <summary>Free bytes within <see cref="Window"/> of an address, from the process's memory map.</summary>
    public static long FreeAround(IntPtr address)
    {
        if (address == IntPtr.Zero || !OperatingSystem.IsLinux()) return 0;
        long lo = (long)address - Window, hi = (long)address + Window, free = 0;
        foreach (var (start, end, _) in Gaps(lo, hi)) free += end - start;
        return free;
    }

    /// <summary>
    /// Reserves (inaccessible, nothing committed) every free gap between <paramref name="lo"/> and
    /// <paramref name="hi"/> that is smaller than <paramref name="below"/>; disposing hands them back.
    /// A gap taken by another thread meanwhile is skipped, and so is the one below the main thread's stack,
    /// which the stack grows into.
    /// </summary>
    public static IDisposable Reserve(long lo, long hi, long below = long.MaxValue)
    {
        var taken = new List<(IntPtr, nuint)>();
        const long page = 4096;
        foreach (var (start, end, beforeStack) in Gaps((lo + page - 1) & ~(page - 1), hi & ~(page - 1)))
        {
            if (end - start >= below || beforeStack) continue;
            IntPtr p = mmap((IntPtr)start, (nuint)(end - start), ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
            if (p == MapFailed) continue;
            if (p != (IntPtr)start)
            {
                // A kernel without the no-replace flag takes the address as a hint only.
                munmap(p, (nuint)(end - start));
                continue;
            }
            taken.Add((p, (nuint)(end - start)));
        }
        return new Release(taken);
    }

    /// <summary>
    /// The free gaps of the address space between two addresses (page aligned, as the map lists them), and
    /// whether the main thread's stack lies right above each.
    /// </summary>
    private static List<(long Start, long End, bool BeforeStack)> Gaps(long lo, long hi)
    {
        var gaps = new List<(long, long, bool)>();
        long previous = -1;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, null, out ulong s)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, null, out ulong e)) continue;
            if (s > long.MaxValue) break;
            if (previous >= 0 && (long)s > previous)
            {
                long a = Math.Max(previous, lo), b = Math.Min((long)s, hi);
                if (b > a) gaps.Add((a, b, line.EndsWith("[stack]", StringComparison.Ordinal)));
            }
            previous = Math.Max(previous, (long)Math.Min(e, long.MaxValue));
        }
        return gaps;
    }

    private sealed class Release(List<(IntPtr Address, nuint Length)> taken) : IDisposable
    {
        public void Dispose()
        {
            foreach (var (a, n) in taken) munmap(a, n);
            taken.Clear();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc", SetLastError = true)]
    private static extern int munmap(IntPtr addr, nuint length);
}
