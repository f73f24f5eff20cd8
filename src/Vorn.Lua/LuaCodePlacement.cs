using System.Globalization;
using System.Runtime.InteropServices;
using VornEngine.Logging;

namespace VornEngine.Lua;

/// <summary>
/// Places LuaJIT where its compiler can always find room for machine code. LuaJIT puts each piece of
/// compiled code within a gigabyte of its own library, because compiled code jumps back into it with
/// 32-bit displacements. Loaded the ordinary way, the library lands among the .NET runtime's mappings,
/// whose reservations (the collector's heap, the code heaps, thread stacks and arenas) soon fill that
/// gigabyte; LuaJIT then fails to allocate code, flushes every trace and tries again, and every script
/// runs interpreted and many times slower.
/// </summary>
/// <remarks>
/// The loader maps a library into the highest free gap that holds it. So while LuaJIT loads, every
/// free gap above an empty window far below the runtime's mappings is reserved, the library lands at
/// the top of that window, and the reservations are released at once. The window stays empty, because
/// the process's own mappings are taken from the top of the address space downwards.
/// </remarks>
internal static unsafe partial class LuaCodePlacement
{
    // Candidate tops of the window; the first with 4 GiB free below it is used.
    private static readonly ulong[] s_windowTops = [0x2000_0000_0000, 0x1800_0000_0000, 0x3000_0000_0000, 0x1000_0000_0000];
    private const ulong WindowSize = 4UL << 30;
    private const ulong SmallestUsefulGap = 256UL << 10;

    // Loads of a library that landed outside its window before the ordinary placement is accepted.
    private const int MostLoadAttempts = 5;

    private const int ProtNone = 0;
    private const int MapPrivate = 0x02;
    private const int MapAnonymous = 0x20;
    private const int MapNoReserve = 0x4000;
    private const int MapFixedNoReplace = 0x100000;
    private const int ErrorExists = 17;

    // The end of the 47-bit user address space; the vsyscall page above it cannot be reserved.
    private const ulong UserSpaceEnd = 0x8000_0000_0000;

    private const string MappingsFile = "/proc/self/maps";

    private enum Reservation
    {
        // Every gap is reserved.
        Done,
        // A gap was taken before it could be reserved: another pass over a fresh reading is needed.
        Again,
        // The kernel treats the address as a hint (no MAP_FIXED_NOREPLACE), so nothing can be reserved.
        Unsupported,
    }

    /// <summary>
    /// Runs <paramref name="load"/> with the gaps above the chosen window reserved, where that is
    /// possible; where it is not, the library loads the ordinary way and the engine log says so.
    /// Another thread may free memory above the window while the library loads, and the loader then
    /// takes that gap instead: with <paramref name="addressOf"/> and <paramref name="unload"/> the
    /// library is checked to lie in its window and, when it does not, unloaded and loaded again.
    /// </summary>
    /// <param name="addressOf">An address inside the loaded library, to check where it landed.</param>
    /// <param name="unload">Unloads a library that landed outside its window, before anything used it.</param>
    /// <param name="mappingsFile">Where the process's mappings are read; a test points it elsewhere.</param>
    internal static IntPtr Load(Func<IntPtr> load, Func<IntPtr, ulong>? addressOf = null, Action<IntPtr>? unload = null, string mappingsFile = MappingsFile)
    {
        for (int attempt = 1; ; attempt++)
        {
            IntPtr handle;
            string? unavailable;
            ulong top;
            List<(IntPtr Address, nuint Length)> reserved = [];
            try
            {
                unavailable = ReserveAboveWindow(mappingsFile, reserved, out top);
                handle = load();
            }
            finally
            {
                foreach ((IntPtr address, nuint length) in reserved)
                {
                    munmap(address, length);
                }
            }
            // A library that did not load at all is reported by the caller; the placement is then beside the point.
            if (handle == IntPtr.Zero)
            {
                return handle;
            }
            if (unavailable is not null)
            {
                EngineLog.Warning(LuaMessages.CodePlacementUnavailable(unavailable));
                return handle;
            }
            if (addressOf is null || unload is null)
            {
                return handle;
            }
            ulong at = addressOf(handle);
            if (at < top && at >= top - WindowSize)
            {
                return handle;
            }
            if (attempt == MostLoadAttempts)
            {
                EngineLog.Warning(LuaMessages.CodePlacementUnavailable(LuaMessages.PlacementRaced(attempt)));
                return handle;
            }
            unload(handle);
        }
    }

