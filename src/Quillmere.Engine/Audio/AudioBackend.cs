namespace Quillmere.Engine;

/// <summary>
/// Where the mixed sound goes. The engine never opens a device itself; the host hands one in with
/// <see cref="Audio.UseBackend"/>.
/// </summary>
/// <remarks>
/// Contract for a device back end (the desktop host's raylib stream is one):
/// <list type="bullet">
/// <item><see cref="Start"/> runs on the main thread. Open the device here (e.g. InitAudioDevice, then an audio
/// stream of 32-bit float stereo at <see cref="OutputFrequency"/>) and from then on call
/// <see cref="AudioMixer.Mix"/> from the device's audio thread (e.g. in the stream callback) with an interleaved
/// stereo buffer. Mix never touches game objects and never blocks; one thread may call it at a time.</item>
/// <item>If the device cannot be opened, throw from Start: <see cref="Audio.UseBackend"/> logs it and falls back
/// to the silent back end, so a machine without sound (CI, a server) still runs the game.</item>
/// <item><see cref="Update"/> runs on the main thread once per frame, after that frame's voices are published;
/// a back end that pushes buffers instead of using a callback feeds the device there.</item>
/// <item><see cref="Stop"/> runs on the main thread when another back end replaces this one or at shutdown; stop
/// calling Mix before it returns and close the device.</item>
/// </list>
/// Playback time does not depend on the back end: the main thread advances every voice by real frame time, so
/// IsPlaying and Time read the same with or without sound.
/// </remarks>
public interface IAudioBackend
{
    string Name { get; }

    /// <summary>True when sound really comes out.</summary>
    bool IsAudible { get; }

    /// <summary>The device rate the back end passes to Mix.</summary>
    int OutputFrequency { get; }

    void Start(AudioMixer mixer);

    void Update();

    void Stop();
}

/// <summary>No device: nothing is mixed. Voices still start, advance and end on the main thread's clock.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    public string Name => "none";
    public bool IsAudible => false;
    public int OutputFrequency => 44100;
    public void Start(AudioMixer mixer) { }
    public void Update() { }
    public void Stop() { }
}
