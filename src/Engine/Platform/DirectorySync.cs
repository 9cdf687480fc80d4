using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>
/// Makes a rename durable on Unix. A renamed file only survives a power cut once its folder's entry is on disk,
/// and .NET has no way to open a folder for fsync, so this goes to libc directly.
/// </summary>
internal static partial class DirectorySync
{
    // O_RDONLY is 0 on Linux, the BSDs and macOS alike; fsync needs no write access to a folder.
    private const int OpenReadOnly = 0;

    private static volatile bool s_unavailable;

    /// <summary>Best effort: a libc that cannot be loaded or a folder that cannot be opened is skipped quietly,
    /// because the rename itself already happened and only its durability across a crash is at stake.</summary>
    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows() || s_unavailable)
            return;
        try
        {
            int descriptor = Open(folder, OpenReadOnly);
            if (descriptor < 0)
                return;
            try
            {
                _ = Fsync(descriptor);
            }
            finally
            {
                _ = Close(descriptor);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            s_unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int descriptor);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}
