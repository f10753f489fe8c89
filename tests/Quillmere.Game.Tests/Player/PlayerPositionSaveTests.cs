/*
 * Checks how the player's place and facing travel through the preference store: what a stored text
 * restores, what a save writes, when it is skipped and which events trigger it. The first Step
 * after BuildPlayer runs the scene start, which loads the record, so a test must put its stored
 * text in place before that step. Tests that compare exact coordinates set the root's position and
 * save without stepping, so that neither gravity nor the map guard moves the player in between.
 * WriteCount tells a skipped save from one that rewrites the same text.
 */
using Quillmere.Engine;
using Quillmere.Game.Content.Map;
using Quillmere.Game.Player;

namespace Quillmere.Game.Tests.Player;

/// <summary>
/// Tests in one xUnit collection do not run in parallel; these need that because the base class
/// swaps process-wide state such as the preference store and the engine.
/// </summary>
[Collection("ProcessWide")]
public sealed class PlayerPositionSaveTests : PlayerTestBase
{
    private const string Key = PlayerPositionSaveSystem.DefaultSaveKey;
    private static readonly Vector3 Spawn = new(GameMapLayout.PlayerSpawn.x, 0.02f, GameMapLayout.PlayerSpawn.z);

    private string Stored => Store.GetString(Key);

    private PlayerPositionData StoredRecord => RecordJson.FromJson<PlayerPositionData>(Stored)!;

    /// <summary>The player after its scene start, with the stored text given (null: no entry).</summary>
    private PlayerSceneObjects StartedPlayer(string? stored)
    {
        // Must come before Step: the scene start reads the entry once, in that frame.
        if (stored is not null) Store.SetString(Key, stored);
        var p = BuildPlayer();
        Step();
        return p;
    }

    private const string OffMapRecord = "PlayerPositionSaveSystem: Kayittaki oyuncu konumu haritanin disinda, baslangic noktasinda kaliniyor.";

