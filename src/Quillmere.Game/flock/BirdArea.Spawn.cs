using System.Globalization;
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Flock;

// The start-up spawn: a short wait for the registry, then one agent per active owned bird that is
// not kept in a cage, with its saved or initial needs, at its saved place or a start-up place. Birds
// kept in the player's cages are made afterwards by the re-binding pass, every 0.45 s until bound.
public sealed partial class BirdArea
{
    /// <summary>A saved cage slot whose bird the cage keeps refusing is given up for this scene after this many tries.</summary>
    public const int MaximumCageRestoreAttemptsPerEntry = 5;

    /// <summary>One bird to spawn.</summary>
    public readonly struct StartupBirdRequest(string birdId, string instanceId, int careSaveIndex, BirdDefinition definition,
        float foodPercent, float waterPercent, float healthPercent)
    {
        public string BirdId { get; } = birdId;
        public string InstanceId { get; } = instanceId;
        public int CareSaveIndex { get; } = careSaveIndex;
        public BirdDefinition Definition { get; } = definition;
        public float FoodPercent { get; } = foodPercent;
        public float WaterPercent { get; } = waterPercent;
        public float HealthPercent { get; } = healthPercent;
    }

    private bool initialSpawnPending;
    private float initialSpawnNextAttemptRealtime;
    private float initialSpawnDeadlineRealtime;
    private int initialSpawnAttemptCount;
    private float cageBirdRestoreTimer;
    private bool cageBirdRestoreComplete;
    private Dictionary<string, int>? cageRestoreFailures;

    /// <summary>How a bird whose record says it died leaves the roster at spawn (tests stand in a refusing registry).</summary>
    internal Func<string, string, bool> removeDeadBirdFromRoster = BirdInventorySaveSystem.TryRemoveBirdInstanceOnDeath;

    public bool InitialSpawnPending => initialSpawnPending;

    public int InitialSpawnAttemptCount => initialSpawnAttemptCount;

    public bool CageBirdRestoreComplete => cageBirdRestoreComplete;

    /// <summary>
    /// Test only, set by the host's --flee-test before the scene loads: start-up birds skip the coop floor and
    /// the aviaries and stand on open ground a few metres ahead of the player, so a scripted run can walk up to them.
    /// </summary>
    public static bool StartAheadOfPlayer { get; set; }

    /// <summary>Test only: how far ahead of the player the first such bird stands (--hand-test puts it within reach).</summary>
    public static float StartAheadDistance { get; set; } = 7f;

    /// <summary>How many times a bird of this flock began to flee from the player.</summary>
    public int FleeStartCount { get; private set; }

    internal void NoteFleeStart() => FleeStartCount++;

    /// <summary>How many times the stick sent a resting or perched bird of this flock off.</summary>
    public int StickScareCount { get; private set; }

    internal void NoteStickScare() => StickScareCount++;

    private int placedAheadOfPlayer;

    private void TryInitialSpawnAttempt()
    {
        float t = (float)Time.RealtimeSinceStartup;
        if (t < initialSpawnNextAttemptRealtime) return;
        initialSpawnAttemptCount++;
        if (initialSpawnAttemptCount == 1) BirdInventorySaveSystem.ReloadFromDisk();
        int active = BirdInventorySaveSystem.GetTotalActiveCount();
        if (active > 0 || t >= initialSpawnDeadlineRealtime)
        {
            initialSpawnPending = false;
            Logger.Log("BirdArea: Baslangic spawn denemesi. Aktif kus=" + active.ToString(CultureInfo.InvariantCulture)
                       + " | Deneme=" + initialSpawnAttemptCount.ToString(CultureInfo.InvariantCulture));
            SpawnBirds();
            return;
        }
        initialSpawnNextAttemptRealtime = t + InitialSpawnRetryIntervalSeconds;
    }

