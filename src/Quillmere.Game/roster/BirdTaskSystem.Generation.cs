/*
 * Chooses the tasks that fill the batch and sets what they pay. GenerateNewBatch and
 * ReplaceTaskIndices both build a fresh pool, draw from it with Pick against a UsedSet, turn each
 * choice into a saved entry with CreateTask and append its signature to data.recentSignatures,
 * which later picks avoid while they can. The rewarded-ad task is not part of the pool; both paths
 * add it separately so that there is one per batch. GenerateNewBatch also advances the sequence,
 * sets the deadline and saves, while ReplaceTaskIndices only changes the data in memory.
 */
using System.Globalization;
using Quillmere.Engine;

namespace Quillmere.Game.Roster;

// Making tasks: the candidate pool, whole batches, replaced slots and what each task pays.
public sealed partial class BirdTaskSystem
{
    /// <summary>No drawn reward pays more; only the rewarded-ad task is above it.</summary>
    public const int AbsoluteMaxRewardCoins = 1250;
    /// <summary>
    /// Returned before any clamping, so AbsoluteMaxRewardCoins does not cut it.
    /// </summary>
    public const int RewardedAdFixedRewardCoins = 3000;

    /// <summary>
    /// In minutes; the pool multiplies by 60 because play-time targets are seconds. The steps match
    /// the brackets in GetRewardRange, so a changed choice should be checked against those too.
    /// </summary>
    private static readonly int[] PlayTimeMinuteChoices = [20, 25, 30];

    /// <summary>A task that could be offered; not saved.</summary>
    public sealed class Candidate
    {
        public BirdTaskType type;
        /// <summary>
        /// Null except for a specific-bird purchase.
        /// </summary>
        public string? birdId;
        public string? birdName;
        public int target = 1;
        /// <summary>
        /// Must come from SignatureOf with this candidate's type, species and target, since repeats
        /// are found by comparing it. An empty one makes the candidate unselectable.
        /// </summary>
        public string signature = "";
    }

    /// <summary>
    /// Reused between calls to save a list, and empty outside BuildCandidatePool.
    /// </summary>
    private readonly List<BirdDefinition?> speciesScratch = new();

    // ------------------------------------------------------------------ generators

    /// <summary>Each operation draws from its own generator, seeded from the clock, this object and a salt.</summary>
    private UniformRandom MakeGenerator(int salt)
    {
        // The salt separates generators made within the same clock tick: at sequence 7 the pool
        // uses salt 108 and the batch salt 8. Overflow only wraps, which is fine for a seed.
        int seed = unchecked(Environment.TickCount ^ InstanceId ^ (salt * 397));
        return new UniformRandom(seed);
    }

    /// <summary>Uniform over min..max, both included.</summary>
    internal static int Draw(UniformRandom g, int min, int max) => max <= min ? min : g.Range(min, max + 1);

    // ------------------------------------------------------------------ candidates

    public List<Candidate> BuildCandidatePool()
    {
        var g = MakeGenerator(data is null ? 101 : unchecked(data.batchSequence + 101));
        speciesScratch.Clear();
        CollectMarketSpecies(speciesScratch);
        var pool = BuildCandidatePool(g, speciesScratch, birdCatalog);
        // Cleared again so that the list does not keep species referenced between calls.
        speciesScratch.Clear();
        return pool;
    }

