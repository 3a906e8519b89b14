using System.Text.RegularExpressions;

namespace BusRoute.Bench;

/// <summary>
/// The game's own GL stream, captured with apitrace and replayed as fast as it goes: the same frames'
/// drawing with no game logic, the limit for that content. Only where apitrace is installed.
/// </summary>
static class GlReplay
{
    // the window library asks for libGLX.so.0 first, which the tracer does not wrap: refused, it takes libGL.so.1
    const string NoGlx = """
        #define _GNU_SOURCE
        #include <dlfcn.h>
        #include <string.h>
        void *dlopen(const char *f, int flags) {
          static void *(*real)(const char *, int);
          if (!real) real = dlsym(RTLD_NEXT, "dlopen");
          if (f && strcmp(f, "libGLX.so.0") == 0) return NULL;
          return real(f, flags);
        }
        """;

    public static bool Available => OnPath("apitrace") && OnPath("glretrace") && OnPath("cc");

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>Captures a run of the game into a trace file in <paramref name="dir"/>; null when nothing was captured.</summary>
    public static string? Capture(string dir, string exe, int frames, params (string Option, string? Value)[] options)
    {
        string source = Path.Combine(dir, "noglx.c"), library = Path.Combine(dir, "noglx.so"), trace = Path.Combine(dir, "game.trace");
        File.WriteAllText(source, NoGlx);
        Child.Run("cc", new[] { "-shared", "-fPIC", "-o", library, source, "-ldl" });
        if (!File.Exists(library)) return null;
        Child.GameUnder((new[] { "apitrace", "trace", "-o", trace }, new[] { ("LD_PRELOAD", library) }), exe, frames, options);
        return File.Exists(trace) && new FileInfo(trace).Length > 1 << 20 ? trace : null;
    }

    /// <summary>Frames per second of one replay of the whole trace, its loading frames included; 0 when it printed none.</summary>
    public static double Replay(string trace)
    {
        string log = Child.Run("glretrace", new[] { "--benchmark", trace });
        var m = Regex.Match(log, @"Rendered \d+ frames in [\d.]+ secs, average of ([\d.]+) fps");
        return m.Success ? double.Parse(m.Groups[1].Value) : 0;
    }
}
