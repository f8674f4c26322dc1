using System.Runtime.InteropServices;

namespace Ramparto.Platform.Raylib;

/// <summary>
/// Mesa's software rasterizer, which draws the window where there is no GPU. By default it starts a
/// rasterizer thread per processor; at this window's size the frame is too small to share out, and the
/// waking, handing over of tiles and cache traffic of many threads cost about twice the CPU of drawing
/// it on a few. The setting is read from the native environment once, when the GL context is made, so
/// it is set here before the window opens, and only where the renderer will be the software one.
/// </summary>
internal static partial class SoftwareRasterizer
{
    public const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>
    /// Rasterizer threads besides the drawing thread. Measured on the game's window: one costs about the
    /// CPU of none and holds the frame rate a little better; two or more cost more.
    /// </summary>
    public const int Threads = 1;

    private const string ThreadNamePrefix = "llvmpipe-";
    private const uint GlRenderer = 0x1F01;

    /// <summary>
    /// The thread count to set, or null to leave the environment alone: the user chose one, or GL will
    /// most likely run on a GPU (a render node is there and nothing asks for software rendering).
    /// </summary>
    public static string? ThreadsToSet(Func<string, string?> environment, bool hasRenderNode)
    {
        if (!string.IsNullOrEmpty(environment(ThreadsVariable))) return null;
        var software = !hasRenderNode
            || environment("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } and not "0" and not "false"
            || environment("GALLIUM_DRIVER") is "llvmpipe" or "softpipe";
        return software ? Threads.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>Sets the rasterizer's thread count when the renderer will be the software one; returns what it set, or null.</summary>
    public static string? Configure()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var hasRenderNode = Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any();
        var threads = ThreadsToSet(Environment.GetEnvironmentVariable, hasRenderNode);
        if (threads is null) return null;
        // .NET keeps its own copy of the environment on Linux; Mesa reads the C library's.
        if (setenv(ThreadsVariable, threads, 0) != 0) return null;
        Environment.SetEnvironmentVariable(ThreadsVariable, threads);
        return threads;
    }

    /// <summary>The software rasterizer's threads running in this process (none when GL is on a GPU).</summary>
    public static int RunningThreads()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        var count = 0;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith(ThreadNamePrefix, StringComparison.Ordinal)) count++;
            }
            catch (IOException)
            {
                // the thread ended meanwhile
            }
        }
        return count;
    }

    /// <summary>The GL renderer's name, once the window's context is current; null where it cannot be asked.</summary>
    public static string? RendererName()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return Marshal.PtrToStringUTF8(glGetString(GlRenderer));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial nint glGetString(uint name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
