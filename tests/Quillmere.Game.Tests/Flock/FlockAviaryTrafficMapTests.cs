/*
 * Runs two hundred birds on the real map for ninety simulated seconds while they are sent to the
 * aviary, scared off it and cut off from it, and checks that perch bookkeeping stays consistent.
 * The frame loop gives its orders first, then steps the engine once, then compares each bird's
 * state with that of the frame before to count seatings and departures. Every thirtieth frame the
 * claims held by birds are matched against the slots held in the aviary, in both directions.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using static Quillmere.Game.Agent.BirdAgent;

namespace Quillmere.Game.Tests.Flock;

[Collection("ProcessWide")]
public sealed class FlockAviaryTrafficMapTests : FlockTestBase
{
    /// <summary>Every perch is held by at most one bird, every bird's claim is one its aviary confirms, and every holder claims its perch.</summary>
    private static void AssertPerchesConsistent(BirdAviary aviary, IReadOnlyList<BirdAgent> birds, bool registered)
    {
        var claims = new HashSet<int>();
        foreach (var b in birds)
        {
            // Birds without a claim on this aviary are passed over; a slot that still names one of
            // them is caught by the slot loop below.
            if (!ReferenceEquals(b.reservedAviary, aviary)) continue;
            Assert.True(registered, "a bird holds a perch of an aviary that is not registered");
            Assert.True(claims.Add(b.reservedAviarySlotIndex), $"two birds claim perch {b.reservedAviarySlotIndex}");
            Assert.True(aviary.IsReservedBy(b, b.reservedAviarySlotIndex) || aviary.IsOccupiedBy(b, b.reservedAviarySlotIndex));
            bool seated = b.State == BirdState.AviarySit;
            // Seated must equal occupied, so a bird on its way may hold only a reservation, and a
            // bird that sat down must have turned it into an occupation.
            Assert.Equal(seated, aviary.IsOccupiedBy(b, b.reservedAviarySlotIndex));
            Assert.True(seated || b.State == BirdState.AviaryApproach
                || (b.CurrentFlightPurpose == FlightPurpose.ToAviary && b.State is BirdState.TakingOff or BirdState.Flight), b.State + " " + b.CurrentFlightPurpose + " " + b.Position);
        }
        // The reverse check finds stray holds: a slot left reserved or occupied after its bird
        // dropped the claim would block that perch for the others.
        for (int i = 0; i < aviary.SlotCount; i++)
        {
            var slot = aviary.slots[i]!;
            var holder = slot.Occupant ?? slot.Reservation;
            if (holder is not null) Assert.True(ReferenceEquals(holder.reservedAviary, aviary) && holder.reservedAviarySlotIndex == i, $"perch {i} held by a bird that does not claim it");
        }
    }

    [Fact]
    public void Two_hundred_birds_flying_to_the_aviary_and_scared_off_it_never_share_a_perch_or_keep_a_stray_one()
    {
        var area = TwoHundredBirdsOnTheRealMap();
        int n = area.SpawnedBirdCount;
        var aviary = area.HomeAviary!;
        var registrar = aviary.GetComponent<BirdAviaryRuntimeRegistrar>()!;

        var birds = Enumerable.Range(0, n).Select(i => area.GetSpawnedBird(i)!).ToArray();
        // Escape flights of 4 to 6 seconds bring scared birds back to the ground in time to be
        // sent or scared again within the run.
        foreach (var b in birds) b.fullEscapeFlightTimeRange = new Vector2(4f, 6f);
        var previous = birds.Select(b => b.State).ToArray();
        // The fixed seed gives the same series of draws in each run.
        var random = new BirdFastRandom(77);
        int sent = 0, seatings = 0, departures = 0;
        bool registered = true;

        // a minute and a half: every 2 s some resting birds are sent to the aviary and others scared,
        // every 5 s the seated birds are scared off, and for 5 s in the middle the aviary is taken away
        for (int frame = 1; frame <= 60 * 90; frame++)
        {
            float now = Time.ScaledTime;
            if (frame % 120 == 0)
            {
                foreach (var b in birds)
                {
                    if (b.IsInsideCoop || b.State is not (BirdState.GroundRest or BirdState.GroundWalk)) continue;
                    // About three in ten resting birds try for a perch. The rest, and those the
                    // aviary turns down, are scared from a random point up to 2 units away on each
                    // axis.
                    if (random.Chance(0.3f) && b.TryBeginFlightToAviary(aviary, now)) sent++;
                    else b.ForceFlyAway(b.Position + new Vector3(random.Range(-2f, 2f), 0f, random.Range(-2f, 2f)), now);
                }
            }
            if (frame % 300 == 0)
                foreach (var b in birds.Where(b => b.State == BirdState.AviarySit)) b.ForceFlyAway(aviary.InteractionPosition, now);
            // Frame 2700 is also a multiple of 30, so the consistency check runs right after the
            // single step that follows. Birds must give up their claims within that step.
            if (frame == 60 * 45) registrar.Enabled = registered = false;
            if (frame == 60 * 50) registrar.Enabled = registered = true;

            Engine.Step(1, Dt);
            for (int i = 0; i < n; i++)
            {
                var b = birds[i];
                Assert.True(EngineObject.Exists(b));
                Assert.True(b.Position.IsFinite, $"bird {i} at {b.Position}");
                // Only arrivals from the approach count, which leaves out birds that were on a
                // perch from the start.
                if (previous[i] == BirdState.AviaryApproach && b.State == BirdState.AviarySit) seatings++;
                if (previous[i] == BirdState.AviarySit && b.State != BirdState.AviarySit) departures++;
                // Holds however the approach ended, by sitting down or by a scare. A bird left
                // without colliders would go on through the world that way.
                if (previous[i] == BirdState.AviaryApproach && b.State != BirdState.AviaryApproach)
                    Assert.True(b.GetComponentsInChildren<Collider>().All(c => c.Enabled), $"bird {i} left the arc without its colliders");
                previous[i] = b.State;
            }
            if (frame % 30 == 0) AssertPerchesConsistent(aviary, birds, registered);
        }

        // These floors show that the run was busy; with no traffic the perch checks would pass
        // without testing anything.
        Assert.True(sent > 40, $"{sent} sent");
        Assert.True(seatings > 10, $"{sent} sent {seatings} seatings {departures} departures");
        Assert.True(departures > 10, $"{departures} departures");
        AssertPerchesConsistent(aviary, birds, registered: true);
        foreach (var b in birds) AssertCarePointHeldOnlyOnATrip(b);
    }
}
