/*
 * Checks a downloaded icon with the cheapest tests first, from signature through header name to
 * size, so that Texture2D.FromPng unpacks only pictures within the limit; each refusal returns
 * false with a reason the caller logs.
 */
using System.Buffers.Binary;
using Hookline.Engine.Rendering;

namespace Hookline.Game.CrossPromo;

/// <summary>Turns a downloaded icon into a texture, refusing anything that is not a modest PNG.</summary>
internal static class IconPicture
{
    public const int MaxSide = 1024;

    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static bool TryDecode(byte[]? bytes, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Texture2D? icon, out string why)
    {
        icon = null;
        // 24 bytes are the least that hold the signature (8), chunk length (4), chunk name (4),
        // width (4) and height (4), so the reads below stay in range.
        if (bytes is null || bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(Signature))
        {
            why = "not a PNG";
            return false;
        }
        // The size is read from the header before anything is unpacked.
        if (!bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            why = "not a readable PNG: no header";
            return false;
        }
        int w = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16));
        int h = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        // A stored size above int.MaxValue reads as negative and is refused here too.
        if (w <= 0 || h <= 0)
        {
            why = "not a readable PNG: bad size";
            return false;
        }
        if (w > MaxSide || h > MaxSide)
        {
            why = $"{w}x{h} is larger than {MaxSide}x{MaxSide}";
            return false;
        }
        // Only the exception kinds listed below become a refusal; others reach the caller.
        try
        {
            icon = Texture2D.FromPng(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            why = "not a readable PNG: " + e.Message;
            return false;
        }
        icon.filterMode = FilterMode.Bilinear;
        icon.wrapMode = TextureWrapMode.Clamp;
        why = "";
        return true;
    }
}
