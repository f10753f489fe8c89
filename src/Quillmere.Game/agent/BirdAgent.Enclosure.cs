using Quillmere.Engine;

namespace Quillmere.Game.Agent;

// Player-built enclosures: the mode update, the indoor action choice, the settle onto the floor, the
// searches the indoor moves use, and the hop, flip show and exit flight inside. The logic lives in
// BirdEnclosureBehaviour and BirdIndoorShowBehaviour; the designer-facing tuning stays here.
public sealed partial class BirdAgent
{
    // ---- tuning ----

    public float constructedIndoorProbeInterval = 0.35f;
    public float constructedIndoorWalkChance = 0.66f;
    public float constructedIndoorOpeningFlightChance = 0.18f;
    public float constructedIndoorHopChance = 0.12f;
    public float constructedIndoorFlipChance = 0.075f;
    public Vector2 constructedIndoorWalkDistanceRange = new(1.1f, 3.2f);
    public float constructedIndoorSettleSpeed = 3.25f;
    public Vector2 constructedIndoorHopDistanceRange = new(3f, 4.5f);
    public Vector2 constructedIndoorHopHeightRange = new(1.05f, 1.55f);
    public Vector2 constructedIndoorExitDistanceRange = new(2.4f, 4.2f);
    public float constructedIndoorExitFlightHeight = 0.75f;
    public float constructedIndoorFastLandingSpeed = 3.25f;
    public float playerThreatFlipChance = 0.32f;
    public float playerThreatDoubleFlipChance = 0.38f;
    public Vector2 playerThreatFlipCooldownRange = new(3.5f, 7f);
    public Vector2 playerThreatFlipDistanceRange = new(2.4f, 4.2f);
    public Vector2 playerThreatPreFlipRiseRange = new(0.45f, 0.75f);
    public Vector2 playerThreatFlipExtraRiseRange = new(0.25f, 0.48f);

    // ---- runtime ----

    private BirdEnclosureBehaviour? enclosureBehaviour;
    private BirdIndoorShowBehaviour? indoorShowBehaviour;

    internal BirdEnclosureBehaviour Enclosure => enclosureBehaviour ??= new BirdEnclosureBehaviour(this);

    internal BirdIndoorShowBehaviour IndoorShow => indoorShowBehaviour ??= new BirdIndoorShowBehaviour(this);

    /// <summary>In enclosure mode and not in a coop context: the indoor actions apply.</summary>
    internal bool InConstructedIndoorSpace => constructedIndoorMode && !birdInsideCoop;

    /// <summary>The end of an indoor move or hop: exactly on its floor point, still, standing, then a rest after flight.</summary>
    internal void FinishOnFloor(Vector3 point, float now)
    {
        Transform.Position = point;
        hasNavigationTarget = false;
        currentHorizontalSpeed = 0f;
        currentVerticalSpeed = 0f;
        PlayAnimation(Quillmere.Game.Flock.BirdAnimationType.Stand, force: true);
        BeginGroundRest(now, afterFlight: true, forceAnimation: true);
    }

    // ---- entry points ----

    public void ChooseConstructedIndoorAction(float now) => Enclosure.ChooseAction(now);

    public void BeginConstructedIndoorSettle(float now) => Enclosure.BeginSettle();

    public bool TryFindConstructedIndoorWalkTarget(Vector3 preferredDirection, bool stronglyPreferDirection, out Vector3 result) =>
        Enclosure.TryFindWalkTarget(preferredDirection, stronglyPreferDirection, out result);

    public bool TryFindConstructedIndoorFlightTarget(Vector3 preferredDirection, float minimumDistance, float maximumDistance, out Vector3 result) =>
        Enclosure.TryFindFlightTarget(preferredDirection, minimumDistance, maximumDistance, out result);

    public float GetConstructedIndoorSafeRise(float requestedRise) => Enclosure.GetSafeRise(requestedRise);

    public void BeginConstructedIndoorHop(float now, Vector3 preferredDirection) => Enclosure.BeginIndoorHop(now, preferredDirection);

    public bool BeginConstructedIndoorFlipShow(float now) => IndoorShow.BeginFlipShow();

    public bool TryBeginPlayerThreatFlip(Vector3 playerPosition, float now) => IndoorShow.TryBeginThreatFlip(playerPosition, now);

    public bool TryFindConstructedIndoorExitTarget(out Vector3 result) => IndoorShow.TryFindExitTarget(out result);

    public bool BeginConstructedIndoorExitFlight(float now) => IndoorShow.BeginExitFlight();
}
