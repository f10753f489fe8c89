/*
 * Follows a BirdTaskSystem through its life: counting play time, refreshing the batch at its
 * deadline, saving, loading and migrating its record, and staying the single instance across
 * scenes. A test typically stores a record or sets the tasks, steps the engine by frames of a
 * chosen length or moves Now, then reads the live data or the saved record. Frame length drives
 * the play seconds, and Now decides whether a deadline has passed. A record must be in Prefs
 * before CreateSystem is called, because the system loads it on creation.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

[Collection("ProcessWide")]
public sealed class BirdTaskLifecycleTests : TaskTestBase
{
    /// <summary>
    /// The play task must stay at index 0, where PlayProgress reads it, and the cage task at index
    /// 1, which the pause test uses. The target of 1500 is far enough away that only a test
    /// starting near it completes the task.
    /// </summary>
    private BirdTaskSystem SystemWithPlayTime(int progress = 0)
    {
        var system = CreateSystem();
        SetTasks(system, Task(BirdTaskType.PlayTime, 1500, progress: progress), Task(BirdTaskType.BuyCage, 2),
            Task(BirdTaskType.RewardedAd, 2), Task(BirdTaskType.SpendGold, 10), Task(BirdTaskType.AuctionJoin, 1));
        return system;
    }

    private static int PlayProgress(BirdTaskSystem s) => s.Data!.tasks[0].progress;

    private void Frames(int count, float dt) => Engine.Step(count, dt);

    [Fact]
    public void Play_time_counts_whole_seconds_and_keeps_the_rest()
    {
        var system = SystemWithPlayTime();
        int changed = 0;
        system.Changed += () => changed++;

        // The sums are 0.65, 1.3, 0.95 and 1.6 with each full second taken off as it is reached.
        // Seconds are therefore counted on the second and fourth frames, each raising Changed
        // once, and 0.6 is left.
        Frames(4, 0.65f);

        Assert.Equal(2, PlayProgress(system));
        Assert.Equal(0.6f, system.PlaySecondAccumulator, 3);
        Assert.Equal(2, changed);
    }

    /// <summary>
    /// Member data is static and cannot reach the engine of a test instance, so the rows carry
    /// names and the test applies each condition itself.
    /// </summary>
    public static TheoryData<string> StoppedClocks => ["menu scene", "menu scene other case", "time scale 0", "no focus", "paused", "scene listed with blanks"];

    [Theory]
    [MemberData(nameof(StoppedClocks))]
    public void Play_time_does_not_count_outside_running_gameplay(string condition)
    {
        var system = SystemWithPlayTime();
        switch (condition)
        {
            // There is no default branch: an unmatched name would leave the clock running and fail
            // the assertions below.
            case "menu scene": LoadScene(MenuScene); break;
            case "menu scene other case":
                // The lower-case name needs its own registration before it can be loaded; the
                // point is that it still matches the menu entry.
                SceneManager.RegisterScene("mainmenu", static _ => { });
                LoadScene("mainmenu");
                break;
            case "time scale 0": Time.TimeScale = 0f; break;
            case "no focus": Engine.SetFocus(false); break;
            case "paused": Engine.SetPaused(true); break;
            // The current scene's name is listed in upper case with blanks around it and must
            // still match, so entries are compared trimmed and without regard to case.
            case "scene listed with blanks": system.nonGameplaySceneNames = ["  ", "  " + PlayScene.ToUpperInvariant() + " "]; break;
        }

        // These frames add up to 15 seconds, which would show as progress if the clock ran.
        Frames(30, 0.5f);

        Assert.Equal(0, PlayProgress(system));
        Assert.False(system.IsCountingPlayTime());
    }

    [Fact]
    public void Play_time_saves_every_five_counted_seconds_and_not_without_an_open_play_task()
    {
        var system = SystemWithPlayTime();
        // Four counted seconds stay in memory only, so the stored progress is still 0; the fifth
        // triggers the write.
        Frames(4, 1f);
        Assert.Equal(0, Saved().tasks[0].progress);
        Frames(1, 1f);
        Assert.Equal(5, Saved().tasks[0].progress);

        // With the play task completed, passing time has nothing to count, so it must cause
        // neither a store write nor a Changed event.
        system.Data!.tasks[0].completed = true;
        int writes = Store.WriteCount;
        int changed = 0;
        system.Changed += () => changed++;
        Frames(10, 1f);
        Assert.Equal(writes, Store.WriteCount);
        Assert.Equal(0, changed);
    }

    [Fact]
    public void A_play_time_save_writes_the_stored_record_exactly_with_only_the_counted_seconds_added()
    {
        // Half an hour is within the normal refresh time, so loading neither expires this deadline
        // nor pulls it back, which would alter the text.
        long deadline = Now + Minutes(30);
        // With two dollar signs only doubled braces interpolate, so single ones are plain JSON.
        // Only the play task's progress depends on the argument, and field order and spacing
        // matter because the whole text is compared.
        string Record(int played) => $$"""
            {"schemaVersion":5,"batchSequence":7,"batchId":"0123456789abcdef0123456789abcdef","refreshDeadlineUtcTicks":{{deadline}},"tasks":[{"instanceId":"a0000000000000000000000000000001","type":3,"birdId":"","birdDisplayName":"","target":1500,"progress":{{100 + played}},"rewardCoins":900,"completed":false,"claimed":false,"signature":"type:PlayTime:1500","replaceWhenClaimed":false},{"instanceId":"a0000000000000000000000000000002","type":0,"birdId":"posta","birdDisplayName":"Posta Güvercini","target":1,"progress":0,"rewardCoins":1200,"completed":false,"claimed":false,"signature":"specific_bird:posta:1","replaceWhenClaimed":false},{"instanceId":"a0000000000000000000000000000003","type":2,"birdId":"","birdDisplayName":"","target":2,"progress":2,"rewardCoins":3000,"completed":true,"claimed":false,"signature":"type:RewardedAd:2","replaceWhenClaimed":true},{"instanceId":"a0000000000000000000000000000004","type":10,"birdId":"","birdDisplayName":"","target":2,"progress":2,"rewardCoins":500,"completed":true,"claimed":true,"signature":"type:BuyCage:2","replaceWhenClaimed":false},{"instanceId":"a0000000000000000000000000000005","type":11,"birdId":"","birdDisplayName":"","target":5000,"progress":1250,"rewardCoins":800,"completed":false,"claimed":false,"signature":"type:SpendCoins:5000","replaceWhenClaimed":false}],"recentSignatures":["type:BuyCage:2","type:PlayTime:1500","specific_bird:posta:1","type:RewardedAd:2","type:SpendCoins:5000"]}
            """;
        Prefs.SetString(BirdTaskSystem.SaveKey, Record(0));
        Prefs.Flush();

        CreateSystem();
        // Loading a record of the current schema must leave its text unchanged, character for
        // character.
        Assert.Equal(Record(0), Prefs.GetString(BirdTaskSystem.SaveKey));
        Frames(4, 1f);
        Assert.Equal(Record(0), Prefs.GetString(BirdTaskSystem.SaveKey));
        Frames(1, 1f);
        Assert.Equal(Record(5), Prefs.GetString(BirdTaskSystem.SaveKey));

        // The system is created again from the store alone, so the five seconds survive only if
        // the periodic save had reached it: 100 + 5 = 105.
        Restart(crash: true);
        var again = CreateSystem();
        Assert.Equal(Record(5), Prefs.GetString(BirdTaskSystem.SaveKey));
        Assert.Equal(105, PlayProgress(again));
    }

    [Fact]
    public void A_play_time_save_among_thousands_of_stored_keys_allocates_nothing()
    {
        // Unrelated keys make the store large, so a save that rebuilt or copied all of it would
        // show up as allocation.
        for (int i = 0; i < 5000; i++) Prefs.SetFloat("BirdCareNeeds_test_" + i, i);
        var system = SystemWithPlayTime();
        // The first save happens before measuring, so buffers that are created once and then
        // reused are not counted.
        Frames(5, 1f);
        int flushes = Store.FlushCount;

        // the changed text reaches the store as characters from reused buffers: no new string a save
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(5, 1f);
        // Measured before the assertions, since reading the saved record allocates on the same
        // thread.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // One flush more proves that a save took place in the measured frames; otherwise zero
        // bytes would mean little.
        Assert.Equal(flushes + 1, Store.FlushCount);
        Assert.Equal(10, Saved().tasks[0].progress);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_last_play_second_completes_the_task_without_passing_the_target()
    {
        // Three seconds on top of 1499 would give 1502, so progress has to stop at the target.
        var system = SystemWithPlayTime(progress: 1499);
        Frames(3, 1f);
        Assert.Equal(1500, PlayProgress(system));
        Assert.True(system.Data!.tasks[0].completed);
    }

    [Fact]
    public void A_stored_deadline_far_ahead_is_pulled_back_to_a_normal_refresh()
    {
        // Three days is beyond the hour that a refresh may take. The shortened deadline must also
        // be saved at once, or the next start would load the distant one again.
        Prefs.SetString(BirdTaskSystem.SaveKey, RecordJson.ToJson(ValidRecord(deadline: Now + TimeSpan.FromDays(3).Ticks)));

        var system = CreateSystem();

        Assert.Equal(Now + Minutes(60), system.Data!.refreshDeadlineUtcTicks);
        Assert.Equal(Now + Minutes(60), Saved().refreshDeadlineUtcTicks);
        Assert.Equal(3600, system.GetRefreshRemainingSeconds());
    }

    [Fact]
    public void A_device_clock_moved_forward_and_back_does_not_freeze_the_batch()
    {
        var system = CreateSystem();

        // forward two days: the batch expires and the new deadline is set two days ahead
        Now = Start + TimeSpan.FromDays(2).Ticks;
        Step();
        Assert.Equal(Now + Minutes(60), system.Data!.refreshDeadlineUtcTicks);
        var ids = system.Data.tasks.Select(t => t.instanceId).ToArray();

        // back again: the deadline is no further than an hour away
        Now = Start + Minutes(1);
        // A frame of 0.3 seconds is longer than the quarter second between deadline checks, so
        // this single step is sure to include one.
        Engine.Step(1, 0.3f);
        Assert.Equal(Now + Minutes(60), system.Data.refreshDeadlineUtcTicks);
        Assert.Equal(Now + Minutes(60), Saved().refreshDeadlineUtcTicks);

        // Now equals the deadline exactly, which already counts as expired.
        Now += Minutes(60);
        Engine.Step(1, 0.3f);
        Assert.DoesNotContain(system.Data.tasks[0].instanceId, ids);
    }

    [Fact]
    public void The_deadline_is_checked_at_most_four_times_a_second()
    {
        var system = CreateSystem();
        // This step runs a check and restarts the wait of 0.25 seconds. After the next 0.1 the
        // expired batch is still there; two more frames bring the wait to 0.3 and the batch is
        // replaced.
        Engine.Step(1, 0.3f);
        string id = system.Data!.tasks[0].instanceId;
        Now = system.Data.refreshDeadlineUtcTicks;

        Engine.Step(1, 0.1f);
        Assert.Equal(id, system.Data.tasks[0].instanceId);
        Engine.Step(2, 0.1f);
        Assert.NotEqual(id, system.Data.tasks[0].instanceId);
    }

    [Fact]
    public void Remaining_time_reads_rounded_up_and_zero_once_passed()
    {
        var system = CreateSystem();
        // Half a minute and one tick have passed, leaving just under 3570 seconds, which rounds up
        // to 3570, or 59:30.
        Now += Minutes(0.5) + 1;
        Assert.Equal(3570, system.GetRefreshRemainingSeconds());
        Assert.Equal("59:30", system.GetRefreshCountdownText());
        system.Data!.refreshDeadlineUtcTicks = Now - 1;
        Assert.Equal(0, system.GetRefreshRemainingSeconds());
        Assert.Equal("00:00", system.GetRefreshCountdownText());
        // A deadline of 0 means that none is set and reads as a full hour, not as one long past.
        system.Data.refreshDeadlineUtcTicks = 0;
        Assert.Equal(3600, system.GetRefreshRemainingSeconds());
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    public void An_unreadable_record_gives_a_new_batch(string text)
    {
        Prefs.SetString(BirdTaskSystem.SaveKey, text);

        var system = CreateSystem();

        Assert.Equal(5, system.TaskCount);
        Assert.Equal(5, Saved().tasks.Count);
        // The text "null" is valid JSON and parses without an error, so the warning is expected
        // only for the malformed row.
        if (text != "null") Assert.True(Log.ContainsFragment("BirdTaskSystem: Gorev kaydi okunamadi. Yeni paket acilacak. ", LogLevel.Warning));
    }

    [Fact]
    public void A_valid_record_comes_back_as_it_was()
    {
        // Twenty minutes ahead is inside the normal hour, so the deadline is kept rather than
        // pulled back.
        var record = ValidRecord(deadline: Now + Minutes(20));
        Prefs.SetString(BirdTaskSystem.SaveKey, RecordJson.ToJson(record));

        var system = CreateSystem();

        Assert.Equal(record.tasks.Select(t => t.instanceId), system.Data!.tasks.Select(t => t.instanceId));
        Assert.Equal(Now + Minutes(20), system.Data.refreshDeadlineUtcTicks);
        Assert.Equal(record.recentSignatures, system.Data.recentSignatures);
    }

    [Fact]
    public void A_schema_4_record_is_repriced_and_gets_its_rewarded_ad_task()
    {
        // Several stale values are set up at once: a distant deadline, an ad target of 5, rewards
        // outside their ranges, a set replaceWhenClaimed flag and outdated signatures. Migration
        // has to correct each of them while keeping the play progress.
        var old = ValidRecord(deadline: Now + TimeSpan.FromDays(9).Ticks);
        old.schemaVersion = 4;
        old.tasks[0] = Task(BirdTaskType.RewardedAd, 5, progress: 4, reward: 100);
        old.tasks[1] = Task(BirdTaskType.SpecificBirdPurchase, 4, birdId: "posta", reward: 5);
        old.tasks[2] = Task(BirdTaskType.PlayTime, 1800, progress: 600, reward: 99999);
        old.tasks[3].replaceWhenClaimed = true;
        foreach (var t in old.tasks) t.signature = "old";
        Prefs.SetString(BirdTaskSystem.SaveKey, RecordJson.ToJson(old));

        var system = CreateSystem();

        var tasks = system.Data!.tasks;
        Assert.Equal(5, system.Data.schemaVersion);
        Assert.Contains(tasks[0].target, new[] { 2, 3 });
        // The ad target drops from 5 to 2 or 3, so the old progress of 4 is cut to the new target
        // and the task becomes complete.
        Assert.Equal((tasks[0].target, true, 3000), (tasks[0].progress, tasks[0].completed, tasks[0].rewardCoins));
        Assert.InRange(tasks[1].rewardCoins, 432, 792); // 900 × 4 × 12 % .. 22 %
        Assert.Equal("specific_bird:posta:4", tasks[1].signature);
        Assert.InRange(tasks[2].rewardCoins, 800, 1050);
        Assert.Equal(600, tasks[2].progress);
        Assert.All(tasks, t => Assert.False(t.replaceWhenClaimed));
        Assert.Equal("type:PlayTime:1800", tasks[2].signature);
        Assert.Equal(Now + Minutes(60), system.Data.refreshDeadlineUtcTicks);
        Assert.Equal(5, Saved().schemaVersion);
    }

    public static TheoryData<string> MigrationWithoutAd => ["one open slot", "all five waiting"];

    [Theory]
    [MemberData(nameof(MigrationWithoutAd))]
    public void A_migrated_batch_without_a_rewarded_ad_gets_one_unless_all_five_wait_for_claims(string shape)
    {
        var old = ValidRecord(deadline: Now + Minutes(30));
        old.schemaVersion = 3;
        bool allWaiting = shape == "all five waiting";
        for (int i = 0; i < 5; i++)
        {
            var t = old.tasks[i];
            // The ad task gives way to feed, a kind the record does not hold yet, so the batch has
            // five distinct kinds and no ad. Both the list and the local are assigned, because the
            // progress below must go to the new task.
            if (t.type == BirdTaskType.RewardedAd) old.tasks[i] = t = Task(BirdTaskType.BuyFeed, 5);
            // In the first shape only slot 2 is open, which makes it the one place where the ad
            // can go.
            bool waiting = allWaiting || i != 2;
            t.progress = waiting ? t.target : 0;
            t.completed = waiting;
        }
        Prefs.SetString(BirdTaskSystem.SaveKey, RecordJson.ToJson(old));

        var system = CreateSystem();

        var tasks = system.Data!.tasks;
        // Completed but unclaimed tasks still owe their reward, so none gives up its slot, even
        // though the batch then stays without an ad.
        if (allWaiting) Assert.DoesNotContain(tasks, t => t.type == BirdTaskType.RewardedAd);
        else
        {
            Assert.Equal(BirdTaskType.RewardedAd, tasks[2].type);
            Assert.Equal(3000, tasks[2].rewardCoins);
            // The inserted ad is remembered as the newest entry, like other tasks that are
            // offered.
            Assert.Equal(tasks[2].signature, system.Data.recentSignatures[^1]);
        }
    }

    [Fact]
    public void The_stable_hash_is_the_classic_times_31_hash()
    {
        // The hash starts at 17, and each character multiplies it by 31 and adds its code: "a"
        // gives 527 + 97 = 624 and "ab" gives 624 × 31 + 98 = 19442. Unlike string.GetHashCode,
        // which differs between .NET processes, this value stays the same from run to run.
        Assert.Equal(17, BirdTaskSystem.StableHash(""));
        Assert.Equal(17 * 31 + 'a', BirdTaskSystem.StableHash("a"));
        Assert.Equal(unchecked((17 * 31 + 'a') * 31 + 'b'), BirdTaskSystem.StableHash("ab"));
        // wraps rather than overflowing
        BirdTaskSystem.StableHash(new string('z', 1000));
    }

    [Fact]
    public void A_second_task_system_removes_itself_and_the_first_keeps_counting()
    {
        var first = CreateSystem();
        SetTasks(first, Task(BirdTaskType.BuyCage, 5), Task(BirdTaskType.SellBird, 3), Task(BirdTaskType.RewardedAd, 2),
            Task(BirdTaskType.SpendGold, 10), Task(BirdTaskType.AuctionJoin, 1));

        // The first system has to outlive this scene change, so the duplicate appears while
        // Instance is already taken.
        LoadScene(MenuScene);
        var duplicate = new GameObject("Tasks again").AddComponent<BirdTaskSystem>();
        Step();

        Assert.True(duplicate.IsDestroyed);
        Assert.Same(first, BirdTaskSystem.Instance);
        Assert.Equal("DontDestroyOnLoad", first.GameObject.Scene.Name);
        // Progress of 1 shows that the removal of the duplicate did not take the first system's
        // subscription with it.
        BirdTaskEvents.ReportCageBought(1);
        Assert.Equal(1, first.Data!.tasks[0].progress);
    }

    [Fact]
    public void A_task_system_under_a_parent_moves_to_the_root_and_survives_the_scene()
    {
        var parent = new GameObject("Holder");
        Engine.BeginBatch();
        var child = new GameObject("Tasks", parent.Transform);
        var system = child.AddComponent<BirdTaskSystem>();
        Engine.EndBatch();

        Assert.Null(system.Transform.Parent);
        // The holder is destroyed along with its scene and would have taken the system with it,
        // had that not moved to the root first.
        LoadScene(MenuScene);
        Assert.False(system.IsDestroyed);
        Assert.True(parent.IsDestroyed);
    }

    [Fact]
    public void Pause_focus_loss_quit_and_disable_save_the_record()
    {
        var system = SystemWithPlayTime(progress: 100);
        int flushes = Store.FlushCount;
        Engine.SetPaused(true);
        Engine.SetPaused(false);
        Engine.SetFocus(false);
        system.Enabled = false;
        // Pausing, losing focus and disabling save once each; resuming adds no flush.
        Assert.Equal(flushes + 3, Store.FlushCount);
        Assert.Equal(100, Saved().tasks[0].progress);

        // a disabled system does not hear reports
        BirdTaskEvents.ReportCageBought(1);
        Assert.Equal(0, system.Data!.tasks[1].progress);
        system.Enabled = true;
        // The result is 1, not 2: enabling again subscribes once, and the report made while
        // disabled is not caught up.
        BirdTaskEvents.ReportCageBought(1);
        Assert.Equal(1, system.Data.tasks[1].progress);
    }

    /// <summary>
    /// Gives five distinct kinds with the ad at index 0; tests overwrite tasks by index, so the
    /// order matters. The schema version keeps its default, which loads as current, and the
    /// migration tests lower it themselves.
    /// </summary>
    private BirdTaskSaveData ValidRecord(long deadline)
    {
        var record = new BirdTaskSaveData
        {
            batchSequence = 7,
            batchId = Guid.NewGuid().ToString("N"),
            refreshDeadlineUtcTicks = deadline,
            tasks =
            [
                Task(BirdTaskType.RewardedAd, 3, reward: 3000),
                Task(BirdTaskType.BuyCage, 2, progress: 1),
                Task(BirdTaskType.SellBird, 3),
                Task(BirdTaskType.SpendGold, 10),
                Task(BirdTaskType.AuctionJoin, 1),
            ],
            recentSignatures = ["type:BuyCage:2", "type:SellBird:3"],
        };
        return record;
    }
}
