namespace Hookline.Engine.Platform;

/// <summary>Reading a stream whole when its length cannot be trusted: a file under a known name, a compressed stream.</summary>
internal static class BoundedRead
{
    /// <summary>Everything the stream holds, or null as soon as it proves longer than <paramref name="maxBytes"/>.</summary>
    public static byte[]? ReadAtMost(Stream stream, long maxBytes)
    {
        var memory = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (memory.Length + n > maxBytes) return null;
            memory.Write(chunk, 0, n);
        }
        return memory.ToArray();
    }
}
