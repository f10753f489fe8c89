/*
 * Tests what can be done to a single bird in BirdInventorySaveSystem: pairing, naming, name tags,
 * care, ageing and hatching. Most tests store a small family as the registry, call one static
 * operation, then read the bird back through Identity and compare Store.WriteCount to see whether
 * anything was saved. Having an identity record and being owned are separate conditions, and the
 * bird "gone" exists to tell them apart. The age tests run once without a trusted clock and once
 * with one fed by a fake HTTP answer. Static services, settings and the store are shared, hence
 * the "ProcessWide" collection.
 */
using Quillmere.Engine;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

[Collection("ProcessWide")]
public sealed class BirdIdentityOperationTests : RegistryTestBase
{
    // A small family: grandparents gf+gm → mom; dad+mom → son, daughter; dad+other → halfsis.
    private void SeedFamily()
    {
        // The birds in the list are owned, while "gone" is passed separately and gets only a
        // record. "young" is 2.9 days old, just short of the three game months needed for
        // breeding.
        StoreRegistry(Registry(
            [
                Bird("gf", "yerli", BirdSex.Male), Bird("gm", "yerli", BirdSex.Female),
                Bird("mom", "yerli", BirdSex.Female, "gf", "gm"), Bird("dad", "posta", BirdSex.Male), Bird("other", "yerli", BirdSex.Female),
                Bird("son", "yerli", BirdSex.Male, "dad", "mom"), Bird("daughter", "yerli", BirdSex.Female, "dad", "mom"),
                Bird("halfsis", "yerli", BirdSex.Female, "dad", "other"), Bird("stranger", "posta", BirdSex.Female),
                Bird("young", "posta", BirdSex.Female, ageDays: 2.9),
            ],
            Bird("gone", "posta", BirdSex.Female)));
    }

    /// <summary>
    /// Fails the test at once when the bird has no record, with the id as the message, so callers
    /// can use the result without checking it.
    /// </summary>
    private static BirdIdentityInfo Identity(string id)
    {
        Assert.True(BirdInventorySaveSystem.TryGetBirdIdentity(id, out var info), id);
        return info;
    }

    /// <summary>
    /// The first id must be the male and the second the female. One shared parent is enough to
    /// refuse a pair, as is a parent with its own child, but a grandparent is allowed.
    /// </summary>
    [Theory]
    [InlineData("dad", "stranger", true)]
    [InlineData("son", "gm", true)]          // grandson and grandmother
    [InlineData("son", "halfsis", false)]    // half siblings
    [InlineData("son", "daughter", false)]   // full siblings
    [InlineData("dad", "daughter", false)]   // father and daughter
    [InlineData("stranger", "dad", false)]   // female given as the male
    [InlineData("dad", "son", false)]
    [InlineData("dad", "young", false)]      // under 3 game months
    [InlineData("dad", "gone", false)]       // has a record but is not owned
    [InlineData("dad", "nobody", false)]
    [InlineData("dad", " dad ", false)]
    [InlineData("", "stranger", false)]
    public void Pairing_rules(string male, string female, bool paired)
    {
        SeedFamily();

        Assert.Equal(paired, BirdInventorySaveSystem.TryPairBirds(male, female));

        // Refused rows end here, because some of their ids have no record and Identity would fail
        // on them.
        if (!paired) return;
        // The link is stored on both birds, so each must name the other.
        Assert.Equal(female, Identity(male).MateInstanceId);
        Assert.Equal(male, Identity(female).MateInstanceId);
        Assert.False(BirdInventorySaveSystem.TryPairBirds(male, female)); // already mated, even with each other
    }

    [Fact]
    public void Unpairing_clears_both_links_and_needs_a_mate_but_not_ownership()
    {
        SeedFamily();
        BirdInventorySaveSystem.TryPairBirds("dad", "stranger");

        // Unpairing from the female's side must clear the male's link too. That is why the next
        // call for "dad" answers false: he no longer has a mate.
        Assert.True(BirdInventorySaveSystem.TryUnpairBird(" stranger "));
        Assert.Equal(("", ""), (Identity("dad").MateInstanceId, Identity("stranger").MateInstanceId));
        Assert.False(BirdInventorySaveSystem.TryUnpairBird("dad"));
        Assert.False(BirdInventorySaveSystem.TryUnpairBird("nobody"));
    }

