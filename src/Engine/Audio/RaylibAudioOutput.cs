/*
 * Feeds the audio system's mix to Raylib's sound device. TryOpen returns a ready instance, or null
 * when no device or library is available. AudioSystem then calls Pump at each frame end, which has
 * Mix fill one reused array and copies it to the stream, until Close ends playback.
 */
using Raylib_cs;
using Hookline.Engine.Core;

namespace Hookline.Engine.Audio;

/// <summary>Raylib's sound device fed with one stereo float stream that the audio system mixes into.</summary>
internal sealed unsafe class RaylibAudioOutput
{
    const int Rate = 44100;
    // 2048 frames per half-buffer: ~46 ms, enough to ride out a slow frame.
    const int BufferFrames = 2048;

    AudioStream stream;
    /// <summary>
    /// Interleaved left and right, so two floats per frame: 4096 in all.
    /// </summary>
    readonly float[] mix = new float[BufferFrames * 2];
    public bool Ready { get; private set; }

    public static RaylibAudioOutput? TryOpen()
    {
        try
        {
            if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var o = new RaylibAudioOutput { stream = Raylib.LoadAudioStream(Rate, 32, 2) };
            if (!Raylib.IsAudioStreamValid(o.stream)) { Raylib.CloseAudioDevice(); return null; }
            Raylib.PlayAudioStream(o.stream);
            o.Ready = true;
            return o;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Audio: the sound library could not be loaded ({e.GetType().Name})");
            return null;
        }
    }

    /// <summary>Refills whichever half-buffers the device has finished with.</summary>
    public void Pump(AudioSystem system)
    {
        // At most one pass per half-buffer. Mix moves the render positions on, so it runs only
        // when a half is free to take the result.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            system.Mix(mix, BufferFrames, Rate);
            fixed (float* p = mix) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Close()
    {
        // Ready drops before the teardown, so a second call returns here.
        if (!Ready) return;
        Ready = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
