/*
 * Checks how a bird area keeps its register of aviaries and coop doors and answers questions from
 * it: which aviary is home, which perch a bird gets, whether a point lies in a coop and whether a
 * path would cross a coop wall. The tests build small worlds from the base class's helpers and
 * PassageDoor. Two of them compare a faster way of asking, the kept coop reach and the path origin
 * read once, with the plain answer over thousands of seeded points, so a shortcut that changes an
 * answer fails here.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Flock;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.Flock;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// the engine's scene objects and static state are shared by the process.
/// </summary>
[Collection("ProcessWide")]
public sealed class BirdAreaRegistryTests : FlockWorldTestBase
{
    /// <summary>
    /// Put on a root object, this makes everything below it count as part of a placed object: its
    /// aviaries give no start-up perches, and their keys begin with the placement id instead of the
    /// scene path.
    /// </summary>
    private sealed class PlacedStub : Behaviour, IWorldPlacedObjectInfo
    {
        public string PlacementId { get; set; } = "p1";
        public bool IsInitialized { get; set; } = true;
    }

    /// <summary>A door with a complete passage set-up and a 4 × 3 m coop volume at the spot.</summary>
    private static KumesKapiKontrolu PassageDoor(Vector3 at, Transform? parent = null)
    {
        var go = new GameObject("Door", parent);
        // The object stays inactive until the leaves, the five passage points and the volume are
        // all set, so the door is never enabled half wired. Clearing any one passage point later
        // is enough to make the passage unusable, as two tests do with kusDisariTemizlenmeNoktasi.
        go.SetActive(false);
        go.Transform.Position = at;
        var d = go.AddComponent<KumesKapiKontrolu>();
        d.sagKapi = new GameObject("R", go.Transform).Transform;
        d.solKapi = new GameObject("L", go.Transform).Transform;
        d.kusKapiMerkezNoktasi = d.kusIceriBeklemeMerkezi = d.kusDisariBeklemeMerkezi = d.kusIceriTemizlenmeNoktasi = d.kusDisariTemizlenmeNoktasi = go.Transform;
        var v = new GameObject("V", go.Transform).AddComponent<BoxCollider>();
        // The box is centred 1 m up and is 2 m high, so it spans y 0 to 2, x -2 to 2 and z -1.5 to
        // 1.5 around the door. The points in the tests below are chosen against these limits.
        v.Center = new Vector3(0f, 1f, 0f);
        v.Size = new Vector3(4f, 2f, 3f);
        d.kusKumesIciHacmi = v;
        go.SetActive(true);
        return d;
    }

    [Fact]
    public void The_first_registered_aviary_becomes_home_and_the_next_one_takes_over_when_it_goes()
    {
        var area = NewArea();
        Assert.Null(area.HomeAviary);
        Assert.False(area.HasHomeAviary);
        // With no aviary registered a reservation must fail quietly rather than throw.
        Assert.False(area.TryReserveNearestAviarySlot(Bird(area), Vector3.Zero, out _, out _, out _));
        var a = Aviary("A", Vector3.Zero, 1);
        var b = Aviary("B", new Vector3(5f, 0f, 0f), 1, 2);
        Assert.True(area.RegisterAviary(a));
        Assert.False(area.RegisterAviary(a));
        Assert.True(area.RegisterAviary(b));
        Assert.Same(a, area.HomeAviary);
        // One perch in A and two in B make 3; the refused second registration of A must not count
        // its perch twice.
        Assert.Equal(3, area.TotalAviarySlotCount);
        Assert.True(area.UnregisterAviary(a));
        Assert.Same(b, area.HomeAviary);
        Assert.False(area.UnregisterAviary(a));
    }

    [Fact]
    public void Unregistering_an_aviary_cancels_every_holder_seated_or_on_its_way()
    {
        var area = NewArea();
        var aviary = Aviary("A", Vector3.Zero, 1, 2);
        area.RegisterAviary(aviary);
        var seated = Bird(area);
        var coming = Bird(area);
        // The two birds stand for the two stages of holding a perch. This one reserves, enters and
        // commits, so it is seated; the other stops after the reservation and is still on its way.
        Assert.True(aviary.TryReserveSlot(seated, 0, out var seat));
        Assert.True(seated.EnterSavedManualAviaryImmediately(aviary, 0, seat, 0f));
        Assert.True(aviary.CommitReservation(seated, 0));
        Assert.True(aviary.TryReserveSlot(coming, 1, out _));
        int v = aviary.Version;

        Assert.True(area.UnregisterAviary(aviary));

        Assert.Equal(BirdAviarySlotState.Empty, aviary.GetSlotState(0));
        Assert.Equal(BirdAviarySlotState.Empty, aviary.GetSlotState(1));
        // The version must move as well, so that anyone who remembered the old number can tell
        // that the slots have changed.
        Assert.True(aviary.Version > v);
        Assert.False(seated.IsInAviary);
        Assert.False(seated.TryGetPersistentManualAviaryLocation(out _, out _));
        // The seated bird must also be handed back to the area's own parent; left under the
        // aviary, it would go wherever that object goes.
        Assert.Same(area.RuntimeBirdParent, seated.Transform.Parent);
    }

    [Fact]
    public void A_door_shared_by_two_aviaries_stays_registered_until_the_last_one_goes()
    {
        var area = NewArea();
        var door = PassageDoor(Vector3.Zero);
        var a = Aviary("A", Vector3.Zero, 1);
        var b = Aviary("B", Vector3.Zero, 1);
        // The aviaries are put under the door before they are registered, because registering an
        // aviary is what brings in the door above it; RegisterCoopDoor is not called in this test.
        a.Transform.SetParent(door.Transform);
        b.Transform.SetParent(door.Transform);
        area.RegisterAviary(a);
        area.RegisterAviary(b);
        Assert.Equal(1, area.RegisteredCoopDoorCount);
        area.UnregisterAviary(a);
        Assert.Same(door, area.GetRegisteredCoopDoor(0));
        area.UnregisterAviary(b);
        Assert.Equal(0, area.RegisteredCoopDoorCount);
        Assert.Null(area.GetRegisteredCoopDoor(0));
    }

    [Fact]
    public void Start_up_perches_come_only_from_free_standing_aviaries()
    {
        var area = NewArea();
        var free = Aviary("Free", Vector3.Zero, 1, 2, 3);
        var coopRoot = new GameObject("PlacedCoop");
        coopRoot.AddComponent<PlacedStub>();
        // The coop's aviary is the larger one, with five perches against three, and is registered
        // first, so neither size nor order can explain why the free one is chosen.
        var inCoop = Aviary("InCoop", Vector3.Zero, 1, 2, 3, 4, 5);
        inCoop.Transform.SetParent(coopRoot.Transform);
        Floor("Floor", Vector3.Zero, new Vector3(2f, 0.1f, 2f)).Transform.SetParent(coopRoot.Transform);
        area.RegisterAviary(inCoop);
        area.RegisterAviary(free);
        Assert.True(BirdArea.IsStandaloneStartupAviary(free));
        Assert.False(BirdArea.IsStandaloneStartupAviary(inCoop));
        var random = new BirdFastRandom(17);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(area.TryReserveRandomStartupAviarySlot(Bird(area), ref random, out var chosen, out _, out _));
            Assert.Same(free, chosen);
        }
        // The three free-standing perches are taken by now. The fourth request fails although five
        // perches in the coop are still empty, and the outputs are reset to null and -1.
        Assert.False(area.TryReserveRandomStartupAviarySlot(Bird(area), ref random, out var none, out int idx, out _));
        Assert.Equal((null, -1), (none, idx));
    }

    [Fact]
    public void Nearest_perch_ties_go_to_the_earlier_aviary_and_the_nearest_aviary_in_reach_is_found()
    {
        var area = NewArea();
        var a = Aviary("A", new Vector3(-2f, 0f, 0f), 1);
        var b = Aviary("B", new Vector3(2f, 0f, 0f), 1);
        // Both perches get the same local offset, so they stand at x -2 and 2, y 1. From (0, 0,
        // -0.9) each lies at a squared distance of 4 + 1 + 0.81 = 5.81, an exact tie that
        // registration order decides.
        a.slots[0]!.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        b.slots[0]!.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        area.RegisterAviary(a);
        area.RegisterAviary(b);
        Assert.True(area.TryReserveNearestAviarySlot(Bird(area), new Vector3(0f, 0f, -0.9f), out var chosen, out int index, out _));
        Assert.Same(a, chosen);
        Assert.Equal(0, index);
        // The point is 0.5 m from B and 3.5 m from A along x, and its 3 m of height does not put B
        // out of reach. Ten metres along z does.
        Assert.True(area.TryGetNearestAviaryInInteractionRange(new Vector3(1.5f, 3f, 0f), out var near));
        Assert.Same(b, near);
        Assert.False(area.TryGetNearestAviaryInInteractionRange(new Vector3(0f, 0f, 10f), out _));
    }

    [Fact]
    public void Containment_and_wall_crossing_use_usable_doors_and_3d_uses_any_enabled_one()
    {
        var door = PassageDoor(new Vector3(10f, 0f, 0f));
        var area = NewArea(setup: a => a.coopDoor = door);
        Assert.True(area.HasCoopDoorPassage);
        // The coop covers x 8 to 12 and z -1.5 to 1.5. The footprint questions ignore height, so a
        // point 50 m up still counts as inside, while the 3D question refuses it because the
        // volume ends at y 2.
        Assert.Same(door, area.GetCoopDoorContainingPoint(new Vector3(10f, 50f, 0f)));
        Assert.True(area.IsPointInsideCoop(new Vector3(10f, 50f, 0f)));
        Assert.False(area.IsPointInsideAnyRegisteredCoop3D(new Vector3(10f, 50f, 0f), 0f));
        // A padding of -3 is larger than any half size of the box (2, 1 and 1.5), so if it shrank
        // the box nothing could be inside. The centre must still be found.
        Assert.True(area.IsPointInsideAnyRegisteredCoop3D(new Vector3(10f, 1f, 0f), -3f));

        var outside = new Vector3(5f, 0f, 0f);
        var beyond = new Vector3(15f, 0f, 0f);
        // Start and end are both outside, so testing the end points alone would let this through;
        // the segment runs through the coop at x 8 to 12. A refused move returns the start as the
        // allowed position.
        Assert.False(area.TryConstrainBirdMotion(outside, beyond, out var allowed));
        Assert.Equal(outside, allowed);
        Assert.False(area.IsCoopPathAllowed(null, outside, beyond));
        // A move that stays within the coop is allowed, and one from inside out through the wall
        // is not.
        Assert.True(area.TryConstrainBirdMotion(new Vector3(10f, 0f, 0f), new Vector3(11f, 0f, 0.5f), out _));
        Assert.False(area.TryConstrainBirdMotion(new Vector3(10f, 0f, 0f), beyond, out _));

        // With one point gone the door has no usable passage and no longer blocks paths, since
        // birds could otherwise never get through. The 3D question still counts it, because that
        // asks about the volume and not the passage.
        door.kusDisariTemizlenmeNoktasi = null;
        Assert.False(area.HasCoopDoorPassage);
        Assert.True(area.IsCoopPathAllowed(null, outside, beyond));
        Assert.True(area.IsPointInsideAnyRegisteredCoop3D(new Vector3(10f, 1f, 0f), 0f));
    }

    [Fact]
    public void Coop_questions_asked_while_the_reach_is_kept_match_the_doors_and_a_new_door_ends_it()
    {
        var rng = new Random(5);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var main = PassageDoor(new Vector3(10f, 0f, 0f));
        var area = NewArea(setup: a => a.coopDoor = main);
        var turned = PassageDoor(new Vector3(-20f, 3f, 15f));
        // The second coop is raised and turned by 37 degrees, so a check that treated the volumes
        // as aligned with the world axes would give different answers.
        turned.Transform.Rotation = Quaternion.Euler(0f, 37f, 0f);
        area.RegisterCoopDoor(turned);
        var coops = new[] { main, turned };
        float[] pads = [0f, 0.05f, 0.08f, 0.1f, 0.2f];

        int ruledOut = 0, inside = 0, checks = 0;
        void Compare(int rounds)
        {
            for (int i = 0; i < rounds; i++)
            {
                // points on and around the volumes' faces, where rounding decides, and farther out
                var coop = coops[i % coops.Length];
                var v = coop.kusKumesIciHacmi!;
                var h = v.Size * 0.5f;
                float pad = pads[i % pads.Length];
                var u = new Vector3(R(-1.3f, 1.3f) * h.x, R(-1.3f, 1.3f) * h.y, R(-1.3f, 1.3f) * h.z);
                // Every third point is put on the x face moved out by the padding, on alternating
                // sides. For i = 3 the padding is 0.1, so u.x = -(2 + 0.1) = -2.1.
                if (i % 3 == 0) u.x = (i % 2 == 0 ? 1f : -1f) * (h.x + pad);
                if (i % 7 == 0) u.z = (i % 2 == 0 ? 1f : -1f) * (h.z + 0.001f);
                if (i % 4 == 0) u *= R(1f, 40f);
                var p = v.Transform.TransformPoint(u + v.Center);
                // Both plain answers are taken before the reach is kept, so they cannot come from
                // it and can serve as the reference.
                bool box = area.IsPointInsideAnyRegisteredCoop3D(p, pad);
                var containing = area.GetCoopDoorContainingPoint(p);
                using (area.KeepCoopReach())
                {
                    Assert.Equal(box, area.IsPointInsideAnyRegisteredCoop3D(p, pad));
                    Assert.Same(containing, area.GetCoopDoorContainingPoint(p));
                    // This answer binds one way: when it says surely outside, the exact test must
                    // agree, but a no promises nothing. The count shows later that the quick
                    // refusal happens often enough to be tested.
                    if (area.IsSurelyOutsideEveryCoop(p, pad, footprint: false)) { ruledOut++; Assert.False(box); }
                }
                if (box) inside++;
                checks++;
            }
        }
        Compare(3000);
        // both answers occur, and the kept reach settles most far points
        Assert.True(inside > checks / 20 && ruledOut > checks / 4, $"inside {inside}, ruled out {ruledOut} of {checks}");

        // a door registered, or another main door, while the reach is kept is seen at once
        var inNew = new Vector3(40f, 1f, -30f);
        using (area.KeepCoopReach())
        {
            Assert.Null(area.GetCoopDoorContainingPoint(inNew));
            var added = PassageDoor(new Vector3(40f, 0f, -30f));
            area.RegisterCoopDoor(added);
            Assert.Same(added, area.GetCoopDoorContainingPoint(inNew));
            Assert.True(area.IsPointInsideAnyRegisteredCoop3D(inNew, 0.08f));
            Assert.True(area.UnregisterCoopDoor(added));
        }
        using (area.KeepCoopReach())
        {
            Assert.False(area.IsPointInsideAnyRegisteredCoop3D(inNew, 0.08f));
            area.coopDoor = PassageDoor(new Vector3(40f, 0f, -30f));
            Assert.True(area.IsPointInsideAnyRegisteredCoop3D(inNew, 0.08f));
            area.coopDoor = main;
        }
        // and after the step nothing is kept: a coop moved then is met where it now stands
        main.Transform.Position = new Vector3(60f, 0f, 60f);
        // The main coop has moved without being registered again, so an answer left over from the
        // last kept reach would still place it at x 10.
        Assert.True(area.IsPointInsideAnyRegisteredCoop3D(new Vector3(60f, 1f, 60f), 0.08f));
        ruledOut = 0;
        Compare(1000);
        // The count was set back to zero before these 1000 rounds, so the limit is again a quarter
        // of the points.
        Assert.True(ruledOut > 250, $"ruled out {ruledOut}");
    }

    [Fact]
    public void Paths_from_an_origin_read_once_are_allowed_and_refused_as_the_doors_answer_them()
    {
        var rng = new Random(11);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var main = PassageDoor(new Vector3(10f, 0f, 0f));
        var area = NewArea(setup: a => a.coopDoor = main);
        var turned = PassageDoor(new Vector3(-6f, 3f, 12f));
        turned.Transform.Rotation = Quaternion.Euler(0f, 37f, 0f);
        area.RegisterCoopDoor(turned);
        var coops = new[] { main, turned };

        int refused = 0, checks = 0;
        // ends inside the coops, on and around their walls, and farther out; several candidates per origin
        Vector3 Near(int i, float spread)
        {
            var v = coops[i % coops.Length].kusKumesIciHacmi!;
            var h = v.Size * 0.5f;
            var u = new Vector3(R(-spread, spread) * h.x, R(-1f, 6f) * h.y, R(-spread, spread) * h.z);
            // Every third point lies on an x wall or up to 0.05 % beyond it, 2 to 2.001 m from the
            // centre, where rounding is most likely to make the two ways disagree.
            if (i % 3 == 0) u.x = (i % 2 == 0 ? 1f : -1f) * h.x * R(1f, 1.0005f);
            return v.Transform.TransformPoint(u + v.Center);
        }
        void Compare(int rounds)
        {
            for (int i = 0; i < rounds; i++)
            {
                var origin = Near(i, i % 4 == 0 ? 12f : 3f);
                // The origin is read once and then used for four candidates: one close to a coop,
                // two wider around them and one anywhere in the yard.
                var from = area.BeginCoopPaths(origin);
                for (int j = 0; j < 4; j++)
                {
                    var candidate = j == 3 ? new Vector3(R(-40f, 40f), R(0f, 20f), R(-30f, 40f)) : Near(i + j, j == 0 ? 1.2f : 4f);
                    bool allowed = area.IsCoopPathAllowed(null, origin, candidate);
                    Assert.Equal(allowed, area.IsCoopPathAllowedFrom(from, candidate));
                    if (!allowed) refused++;
                    checks++;
                }
            }
        }
        Compare(3000);
        // Of 12000 paths between 1200 and 10800 must be refused; a run with nearly one answer
        // throughout would prove little about the other.
        Assert.True(refused > checks / 10 && refused < checks * 9 / 10, $"refused {refused} of {checks}");

        // more doors than the origin keeps: the doors answer
        area.RegisterCoopDoor(PassageDoor(new Vector3(2f, 0f, -9f)));
        Compare(500);
        // no passage: every path is allowed
        foreach (var d in area.RegisteredCoopDoorList) d.kusDisariTemizlenmeNoktasi = null;
        // The main door was given as coopDoor and not through RegisterCoopDoor, so its point is
        // cleared by name as well as in the loop.
        main.kusDisariTemizlenmeNoktasi = null;
        Compare(200);
    }

    [Fact]
    public void The_scene_door_without_passage_points_is_reported_on_creation()
    {
        var go = new GameObject("Door");
        var door = go.AddComponent<KumesKapiKontrolu>();
        NewArea(setup: a => a.coopDoor = door);
        // The message is compared in full, so a change to its wording in the game must be made
        // here too.
        Assert.Contains("BirdArea: Coop Door atandı ancak kuş geçiş noktaları eksik. Kuşların duvarlardan geçmemesi için KumesKapiKontrolu üzerindeki iç/dış bekleme, kapı merkezi ve iç/dış temizlenme noktalarını bağla.",
            Messages(LogLevel.Error));
    }

    [Fact]
    public void Aviary_keys_name_the_scene_path_or_the_placement()
    {
        var yard = new GameObject("Yard");
        var aviary = Aviary("Aviary", Vector3.Zero, 1);
        new GameObject("First", yard.Transform);
        aviary.Transform.SetParent(yard.Transform);
        string scene = yard.Scene.Name;
        // The sibling index is read rather than written as a number, because the base class may
        // already have put other roots in the scene. "First" is created before the aviary is moved
        // under the yard, which gives the aviary index 1.
        int rootIndex = yard.Transform.GetSiblingIndex();
        Assert.Equal("scene:" + scene + ":Yard[" + rootIndex + "]/Aviary[1]", BirdArea.GetAviaryPersistentKey(aviary));
        // asked again after a rename or a move among its siblings, the key follows
        aviary.GameObject.Name = "Loft";
        Assert.Equal("scene:" + scene + ":Yard[" + rootIndex + "]/Loft[1]", BirdArea.GetAviaryPersistentKey(aviary));
        aviary.Transform.SetSiblingIndex(0);
        Assert.Equal("scene:" + scene + ":Yard[" + rootIndex + "]/Loft[0]", BirdArea.GetAviaryPersistentKey(aviary));
        aviary.GameObject.Name = "Aviary";
        aviary.Transform.SetSiblingIndex(1);
        yard.AddComponent<PlacedStub>();
        // Once the yard carries a placement, the key starts at the placement id and the path below
        // it; the scene, the yard's name and its root index drop out.
        Assert.Equal("placed:p1:Aviary[1]", BirdArea.GetAviaryPersistentKey(aviary));
    }
}
