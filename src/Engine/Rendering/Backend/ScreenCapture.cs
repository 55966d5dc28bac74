using System.Runtime.InteropServices;
using Raylib_cs;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering.Backend;

/// <summary>Screenshots: the finished picture read from the back buffer, before it is swapped away.</summary>
internal static unsafe class ScreenCapture
{
    /// <summary>Writes the back buffer as a PNG; false (with a warning for file errors) when it could not.</summary>
    public static bool SaveBackBuffer(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) return false;
            int n = img.Width * img.Height * 4;
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) return false;
            var rgba = new byte[n];
            Marshal.Copy((IntPtr)img.Data, rgba, 0, n);
            var png = PngCodec.Encode(img.Width, img.Height, rgba);
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Could not write the screenshot: {e.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
