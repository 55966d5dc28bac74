/*
 * Checks how a GameHost looks up, orders and runs its systems. Journal writes each phase it sees,
 * with the frame number and its own name, into a list owned by the test, which is then compared
 * with the expected sequence. Since a host accepts one system of a type, Other and Tagged exist to
 * give further journals types of their own. Bare makes a host without the systems under test and
 * rethrows errors, so that a failure inside a frame reaches the test.
 */
using Hookline.Engine.Core;
using Xunit;

namespace Hookline.Tests.Engine.Core;

public class HostSystemTests
{
    /// <summary>Writes every phase it sees into a shared journal.</summary>
    class Journal(List<string> log, string name, int order = 0) : HostSystem
    {
        public override int Order => order;
        public Action<GameHost>? OnFirstAnimate;
        public override void OnFrameStart() => log.Add($"{Host.FrameCount} {name} start");
        public override void OnPhysicsStep(float dt) => log.Add($"{Host.FrameCount} {name} step");
        public override void OnAnimate(float dt)
        {
            log.Add($"{Host.FrameCount} {name} animate");
            // Taken out before it is called, so it runs in the first animate phase only.
            var first = OnFirstAnimate;
            OnFirstAnimate = null;
            first?.Invoke(Host);
        }
    }

    sealed class Other(List<string> log) : Journal(log, "late", order: 1000);

    /// <summary>
    /// The type argument is never used as a type; it only makes each closed version a distinct type
    /// to the host.
    /// </summary>
    sealed class Tagged<T>(List<string> log, string name, int order) : Journal(log, name, order);

    static GameHost Bare() => new(new FixedClock(0.02)) { RethrowErrors = true }; // one physics step a frame

    [Fact]
    public void A_missing_system_is_an_error_that_names_it_not_a_creation()
    {
        using var host = Bare();
        var e = Assert.Throws<InvalidOperationException>(() => host.GetSystem<Journal>());
        Assert.Contains("no Journal", e.Message);
        Assert.Null(host.FindSystem<Journal>());
        // Running a frame must not bring the missing system into being either.
        host.RunOneFrame();
        Assert.Null(host.FindSystem<Journal>());
    }

    [Fact]
    public void A_system_added_mid_frame_is_found_at_once_and_runs_from_the_next_frame()
    {
        using var host = Bare();
        var log = new List<string>();
        var first = host.AddSystem(new Journal(log, "first"));
        Other? added = null;
        first.OnFirstAnimate = h => added = h.AddSystem(new Other(log));
        host.RunOneFrame();
        Assert.Same(added, host.GetSystem<Other>());
        // In frame 1 the late system was added during animate and logged nothing, not even that
        // animate phase; frame 2 is its first and complete one.
        host.RunOneFrame();
        Assert.Equal(new[]
        {
            "1 first start", "1 first step", "1 first animate",
            "2 first start", "2 late start", "2 first step", "2 late step", "2 first animate", "2 late animate",
        }, log);
    }

    [Fact]
    public void Systems_run_by_order_and_equal_orders_in_the_order_added()
    {
        using var host = Bare();
        var log = new List<string>();
        // A host has one system of a type, so each is its own type; more than a few, as a sort that is
        // stable only on short lists would pass a short test.
        Type[] tags = [typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long),
            typeof(ulong), typeof(float), typeof(double), typeof(decimal), typeof(char), typeof(bool), typeof(string),
            typeof(object), typeof(DateTime), typeof(TimeSpan), typeof(Guid), typeof(Uri), typeof(Version)];
        // Orders cycle 2, 1, 0 with the index, so the systems are added in a sequence that differs
        // from the one they must run in.
        for (int i = 0; i < tags.Length; i++)
            host.AddSystem((HostSystem)Activator.CreateInstance(typeof(Tagged<>).MakeGenericType(tags[i]), log, i.ToString(), 2 - i % 3)!);
        host.RunOneFrame();
        // OrderBy then ThenBy spells out the rule: 2, 5, ... 17 with order 0, then 1, 4, ... 19,
        // then 0, 3, ... 18.
        var expected = Enumerable.Range(0, tags.Length).OrderBy(i => 2 - i % 3).ThenBy(i => i).Select(i => i.ToString());
        Assert.Equal(expected, log.Where(l => l.EndsWith(" start")).Select(l => l.Split(' ')[1]));
    }

    [Fact]
    public void A_system_joins_one_host_once()
    {
        using var host = Bare();
        var log = new List<string>();
        var s = host.AddSystem(new Other(log));
        // A second instance of a type already present is refused. Below, the same instance is
        // refused by another host, although that host has no system of its type.
        Assert.Throws<InvalidOperationException>(() => host.AddSystem(new Other(log)));
        using var second = Bare();
        Assert.Throws<InvalidOperationException>(() => second.AddSystem(s));
    }
}
