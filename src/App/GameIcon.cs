using Hookline.Engine.Rendering;

namespace Hookline.App;

/// <summary>The window's icon: the icon set's 64x64 picture (tools/AppIcon draws it), built into the App.</summary>
public static class GameIcon
{
    public const string ResourceName = "hookline.png";

    /// <summary>The icon, or null when the build holds none (the window then keeps the desktop's default).</summary>
    public static WindowIcon? Load()
    {
        using var stream = typeof(GameIcon).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null) return null;
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        var (w, h, rgba) = PngCodec.Decode(bytes.ToArray());
        return new WindowIcon(w, h, rgba);
    }
}