    /// <summary>
    /// Names are trimmed and limited to 24 UTF-16 units. Angle brackets, tabs and line breaks each
    /// become one space, so "\r\n" leaves two, while invisible formatting characters and the bell
    /// vanish without a gap.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrstuvwxyz1234", "abcdefghijklmnopqrstuvwx")]
    [InlineData("abcdefghijklmnopqrstuvw xyz", "abcdefghijklmnopqrstuvw")] // trimmed after the cut
    [InlineData("   ", "")]
    [InlineData("  Gökçe Kuş  ", "Gökçe Kuş")]
    [InlineData("a<b>c", "a b c")]
    [InlineData("iki\r\nsatır", "iki  satır")]
    [InlineData("a\tb\u2028c", "a b c")]
    [InlineData("\u202Eevil\u202C", "evil")]                  // bidi override
    [InlineData("a\u200Bb\u0007c", "abc")]                    // zero-width space, bell
    public void Names_are_cleaned(string wanted, string expected)
        => Assert.Equal(expected, BirdInventorySaveSystem.CleanBirdName(wanted));

    [Fact]
    public void Broken_surrogates_are_dropped()
    {
        // Built in code: attribute texts cannot carry a lone surrogate.
        string wanted = "a" + '\uD800' + "b" + '\uDC00';
        // Neither surrogate has its partner, since "b" stands between them, so both are removed
        // and the letters around them stay.
        Assert.Equal("ab", BirdInventorySaveSystem.CleanBirdName(wanted));
    }

    /// <summary>
    /// The text is a run of "a" followed by the tail. With 23 letters, a tail of two units makes
    /// 25, one too many, and the whole tail goes because half of it may not remain. With 22 letters
    /// the same dove ends exactly at 24.
    /// </summary>
    [Theory]
    [InlineData(23, "\U0001F54A", "")]            // 25 units: the dove goes whole, never half a surrogate pair
    [InlineData(23, "e\u0301", "")]               // the accent is not cut off its letter
    [InlineData(22, "\U0001F54A", "\U0001F54A")]  // exactly 24 units fit
    public void Long_names_are_cut_at_whole_characters(int letters, string tail, string keptTail)
        => Assert.Equal(new string('a', letters) + keptTail, BirdInventorySaveSystem.CleanBirdName(new string('a', letters) + tail));

    [Fact]
    public void Naming_an_owned_bird_saves_once_and_a_record_alone_is_not_enough()
    {
        SeedFamily();
        var raised = new List<string>();
        BirdInventorySaveSystem.Changed += raised.Add;

        Assert.True(BirdInventorySaveSystem.TrySetBirdName("dad", " Paşa "));
        // Counted after the first naming. The second call passes the same name without the spaces,
        // so it succeeds but has nothing new to save.
        int writes = Store.WriteCount;
        Assert.True(BirdInventorySaveSystem.TrySetBirdName("dad", "Paşa"));
        Assert.Equal(writes, Store.WriteCount);
        Assert.False(BirdInventorySaveSystem.TrySetBirdName("gone", "X"));
        Assert.False(BirdInventorySaveSystem.TrySetBirdName("", "X"));
        Assert.True(BirdInventorySaveSystem.TrySetBirdName("dad", "  "));

        // Changed reports the species id. Only the first naming and the final clearing raise it;
        // the repeated name and the two refused calls add nothing, and "gone" would show up as a
        // third "posta" if it did.
        Assert.Equal(["posta", "posta"], raised);
        Assert.Equal("", Identity("dad").CustomName);
    }

    [Fact]
    public void Name_tags_the_global_switch_and_care()
    {
        SeedFamily();
        // Edits the stored registry directly to bring the traits close to their limits, which the
        // public operations tested here offer no direct way to set.
        var data = RecordJson.FromJson<BirdInventoryData>(Store.GetString(BirdInventorySaveSystem.Key))!;
        var dad = data.identityRecords.Single(r => r.instanceId == "dad");
        (dad.loyalty, dad.trust, dad.wildness) = (99, 98, 0);
        StoreRegistry(data);

        Assert.True(BirdInventorySaveSystem.WorldNamesEnabled);
        BirdInventorySaveSystem.SetWorldNamesEnabled(false);
        int writes = Store.WriteCount;
        BirdInventorySaveSystem.SetWorldNamesEnabled(false);
        // Setting the switch to the value it already has must not cause another save.
        Assert.Equal(writes, Store.WriteCount);
        Restart();
        Assert.False(BirdInventorySaveSystem.WorldNamesEnabled);
        // The default passed here is 1, so reading 0 proves that the value was really stored and
        // not just missing.
        Assert.Equal(0, Store.GetInt(BirdInventorySaveSystem.GlobalWorldNamesKey, 1));

        Assert.True(BirdInventorySaveSystem.TrySetBirdWorldNameVisible("dad", false));
        // Repeating the call with the same value still answers true: the result tells whether the
        // bird could be changed, not whether anything differed.
        Assert.True(BirdInventorySaveSystem.TrySetBirdWorldNameVisible("dad", false));
        Assert.False(BirdInventorySaveSystem.TrySetBirdWorldNameVisible("gone", false));
        Assert.False(Identity("dad").ShowWorldName);

        Assert.True(BirdInventorySaveSystem.TryRegisterBirdCareInteraction("dad"));
        Assert.True(BirdInventorySaveSystem.TryRegisterBirdCareInteraction("dad"));
        Assert.False(BirdInventorySaveSystem.TryRegisterBirdCareInteraction("gone"));
        var cared = Identity("dad");
        // Care raises loyalty and trust and never takes wildness below zero. From 99 and 98, two
        // interactions reach 100 and stop there.
        Assert.Equal((100, 100, 0), (cared.Loyalty, cared.Trust, cared.Wildness));
    }

