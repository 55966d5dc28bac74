using Hookline.Engine.Platform;
using Xunit;

namespace Hookline.Tests.Engine.Platform;

public sealed class DataDirectoryLockTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "hookline-lock-" + Guid.NewGuid().ToString("N"));

    public DataDirectoryLockTests() => DataDirectory.Root = dir;

    public void Dispose()
    {
        DataDirectory.Reset();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    // The runtime's exclusive open is how macOS locks; its flock is the same on Linux, so it is tried here too,
    // against itself and against the Linux lock either way round.
    [Theory]
    [InlineData("ExclusiveOpen", "ExclusiveOpen")]
    [InlineData("Flock", "ExclusiveOpen")]
    [InlineData("ExclusiveOpen", "Flock")]
    public void A_held_directory_is_refused_to_the_next_game_and_free_again_once_let_go(string firstKind, string secondKind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var first = Enum.Parse<DataDirectoryLock.Kind>(firstKind);
        var second = Enum.Parse<DataDirectoryLock.Kind>(secondKind);
        var held = DataDirectoryLock.TryTake(first, out var none);
        Assert.NotNull(held);
        Assert.Null(none);
        Assert.False(DataDirectory.HeldByAnother);

        Assert.Null(DataDirectoryLock.TryTake(second, out var holder));
        Assert.True(DataDirectory.HeldByAnother);
        Assert.Equal("process " + Environment.ProcessId, holder); // read past the holder's lock

        held!.Dispose();
        DataDirectory.Root = dir;
        using var again = DataDirectoryLock.TryTake(second, out _);
        Assert.NotNull(again);
        Assert.False(DataDirectory.HeldByAnother);
    }
}