    /// <summary>The spawn itself; nothing once the birds are spawned.</summary>
    public void SpawnBirds()
    {
        if (birdsSpawned) return;
        if (birdCatalog is null)
        {
            Logger.LogError("BirdArea: BirdDefinitionCatalog atanmalı. Kuş prefabları menüdeki Aktif Kuş kayıtlarından belirleniyor.");
            return;
        }

        int id = GameObject.InstanceId;
        int seed = randomSeed != 0 ? randomSeed : Environment.TickCount ^ id;
        var spawnRandom = new BirdFastRandom(seed);
        var needRandom = new BirdFastRandom(seed ^ Environment.TickCount ^ id ^ 0x51F2A73);
        bool firstOpenThisApplication = BirdNeedSaveSystem.BeginApplicationSession(runtimeNeedsSaveId);
        int reportedActive = BirdInventorySaveSystem.GetTotalActiveCount();

        var requests = CollectStartupRequests(firstOpenThisApplication, ref needRandom);
        spawnedBirds = new BirdAgent?[requests.Count];
        spawnedBirdIds = new string?[requests.Count];
        spawnedBirdInstanceIds = new string?[requests.Count];
        spawnedBirdCareSaveIndices = new int[requests.Count];
        InvalidateSpatialGrid();

        if (requests.Count == 0)
        {
            if (reportedActive > 0)
                Logger.LogWarning("BirdArea: Envanterde " + reportedActive.ToString(CultureInfo.InvariantCulture)
                                  + " aktif kus gorunuyor fakat spawn istegi olusmadi. BirdDefinitionCatalog BirdId eslesmelerini ve kalici kafes rezervasyonlarini kontrol et.");
            birdsSpawned = true;
            BirdLocationSaveSystem.Commit(false);
            return;
        }

        var parent = RuntimeBirdParent;
        float now = Time.ScaledTime;
        var placed = new bool[requests.Count];
        int created = 0;

        // saved places first, so a start-up place never takes a perch someone saved
        for (int r = 0; r < requests.Count; r++)
        {
            var request = requests[r];
            if (!BirdLocationSaveSystem.TryGet(request.InstanceId, out var saved)) continue;
            var bird = CreateStartupBird(request, parent, ref spawnRandom);
            if (bird is null) continue;
            if (TryRestoreSavedBirdLocation(bird, saved, now))
            {
                FinalizeStartupBird(bird, request, created++, false);
                placed[r] = true;
                continue;
            }
            BirdLocationSaveSystem.Remove(request.InstanceId);
            DestroyStartupBird(bird);
        }

        for (int r = 0; r < requests.Count; r++)
        {
            if (placed[r]) continue;
            var request = requests[r];
            var bird = CreateStartupBird(request, parent, ref spawnRandom);
            if (bird is null) continue;
            PlaceAtStartupPlace(bird, ref spawnRandom, now);
            FinalizeStartupBird(bird, request, created++, false);
            placed[r] = true;
        }

        if (created < requests.Count)
        {
            Array.Resize(ref spawnedBirds, created);
            Array.Resize(ref spawnedBirdIds, created);
            Array.Resize(ref spawnedBirdInstanceIds, created);
            Array.Resize(ref spawnedBirdCareSaveIndices, created);
        }

        BirdNeedSaveSystem.SaveBirdCount(runtimeNeedsSaveId, BirdInventorySaveSystem.GetCareSaveIndexUpperBound());
        SaveCurrentNeedState(false);
        if (firstOpenThisApplication) BirdNeedSaveSystem.Flush();
        BirdLocationSaveSystem.Commit(firstOpenThisApplication);
        birdsSpawned = true;
    }

    private List<StartupBirdRequest> CollectStartupRequests(bool firstOpenThisApplication, ref BirdFastRandom needRandom)
    {
        var requests = new List<StartupBirdRequest>();
        var settings = NeedSpawnSettings;
        int speciesCount = BirdInventorySaveSystem.GetSpeciesEntryCount();
        for (int s = 0; s < speciesCount; s++)
        {
            string species = BirdInventorySaveSystem.GetSpeciesIdAt(s);
            var definition = birdCatalog!.FindById(species);
            if (definition?.BirdPrefab is null)
            {
                if (BirdInventorySaveSystem.GetActiveCount(species) > 0)
                    Logger.LogWarning("BirdArea: Aktif kuş prefabı bulunamadı: " + species);
                continue;
            }
            int index = 0;
            while (index < BirdInventorySaveSystem.GetActiveCount(species))
            {
                if (!BirdInventorySaveSystem.TryGetActiveBirdIdentity(species, index, out string instance, out int care)) break;
                if (BirdAuctionOwnedCageSaveSystem.IsBirdReserved(instance) || BirdCageBirdSaveSystem.IsBirdReserved(instance))
                {
                    index++;
                    continue;
                }
                if (!BirdNeedSaveSystem.PreparePersistentBirdState(runtimeNeedsSaveId, instance, care, firstOpenThisApplication, settings,
                        ref needRandom, out float food, out float water, out float health))
                {
                    // the active list moves up by one when the dead bird leaves; when the registry
                    // refuses, step past it instead of asking again for ever
                    if (!removeDeadBirdFromRoster(species, instance)) index++;
                    continue;
                }
                requests.Add(new StartupBirdRequest(species, instance, care, definition, food, water, health));
                index++;
            }
        }
        return requests;
    }