    /// <summary>
    /// A null warning means that none may be logged; otherwise the text is only the start of the
    /// message, so details may follow it. An empty object counts as a valid record whose missing
    /// fields are 0, which moves the player to the origin rather than leaving them at the spawn. An
    /// unfamiliar schemaVersion such as 7 does not stop the load, and a yaw that is not finite
    /// falls back to 0 while the position is still used.
    /// </summary>
    public static TheoryData<string?, bool, Vector3, float, string?> Records => new()
    {
        // stored text, moved, position, facing, warning
        { null, false, Spawn, 0f, null },
        { "   ", false, Spawn, 0f, null },
        { "{}", true, Vector3.Zero, 0f, null },
        { """{"schemaVersion":7,"x":3,"y":0.5,"z":-4,"yaw":45}""", true, new Vector3(3f, 0.5f, -4f), 45f, null },
        { """{"x":1,"y":0,"z":2,"yaw":-90}""", true, new Vector3(1f, 0f, 2f), 270f, null },
        { """{"x":1,"y":0,"z":2,"yaw":450}""", true, new Vector3(1f, 0f, 2f), 90f, null },
        { """{"x":1,"y":0,"z":2,"yaw":"NaN"}""", true, new Vector3(1f, 0f, 2f), 0f, null },
        // a bare NaN is never written by the game: the whole text is damage
        { """{"x":1,"y":0,"z":2,"yaw":NaN}""", false, Spawn, 0f, "PlayerPositionSaveSystem: Konum kaydi okunamadi. " },
        { "[]", false, Spawn, 0f, "PlayerPositionSaveSystem: Konum kaydi okunamadi. " },
        { """{"x":NaN,"y":0,"z":2,"yaw":10}""", false, Spawn, 0f, "PlayerPositionSaveSystem: Kayittaki oyuncu konumu gecersiz." },
        { """{"x":1,"y":Infinity,"z":2}""", false, Spawn, 0f, "PlayerPositionSaveSystem: Kayittaki oyuncu konumu gecersiz." },
        { "{\"x\":", false, Spawn, 0f, "PlayerPositionSaveSystem: Konum kaydi okunamadi. " },
        // places no walker can be: under the map, off its edge, high in the sky
        { """{"x":0,"y":-500,"z":-12,"yaw":90}""", false, Spawn, 0f, OffMapRecord },
        { """{"x":0,"y":-1.5,"z":-12}""", false, Spawn, 0f, OffMapRecord },
        { """{"x":0,"y":0,"z":-140}""", false, Spawn, 0f, OffMapRecord },
        { """{"x":99.9,"y":3,"z":0}""", false, Spawn, 0f, OffMapRecord },
        { """{"x":1,"y":400,"z":2}""", false, Spawn, 0f, OffMapRecord },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_scene_start_restores_what_the_record_holds(string? stored, bool moved, Vector3 position, float facing, string? warning)
    {
        if (stored is not null) Store.SetString(Key, stored);
        var p = BuildPlayer();
        var save = p.PositionSave;
        // The explicit call below is the load under test. No frame is stepped either, so a
        // restored height of 0.5 is compared before gravity can pull it down.
        save.loadOnStart = false;
        Assert.Equal(moved, save.LoadSavedPosition());

        Near(position, p.Player.Transform.Position);
        // NearAngle compares the short way round, so a record's -90 matches 270 and 450 matches
        // 90.
        NearAngle(facing, p.Controller.FacingYaw);
        NearAngle(facing, p.Controller.CameraYaw); // the camera looks the way the player faces
        Near(0f, p.Player.Transform.EulerAngles.y); // the root is never turned
        var warnings = Messages(LogLevel.Warning).ToList();
        if (warning is null) Assert.Empty(warnings);
        else Assert.StartsWith(warning, Assert.Single(warnings), StringComparison.Ordinal);
        if (stored is not null) Assert.Equal(stored, Stored); // a bad record stays until the next save
    }

    [Fact]
    public void Saves_the_model_facing_and_skips_changes_under_a_millimetre_and_a_thousandth_of_a_degree()
    {
        var p = StartedPlayer(null);
        var root = p.Player.Transform;
        // Turns the facing held by the controller while the root's own rotation stays at 0, so the
        // 330 expected below (-30 + 360) shows that the save reads the controller.
        p.Controller.FaceWorldYaw(-30f);
        root.Position = new Vector3(2f, 0f, 3f);
        p.PositionSave.SaveNow();
        var record = StoredRecord;
        Assert.Equal(1, record.schemaVersion);
        Assert.Equal(new Vector3(2f, 0f, 3f), new Vector3(record.x, record.y, record.z));
        Near(330f, record.yaw, 1e-3f);
        Assert.Equal(Stored, RecordJson.ToJson(record)); // keys as the record's fields, in order

        // Both changes are half the threshold, 0.0005 m and 0.0005 degrees, so the save must leave
        // the store untouched.
        int writes = Store.WriteCount;
        root.Position += new Vector3(0.0005f, 0f, 0f);
        p.Controller.FaceWorldYaw(330.0005f);
        p.PositionSave.SaveNow();
        Assert.Equal(writes, Store.WriteCount);

        // Now 2 mm further, which is enough to write. The stored x is 2 + 0.0005 + 0.002 = 2.0025,
        // so the skipped half millimetre is not lost.
        root.Position += new Vector3(0.002f, 0f, 0f);
        p.PositionSave.SaveNow();
        Assert.Equal(writes + 1, Store.WriteCount);
        Near(2.0025f, StoredRecord.x, 1e-5f);
    }

    [Fact]
    public void A_non_finite_position_is_never_written()
    {
        var p = StartedPlayer(null);
        // Saved without a step in between, because the map guard would otherwise bring the player
        // back from a NaN position first.
        p.Player.Transform.Position = new Vector3(float.NaN, 0f, 0f);
        int writes = Store.WriteCount;
        p.PositionSave.SaveNow();
        Assert.Equal(writes, Store.WriteCount);
        Assert.Contains("PlayerPositionSaveSystem: Oyuncu konumu gecersiz oldugu icin kayit yapilmadi.", Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData(0f, -500f, -12f)]
    [InlineData(0f, -1.5f, -12f)]
    [InlineData(0f, 0f, -104f)]
    [InlineData(-120f, 0f, 10f)]
    public void A_place_off_the_map_is_never_written(float x, float y, float z)
    {
        // Starts from a good record, so the test can show that it survives both the explicit save
        // and the one made on quitting.
        var p = StartedPlayer("""{"schemaVersion":1,"x":5,"y":0,"z":6,"yaw":10}""");
        p.MapGuard.Enabled = false; // only the save is under test
        p.Player.Transform.Position = new Vector3(x, y, z);
        string before = Stored;
        int writes = Store.WriteCount;
        p.PositionSave.SaveNow();
        Engine.Quit();
        Assert.Equal(writes, Store.WriteCount);
        Assert.Equal(before, Stored);
        Assert.Contains("PlayerPositionSaveSystem: Oyuncu haritanin disinda oldugu icin kayit yapilmadi.", Messages(LogLevel.Warning));
    }

    [Fact]
    public void Nothing_is_written_before_the_scene_start_so_a_spawn_never_overwrites_the_saved_place()
    {
        const string saved = """{"schemaVersion":1,"x":5,"y":0,"z":6,"yaw":10}""";
        Store.SetString(Key, saved);
        var p = BuildPlayer(); // created, not started
        // The component is already registered as the active player, so the static save below does
        // reach it and has to hold back by itself.
        Assert.Same(p.PositionSave, PlayerPositionSaveSystem.ActivePlayer);

        PlayerPositionSaveSystem.SaveActivePlayerNow();
        Engine.SetPaused(true);
        Engine.SetFocus(false);
        Assert.Equal(saved, Stored);

        // The three attempts left the record alone, so the first frame still finds it and moves
        // the player to (5, 0, 6). The wider tolerance leaves room for what that frame does to the
        // height.
        Engine.SetPaused(false);
        Step();
        Near(new Vector3(5f, 0f, 6f), p.Player.Transform.Position, 0.05f);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("focus")]
    [InlineData("quit")]
    [InlineData("disable")]
    [InlineData("menu")]
    public void Every_trigger_saves_once_started(string trigger)
    {
        var p = StartedPlayer(null);
        // No step follows, so the -3 read back is exact.
        p.Player.Transform.Position = new Vector3(-3f, 0f, 4f);
        switch (trigger)
        {
            case "pause": Engine.SetPaused(true); break;
            case "focus": Engine.SetFocus(false); break;
            case "quit": Engine.Quit(); break;
            case "disable": p.PositionSave.Enabled = false; break;
            // The "menu" case: the static entry point, for callers that hold no reference to the
            // player.
            default: PlayerPositionSaveSystem.SaveActivePlayerNow(); break;
        }
        Store.SimulateCrash(); // flushed, not only set
        Assert.Equal(-3f, StoredRecord.x);
    }

    [Fact]
    public void Without_the_facing_setting_the_yaw_is_0_and_turning_on_the_spot_never_saves()
    {
        var p = BuildPlayer();
        // Set before the first step, so that the scene start already runs with the setting off.
        p.PositionSave.saveYawRotation = false;
        Step();
        p.PositionSave.SaveNow();
        Assert.Equal(0f, StoredRecord.yaw);
        int writes = Store.WriteCount;
        // With the setting off the facing is no part of the comparison, so a turn of 123 degrees
        // alone counts as no change.
        p.Controller.FaceWorldYaw(123f);
        p.PositionSave.SaveNow();
        Assert.Equal(writes, Store.WriteCount);

        // The load ignores the record's yaw of 200 as well and leaves the facing at 123.
        Store.SetString(Key, """{"x":1,"y":0,"z":1,"yaw":200}""");
        p.PositionSave.LoadSavedPosition();
        NearAngle(123f, p.Controller.FacingYaw);
    }

    [Fact]
    public void A_restart_puts_the_player_back_where_they_stood_facing_the_same_way()
    {
        var p = StartedPlayer(null);
        p.Controller.FaceWorldYaw(135f);
        p.Joystick.SetValueForTests(new Vector2(0f, 1f));
        Step(30); // run half a second along 135 degrees
        p.Joystick.SetValueForTests(Vector2.Zero);
        // Lets the player come to a stop, so that the place noted next is also the place saved.
        Step(12);
        var stood = p.Player.Transform.Position;
        float facing = p.Controller.FacingYaw;
        // Far enough from the spawn that a failed restore could not pass for a successful one.
        Assert.True((stood - Spawn).Magnitude > 2f);
        // The pause saves and flushes; Restart then drops whatever was not flushed, so this save
        // is the only source of the restored place.
        Engine.SetPaused(true);

        Restart();
        var again = BuildPlayer();
        Step();
        Near(stood, again.Player.Transform.Position, 0.01f);
        NearAngle(facing, again.Controller.FacingYaw);
        NearAngle(facing, again.Controller.CameraYaw);
        Step(5);
        Assert.InRange(again.Player.Transform.Position.y, stood.y - 0.01f, stood.y + 0.01f); // stands on the ground
    }
}
