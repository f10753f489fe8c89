using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Desktop;

/// <summary>
/// Sound through raylib: one float stereo stream whose callback pulls from the engine's mixer on the audio thread.
/// A machine without a device keeps the silent back end.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int Frequency = 44100;
    private const int BufferFrames = 1024;

    // the callback is a static unmanaged function, so it reaches the mixer through this field
    private static AudioMixer? activeMixer;

    private AudioStream stream;
    private bool open;

    public string Name => "raylib";
    public bool IsAudible => open;
    public int OutputFrequency => Frequency;

    public void Start(AudioMixer mixer)
    {
        // without any sound system the device probe only fills stderr with ALSA complaints
        if (OperatingSystem.IsLinux() && !LinuxHasSoundSystem()) throw new InvalidOperationException("no sound system on this machine");
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) throw new InvalidOperationException("no audio device could be opened");
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(Frequency, 32, 2);
        activeMixer = mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        open = true;
    }

    public void Update() { }

    private static bool LinuxHasSoundSystem()
    {
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"));
    }

    public void Stop()
    {
        if (!open) return;
        open = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        activeMixer = null;
        Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var mixer = activeMixer;
        if (mixer is null)
        {
            span.Clear();
            return;
        }
        try { mixer.Mix(span, (int)frames, Frequency); }
        catch { span.Clear(); } // never let an exception cross into native code
    }
}