    private void PlaceAtStartupPlace(BirdAgent bird, ref BirdFastRandom spawnRandom, float now)
    {
        if (StartAheadOfPlayer && Exists(playerCharacter))
        {
            PlaceAheadOfPlayer(bird, playerCharacter, ref spawnRandom, now);
            return;
        }
        if (BirdCoopFloorArea.TryReserveAny(bird, out var floor, out int floorSlot, out var floorPoint))
        {
            if (bird.EnterCoopFloorImmediately(floor, floorSlot, floorPoint, now)) return;
            floor!.Release(bird, floorSlot);
        }
        if (TryReserveRandomStartupAviarySlot(bird, ref spawnRandom, out var aviary, out int slotIndex, out var perch))
        {
            if (bird.EnterTemporaryInitialAviaryImmediately(aviary, slotIndex, perch, now) && aviary!.CommitReservation(bird, slotIndex)) return;
            aviary!.ReleaseBird(bird, slotIndex);
        }
        var ground = GetRandomGroundPoint(ref spawnRandom);
        float yaw = spawnRandom.Range(0f, 360f);
        bird.PlaceOnGroundImmediately(ground, Quaternion.Euler(0f, yaw, 0f), now);
    }

    // one bird every 1.2 m from 7 m (StartAheadDistance) ahead, beside the line the player walks so the player's back hides none
    private void PlaceAheadOfPlayer(BirdAgent bird, Transform player, ref BirdFastRandom spawnRandom, float now)
    {
        var forward = player.Forward;
        forward.y = 0f;
        forward = forward.SqrMagnitude > 1e-6f ? forward.Normalized : Vector3.Forward;
        var right = new Vector3(forward.z, 0f, -forward.x);
        float ahead = StartAheadDistance + 1.2f * placedAheadOfPlayer++;
        var p = ClampHorizontal(player.Position + forward * ahead + right * spawnRandom.Range(1.2f, 2f));
        p.y = GetGroundHeight(p);
        bird.PlaceOnGroundImmediately(p, Quaternion.Euler(0f, spawnRandom.Range(0f, 360f), 0f), now);
    }

    /// <summary>Clones the species template here and initialises it with the next seed of the spawn generator.</summary>
    public BirdAgent? CreateStartupBird(in StartupBirdRequest request, Transform parent, ref BirdFastRandom spawnRandom)
    {
        var template = request.Definition?.BirdPrefab;
        if (template is null) return null;
        var position = Transform.Position;
        var go = Instantiate(template, position, Quaternion.Identity, parent);
        int seed = unchecked((int)spawnRandom.NextUInt());
        var bird = go.GetComponent<BirdAgent>();
        if (bird is null)
        {
            Destroy(go);
            return null;
        }
        bird.Initialize(this, seed, false, position, 0f);
        return bird;
    }

    public void FinalizeStartupBird(BirdAgent bird, in StartupBirdRequest request, int createdIndex, bool flushNeedSave)
    {
        bird.SetNeedLevelsPercent(request.FoodPercent, request.WaterPercent);
        bird.SetHealthPercent(request.HealthPercent);
        bird.GameObject.Name = GetBirdSpeciesDisplayName(request.BirdId) + "_" + ShortId(request.InstanceId);
        spawnedBirds![createdIndex] = bird;
        spawnedBirdIds![createdIndex] = request.BirdId;
        spawnedBirdInstanceIds![createdIndex] = request.InstanceId;
        spawnedBirdCareSaveIndices![createdIndex] = request.CareSaveIndex;
        if (BirdInventorySaveSystem.TryGetBirdIdentity(request.InstanceId, out var identity) && identity.Origin == BirdAcquisitionOrigin.Hatched)
            BirdBreedingGrowthVisual.ApplyForBird(bird, identity);
        BirdNeedSaveSystem.SaveBird(runtimeNeedsSaveId, request.CareSaveIndex, request.FoodPercent, request.WaterPercent, request.HealthPercent, false);
        if (flushNeedSave) BirdNeedSaveSystem.Flush();
    }

    public static void DestroyStartupBird(BirdAgent? bird)
    {
        if (Exists(bird)) Destroy(bird.GameObject);
    }

