using System.Runtime.InteropServices;

namespace Outgrow.Desktop.Audio;

/// <summary>
/// Holds back what native libraries write to the process's stderr for a while. Opening sound on a machine with
/// no sound card makes the system's audio libraries print a screenful of their own errors; the game says it in
/// one line instead. Only on Linux and macOS; elsewhere, or if anything fails, nothing is held back.
/// </summary>
internal static partial class NativeStderr
{
    private const int StderrFd = 2;
    private const int WriteOnly = 1;

    public static Quiet Silence()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return default;
        try
        {
            int saved = Dup(StderrFd);
            if (saved < 0)
                return default;
            int sink = Open("/dev/null", WriteOnly);
            if (sink < 0 || Dup2(sink, StderrFd) < 0)
            {
                if (sink >= 0)
                    _ = Close(sink);
                _ = Close(saved);
                return default;
            }
            _ = Close(sink);
            return new Quiet(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return default;
        }
    }

    /// <summary>Puts stderr back when disposed; the default value holds nothing back.</summary>
    public readonly struct Quiet : IDisposable
    {
        private readonly int saved;
        private readonly bool active;

        public Quiet(int saved)
        {
            this.saved = saved;
            active = true;
        }

        public void Dispose()
        {
            if (!active)
                return;
            _ = Dup2(saved, StderrFd);
            _ = Close(saved);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
