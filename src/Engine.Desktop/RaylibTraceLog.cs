using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Raylib prints its notices to standard output by default, which belongs to the launcher's reports (a broken
/// picture decoded for the game would otherwise land in the middle of <c>--print-prefs</c>). This sends them to
/// standard error. The level filter (<c>SetTraceLogLevel</c>) still applies before the callback runs.
/// </summary>
internal static unsafe class RaylibTraceLog
{
    public static void RouteToStandardError() => Raylib.SetTraceLogCallback(&Write);

    // Called by native code, from any thread (pictures decode on workers): nothing may throw out of here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var kind = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => "WARNING",
                TraceLogLevel.Error => "ERROR",
                TraceLogLevel.Fatal => "FATAL",
                TraceLogLevel.Info => "INFO",
                _ => "DEBUG",
            };
            Console.Error.WriteLine($"raylib {kind}: {message}");
        }
#pragma warning disable CA1031 // see below
        catch (Exception)
#pragma warning restore CA1031
        {
            // A notice that can't be formatted is dropped rather than taking the process down.
        }
    }
}
