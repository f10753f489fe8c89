/*
 * Drives a door through simulated seconds and checks when it opens, how long it waits before
 * closing, and that it copes with odd speeds or a missing hinge. Each test gets a fresh player at
 * the origin, where Door also puts the door, so the player counts as near until moved. WantsOpen
 * shows the decision and IsOpen the state of the door, which follows as the hinge turns.
 */
using Quillmere.Engine;
using Quillmere.Game.Tests.Flock;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

[Collection("ProcessWide")]
public sealed class BuildDoorControllerTests : FlockWorldTestBase
{
    private readonly Transform player;

    public BuildDoorControllerTests() => player = new GameObject("Player").Transform;

    /// <summary>
    /// The object stays inactive while its fields are set, so the door first wakes with its hinge,
    /// player and speed in place.
    /// </summary>
    private BuildDoorController Door(float speed = BuildDoorController.DefaultRotationSpeed, bool hinge = true)
    {
        var go = new GameObject("Door");
        go.SetActive(false);
        var door = go.AddComponent<BuildDoorController>();
        if (hinge) door.doorHinge = new GameObject("Hinge", go.Transform).Transform;
        door.player = player;
        door.rotationSpeed = speed;
        go.SetActive(true);
        return door;
    }

    /// <summary>
    /// Rounds to whole steps, since a plain cast could lose one to float error.
    /// </summary>
    private void Seconds(float s) => Engine.Step((int)MathF.Round(s / Dt), Dt);

    [Theory]
    [InlineData(BuildDoorController.DefaultRotationSpeed)]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_player_near_across_the_ground_opens_the_door_whatever_the_height_and_it_always_arrives(float speed)
    {
        // The player is 2.4 away across the ground but about 3.84 in a straight line.
        player.Position = new Vector3(2.4f, 3f, 0f);
        var door = Door(speed);

        Seconds(4f);

        Assert.True(door.IsOpen);
        Assert.Equal(90f, door.doorHinge!.LocalRotation.EulerAngles.y, 2);
    }

    [Fact]
    public void The_door_waits_five_seconds_after_the_player_left_and_stands_still_while_time_stands_still()
    {
        var door = Door();
        Seconds(3f);
        Assert.True(door.IsOpen);

        player.Position = new Vector3(10f, 0f, 0f);
        Seconds(4.9f);
        // Back 0.1 seconds before the five second wait ends, so the door must still want to be
        // open.
        player.Position = Vector3.Zero;
        Seconds(0.1f);
        Assert.True(door.WantsOpen);

        player.Position = new Vector3(10f, 0f, 0f);
        Time.TimeScale = 0f;
        Seconds(10f);
        Assert.True(door.WantsOpen);
        Assert.True(door.IsOpen);
        Time.TimeScale = 1f;
        Seconds(5.1f);
        Assert.False(door.WantsOpen);
        // The wait is already over; these seconds let the hinge turn back to 0 degrees.
        Seconds(3f);
        Assert.False(door.IsOpen);
        Assert.Equal(0f, door.doorHinge!.LocalRotation.EulerAngles.y, 2);
    }

    [Fact]
    public void A_door_without_a_hinge_reports_it_and_switches_itself_off()
    {
        var door = Door(hinge: false);

        Assert.False(door.Enabled);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == BuildDoorController.NoHingeError);
    }
}
