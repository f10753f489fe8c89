using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;
using Quillmere.Game.Tests.Roster;

namespace Quillmere.Game.Tests.Content;

/// <summary>
/// The shipped scenes on a fresh save with nobody touching anything: once settled, frames 100 to 200 allocate
/// nothing on the main thread, while the readouts that change on their own (frame rate, task countdown, play
/// time) keep changing.
/// </summary>
[Collection("ProcessWide")]
public sealed class IdleAllocationTests : RosterScreenTestBase
{
    private long now = DateTime.UtcNow.Ticks;

    public IdleAllocationTests() => GameBootstrap.Register();

    [Theory]
    [InlineData(GameBootstrap.MainMenuScene)]
    [InlineData(GameBootstrap.GameSceneName)]
    public void Frames_100_to_200_allocate_nothing(string scene)
    {
        Engine.Start(scene);
        BirdTaskSystem.UtcNowTicks = () => now;
        var tasks = BirdTaskSystem.Instance!;
        // a play-time task, so the game scene counts every second of it
        tasks.Data!.tasks[0] = new BirdTaskEntry
        {
            instanceId = Guid.NewGuid().ToString("N"),
            type = BirdTaskType.PlayTime,
            target = 1200,
            rewardCoins = 700,
            signature = BirdTaskSystem.SignatureOf(BirdTaskType.PlayTime, null, 1200),
        };
        var countdown = EngineObject.FindFirstObjectByType<BirdTaskPanelUI>()!.refreshCountdownText!;
        var fpsReadout = EngineObject.FindFirstObjectByType<FPSManager>()!.fpsText; // only the menu's settings show one
        for (int frame = 1; frame < 100; frame++) Frame(frame);
        string countdownBefore = countdown.Value, fpsBefore = fpsReadout?.Value ?? "";
        int progressBefore = tasks.GetTask(0)!.progress;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 100; frame <= 200; frame++) Frame(frame);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.NotEqual(countdownBefore, countdown.Value);
        if (scene == GameBootstrap.GameSceneName) Assert.True(tasks.GetTask(0)!.progress > progressBefore);
        else Assert.NotEqual(fpsBefore, fpsReadout!.Value);
    }

    // what the host does around each frame when nobody touches anything; the frame time wanders so the
    // frame-rate readout keeps changing
    private void Frame(int frame)
    {
        float dt = 1f / (40 + frame % 40);
        now += (long)(dt * TimeSpan.TicksPerSecond);
        Input.BeginFrame();
        Screen.SetSize(1920, 1080);
        Engine.RunFrame(dt);
    }
}