    /// <summary>
    /// Puts every bird the cage-bird store keeps back into its cage slot; true when all are bound.
    /// Entries of cages sold for good are dropped, and a slot whose cage keeps refusing its bird is
    /// given up for this scene after a few tries instead of being cloned and destroyed for ever.
    /// </summary>
    public bool TryRestoreNormalCageBirdBindings()
    {
        bool complete = true;
        for (int e = BirdCageBirdSaveSystem.Count - 1; e >= 0; e--)
        {
            if (!BirdCageBirdSaveSystem.TryGetAt(e, out var entry)) continue;
            string cageId = entry.CagePersistentId;
            string instance = entry.BirdInstanceId;
            string species = entry.BirdId;
            int slot = entry.SlotIndex;

            if (!BirdInventorySaveSystem.ContainsBirdInstance(species, instance))
            {
                BirdCageBirdSaveSystem.ClearBirdByInstance(instance);
                continue;
            }
            if (BirdCagePermanentRemovalSaveSystem.IsRemoved(cageId))
            {
                BirdCageBirdSaveSystem.ClearSlot(cageId, slot);
                continue;
            }
            var cage = BirdCageRestoreLookup.Find(cageId);
            if (cage is null)
            {
                complete = false;
                continue;
            }
            if (slot < 0 || slot >= cage.BirdSlotCount)
            {
                BirdCageBirdSaveSystem.ClearSlot(cageId, slot);
                continue;
            }
            var sitting = cage.GetCagedBirdAt(slot);
            if (Exists(sitting))
            {
                if (!(TryGetOwnedBirdIdentity(sitting, out _, out string sittingId, out _) && string.Equals(sittingId, instance, StringComparison.Ordinal)))
                    complete = false;
                continue;
            }
            if (TryGetOwnedBirdByInstanceId(instance, out var live))
            {
                complete &= cage.TryRestoreSavedBird(live, slot);
                continue;
            }
            if (HasGivenUpCageEntry(cageId, slot, instance)) continue;

            var definition = birdCatalog?.FindById(species);
            if (definition?.BirdPrefab is null)
            {
                complete = false;
                continue;
            }
            var go = Instantiate(definition.BirdPrefab, cage.PickupPosition, cage.PickupRotation, RuntimeBirdParent);
            var bird = go.GetComponent<BirdAgent>();
            int seed = unchecked(Environment.TickCount ^ entry.CareSaveIndex ^ GameObject.InstanceId);
            bird?.Initialize(this, seed, false, cage.PickupPosition, 0f);
            if (bird is null || !bird.IsInitialized)
            {
                Destroy(go);
                complete = false;
                NoteCageEntryFailure(cageId, slot, instance);
                continue;
            }
            if (!TryRestoreExternalOwnedBirdNeeds(bird, entry.CareSaveIndex))
            {
                Destroy(go);
                BirdInventorySaveSystem.TryRemoveBirdInstanceOnDeath(species, instance);
                BirdCageBirdSaveSystem.ClearBirdByInstance(instance);
                continue;
            }
            bool registered = TryRegisterExternalOwnedBird(bird, species, instance, entry.CareSaveIndex);
            if (registered && cage.TryRestoreSavedBird(bird, slot))
            {
                go.Name = GetBirdSpeciesDisplayName(species) + "_Cage_" + ShortId(instance);
                continue;
            }
            if (registered) TryUnregisterOwnedBirdRuntime(bird);
            Destroy(go);
            complete = false;
            NoteCageEntryFailure(cageId, slot, instance);
        }
        return complete;
    }

    private static string CageEntryKey(string cageId, int slot, string instance)
        => cageId + "|" + slot.ToString(CultureInfo.InvariantCulture) + "|" + instance;

    private bool HasGivenUpCageEntry(string cageId, int slot, string instance)
        => cageRestoreFailures is not null && cageRestoreFailures.TryGetValue(CageEntryKey(cageId, slot, instance), out int n) && n >= MaximumCageRestoreAttemptsPerEntry;

    private void NoteCageEntryFailure(string cageId, int slot, string instance)
    {
        cageRestoreFailures ??= new Dictionary<string, int>(StringComparer.Ordinal);
        string key = CageEntryKey(cageId, slot, instance);
        cageRestoreFailures.TryGetValue(key, out int n);
        cageRestoreFailures[key] = ++n;
        if (n == MaximumCageRestoreAttemptsPerEntry)
            Logger.LogWarning("BirdArea: Kafes kuşu yerine konamadı, bu sahnede tekrar denenmeyecek: " + key);
    }
}
