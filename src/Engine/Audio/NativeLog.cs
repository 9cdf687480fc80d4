using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Audio;

/// <summary>
/// The native libraries' own messages, taken off the terminal and written to our log file: raylib's
/// trace lines (through its log callback) and, on Linux, the ALSA library's errors (through its
/// error handler), which it would otherwise print to standard error by the dozen on a machine
/// without a sound card. The lines reach the log as quiet entries: the file and the trace have them,
/// the terminal does not. A line may come on any thread; it waits in a queue until the game's
/// thread takes it with <see cref="Drain"/>, so the log is only ever written from one thread.
/// </summary>
public static unsafe class NativeLog
{
    private static readonly ConcurrentQueue<string> s_lines = new();
    private static readonly Lock s_gate = new();
    private static bool s_installed;
    private static nint s_alsa;

    /// <summary>Routes the libraries' messages into the queue; once per process, before raylib is first used.</summary>
    public static void Install()
    {
        lock (s_gate)
        {
            if (s_installed) return;
            s_installed = true;
            SetTraceLogCallback(&OnTraceLog);
            if (OperatingSystem.IsLinux()) InstallAlsaHandler();
        }
    }

    /// <summary>Writes the lines that came since the last call into this log (quietly); allocates nothing when none did.</summary>
    public static void Drain(DebugLog log)
    {
        if (s_lines.IsEmpty) return;
        while (s_lines.TryDequeue(out var line)) log.LogQuietly(line);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            s_lines.Enqueue("raylib " + LevelName((TraceLogLevel)level) + ": " + message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A line that cannot be read is not worth a crash inside native code.
        }
    }

    private static string LevelName(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "trace",
        TraceLogLevel.Debug => "debug",
        TraceLogLevel.Info => "info",
        TraceLogLevel.Warning => "warning",
        TraceLogLevel.Error => "error",
        TraceLogLevel.Fatal => "fatal",
        _ => "log",
    };

    // ALSA: int snd_lib_error_set_handler(snd_lib_error_handler_t handler), where the handler is
    // void (const char *file, int line, const char *function, int err, const char *fmt, ...).
    // The library stays loaded while the process runs, so the handler stays in place when the
    // sound system loads and unloads it again.
    private static void InstallAlsaHandler()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out s_alsa)) return;
        if (!NativeLibrary.TryGetExport(s_alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnAlsaError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            // The format's arguments come as C varargs, which cannot be read here: the text is
            // the format itself ("cannot find card '%s'"), with the error's own description.
            var text = $"ALSA lib {Text(file)}:{line}:({Text(function)}) {Text(format)}";
            if (err != 0) text += $": {AlsaErrorText(err)}";
            s_lines.Enqueue(text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
    }

    private static string AlsaErrorText(int err)
    {
        if (!NativeLibrary.TryGetExport(s_alsa, "snd_strerror", out var f)) return $"error {err}";
        return Text(((delegate* unmanaged[Cdecl]<int, sbyte*>)f)(err));
    }

    private static string Text(sbyte* s) => s is null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
}