    /// <summary>
    /// The twelve fixed kinds, then one purchase task per species offered (the market's species, or the
    /// catalogue's when the market offers none). The generator draws in pool order.
    /// </summary>
    internal static List<Candidate> BuildCandidatePool(UniformRandom g, IReadOnlyList<BirdDefinition?> marketSpecies, BirdDefinitionCatalog? catalog)
    {
        var pool = new List<Candidate>(12 + marketSpecies.Count);
        Add(pool, BirdTaskType.AnyBirdPurchase, 10);
        // Draws an index from 0 to 2; index 1, for example, gives 25 minutes, a target of 1500
        // seconds.
        Add(pool, BirdTaskType.PlayTime, 60 * PlayTimeMinuteChoices[Draw(g, 0, PlayTimeMinuteChoices.Length - 1)]);
        Add(pool, BirdTaskType.WheelSpin, Draw(g, 5, 8));
        Add(pool, BirdTaskType.SellBird, 3);
        Add(pool, BirdTaskType.AuctionJoin, 1);
        Add(pool, BirdTaskType.AuctionBuyBird, 3);
        Add(pool, BirdTaskType.BuyFeed, Draw(g, 4, 6));
        Add(pool, BirdTaskType.BuyWaterContainer, Draw(g, 2, 3));
        Add(pool, BirdTaskType.BuyCage, Draw(g, 1, 2));
        Add(pool, BirdTaskType.SpendCoins, 5000);
        Add(pool, BirdTaskType.SpendGold, 10);
        Add(pool, BirdTaskType.BuyAnyShopItem, 5);

        // Species ids already in the pool: several market cards may sell the same bird, but it
        // gets one task.
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var species in marketSpecies) AddSpecies(pool, taken, species, g);
        // Looks at the species accepted and not at the number of cards, so cards without a usable
        // species also lead to the catalogue.
        if (taken.Count == 0 && catalog is not null)
        {
            for (int i = 0; i < catalog.Count; i++) AddSpecies(pool, taken, catalog.GetAt(i), g);
        }
        return pool;

