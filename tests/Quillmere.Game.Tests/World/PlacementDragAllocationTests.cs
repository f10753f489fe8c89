using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;
using Quillmere.Game.Tests.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

/// <summary>Dragging the placement preview across the yard allocates no more per frame than the idle game scene, which allocates nothing.</summary>
[Collection("ProcessWide")]
public sealed class PlacementDragAllocationTests : RosterScreenTestBase
{
    public PlacementDragAllocationTests() => GameBootstrap.Register();

    [Fact]
    public void Dragging_the_preview_over_frames_100_to_200_allocates_nothing()
    {
        Engine.Start(GameBootstrap.GameSceneName);
        var trough = WorldItemCatalogData.Catalog.FindById(WorldItemCatalogData.FeedTroughId)!;
        Assert.True(WorldBagSaveSystem.TryAdd(trough, 1));
        var placement = EngineObject.FindFirstObjectByType<WorldPlacementController>()!;
        for (int frame = 1; frame < 60; frame++) Frame(frame, null);
        Assert.True(placement.BeginPlacement(trough));
        for (int frame = 60; frame < 100; frame++) Frame(frame, Finger(frame));
        bool sawValid = false, sawInvalid = false;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 100; frame <= 200; frame++)
        {
            Frame(frame, Finger(frame));
            if (placement.IsCurrentPlacementValid) sawValid = true;
            else sawInvalid = true;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(placement.IsPlacing);
        // the drag crosses open yard and the farmhouse, so the tint and the status text change on the way
        Assert.True(sawValid && sawInvalid, $"valid {sawValid} invalid {sawInvalid}");
        Assert.Equal(0, bytes);
    }

    // a finger pressed from frame 60, sweeping between open yard and the farmhouse and back (pixels, origin bottom left)
    private static Vector2 Finger(int frame)
    {
        float t = ((frame - 60) % 50) / 25f;
        float k = t <= 1f ? t : 2f - t;
        return Vector2.Lerp(new Vector2(1100f, 560f), new Vector2(405f, 700f), k);
    }

    private void Frame(int frame, Vector2? finger)
    {
        Input.BeginFrame();
        Screen.SetSize(1920, 1080);
        if (finger is { } p) UiInput.SetPointer(0, p, true);
        Engine.RunFrame(1f / 60f);
    }
}