    /// <summary>Reserves the gaps above a free window into <paramref name="reserved"/>; the reason when there is nothing to reserve.</summary>
    private static string? ReserveAboveWindow(string mappingsFile, List<(IntPtr Address, nuint Length)> reserved, out ulong top)
    {
        top = 0;
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return LuaMessages.PlacementNeedsLinuxX64;
        }
        if (ReadMappings(mappingsFile) is not { } first)
        {
            return LuaMessages.PlacementMappingsUnreadable;
        }
        if (ChooseWindowTop(first) is not { } chosen)
        {
            return LuaMessages.PlacementNoFreeWindow;
        }
        top = chosen;
        // Other threads map memory meanwhile, often into the very gaps being reserved; a few
        // passes over a fresh reading catch what a single one would miss.
        for (int pass = 0; pass < 8; pass++)
        {
            if (ReadMappings(mappingsFile) is not { } mappings)
            {
                break;
            }
            Reservation result = ReserveGaps(GapsAbove(mappings, top), reserved);
            if (result == Reservation.Unsupported)
            {
                return LuaMessages.PlacementNeedsFixedNoReplace;
            }
            if (result == Reservation.Done)
            {
                break;
            }
        }
        return null;
    }

    private static Reservation ReserveGaps(IEnumerable<(ulong Start, ulong End)> gaps, List<(IntPtr Address, nuint Length)> reserved)
    {
        bool again = false;
        foreach ((ulong start, ulong end) in gaps)
        {
            nuint length = (nuint)(end - start);
            IntPtr at = mmap((IntPtr)(long)start, length, ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
            if (at == (IntPtr)(long)start)
            {
                reserved.Add((at, length));
            }
            else if (at == new IntPtr(-1))
            {
                again |= Marshal.GetLastPInvokeError() == ErrorExists;
            }
            else
            {
                // A kernel without MAP_FIXED_NOREPLACE treats the address as a hint: give the mapping back.
                munmap(at, length);
                return Reservation.Unsupported;
            }
        }
        return again ? Reservation.Again : Reservation.Done;
    }

    private static List<(ulong Start, ulong End, string Name)>? ReadMappings(string mappingsFile)
    {
        try
        {
            List<(ulong, ulong, string)> mappings = [];
            foreach (string line in File.ReadLines(mappingsFile))
            {
                int dash = line.IndexOf('-');
                int space = line.IndexOf(' ');
                if (dash <= 0 || space <= dash)
                {
                    continue;
                }
                ulong start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                ulong end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                int slash = line.IndexOfAny(['/', '[']);
                mappings.Add((start, end, slash < 0 ? "" : line[slash..]));
            }
            mappings.Sort((a, b) => a.Item1.CompareTo(b.Item1));
            return mappings;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static ulong? ChooseWindowTop(List<(ulong Start, ulong End, string Name)> mappings)
    {
        foreach (ulong top in s_windowTops)
        {
            ulong bottom = top - WindowSize;
            if (!mappings.Any(m => m.Start < top && m.End > bottom))
            {
                return top;
            }
        }
        return null;
    }

    /// <summary>
    /// The free gaps between mappings above <paramref name="top"/>, the part of the window's own gap
    /// above it included; none above the last mapping, and none directly below a stack, which grows
    /// into that space.
    /// </summary>
    private static IEnumerable<(ulong Start, ulong End)> GapsAbove(List<(ulong Start, ulong End, string Name)> mappings, ulong top)
    {
        ulong previousEnd = 0;
        foreach ((ulong start, ulong end, string name) in mappings)
        {
            ulong gapStart = Math.Max(previousEnd, top);
            if (start > gapStart && start <= UserSpaceEnd && start - gapStart >= SmallestUsefulGap
                && !name.StartsWith("[stack", StringComparison.Ordinal))
            {
                yield return (gapStart, start);
            }
            previousEnd = Math.Max(previousEnd, end);
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial IntPtr mmap(IntPtr address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc")]
    private static partial int munmap(IntPtr address, nuint length);
}
