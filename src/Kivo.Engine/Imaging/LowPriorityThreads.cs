using System.Runtime.InteropServices;

namespace Kivo.Engine.Imaging;

/// <summary>
/// Lets a background thread give way to every other thread of the machine (the frame thread first):
/// long decodes and renders run on threads that lower their own priority when they start.
/// </summary>
public static partial class LowPriorityThreads
{
    private const int SchedOther = 0;
    private const int SchedIdle = 5;
    private const int LowNice = 10;

    /// <summary>
    /// Lowers the calling thread's priority: on Linux the normal policy at nice 10 (thread priorities
    /// mean nothing to the Linux scheduler; the nice value does). Also takes a thread back from
    /// <see cref="IdleCurrentThread"/>, which an unprivileged thread may do as long as it stays at nice 10.
    /// </summary>
    public static void LowerCurrentThread()
    {
        if (!OperatingSystem.IsLinux())
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            return;
        }
        try
        {
            var parameters = default(SchedulingParameters);
            _ = SetScheduler(0, SchedOther, ref parameters);
            _ = SetPriority(0, GetThreadId(), LowNice);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An unusual libc: the thread keeps the normal priority.
        }
    }

    /// <summary>
    /// Runs the calling thread only on cores nothing else wants (Linux's idle policy). A nice value
    /// still takes a share of a busy core, in slices of milliseconds, from the threads the frame waits
    /// for (a software rasteriser's); an idle thread takes none. Where the policy is not available the
    /// thread is lowered as by <see cref="LowerCurrentThread"/>.
    /// </summary>
    public static void IdleCurrentThread()
    {
        if (!OperatingSystem.IsLinux())
        {
            Thread.CurrentThread.Priority = ThreadPriority.Lowest;
            return;
        }
        try
        {
            // The nice value comes first: it is what the thread keeps when it is taken back to the normal policy.
            _ = SetPriority(0, GetThreadId(), LowNice);
            var parameters = default(SchedulingParameters);
            _ = SetScheduler(0, SchedIdle, ref parameters);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An unusual libc: the thread keeps the normal priority.
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SchedulingParameters
    {
        public int Priority;
    }

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "sched_setscheduler")]
    private static partial int SetScheduler(int pid, int policy, ref SchedulingParameters parameters);
}
