using System.Text;
using Hookline.Engine.Core;

namespace Hookline.App;

/// <summary>
/// A file the run writes as it goes (the trace, a recording). Opening it may fail, as a bad command
/// line; once open, a write that fails (a full disk) gives the file up with one line and the game
/// runs on.
/// </summary>
public sealed class DroppableWriter : TextWriter
{
    readonly string what;
    StreamWriter? inner;

    /// <summary>Throws <see cref="IOException"/> when the file cannot be made (a pipe that nothing reads waits for no one).</summary>
    public DroppableWriter(string what, string path)
    {
        this.what = what;
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        inner = new StreamWriter(LogFiles.OpenForWriting(path, append: false));
    }

    public string Path { get; }

    /// <summary>False once a write failed and the file was given up.</summary>
    public bool Open => inner is not null;

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value) => Guard(w => w.Write(value));
    public override void Write(string? value) => Guard(w => w.Write(value));
    public override void WriteLine(string? value) => Guard(w => w.WriteLine(value));
    public override void Flush() => Guard(w => w.Flush());

    void Guard(Action<StreamWriter> write)
    {
        if (inner is null) return;
        try { write(inner); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{what} {Path} failed ({e.Message.TrimEnd('.')}); stopped writing it");
            Close(quietly: true);
        }
    }

    void Close(bool quietly)
    {
        var w = inner;
        inner = null;
        try { w?.Dispose(); }
        catch (Exception e) when (quietly && e is IOException or UnauthorizedAccessException) { }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Flush();
            Close(quietly: true);
        }
        base.Dispose(disposing);
    }
}
