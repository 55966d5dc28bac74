/*
 * Exercises the data directory's paths and its plain and atomic file writes, and the SHA-256
 * helper, against the real file system. The constructor points the static DataDirectory.Root at a
 * new folder name under the temp path, and Dispose resets it and removes the folder; xUnit makes a
 * new instance for each test, so no files carry over. The atomic tests look at the target and also
 * list the folder, because a leftover temporary is a failure too.
 */
using System.Security.Cryptography;
using System.Text;
using Hookline.Engine.Platform;
using Xunit;
using Hookline.Engine.UI;

namespace Hookline.Tests.Engine.Platform;

public sealed class PlatformFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "hookline-test-" + Guid.NewGuid().ToString("N"));

    public PlatformFileTests() => DataDirectory.Root = dir;

    /// <summary>
    /// The folder may not exist, since setting the root does not create it and some tests write
    /// nothing.
    /// </summary>
    public void Dispose()
    {
        DataDirectory.Reset();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Default_root_follows_XDG_DATA_HOME_only_when_it_is_absolute()
    {
        // The variable belongs to the whole process, so the finally block puts it back even when
        // an assertion fails.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal(Path.Combine("/srv/data", "Hookline"), DataDirectory.DefaultRoot());
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            foreach (var value in new[] { "relative/dir", "" })
            {
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", value);
                Assert.Equal(Path.Combine(home, ".local", "share", "Hookline"), DataDirectory.DefaultRoot());
            }
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved); }
    }

    [Fact]
    public void Root_is_made_only_on_write_and_relative_paths_land_under_it()
    {
        // The constructor has already set Root, so this shows that assigning it touches no disk.
        Assert.False(Directory.Exists(dir));
        Assert.False(DataDirectory.Exists("a.txt"));
        DataDirectory.WriteAllText(Path.Combine("sub", "a.txt"), "héllo");
        Assert.Equal(Path.Combine(dir, "sub", "a.txt"), DataDirectory.Combine("sub", "a.txt"));
        Assert.Equal("héllo", DataDirectory.ReadAllText(DataDirectory.Combine("sub", "a.txt")));
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), File.ReadAllBytes(Path.Combine(dir, "sub", "a.txt"))); // no BOM
        Assert.True(DataDirectory.Delete("sub/a.txt"));
        // The second call finds no file and reports that by returning false, without throwing.
        Assert.False(DataDirectory.Delete("sub/a.txt"));
    }

    [Fact]
    public void Atomic_write_replaces_the_whole_file_and_leaves_no_temporary_behind()
    {
        string target = DataDirectory.Combine("f.json");
        // Much longer than the text that replaces it, so a write over the old bytes would be
        // noticed through the open reader.
        DataDirectory.WriteAllTextAtomic(target, new string('x', 5000));
        // A reader holding the old file keeps seeing it whole: the new content arrives by rename.
        using var old = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        DataDirectory.WriteAllTextAtomic(target, "short");
        Assert.Equal("short", File.ReadAllText(target));
        Assert.Equal(5000, new StreamReader(old).ReadToEnd().Length);
        Assert.Equal(new[] { "f.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_leaves_other_writers_temporaries_alone_and_the_next_start_clears_those_of_killed_ones()
    {
        string target = DataDirectory.Combine("f.json");
        Directory.CreateDirectory(dir);
        // Two leftovers carry no process id; the other two carry one, the first taken to belong to
        // no running process and the second being this test's own.
        string olderBuild = ".f.json.tmp", olderPerWrite = ".f.json." + new string('a', 32) + ".tmp";
        string killed = ".f.json.999999999-0123abcd.tmp", running = $".f.json.{Environment.ProcessId}-0123abcd.tmp";
        foreach (var name in new[] { olderBuild, olderPerWrite, killed, running }) File.WriteAllText(Path.Combine(dir, name), "someone's");

        DataDirectory.WriteAllTextAtomic(target, "new");
        Assert.Equal("new", File.ReadAllText(target));
        // The four leftovers and the target: a write clears nothing but its own temporary.
        Assert.Equal(5, Directory.GetFileSystemEntries(dir).Length);

        DataDirectory.PrepareAtomicWrites(target);
        // Only the temporary of a live process survives, as its writer may still be about to
        // rename it.
        Assert.Equal(new[] { running, "f.json" }.Order(), Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Two_writers_of_one_file_never_leave_it_empty_or_mixed()
    {
        string target = DataDirectory.Combine("f.json");
        // Lengths far apart make a mixed or cut file differ from both texts.
        string a = new('a', 20_000), b = new('b', 30);
        DataDirectory.WriteAllTextAtomic(target, a);
        var seen = new HashSet<string>();
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // A read that fails is skipped; only content that was actually read counts as
                // seen.
                try { seen.Add(File.ReadAllText(target)); } catch (IOException) { }
            }
        });
        Parallel.For(0, 400, i => DataDirectory.WriteAllTextAtomic(target, i % 2 == 0 ? a : b));
        stop.Cancel();
        // The set is not made for use by two threads, so it is read only after the reader has
        // ended. Wait also passes on any exception from that task.
        reader.Wait();
        Assert.Subset(new HashSet<string> { a, b }, seen);
        Assert.Equal(new[] { "f.json" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_linked_file_is_written_through_to_its_target()
    {
        var elsewhere = Path.Combine(dir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        var real = Path.Combine(elsewhere, "real.json");
        File.WriteAllText(real, "old");
        var link = DataDirectory.Combine("f.json");
        // The link's path is relative and counts from the link's own folder, so the writer has to
        // resolve it there and not from the working directory.
        File.CreateSymbolicLink(link, Path.Combine("elsewhere", "real.json"));

        DataDirectory.WriteAllTextAtomic(link, "new");
        // A rename onto the link's own path would have replaced the link by a plain file and left
        // real.json old.
        Assert.Equal(Path.Combine("elsewhere", "real.json"), new FileInfo(link).LinkTarget);
        Assert.Equal("new", File.ReadAllText(real));
        Assert.Equal(new[] { "real.json" }, Directory.GetFileSystemEntries(elsewhere).Select(Path.GetFileName));
    }

    [Fact]
    public void Failed_atomic_write_keeps_the_target_and_removes_the_temporary()
    {
        // A directory in the target's place cannot be replaced by a file.
        string target = DataDirectory.Combine("busy");
        Directory.CreateDirectory(Path.Combine(target, "inside"));
        Assert.ThrowsAny<IOException>(() => DataDirectory.WriteAllBytesAtomic(target, [1, 2, 3]));
        Assert.True(Directory.Exists(Path.Combine(target, "inside")));
        // GetFiles leaves out directories, so busy itself does not count and any entry would be a
        // temporary.
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void Sha256Hex_is_lowercase_hex_over_utf8_without_bom()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Hashing.Sha256Hex("abc"));
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", Hashing.Sha256Hex(""));
        // The two bytes are é in UTF-8; another encoding or a leading byte order mark would change
        // the hash.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(new byte[] { 0xC3, 0xA9 })), Hashing.Sha256Hex("é"));
    }
}
