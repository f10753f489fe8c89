using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Agent;

// Landings come with the landing behaviour; until then a bird that would land rests where it is.
public sealed partial class BirdAgent
{
    internal void BeginRegularLanding(float now) => UpdateUnbuiltState(now);

    internal void AbandonLandingForCruise(float now)
    {
        ReleaseNeedReservation(now, applyRetryDelay: true);
        state = BirdState.Flight;
        flightPurpose = FlightPurpose.Normal;
        flightRemaining = random.Range(6f, 10f);
        PrepareFlightVariety(now);
        currentHorizontalSpeed = Mathf.Max(currentHorizontalSpeed, flySpeed * 0.58f);
    }
}
