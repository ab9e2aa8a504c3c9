using System.Diagnostics;

namespace Qixi.ContentGen;

/// <summary>The shipped font: tools/make-font.sh cuts Noto Sans CJK SC down to the characters the content uses, and does nothing when they did not change.</summary>
static class Fonts
{
    public const string SystemDir = "/usr/share/fonts/opentype/noto";

    public static string Rebuild(string content)
    {
        var script = Path.GetFullPath(Path.Combine(content, "..", "tools", "make-font.sh"));
        if (!File.Exists(script)) return "no tools/make-font.sh beside this content folder: font left as it is";
        var psi = new ProcessStartInfo(script) { RedirectStandardError = true, RedirectStandardOutput = true };
        var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"make-font.sh failed: {err}");
        return err.Trim().Replace('\n', ';');
    }
}
