using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.World;

/// <summary>
/// Tells a coop's or an aviary's housing registrar about its placement: a new one adds its room, a
/// restored one only registers (the stored total already holds its room), a collected one takes it back.
/// </summary>
public sealed class BirdHousingPlacementAdapter : Behaviour, IWorldPlacementLifecycle
{
    public const string CapacityNotAddedError =
        "BirdHousingPlacementAdapter: Yeni kümes yerleştirildi ancak kapasite kaydı artırılamadı. GameScene içinde BirdHousingCapacityManager olduğundan emin ol.";

    public BirdAviaryRuntimeRegistrar? registrar;

    protected override void Awake() => Resolve();

    public void OnWorldPlacementCreated(WorldPlacedObject placedObject)
    {
        var r = Resolve();
        if (r is not null && !r.ConfirmNewHousingPlacement()) Logger.LogError(CapacityNotAddedError);
    }

    public void OnWorldPlacementRestored(WorldPlacedObject placedObject) => Resolve()?.RegisterNow();

    public void OnWorldPlacementRemoving(WorldPlacedObject placedObject) => Resolve()?.ConfirmHousingRemoved();

    private BirdAviaryRuntimeRegistrar? Resolve()
    {
        if (!Exists(registrar) && !IsDestroyed) registrar = GetComponent<BirdAviaryRuntimeRegistrar>();
        return Exists(registrar) ? registrar : null;
    }
}