    /// <summary>
    /// Without a trusted clock, a bought or starter bird ages by the device clock at 24 hours a
    /// game month. 72.5 hours is about 3.02 months and old enough; 71.5 is about 2.98 and not. The
    /// half hour on either side keeps the running time of the test from changing the answer.
    /// </summary>
    [Theory]
    [InlineData(BirdAcquisitionOrigin.Purchased, 72.5, true)]
    [InlineData(BirdAcquisitionOrigin.Starter, 71.5, false)]
    [InlineData(BirdAcquisitionOrigin.Hatched, 500.0, false)] // no trusted clock: a chick reads 0
    public void Age_without_a_trusted_clock(BirdAcquisitionOrigin origin, double hoursOld, bool adult)
    {
        var bird = new BirdIdentityInfo { Origin = origin, BirthUtcTicks = DateTime.UtcNow.Ticks - (long)(hoursOld * TimeSpan.TicksPerHour) };

        double months = BirdInventorySaveSystem.GetBirdAgeGameMonths(bird);

        Assert.Equal(origin == BirdAcquisitionOrigin.Hatched ? 0 : hoursOld / 24.0, months, 0.01);
        Assert.Equal(adult, BirdInventorySaveSystem.IsBreedingAge(bird));
        // Birth ticks of zero count as no known birth and give age 0, instead of an age of some
        // two thousand years.
        Assert.Equal(0, BirdInventorySaveSystem.GetBirdAgeGameMonths(new BirdIdentityInfo { Origin = origin, BirthUtcTicks = 0 }));
        // Confirms the condition the whole test rests on: no clock exists that could have supplied
        // the time.
        Assert.Null(BirdBreedingTrustedClock.Instance);
    }

    [Fact]
    public void A_chick_ages_on_the_trusted_clock_at_two_real_hours_a_month()
    {
        var served = new DateTime(2041, 3, 9, 12, 0, 0, DateTimeKind.Utc);
        var http = new FakeHttpService();
        // The server time is taken from the Date header, and the 204 answer has no body. The "R"
        // format carries whole seconds, which loses nothing because the chosen time is a full
        // hour.
        http.Route("https://time.test/", FakeHttpResponse.Status(204, headers: new Dictionary<string, string> { ["Date"] = served.ToString("R") }));
        using var engine = EngineRuntime.CreateNew();
        GameSettings.Use(new GameSettings { timePrimaryUrl = "https://time.test/", timeFallbackUrl = "https://time.test/" });
        BirdBreedingTrustedClock.UseServices(http, () => 50.0);
        try
        {
            var clock = BirdBreedingTrustedClock.Ensure();
            // The clock asks for the time while the engine runs, so the engine has to be stepped
            // before trusted time is available.
            engine.Step(2);
            Assert.True(clock.HasTrustedTime);

            var chick = new BirdIdentityInfo { Origin = BirdAcquisitionOrigin.Hatched, BirthUtcTicks = served.AddHours(-6).Ticks };
            // A chick ages one month in two hours, so 6 hours make 3.0 months, exactly the
            // breeding age.
            Assert.Equal(3.0, BirdInventorySaveSystem.GetBirdAgeGameMonths(chick), 0.01);
            Assert.True(BirdInventorySaveSystem.IsBreedingAge(chick));
            // A bought bird also reads the trusted time once there is one: born "in the future" of the device clock.
            var bought = new BirdIdentityInfo { Origin = BirdAcquisitionOrigin.Purchased, BirthUtcTicks = served.AddHours(-48).Ticks };
            // Bought birds keep their slower rate of 24 hours a month on the trusted clock as
            // well: 48 hours make 2.0 months.
            Assert.Equal(2.0, BirdInventorySaveSystem.GetBirdAgeGameMonths(bought), 0.01);
        }
        finally
        {
            // Services and settings are static, so they are put back even when an assertion fails.
            // Otherwise later tests would run with the fake time source.
            BirdBreedingTrustedClock.UseServices(null, null);
            GameSettings.ResetStatic();
        }
    }

