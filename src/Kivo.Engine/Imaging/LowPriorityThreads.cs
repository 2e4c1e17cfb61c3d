using System.Runtime.InteropServices;

namespace Kivo.Engine.Imaging;

/// <summary>
/// Lets a background thread give way to every other thread of the machine (the frame thread first):
/// long decodes and renders run on threads that lower their own priority when they start.
/// </summary>
public static partial class LowPriorityThreads
{
    /// <summary>
    /// Lowers the calling thread's priority for the rest of its life. Thread priorities mean nothing to
    /// the Linux scheduler; the thread's nice value does (and an unprivileged thread cannot raise it back).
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
            _ = SetPriority(0, GetThreadId(), 10);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An unusual libc: the thread keeps the normal priority.
        }
    }

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);
}
