using System.Runtime.InteropServices;
using static Corvel.Engine.SdlAudioNative;

namespace Corvel.Engine;

/// <summary>
/// An SDL audio device fed by the mixer from SDL's audio thread (stereo 32-bit float; SDL converts
/// to what the hardware takes).
/// </summary>
internal sealed class SdlAudioDevice : IDisposable
{
    readonly AudioMixer mixer;
    readonly AudioCallback callback;
    float[] buffer = [];
    uint id;
    bool failed;

    SdlAudioDevice(AudioMixer mixer)
    {
        this.mixer = mixer;
        callback = Fill;
    }

    public string Driver { get; private set; } = "";

    /// <summary>
    /// Opens the default device of the default driver, else of SDL's dummy driver; null (logged) when
    /// neither opens or SDL cannot be loaded.
    /// </summary>
    public static SdlAudioDevice? Open(AudioMixer mixer, int bufferFrames)
    {
        var device = new SdlAudioDevice(mixer);
        try
        {
            if (device.TryStart(bufferFrames, out var problem)) return device;
            // No sound device (a server, a container, CI): play into SDL's dummy driver, which
            // consumes the mix at the device's pace. The hint must win over SDL_AUDIODRIVER.
            SDL_SetHintWithPriority(DriverHint, "dummy", HintOverride);
            if (device.TryStart(bufferFrames, out var dummyProblem))
            {
                Log.Info($"No sound device ({problem}): audio plays on SDL's dummy driver.");
                return device;
            }
            Log.Warning($"No sound device ({problem}; dummy driver: {dummyProblem}): audio is not played.");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"SDL audio is unavailable ({ex.Message}): audio is not played.");
        }
        return null;
    }

    bool TryStart(int bufferFrames, out string problem)
    {
        if (SDL_InitSubSystem(InitAudio) != 0)
        {
            problem = Error;
            return false;
        }
        var desired = new AudioSpec
        {
            Frequency = mixer.SampleRate,
            Format = FormatFloat32,
            Channels = 2,
            Samples = (ushort)Math.Clamp(bufferFrames, 64, 32768),
            Callback = Marshal.GetFunctionPointerForDelegate(callback),
        };
        id = SDL_OpenAudioDevice(null, 0, ref desired, out _, 0);
        if (id == 0)
        {
            problem = Error;
            SDL_QuitSubSystem(InitAudio);
            return false;
        }
        Driver = CurrentDriver ?? "";
        SDL_PauseAudioDevice(id, 0);
        problem = "";
        return true;
    }

    // SDL's audio thread.
    void Fill(nint userData, nint stream, int length)
    {
        var count = length / sizeof(float);
        if (buffer.Length < count) buffer = new float[count];
        var span = buffer.AsSpan(0, count);
        try
        {
            mixer.Mix(span);
        }
        catch (Exception ex)
        {
            span.Clear();
            if (!failed) Log.Exception(ex, "Audio mixer");
            failed = true;
        }
        Marshal.Copy(buffer, 0, stream, count);
    }

    public void Dispose()
    {
        if (id == 0) return;
        SDL_CloseAudioDevice(id); // waits for a callback in progress
        id = 0;
        SDL_QuitSubSystem(InitAudio);
        GC.KeepAlive(callback);
    }
}