        static void Add(List<Candidate> pool, BirdTaskType type, int target) =>
            pool.Add(new Candidate { type = type, target = target, signature = SignatureOf(type, null, target) });
    }

    private static void AddSpecies(List<Candidate> pool, HashSet<string> taken, BirdDefinition? species, UniformRandom g)
    {
        if (species is null) return;
        string id = species.BirdId;
        // The duplicate test comes before the draw, so a repeated card uses up no random number
        // and does not shift the targets of later species.
        if (id.Length == 0 || !taken.Add(id)) return;
        // The target is part of the signature: a recent "specific_bird:x:4" does not block the
        // same bird with target 5.
        int target = Draw(g, 3, 5);
        pool.Add(new Candidate
        {
            type = BirdTaskType.SpecificBirdPurchase,
            birdId = id,
            birdName = species.DisplayName,
            target = target,
            signature = SignatureOf(BirdTaskType.SpecificBirdPurchase, id, target),
        });
    }

    /// <summary>The species of every market card in the loaded scenes, hidden cards included, in scene order.</summary>
    private static void CollectMarketSpecies(List<BirdDefinition?> into)
    {
        var cards = FindObjectsByType<BirdMarketItemUI>(includeInactive: true);
        // A card may have no bird; the null is passed on and AddSpecies skips it.
        foreach (var card in cards) into.Add(card.Bird);
    }

    public static Candidate CreateRewardedAdCandidate(UniformRandom g)
    {
        // An even chance between two and three ads.
        int target = Draw(g, 0, 1) == 1 ? 3 : 2;
        return new Candidate
        {
            type = BirdTaskType.RewardedAd,
            target = target,
            signature = SignatureOf(BirdTaskType.RewardedAd, null, target),
        };
    }

    /// <summary>"type:" + type name + ":" + target, or "specific_bird:" + species id + ":" + target.</summary>
    public static string SignatureOf(BirdTaskType type, string? birdId, int target) =>
        type == BirdTaskType.SpecificBirdPurchase
            ? "specific_bird:" + (birdId ?? "") + ":" + Digits(target)
            : "type:" + TypeName(type) + ":" + Digits(target);

    /// <summary>The enum name, or its decimal digits for a value without a name.</summary>
    public static string TypeName(BirdTaskType type) =>
        Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Culture-independent, because signatures are saved and later compared character by character.
    /// </summary>
    private static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ choosing

    private sealed class UsedSet
    {
        /// <summary>
        /// Types and signatures are kept apart because the type rule can be relaxed while the
        /// signature rule cannot.
        /// </summary>
        public readonly HashSet<BirdTaskType> types = new();
        public readonly HashSet<string> signatures = new(StringComparer.Ordinal);

        public void Add(BirdTaskType type, string? signature)
        {
            types.Add(type);
            if (!string.IsNullOrEmpty(signature)) signatures.Add(signature);
        }
    }

    /// <summary>
    /// The first three tests hold in each pass; the last two depend on the flags, which callers
    /// loosen step by step when nothing is left.
    /// </summary>
    private bool IsSelectable(Candidate? c, UsedSet used, bool excludeRecent, bool uniqueTypes)
    {
        if (c is null || string.IsNullOrEmpty(c.signature)) return false;
        if (used.signatures.Contains(c.signature)) return false;
        // Stays in force when uniqueTypes is off, so a relaxed pass cannot bring in a second ad
        // task.
        if (c.type == BirdTaskType.RewardedAd && used.types.Contains(BirdTaskType.RewardedAd)) return false;
        if (uniqueTypes && used.types.Contains(c.type)) return false;
        if (excludeRecent && IsRecent(c.signature)) return false;
        return true;
    }

    /// <summary>
    /// A plain scan is enough, as TrimRecentSignatures holds the list to 40 entries at most.
    /// </summary>
    private bool IsRecent(string signature)
    {
        var recent = data?.recentSignatures;
        if (recent is null) return false;
        foreach (var s in recent)
            if (string.Equals(s, signature, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Gives each selectable candidate the same chance without building a filtered list: it counts
    /// them, draws a position, then walks to it. With four selectable and r = 2, the third one is
    /// returned. Null means that none qualified.
    /// </summary>
    private Candidate? Pick(List<Candidate> pool, UniformRandom g, UsedSet used, bool excludeRecent, bool uniqueTypes)
    {
        int count = 0;
        foreach (var c in pool)
            if (IsSelectable(c, used, excludeRecent, uniqueTypes)) count++;
        if (count == 0) return null;
        int r = Draw(g, 0, count - 1);
        foreach (var c in pool)
        {
            if (!IsSelectable(c, used, excludeRecent, uniqueTypes)) continue;
            // Counts down over selectable candidates only; skipped ones must not lower r, or the
            // choice would be uneven.
            if (r-- == 0) return c;
        }
        return null;
    }

    // ------------------------------------------------------------------ batches

    /// <summary>Replaces all five tasks and saves; when candidates run short the old batch stays untouched.</summary>
    public bool GenerateNewBatch()
    {
        // Works without loaded data too, and fills in lists that are null in the data.
        data ??= new BirdTaskSaveData();
        data.recentSignatures ??= new List<string>();
        data.tasks ??= new List<BirdTaskEntry>();

        var pool = BuildCandidatePool();
        var g = MakeGenerator(unchecked(data.batchSequence + 1));
        var used = new UsedSet();
        var selected = new List<Candidate>(TasksPerBatch);

        // Chosen first, so the batch has its ad task whatever the pool offers.
        var ad = CreateRewardedAdCandidate(g);
        selected.Add(ad);
        used.Add(ad.type, ad.signature);

        // Strictest first, each pass continuing from what the earlier ones chose. If only three
        // candidates are neither recent nor of a used type, the first pass takes those and the
        // second adds one with a recent signature. The last pass also lets a type repeat, such as
        // purchases of two different species.
        ReadOnlySpan<(bool excludeRecent, bool uniqueTypes)> passes = [(true, true), (false, true), (false, false)];
        foreach (var (excludeRecent, uniqueTypes) in passes)
        {
            while (selected.Count < TasksPerBatch)
            {
                var c = Pick(pool, g, used, excludeRecent, uniqueTypes);
                if (c is null) break;
                selected.Add(c);
                used.Add(c.type, c.signature);
            }
        }

        // Must stay ahead of the first change to the tasks, sequence and deadline, because that is
        // what keeps the old batch intact on failure.
        if (selected.Count < TasksPerBatch)
        {
            Logger.LogError("BirdTaskSystem: 5 gorev uretecek kadar aday bulunamadi.");
            return false;
        }

        // A Fisher-Yates shuffle; j may equal i, which every order needs to be equally likely.
        // Without it the ad task would sit in the first slot each time.
        for (int i = TasksPerBatch - 1; i >= 1; i--)
        {
            int j = Draw(g, 0, i);
            (selected[i], selected[j]) = (selected[j], selected[i]);
        }

        // Replaced before the loop, so NewTaskId checks new ids against the tasks already added to
        // this batch.
        data.tasks = new List<BirdTaskEntry>(TasksPerBatch);
        data.batchSequence = unchecked(data.batchSequence + 1);
        data.batchId = NewId();
        foreach (var c in selected)
        {
            var task = CreateTask(c, g);
            data.tasks.Add(task);
            RememberSignature(task.signature);
        }
        TrimRecentSignatures();
        // Counted from now and not from the old deadline, so a late refresh still gives the player
        // the full time.
        data.refreshDeadlineUtcTicks = AddMinutes(UtcNowTicks(), NormalMinutes);
        Save();
        return true;
    }

    /// <summary>
    /// New tasks for the listed slots. The batch keeps exactly one rewarded-ad task: when none is kept, one
    /// listed slot (drawn) gets it. A slot without a candidate keeps its old task.
    /// </summary>
    public void ReplaceTaskIndices(IReadOnlyList<int> indices)
    {
        if (indices is null || indices.Count == 0 || data?.tasks is not { } tasks) return;
        var slots = new List<int>(indices.Count);
        // Indices out of range and repeats are dropped, so no slot is filled twice.
        foreach (int i in indices)
            if (i >= 0 && i < tasks.Count && !slots.Contains(i)) slots.Add(i);
        if (slots.Count == 0) return;

        var used = new UsedSet();
        bool keptRewardedAd = false;
        for (int i = 0; i < tasks.Count; i++)
        {
            if (slots.Contains(i) || tasks[i] is not { } kept) continue;
            // Only tasks that stay block a choice; those about to be replaced do not count as
            // used.
            used.Add(kept.type, kept.signature);
            if (kept.type == BirdTaskType.RewardedAd) keptRewardedAd = true;
        }

        var pool = BuildCandidatePool();
        // The sequence is not advanced in this method; the salt differs from the pool's through
        // the number of indices and the 37.
        var g = MakeGenerator(unchecked(data.batchSequence + indices.Count + 37));

        if (!keptRewardedAd)
        {
            int position = Draw(g, 0, slots.Count - 1);
            int slot = slots[position];
            var ad = CreateTask(CreateRewardedAdCandidate(g), g);
            tasks[slot] = ad;
            used.Add(ad.type, ad.signature);
            RememberSignature(ad.signature);
            // The ad's slot leaves the list, or the loop below would overwrite it. With slots 1,
            // 3, 4 and position 1, slot 3 gets the ad and 1 and 4 remain.
            slots.RemoveAt(position);
        }

        foreach (int slot in slots)
        {
            // The same loosening as for a whole batch, but started afresh for each slot. The task
            // being replaced is not in the used set, so it is the recent list that keeps an equal
            // one from returning at once.
            var c = Pick(pool, g, used, excludeRecent: true, uniqueTypes: true)
                ?? Pick(pool, g, used, excludeRecent: false, uniqueTypes: true)
                ?? Pick(pool, g, used, excludeRecent: false, uniqueTypes: false);
            if (c is null)
            {
                Logger.LogWarning("BirdTaskSystem: Yenilenecek slot icin uygun gorev bulunamadi.");
                continue;
            }
            // Written straight into the live list; a slot that found nothing above simply keeps
            // its entry.
            tasks[slot] = CreateTask(c, g);
            used.Add(c.type, c.signature);
            RememberSignature(c.signature);
        }
        TrimRecentSignatures();
    }

    public BirdTaskEntry CreateTask(Candidate candidate, UniformRandom? g)
    {
        // At least 1, so that progress over target never divides by zero and a new task cannot
        // start out already reached.
        int target = Math.Max(1, candidate.target);
        string birdId = candidate.birdId ?? "";
        return new BirdTaskEntry
        {
            instanceId = NewTaskId(),
            type = candidate.type,
            birdId = birdId,
            birdDisplayName = candidate.birdName ?? "",
            target = target,
            progress = 0,
            rewardCoins = CalculateReward(candidate.type, target, birdId, g),
            completed = false,
            claimed = false,
            signature = candidate.signature ?? "",
            replaceWhenClaimed = false,
        };
    }

    /// <summary>
    /// The "N" format gives 32 hex digits without dashes, as instanceId expects.
    /// </summary>
    private static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>A fresh id that no task holds and no earlier grant used, so a reward can never be taken as already paid.</summary>
    private string NewTaskId()
    {
        while (true)
        {
            string id = NewId();
            if (IsTaskIdTaken(id)) continue;
            // A grant's key can outlast its task, so checking the current tasks alone would not be
            // enough.
            if (Prefs.HasKey(CurrencyManager.GrantOncePrefix + GrantIdPrefix + id)) continue;
            return id;
        }
    }

    private bool IsTaskIdTaken(string id)
    {
        var tasks = data?.tasks;
        if (tasks is null) return false;
        foreach (var t in tasks)
            if (t is not null && string.Equals(t.instanceId, id, StringComparison.Ordinal)) return true;
        return false;
    }

    // ------------------------------------------------------------------ rewards

    /// <summary>Coins for a task; the species is looked up in the catalogue by its trimmed id.</summary>
    public int CalculateReward(BirdTaskType type, int target, string? birdId, UniformRandom? g)
    {
        // Species stays null for other kinds, a blank id, a missing catalogue or an unknown id; a
        // specific-bird task then pays by the flat scale.
        BirdDefinition? species = type == BirdTaskType.SpecificBirdPurchase && !string.IsNullOrWhiteSpace(birdId)
            ? birdCatalog?.FindById(birdId)
            : null;
        return CalculateReward(type, target, species, g);
    }

    /// <summary>3000 for a rewarded ad; otherwise drawn from the kind's range (its minimum without a generator).</summary>
    public static int CalculateReward(BirdTaskType type, int target, BirdDefinition? species, UniformRandom? g)
    {
        if (type == BirdTaskType.RewardedAd) return RewardedAdFixedRewardCoins;
        GetRewardRange(type, target, species, out int min, out int max);
        // When the range is a single value nothing is drawn, so the generator does not advance.
        return g is not null && max > min ? Draw(g, min, max) : min;
    }

    /// <summary>The range a reward is drawn from, already clamped to 1..1250 (a rewarded ad reads 3000..3000).</summary>
    public static void GetRewardRange(BirdTaskType type, int target, BirdDefinition? species, out int min, out int max)
    {
        if (type == BirdTaskType.RewardedAd)
        {
            min = max = RewardedAdFixedRewardCoins;
            return;
        }
        switch (type)
        {
            case BirdTaskType.SpecificBirdPurchase: SpecificBirdRange(target, species, out min, out max); break;
            case BirdTaskType.AnyBirdPurchase: (min, max) = (850, 1200); break;
            case BirdTaskType.PlayTime:
            {
                // Whole minutes, rounded down: 1500 seconds is 25 and pays 700 to 950, while 1799
                // is 29 and stays in the same bracket.
                int minutes = Math.Max(1, target / 60);
                (min, max) = minutes >= 30 ? (800, 1050) : minutes >= 25 ? (700, 950) : (600, 850);
                break;
            }
            case BirdTaskType.WheelSpin:
            {
                // Widened to long so that a very large target cannot overflow before the clamp. A
                // target of 5 gives 525 to 725 and one of 8 gives 630 to 860.
                long t = target;
                min = (int)Math.Clamp(35 * t + 350, 450, 700);
                max = (int)Math.Clamp(45 * t + 500, min, 900);
                break;
            }
            case BirdTaskType.SellBird: (min, max) = (450, 650); break;
            case BirdTaskType.AuctionJoin: (min, max) = (250, 400); break;
            case BirdTaskType.AuctionBuyBird: (min, max) = (700, 1000); break;
            case BirdTaskType.BuyFeed: (min, max) = (220, 420); break;
            case BirdTaskType.BuyWaterContainer: (min, max) = (250, 450); break;
            case BirdTaskType.BuyCage: (min, max) = (300, 550); break;
            case BirdTaskType.SpendCoins: (min, max) = (900, 1200); break;
            case BirdTaskType.SpendGold: (min, max) = (650, 900); break;
            case BirdTaskType.BuyAnyShopItem: (min, max) = (300, 500); break;
            // Also catches values without a name in the enum, so an unknown type still gets a
            // valid range.
            default: (min, max) = (250, 500); break;
        }
        min = Math.Clamp(min, 1, AbsoluteMaxRewardCoins);
        // Uses the clamped min as its lower bound, which keeps max from falling below min;
        // Math.Clamp throws if its bounds cross, so min has to be settled first.
        max = Math.Clamp(max, min, AbsoluteMaxRewardCoins);
    }

    /// <summary>Pays by what the birds cost: 12 % to 22 % of price × target, within 250..1100; a flat scale for gold or free species.</summary>
    private static void SpecificBirdRange(int target, BirdDefinition? species, out int min, out int max)
    {
        if (species is null || species.BuyCurrency == BirdTradeCurrency.Gold || species.BuyPrice < 1)
        {
            // Targets outside 3 to 5 count as the nearest end. Target 3 gives 350 to 600, 4 gives
            // 450 to 750 and 5 gives 550 to 900.
            int k = Math.Clamp(target, 3, 5) - 3;
            min = 350 + 100 * k;
            max = 600 + 150 * k;
            return;
        }
        // Multiplied as long, since price times target can exceed the int range.
        long value = (long)Math.Max(1, species.BuyPrice) * Math.Max(1, target);
        if (value < int.MaxValue)
        {
            float a = value;
            // A price of 1000 and target 4 make 4000, so 480 to 880. A price of 100 and target 3
            // make 300, where both shares fall below 250 and the reward is exactly 250.
            min = Math.Clamp(RoundHalfEven(a * 0.12f), 250, 900);
            max = Math.Clamp(RoundHalfEven(a * 0.22f), min, 1100);
        }
        else
        {
            // The same upper limits as in the other branch, reached without converting a huge
            // product to int.
            min = 900;
            max = 1100;
        }
    }

    /// <summary>
    /// Exact halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    private static int RoundHalfEven(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    // ------------------------------------------------------------------ recent signatures

    private int SignatureBound => Math.Clamp(recentSignatureLimit, 5, 40);

    /// <summary>
    /// Appends without looking for an equal entry, so a repeat takes a second place and counts as
    /// recent again. It does not shorten the list; callers run TrimRecentSignatures when they are
    /// done.
    /// </summary>
    public void RememberSignature(string? signature)
    {
        if (string.IsNullOrEmpty(signature) || data is null) return;
        (data.recentSignatures ??= new List<string>()).Add(signature);
    }

    public void TrimRecentSignatures()
    {
        var list = data?.recentSignatures;
        if (list is null) return;
        // The limit is held between 5 and 40, so even the smallest setting keeps the signatures of
        // a whole batch. With a limit of 20 and 23 entries, the first three go, which are the
        // oldest.
        int excess = list.Count - SignatureBound;
        if (excess > 0) list.RemoveRange(0, excess);
    }
}
