using System.Runtime.InteropServices;

namespace Skyshield.Engine.Platform;

/// <summary>
/// The home folder the system's account database gives this user, for when HOME is unset or
/// unusable. The runtime's own lookup prefers HOME, relative or not, so we ask the C library.
/// </summary>
public static class AccountHome
{
    private const int ERange = 34;

    // Account entries are small; a database that needs more than this is not one we can use.
    private const int MaxBuffer = 1024 * 1024;

    /// <summary>The account's home folder, or null when there is none (no entry, not Linux, no C library).</summary>
    public static string? Find()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            return Lookup(getuid());
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    private static string? Lookup(uint uid)
    {
        for (int size = 4096; size <= MaxBuffer; size *= 4)
        {
            // The entry's strings point into the buffer, so it must not move until they are read.
            IntPtr buffer = Marshal.AllocHGlobal(size);
            try
            {
                int error = getpwuid_r(uid, out Passwd entry, buffer, (nuint)size, out IntPtr found);
                if (error == ERange)
                    continue;
                if (error != 0 || found == IntPtr.Zero || entry.Dir == IntPtr.Zero)
                    return null;
                string? home = Marshal.PtrToStringUTF8(entry.Dir);
                return string.IsNullOrEmpty(home) ? null : home;
            }
            finally
            {
                Marshal.FreeHGlobal(buffer);
            }
        }
        return null;
    }

    // struct passwd as glibc and musl lay it out.
    [StructLayout(LayoutKind.Sequential)]
    private struct Passwd
    {
        public IntPtr Name;
        public IntPtr Password;
        public uint Uid;
        public uint Gid;
        public IntPtr Gecos;
        public IntPtr Dir;
        public IntPtr Shell;
    }

    [DllImport("libc")]
    private static extern uint getuid();

    [DllImport("libc")]
    private static extern int getpwuid_r(uint uid, out Passwd entry, IntPtr buffer, nuint size, out IntPtr result);
}
