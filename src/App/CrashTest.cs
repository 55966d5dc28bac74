/*
 * Crashes a run on purpose at one fixed frame: AppRunner adds the system when a place was chosen,
 * and its frame hook either throws straight into the main loop or plants an exception in a
 * coroutine, an ad callback or a new thread.
 */
using System.Collections;
using Hookline.Engine.Core;
using Hookline.Kits.AdNetworks;

namespace Hookline.App;

/// <summary>Where the hidden --crash-test option throws, to prove each way a crash reaches its report.</summary>
public enum CrashPlace { MainLoop, Routine, AdCallback, LoaderThread }

/// <summary>Throws once, after a few frames, in the chosen place.</summary>
public sealed class CrashTest(CrashPlace place) : HostSystem
{
    public const string Message = "crash test";
    const int AtFrame = 10;

    public static CrashPlace Parse(string s) => s switch
    {
        "main-loop" => CrashPlace.MainLoop,
        "routine" => CrashPlace.Routine,
        "ad-callback" => CrashPlace.AdCallback,
        "loader-thread" => CrashPlace.LoaderThread,
        _ => throw new ArgumentException($"--crash-test takes main-loop, routine, ad-callback or loader-thread, not '{s}'"),
    };

    public override void OnFrameStart()
    {
        // Equality keeps this to one frame; the cases that return normally would otherwise plant
        // another exception on later frames.
        if (Host.FrameCount != AtFrame) return;
        switch (place)
        {
            case CrashPlace.MainLoop:
                throw new InvalidOperationException(Message + ": main loop");
            case CrashPlace.Routine:
                var go = new GameObject("crash test");
                EngineObject.DontDestroyOnLoad(go);
                go.AddComponent<Thrower>();
                break;
            case CrashPlace.AdCallback:
                var ad = Host.GetSystem<AdNetworks>().First.CreateInterstitial("crash-test");
                // Subscribed before LoadAd, so even a load that finishes at once reaches the
                // handler.
                ad.OnAdLoaded += () => throw new InvalidOperationException(Message + ": ad callback");
                ad.LoadAd(new AdRequest());
                break;
            case CrashPlace.LoaderThread:
                // The catch blocks around the main loop can't see this one; it surfaces as the
                // process's unhandled exception.
                new Thread(() => throw new InvalidOperationException(Message + ": loader thread")) { IsBackground = true, Name = "loader" }.Start();
                break;
        }
    }

    sealed class Thrower : Behaviour
    {
        protected override void Start() => StartCoroutine(Throw());

        static IEnumerator Throw()
        {
            // Moves the throw to a later resume, out of the routine's first step.
            yield return null;
            throw new InvalidOperationException(Message + ": routine");
        }
    }
}
