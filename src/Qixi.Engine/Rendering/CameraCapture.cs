using Qixi.Engine.UI;

namespace Qixi.Engine.Rendering;

/// <summary>Pictures of what the cameras see, drawn off screen (the window's frame is not touched).</summary>
public static class CameraCapture
{
    /// <summary>
    /// Renders every enabled camera, in render order, into an off-screen target of the given size,
    /// then the screen's overlay canvases over them, as the window would show it; returns the RGBA
    /// pixels, top row first. Cameras are pointed back at what they drew into before, and the target is freed.
    /// Headless, each camera fills the picture with its background colour.
    /// </summary>
    public static byte[] Capture(int width, int height)
    {
        var sys = Runtime.Current.GetSystem<RenderSystem>();
        var r = sys.Renderer;
        using var target = new RenderTexture(width, height);
        var cams = Camera.AllCameras;
        var before = new RenderTexture?[cams.Count];
        try
        {
            if (r != null)
            {
                r.BeginTarget(target);
                try { r.Clear(sys.BarColor); }
                finally { r.EndTarget(); }
            }
            else target.FillCpu(sys.BarColor);
            for (int i = 0; i < cams.Count; i++)
            {
                before[i] = cams[i].TargetTexture;
                cams[i].TargetTexture = target;
                sys.RenderCamera(cams[i]);
            }
            if (r != null)
            {
                r.BeginTarget(target);
                try { Canvas.DrawOverlays(r); }
                finally { r.EndTarget(); }
            }
            return target.ReadPixels();
        }
        finally
        {
            for (int i = 0; i < cams.Count; i++)
                if (ReferenceEquals(cams[i].TargetTexture, target)) cams[i].TargetTexture = before[i];
        }
    }

    /// <summary>
    /// Writes a file in place of path: to a temporary file beside it, flushed, then renamed over, so
    /// a reader never sees half a picture and nothing is ever written through whatever stood at the
    /// path (a link, a device or a pipe is replaced, not written into; a folder makes it fail).
    /// </summary>
    public static void WriteFile(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full) && new DirectoryInfo(full).LinkTarget == null)
            throw new IOException($"{full} is a folder");
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
        try
        {
            File.Delete(tmp); // a leftover of a crashed write; CreateNew then never follows a link planted there
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
