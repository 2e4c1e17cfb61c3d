using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kivo.Benchmarks.Viewer;

/// <summary>
/// Where the process's resident memory is: in all, the managed heap (its live size and what the
/// collector holds committed), and glibc's heap (bytes handed out from its arenas, bytes its
/// arenas hold, and bytes in blocks it mapped on their own, which includes a software GL's
/// texture storage). Linux only; elsewhere the native figures are zero.
/// </summary>
internal readonly record struct ProcessMemory(long Resident, long ManagedLive, long ManagedCommitted, long NativeInUse, long NativeArenas, long NativeMapped)
{
    public static ProcessMemory Now()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        GCMemoryInfo gc = GC.GetGCMemoryInfo();
        long live = GC.GetTotalMemory(forceFullCollection: false);
        long inUse = 0, arenas = 0, mapped = 0;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                MallInfo2 info = mallinfo2();
                inUse = (long)info.Uordblks;
                arenas = (long)info.Arena;
                mapped = (long)info.Hblkhd;
            }
            catch (EntryPointNotFoundException)
            {
            }
        }
        return new ProcessMemory(self.WorkingSet64, live, gc.TotalCommittedBytes, inUse, arenas, mapped);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"RSS {Resident >> 20} MiB (managed {ManagedLive >> 20} live / {ManagedCommitted >> 20} committed, native {NativeInUse >> 20} used of {NativeArenas >> 20} in arenas + {NativeMapped >> 20} mapped)");

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena;
        public nuint Ordblks;
        public nuint Smblks;
        public nuint Hblks;
        public nuint Hblkhd;
        public nuint Usmblks;
        public nuint Fsmblks;
        public nuint Uordblks;
        public nuint Fordblks;
        public nuint Keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 mallinfo2();
}
