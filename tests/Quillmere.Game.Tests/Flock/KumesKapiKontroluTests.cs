/*
 * Exercises the coop door controller on coops built by hand: its swing, the open state it saves,
 * the sharing of one pair of buttons between doors, and the geometry that keeps birds on the right
 * side of the walls. Door builds a complete coop, and SharedButtons adds the player and the two
 * buttons; tests that move or save the door call SharedButtons first, while the purely geometric
 * ones do without it. Motion is driven by StepMotion with chosen times, whereas loading of the
 * saved state and the choice of the button owner happen as the engine steps frames.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Flock;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.Flock;

/// <summary>
/// Tests in one xUnit collection do not run side by side, which matters here because the button
/// owner and the current runtime are static.
/// </summary>
[Collection("ProcessWide")]
public sealed class KumesKapiKontroluTests : FlockWorldTestBase
{
    /// <summary>
    /// The key a door gets from its default fixed id, when it does not sit under a placed object.
    /// Door leaves that id alone, so tests can seed or read the saved state through this key.
    /// </summary>
    private const string StarterKey = "KumesKapi_v3_starter_coop_Open";

    /// <summary>
    /// Stands in for a placed object whose id arrives late: a test sets PlacementId and
    /// IsInitialized itself and so decides in which frame the door can learn its key.
    /// </summary>
    private sealed class PlacedStub : Behaviour, IWorldPlacedObjectInfo
    {
        public string PlacementId { get; set; } = "";
        public bool IsInitialized { get; set; }
    }

    private Transform player = null!;
    private Button open = null!, close = null!;

    /// <summary>
    /// Builds what the doors look up for themselves: a player with the "Player" tag and a holder
    /// with the open and close buttons. Call it before Door, and again after a restart, since the
    /// new runtime needs its own objects.
    /// </summary>
    private void SharedButtons()
    {
        player = new GameObject("Player").Transform;
        player.GameObject.Tag = "Player";
        var canvas = UiObjects.Create("Canvas", null);
        var holder = canvas.AddComponent<KumesKapiUIReferansi>();
        open = UiObjects.Create("Open", canvas.Transform).AddComponent<Button>();
        close = UiObjects.Create("Close", canvas.Transform).AddComponent<Button>();
        holder.acButonu = open;
        holder.kapatButonu = close;
    }

    /// <summary>A coop at the given spot: a 4 × 3 m volume, the passage points and two leaves; front towards -Z.</summary>
    private static KumesKapiKontrolu Door(Vector3 at, Action<KumesKapiKontrolu>? setup = null, Transform? parent = null)
    {
        var coop = new GameObject("Coop", parent);
        // The coop stays inactive until its leaves, points and volume are assigned and setup has
        // run, so the door wakes with its references and settings in place.
        coop.SetActive(false);
        coop.Transform.Position = at;
        var door = coop.AddComponent<KumesKapiKontrolu>();
        door.sagKapi = Leaf(coop, "Right");
        door.solKapi = Leaf(coop, "Left");
        door.kusKapiMerkezNoktasi = Point(coop, new Vector3(0f, 0f, -1.5f));
        door.kusIceriBeklemeMerkezi = Point(coop, new Vector3(0f, 0f, -0.8f));
        door.kusDisariBeklemeMerkezi = Point(coop, new Vector3(0f, 0f, -2.8f));
        door.kusIceriTemizlenmeNoktasi = Point(coop, new Vector3(0f, 0f, -1.0f));
        door.kusDisariTemizlenmeNoktasi = Point(coop, new Vector3(0f, 0f, -2.2f));
        // The box spans x from -2 to 2, y from 0 to 2 and z from -1.5 to 1.5 around the coop. The
        // door centre at z -1.5 thus lies on the front face, the inner points behind it and the
        // outer ones in front.
        var volume = new GameObject("Volume", coop.Transform).AddComponent<BoxCollider>();
        volume.Center = new Vector3(0f, 1f, 0f);
        volume.Size = new Vector3(4f, 2f, 3f);
        door.kusKumesIciHacmi = volume;
        setup?.Invoke(door);
        coop.SetActive(true);
        return door;
    }

    /// <summary>
    /// Gives the leaf a solid collider of its own and a trigger on a child, so a test can tell
    /// whether the door switches only the solid one.
    /// </summary>
    private static Transform Leaf(GameObject coop, string name)
    {
        var leaf = new GameObject(name, coop.Transform);
        leaf.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 2f, 0.05f);
        var trigger = new GameObject("Sensor", leaf.Transform).AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        return leaf.Transform;
    }

    private static Transform Point(GameObject coop, Vector3 local)
    {
        var go = new GameObject("P", coop.Transform);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }

    [Fact]
    public void The_swing_is_eased_over_the_longer_swing_time_and_birds_pass_only_at_rest()
    {
        SharedButtons();
        // Unequal times show that each leaf follows its own duration while the door as a whole
        // counts as moving until the slower leaf is done.
        var door = Door(Vector3.Zero, d => { d.sagKapiGecisSuresi = 1f; d.solKapiGecisSuresi = 2f; });
        Engine.Step(1, Dt);
        Assert.False(door.KapilarKusGecisineAcik);
        Assert.True(door.OpenForFlockCommand());

        var right = door.sagKapi!;
        var closedRot = Quaternion.Euler(door.sagKapiKapaliRotation);
        var openRot = Quaternion.Euler(door.sagKapiAcikRotation);
        float[] checkpoints = [0.25f, 0.5f, 0.75f, 1f];
        float elapsed = 0f;
        foreach (float t in checkpoints)
        {
            // The small margin keeps rounding in the summed 0.05 steps from adding one step too
            // many before a checkpoint.
            while (elapsed < t - 1e-4f) { door.StepMotion(0.05f); elapsed += 0.05f; }
            // Smoothstep easing of the right leaf, whose time is 1 s: t = 0.25 gives 0.0625 × 2.5
            // = 0.156, t = 0.5 gives 0.5 and t = 0.75 gives 0.844.
            float e = t * t * (3f - 2f * t);
            Assert.True(Quaternion.Angle(right.LocalRotation, Quaternion.Slerp(closedRot, openRot, e)) < 0.5f, $"t={t}");
        }
        // The right leaf has arrived after 1 s, but the left one needs 2 s, so birds still may not
        // pass.
        Assert.True(door.HareketEdiyor);
        Assert.False(door.KapilarKusGecisineAcik);
        while (door.HareketEdiyor) { door.StepMotion(0.05f); elapsed += 0.05f; }
        // The upper bound leaves room for one extra 0.05 step, should rounding put the sum just
        // short of 2 s.
        Assert.InRange(elapsed, 2f - 1e-3f, 2.05f);
        Assert.True(door.KapilarAcik);
        Assert.True(door.KapilarKusGecisineAcik);
        Assert.Equal(Quaternion.Euler(door.solKapiAcikRotation), door.solKapi!.LocalRotation);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_step_of_zero_or_less_changes_nothing(float dt)
    {
        SharedButtons();
        var door = Door(Vector3.Zero);
        Engine.Step(1, Dt);
        door.OpenForFlockCommand();
        var before = door.sagKapi!.LocalRotation;
        door.StepMotion(dt);
        // The open command has already started a swing, so a counter still at zero shows that the
        // step was ignored rather than that there was nothing to move.
        Assert.Equal(0f, door.HareketSayaci);
        Assert.Equal(before, door.sagKapi.LocalRotation);
    }

    [Fact]
    public void A_close_command_while_opening_turns_back_from_the_current_angle_and_a_second_one_does_nothing()
    {
        SharedButtons();
        var door = Door(Vector3.Zero);
        Engine.Step(1, Dt);
        door.OpenForFlockCommand();
        door.StepMotion(0.6f);
        var mid = door.sagKapi!.LocalRotation;
        // Reversing restarts the swing counter at zero, with the leaf's present angle as the new
        // starting point.
        Assert.True(door.CloseForFlockCommand());
        Assert.Equal(0f, door.HareketSayaci);
        door.StepMotion(0.3f);
        Assert.True(door.CloseForFlockCommand());
        // A repeated close during the closing swing must not restart it, so the 0.3 s already run
        // still count. Together with the next 0.9 s they complete the motion.
        Assert.True(door.HareketSayaci > 0f);
        door.StepMotion(0.9f);
        Assert.False(door.HareketEdiyor);
        Assert.False(door.KapilarAcik);
        // Confirms that the leaf really was part way when the close came, and not already fully
        // open.
        Assert.True(Quaternion.Angle(mid, Quaternion.Euler(door.sagKapiAcikRotation)) > 1f);
    }

    [Fact]
    public void Solid_leaf_colliders_are_off_while_moving_and_get_their_creation_state_back()
    {
        SharedButtons();
        var door = Door(Vector3.Zero, d =>
        {
            // Switched off before the coop becomes active, so "off" is the state the door has to
            // give back to this leaf after the swing.
            d.sagKapi!.GameObject.GetComponent<BoxCollider>()!.Enabled = false;
        });
        Engine.Step(1, Dt);
        var leftSolid = door.solKapi!.GameObject.GetComponent<BoxCollider>()!;
        var leftSensor = door.solKapi.GetComponentInChildren<BoxCollider>(includeInactive: true)!;
        var sensor = door.solKapi.Find("Sensor")!.GameObject.GetComponent<BoxCollider>()!;
        door.OpenForFlockCommand();
        Assert.False(leftSolid.Enabled);
        Assert.True(sensor.Enabled);
        // Long enough to finish the swing. The left leaf's collider comes back on, while the right
        // one stays off as it was created.
        door.StepMotion(2f);
        Assert.True(leftSolid.Enabled);
        Assert.False(door.sagKapi!.GameObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.NotNull(leftSensor);
    }

    [Fact]
    public void Closing_and_quitting_during_the_swing_stores_closed_and_the_next_run_starts_closed_without_a_motion()
    {
        SharedButtons();
        var door = Door(Vector3.Zero, d => d.baslangictaAcik = true);
        Engine.Step(1, Dt);
        Assert.True(door.KapilarAcik);
        door.CloseForFlockCommand();
        door.StepMotion(0.3f);
        Engine.Quit();
        // The target of the swing is stored, not the angle reached, so quitting half way through
        // closing still saves 0. The default of -1 would reveal a missing key.
        Assert.Equal(0, Prefs.GetInt(StarterKey, -1));

        Restart();
        using var next = EngineRuntime.CreateNew();
        SharedButtons();
        var again = Door(Vector3.Zero, d => d.baslangictaAcik = true);
        Assert.True(again.KapilarAcik); // creation state until the first frame loads the saved one
        next.Step(1, Dt);
        // The saved 0 wins over baslangictaAcik, and the leaves are put straight at the closed
        // angle without a swing.
        Assert.False(again.KapilarAcik);
        Assert.False(again.HareketEdiyor);
        Assert.Equal(Quaternion.Euler(again.sagKapiKapaliRotation), again.sagKapi!.LocalRotation);
    }

    [Fact]
    public void A_door_disabled_before_its_first_frame_does_not_overwrite_the_saved_state()
    {
        Prefs.SetInt(StarterKey, 1);
        SharedButtons();
        var door = Door(Vector3.Zero);
        // The saved state has not been loaded yet, so the door still holds its closed creation
        // state. Saving on disable at this point would replace the stored 1 with 0.
        door.Enabled = false;
        Assert.Equal(1, Prefs.GetInt(StarterKey, -1));
        door.Enabled = true;
        Engine.Step(1, Dt);
        Assert.True(door.KapilarAcik);
    }

    [Fact]
    public void A_door_under_a_placed_object_waits_for_its_placement_and_never_uses_the_fixed_id()
    {
        SharedButtons();
        var placedRoot = new GameObject("PlacedCoop");
        var placed = placedRoot.AddComponent<PlacedStub>();
        var door = Door(Vector3.Zero, parent: placedRoot.Transform);
        // Without an initialised placement the save key stays empty, so the door can open and
        // swing but writes nothing, not even under the fixed id.
        Engine.Step(3, Dt);
        door.OpenForFlockCommand();
        door.StepMotion(2f);
        Assert.False(Prefs.HasKey(StarterKey));
        Assert.Equal("", door.RuntimeSaveKey);

        // The spaces check that the id is trimmed before it becomes part of the key.
        placed.PlacementId = " p42 ";
        placed.IsInitialized = true;
        Engine.Step(1, Dt);
        Assert.Equal("KumesKapi_v3_placed_p42_Open", door.RuntimeSaveKey);
        Assert.False(door.KapilarAcik); // nothing stored yet: the creation state
        door.OpenForFlockCommand();
        // The new state is stored by the command itself; no StepMotion has run since.
        Assert.Equal(1, Prefs.GetInt("KumesKapi_v3_placed_p42_Open", -1));
        Assert.False(Prefs.HasKey(StarterKey));
    }

    [Fact]
    public void A_blank_fixed_id_outside_placed_objects_never_writes()
    {
        SharedButtons();
        var door = Door(Vector3.Zero, d => d.kaliciKapiId = "  ");
        Engine.Step(1, Dt);
        door.OpenForFlockCommand();
        door.StepMotion(2f);
        // Counts keys by prefix instead of testing one key, so a write under a key built from the
        // blank id would be noticed too.
        Assert.Equal(0, Store.Keys.Count(k => k.StartsWith(KumesKapiKontrolu.KeyPrefix, StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_player_leaves_or_buttons_the_door_is_not_ready_and_says_so()
    {
        // SharedButtons is left out on purpose, so the leaves exist but the player and the buttons
        // do not. The door must refuse the command and log both messages without a frame being
        // run.
        var door = Door(Vector3.Zero);
        Assert.False(door.Hazir);
        Assert.False(door.OpenForFlockCommand());
        Assert.Contains("KumesKapiKontrolu: Player otomatik bulunamadi. Oyuncu objesinin Tag'ini Player yap veya adini Player olarak kullan.", Messages(LogLevel.Error));
        Assert.Contains("KumesKapiKontrolu: AC ve KAPAT buton referanslari bulunamadi. Canvas'taki KumesKapiUIReferansi uzerinde iki butonu da bagla.", Messages(LogLevel.Error));
    }

    [Fact]
    public void The_nearer_door_owns_the_buttons_a_strictly_nearer_one_takes_them_and_a_tie_keeps_the_owner()
    {
        SharedButtons();
        var a = Door(new Vector3(0f, 0f, 0f));
        var b = Door(new Vector3(4f, 0f, 0f), d => d.etkilesimMesafesi = 5f);
        a.etkilesimMesafesi = 5f;
        // The coops differ only in x, at 0 and 4, so the player's x decides who is nearer. At 1 it
        // is a (1 against 3 m), at 2 both are equal and a keeps the buttons, and at 2.5 it is b
        // (2.5 against 1.5 m).
        player.Position = new Vector3(1f, 0f, 0f);
        Engine.Step(10, Dt);
        Assert.Same(a, KumesKapiKontrolu.ActiveUiOwner);
        Assert.True(open.GameObject.ActiveSelf);
        Assert.False(close.GameObject.ActiveSelf);

        player.Position = new Vector3(2f, 0f, 0f);
        Engine.Step(10, Dt);
        Assert.Same(a, KumesKapiKontrolu.ActiveUiOwner);
        player.Position = new Vector3(2.5f, 0f, 0f);
        Engine.Step(10, Dt);
        Assert.Same(b, KumesKapiKontrolu.ActiveUiOwner);

        // The buttons are shared, so a press must reach only the present owner. The open button
        // hides at once, as its door is now opening.
        open.Press();
        Assert.True(b.HareketEdiyor);
        Assert.False(a.HareketEdiyor);
        Assert.False(open.GameObject.ActiveSelf);

        // Beyond the 5 m interaction distance of both doors, so nobody owns the buttons and both
        // are hidden.
        player.Position = new Vector3(40f, 0f, 0f);
        Engine.Step(10, Dt);
        Assert.Null(KumesKapiKontrolu.ActiveUiOwner);
        Assert.False(open.GameObject.ActiveSelf || close.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(-1f, false)]
    public void The_3d_test_grows_each_half_size_by_the_padding(float padding, bool inside)
    {
        var door = Door(Vector3.Zero);
        // The half width is 2, so x = 2.05 is inside with a padding of 0.1 (limit 2.1) and outside
        // with a negative one.
        Assert.Equal(inside, door.IsPointInsideCoop3D(new Vector3(2.05f, 1f, 0f), padding));
        // The flat test looks only at the footprint, so a point 30 m up still counts as inside,
        // while the 3D test rejects it.
        Assert.True(door.IsPointInsideCoop(new Vector3(0f, 30f, 0f)));
        Assert.False(door.IsPointInsideCoop3D(new Vector3(0f, 30f, 0f), 0f));
    }

    /// <summary>
    /// Index 0 lies at -0.5 when leaving and +0.5 when entering, so birds going opposite ways with
    /// the same index keep apart. Index 4 falls on the centre line, and the negative index -3 gives
    /// the same lane as 0.
    /// </summary>
    [Theory]
    [InlineData(true, 4, 0f)]
    [InlineData(true, 0, -0.5f)]
    [InlineData(false, 0, 0.5f)]
    [InlineData(true, -3, -0.5f)]
    public void Lanes_lie_half_a_metre_apart_and_mirror_between_leaving_and_entering(bool exiting, int index, float offsetX)
    {
        var door = Door(Vector3.Zero);
        var centre = door.GetBirdDoorCenterPosition();
        Assert.Equal(offsetX, (door.GetLanePoint(exiting, index) - centre).x, 4);
    }

    [Fact]
    public void Clear_points_are_kept_on_their_side_of_the_coop_box()
    {
        var door = Door(Vector3.Zero, d =>
        {
            // The door centre is moved 0.5 m inside the front face at z -1.5, so corrections
            // measured from the centre and from the box face would give different results.
            d.kusKapiMerkezNoktasi!.LocalPosition = new Vector3(0f, 0f, -1.0f);
            d.kusDisariTemizlenmeNoktasi!.LocalPosition = new Vector3(0.1f, 0f, -1.3f); // wrongly inside
            d.kusIceriTemizlenmeNoktasi!.LocalPosition = new Vector3(0f, 0f, -3f);     // wrongly outside
        });
        var outside = door.GetBirdClearPosition(true);
        // The point at z -1.3 is pushed through the front face to 0.22 m outside it, giving -1.72.
        // Its sideways offset of 0.1 is kept.
        Assert.Equal(-1.5f - 0.22f, outside.z, 4);
        Assert.Equal(0.1f, outside.x, 4);
        var inside = door.GetBirdClearPosition(false);
        // The point at z -3 is brought back to 0.06 m inside the face, giving -1.44.
        Assert.Equal(-1.5f + 0.06f, inside.z, 4);
        // A bird approaches from the side it starts on: outside when entering (false), inside when
        // leaving (true).
        Assert.False(door.IsPointInsideCoop(door.GetBirdOriginApproachPosition(false, 1)));
        Assert.True(door.IsPointInsideCoop(door.GetBirdOriginApproachPosition(true, 1)));
    }

    /// <summary>
    /// The footprint reaches 2 m in x and 1.5 m in z. The step from x -5 to 5 starts and ends
    /// outside, yet is refused because its path cuts through the coop, so testing the end point
    /// alone would not do.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0.5f, true, true)]    // inside staying inside
    [InlineData(0f, 0f, 0f, -4f, true, false)]    // inside leaving through a wall
    [InlineData(-5f, 0f, -4f, 0f, false, true)]   // outside staying outside
    [InlineData(-5f, 0f, 5f, 0f, false, false)]   // outside crossing the coop
    [InlineData(-5f, 0f, 0f, 0f, false, false)]   // outside stepping in
    public void Motion_is_kept_on_its_side_of_the_walls(float cx, float cz, float px, float pz, bool inside, bool allowed)
    {
        var door = Door(Vector3.Zero);
        var current = new Vector3(cx, 0f, cz);
        var proposed = new Vector3(px, 0f, pz);
        Assert.Equal(allowed, door.TryConstrainBirdMotion(current, proposed, inside, out var result));
        // A refused move hands back the current position, so the caller can use the result either
        // way.
        Assert.Equal(allowed ? proposed : current, result);
    }

    // the volume tests worked out afresh through the inverse transform, with no kept state
    private static (bool flat, bool box) Uncached(BoxCollider v, Vector3 p, float pad)
    {
        var local = v.Transform.InverseTransformPoint(p) - v.Center;
        var h = v.Size * 0.5f;
        // The footprint has a fixed slack of 0.001 on each side, while the box test uses only the
        // padding. The inverse transform takes out the scale, so half sizes and padding are both
        // in the volume's local units.
        bool flat = MathF.Abs(local.x) <= h.x + 0.001f && MathF.Abs(local.z) <= h.z + 0.001f;
        return (flat, MathF.Abs(local.x) <= h.x + pad && MathF.Abs(local.y) <= h.y + pad && MathF.Abs(local.z) <= h.z + pad);
    }

    [Fact]
    public void Volume_tests_match_the_inverse_transform_while_the_volume_turns_moves_and_resizes()
    {
        // A fixed seed makes a failing round repeatable.
        var rng = new Random(7);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        // The coop hangs under this parent, so the volume also moves when only an ancestor
        // changes, and a box kept from before must be noticed as out of date.
        var holder = new GameObject("Holder").Transform;
        var door = Door(new Vector3(3f, 0f, -2f), parent: holder);
        var v = door.kusKumesIciHacmi!;
        int ruledOut = 0, inside = 0, checks = 0;
        for (int round = 0; round < 40; round++)
        {
            // each round changes one thing the kept box depends on; the first rounds keep the volume upright
            switch (round % 5)
            {
                case 0: holder.Position = new Vector3(R(-50f, 50f), R(-5f, 5f), R(-50f, 50f)); break;
                case 1: holder.Rotation = round < 20 ? Quaternion.Euler(0f, R(0f, 360f), 0f) : Quaternion.Euler(R(-40f, 40f), R(0f, 360f), R(-40f, 40f)); break;
                case 2: v.Transform.LocalScale = new Vector3(R(0.5f, 2f), R(0.5f, 2f), R(0.5f, 2f)); break;
                case 3: v.Size = new Vector3(R(0.5f, 6f), R(0.5f, 4f), R(0.5f, 6f)); break;
                case 4: v.Center = new Vector3(R(-1f, 1f), R(0f, 2f), R(-1f, 1f)); v.Transform.LocalRotation = Quaternion.Euler(0f, R(0f, 360f), 0f); break;
            }
            var h = v.Size * 0.5f;
            for (int i = 0; i < 400; i++)
            {
                float pad = i % 4 == 0 ? 0f : R(0f, 0.2f);
                // points on and around the faces, where rounding decides, and well away from them
                var u = new Vector3(R(-1.4f, 1.4f) * h.x, R(-1.4f, 1.4f) * h.y, R(-1.4f, 1.4f) * h.z);
                // Puts points exactly on the padded side faces, then on the edge of the footprint
                // slack. The later factor of 6 throws others far out, where the quick rejection
                // should work.
                if (i % 3 == 0) u.x = (i % 2 == 0 ? 1f : -1f) * (h.x + pad);
                if (i % 5 == 0) u.z = (i % 2 == 0 ? 1f : -1f) * (h.z + 0.001f);
                if (i % 7 == 0) u *= 6f;
                var p = v.Transform.TransformPoint(u + v.Center);
                var (flat, box) = Uncached(v, p, pad);
                Assert.Equal(flat, door.IsPointInsideCoop(p));
                Assert.Equal(box, door.IsPointInsideCoop3D(p, pad));
                // The quick test works one way only: "surely outside" must mean that the exact
                // test misses, while a false answer proves nothing and is not checked.
                if (door.IsSurelyOutsideVolume(p, pad, footprint: false)) { ruledOut++; Assert.False(box); }
                if (box) inside++;
                checks++;
            }
        }
        // both answers occur, and the box settles most of the misses without the local test
        Assert.True(inside > checks / 10 && ruledOut > checks / 4, $"inside {inside}, ruled out {ruledOut} of {checks}");
    }
}
