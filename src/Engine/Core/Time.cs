namespace Hookline.Engine.Core;

/// <summary>The game clock of the current host.</summary>
public static class Time
{
    /// <summary>Seconds used to compare elapsed time with a wait, so 120 frames of 1/60 s make 2 s.</summary>
    public const double Epsilon = 1e-7;

    static GameHost H => GameHost.Current ?? throw new InvalidOperationException("No game host is running");

    public static float timeScale { get => (float)H.TimeScale; set => H.TimeScale = Math.Max(0, value); }
    /// <summary>How many times <see cref="timeScale"/> has been set (also to the value it had).</summary>
    public static long timeScaleWrites => H.TimeScaleWrites;
    /// <summary>Scaled duration of this frame; inside a physics step, the physics step's duration.</summary>
    public static float deltaTime => (float)(H.InFixedStep ? H.FixedDeltaTime * H.TimeScale : H.DeltaTime);
    public static float unscaledDeltaTime => (float)H.UnscaledDeltaTime;
    public static float fixedDeltaTime => (float)H.FixedDeltaTime;
    public static float time => (float)H.GameTime;
    public static float realtimeSinceStartup => (float)H.RealTime;
    public static int frameCount => H.FrameCount;
    public static double timeAsDouble => H.GameTime;
    public static double unscaledTimeAsDouble => H.RealTime;
}