    [Fact]
    public void Hatching_adds_one_stored_chick_per_session_with_inherited_traits()
    {
        SeedFamily();
        long birth = new DateTime(2041, 1, 2, 3, 4, 5, DateTimeKind.Utc).Ticks;
        var raised = new List<string>();
        BirdInventorySaveSystem.Changed += raised.Add;

        Assert.True(BirdInventorySaveSystem.TryAddHatchedBirdForBreedingSession(" kelebek", "dad", "stranger", "nest-1", birth, out string chickId));

        Assert.Equal(["kelebek"], raised);
        Assert.True(IsGuidText(chickId));
        // The chick is owned but not active: it counts towards the total for its species and not
        // towards the active birds.
        Assert.Equal((1, 0), (BirdInventorySaveSystem.GetCount("kelebek"), BirdInventorySaveSystem.GetActiveCount("kelebek")));
        var chick = Identity(chickId);
        Assert.Equal((BirdAcquisitionOrigin.Hatched, birth, "dad", "stranger", "kelebek"),
            (chick.Origin, chick.BirthUtcTicks, chick.FatherInstanceId, chick.MotherInstanceId, chick.SpeciesId));
        Assert.Equal((20, 18), (chick.Loyalty, chick.Trust));
        var (dad, mom) = (Identity("dad"), Identity("stranger"));
        // The same rule as in the genetics tests: the parents' average, rounded half to even, plus
        // or minus ten. The chick's id is random, so only the range can be checked, not the exact
        // value.
        Assert.InRange(chick.Strength, (int)MathF.Round((dad.Strength + mom.Strength) * 0.5f) - 10, (int)MathF.Round((dad.Strength + mom.Strength) * 0.5f) + 10);
        Assert.Equal(BirdGenetics.SexOf(chickId), chick.Sex);

        int writes = Store.WriteCount;
        // The session id makes hatching repeatable: a second call with "nest-1" returns the chick
        // already made and saves nothing, so a retry cannot produce a twin.
        Assert.True(BirdInventorySaveSystem.TryAddHatchedBirdForBreedingSession("kelebek", "dad", "stranger", "nest-1", birth, out string again));
        Assert.Equal(chickId, again);
        Assert.Equal(writes, Store.WriteCount);
        Assert.Equal(1, BirdInventorySaveSystem.GetCount("kelebek"));

        BirdInventorySaveSystem.TryRemoveBirdInstanceOnDeath("kelebek", chickId);
        // Once the chick has died, its session stays used up. The call is refused with an empty id
        // instead of hatching a replacement, and the identity record outlives the bird.
        Assert.False(BirdInventorySaveSystem.TryAddHatchedBirdForBreedingSession("kelebek", "dad", "stranger", "nest-1", birth, out again));
        Assert.Equal("", again);
        Assert.True(BirdInventorySaveSystem.TryGetBirdIdentity(chickId, out _));
    }

    /// <summary>
    /// Each row breaks one condition: a blank session, a negative birth time, a blank species, one
    /// bird as both parents, swapped sexes, or a mother who is not owned or not known.
    /// </summary>
    [Theory]
    [InlineData("yerli", "dad", "stranger", " ", 1L)]
    [InlineData("yerli", "dad", "stranger", "s", -1L)]
    [InlineData(" ", "dad", "stranger", "s", 1L)]
    [InlineData("yerli", "dad", "dad", "s", 1L)]
    [InlineData("yerli", "stranger", "dad", "s", 1L)] // sexes swapped
    [InlineData("yerli", "dad", "gone", "s", 1L)]     // mother not owned
    [InlineData("yerli", "dad", "nobody", "s", 1L)]
    public void Hatching_refusals_change_nothing(string species, string father, string mother, string session, long birth)
    {
        SeedFamily();
        // Loading first keeps a save made while loading out of the write count, so the comparison
        // below covers the refused call alone.
        BirdInventorySaveSystem.EnsureLoaded();
        int writes = Store.WriteCount;
        int owned = BirdInventorySaveSystem.GetTotalOwnedCount();

        Assert.False(BirdInventorySaveSystem.TryAddHatchedBirdForBreedingSession(species, father, mother, session, birth, out string id));

        Assert.Equal("", id);
        Assert.Equal(writes, Store.WriteCount);
        Assert.Equal(owned, BirdInventorySaveSystem.GetTotalOwnedCount());
    }
}
