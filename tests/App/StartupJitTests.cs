/*
 * Runs the App on the MainMenu scene three times with one data directory: once to write a start
 * profile, then over each of two damaged ones, where it must still exit with 0 after 5 frames. A
 * second test pins the profile's file name.
 */
using Hookline.App;
using Xunit;

namespace Hookline.Tests.App;

public class StartupJitTests
{
    [Fact]
    public void A_run_keeps_its_start_profile_and_a_damaged_one_costs_the_next_run_nothing_but_its_head_start()
    {
        var data = WindowRun.TempDir("hookline-jitprofile");
        var profile = Path.Combine(data, GameSetup.CacheFolder, StartupJit.ProfileName("MainMenu", headless: true));
        try
        {
            var r = WindowRun.Run(TimeSpan.FromSeconds(60), "--headless", "--scene", "MainMenu", "--frames", "5", "--data-dir", data);
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
            Assert.True(new FileInfo(profile).Length > 0);

            // garbage, then a cut-off copy of a real profile
            var real = File.ReadAllBytes(profile);
            // i * 37 wraps at 256 when cast to a byte, 7 giving 259 - 256 = 3. The cut-off copy
            // keeps the first third of the profile the first run wrote.
            foreach (var bad in new[] { Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray(), real[..(real.Length / 3)] })
            {
                File.WriteAllBytes(profile, bad);
                r = WindowRun.Run(TimeSpan.FromSeconds(60), "--headless", "--scene", "MainMenu", "--frames", "5", "--data-dir", data);
                Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
                Assert.Contains("Hookline quitting after 5 frames", r.Stdout);
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>
    /// In ../../x each dot and slash becomes an underscore, six in all, so the name holds no path
    /// separator.
    /// </summary>
    [Theory]
    [InlineData("GamePlay", false, "start-GamePlay.jitprofile")]
    [InlineData("../../x", true, "start-______x-headless.jitprofile")]
    public void The_profile_is_named_for_the_start_and_stays_in_its_folder(string scene, bool headless, string name) =>
        Assert.Equal(name, StartupJit.ProfileName(scene, headless));
}
