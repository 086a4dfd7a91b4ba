namespace Corvel.Engine.Tests;

/// <summary>Clips, hosts and renders for the audio tests.</summary>
static class AudioTestKit
{
    public const int Rate = 22050;

    /// <summary>
    /// A headless host whose mix moves only when rendered, at 22,050 frames per second; without the
    /// master limiter unless asked, so the mixing arithmetic shows exactly up to full scale.
    /// </summary>
    public static HeadlessHost OfflineHost(bool limiter = false) =>
        new(new HostSettings { Audio = new AudioSettings { Output = AudioOutput.Offline, SampleRate = Rate, MasterLimiter = limiter } });

    public static AudioClip Constant(float value, int frames, int frequency = Rate)
    {
        var clip = new AudioClip("constant", frames, 1, frequency);
        clip.SetData(Enumerable.Repeat(value, frames).ToArray());
        return clip;
    }

    /// <summary>Sample i is (i + 1) / frames: never zero, so where it plays shows.</summary>
    public static AudioClip Ramp(int frames, int frequency = Rate)
    {
        var clip = new AudioClip("ramp", frames, 1, frequency);
        clip.SetData(Enumerable.Range(1, frames).Select(i => (float)i / frames).ToArray());
        return clip;
    }

    public static AudioSource Source(HeadlessHost host, AudioClip clip, Vector3 position = default, float volume = 1f, float pitch = 1f)
    {
        var o = host.Scene.CreateObject("Source");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.Pitch = pitch;
        return s;
    }

    public static AudioListener Listener(HeadlessHost host, Vector3 position = default, float yawDegrees = 0f)
    {
        var o = host.Scene.CreateObject("Ears");
        o.Transform.SetPositionAndRotation(position, Rotation.Euler(new Vector3(0f, yawDegrees, 0f)));
        return o.AddComponent<AudioListener>();
    }

    /// <summary>Publishes the frame's state (one step) and renders frames of interleaved stereo.</summary>
    public static float[] StepAndRender(HeadlessHost host, int frames)
    {
        host.Step();
        return Render(host, frames);
    }

    public static float[] Render(HeadlessHost host, int frames)
    {
        var buffer = new float[frames * 2];
        host.Audio.Render(buffer);
        return buffer;
    }

    public static float Left(float[] stereo, int frame) => stereo[frame * 2];
    public static float Right(float[] stereo, int frame) => stereo[frame * 2 + 1];
}
