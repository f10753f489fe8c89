namespace Quillmere.Engine;

/// <summary>The ears of the scene, usually on the camera. With several enabled, the one enabled last is heard.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> enabled = new();

    /// <summary>The listener world sounds are heard from; without one, world sounds are silent and 2D sounds still play.</summary>
    public static AudioListener? Active => enabled.Count > 0 ? enabled[^1] : null;

    protected internal override void OnEnable()
    {
        enabled.Remove(this);
        enabled.Add(this);
    }

    protected internal override void OnDisable() => enabled.Remove(this);

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    internal static void ResetStatics() => enabled.Clear();
}
