/*
 * Answers questions about the birds in the live list and carries them into and out of it. Lookups
 * find a bird's position in the bird array and read its ids and care index at that same position
 * in the sibling arrays. A hatched chick is instantiated, initialised and seated, then joins
 * through TryRegisterExternalOwnedBird like other birds made elsewhere, which also writes its
 * needs. Unregistering closes the gap, so later positions shift down by one; a death only updates
 * the save stores. Saved needs should be restored before registering, because registering saves
 * the same care index.
 */
using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Flock;

// The live list of owned birds: four parallel arrays, one entry per bird, in spawn order followed by
// registration order. A dead bird keeps its entry for its death sequence and keeps being saved.
public sealed partial class BirdArea
{
    public const string UnknownSpeciesName = "Bilinmiyor";

    /// <summary>
    /// Entry i of all four arrays describes one bird, so they must be grown, shifted and cut
    /// together. Null means no list has been made yet, and an entry may hold a bird that no longer
    /// exists.
    /// </summary>
    private BirdAgent?[]? spawnedBirds;
    private string?[]? spawnedBirdIds;
    private string?[]? spawnedBirdInstanceIds;
    /// <summary>
    /// The bird's key in the needs save, not its position here; it moves along with the bird when
    /// entries shift. The identity lookup and the death record treat a negative value as having no
    /// record.
    /// </summary>
    private int[]? spawnedBirdCareSaveIndices;

    /// <summary>
    /// Counts entries, including birds that died, so it bounds an index loop but does not tell how
    /// many are alive.
    /// </summary>
    public int SpawnedBirdCount => spawnedBirds?.Length ?? 0;

    /// <summary>
    /// Null for an index out of range and for an entry whose bird is gone, so a loop up to the
    /// count must still test each result.
    /// </summary>
    public BirdAgent? GetSpawnedBird(int index)
    {
        var birds = spawnedBirds;
        if (birds is null || index < 0 || index >= birds.Length) return null;
        return Exists(birds[index]) ? birds[index] : null;
    }

    public bool TryGetSpawnedBirdIdentityAt(int index, out string instanceId)
    {
        instanceId = "";
        var birds = spawnedBirds;
        var ids = spawnedBirdInstanceIds;
        if (birds is null || ids is null || index < 0 || index >= birds.Length || index >= ids.Length || !Exists(birds[index])) return false;
        instanceId = ids[index] ?? "";
        return instanceId.Length > 0;
    }

    /// <summary>The first entry holding the bird; -1 when absent.</summary>
    public int IndexOfSpawnedBird(BirdAgent? bird)
    {
        // A plain scan with no Exists test. The index holds only until the next removal, which
        // moves later entries down.
        var birds = spawnedBirds;
        if (bird is null || birds is null) return -1;
        for (int i = 0; i < birds.Length; i++)
            if (birds[i] == bird) return i;
        return -1;
    }

    /// <summary>
    /// Succeeds only when both ids are non-empty and the care index is not negative. On false the
    /// outputs may be partly filled, for example a species with an empty instance id, so read them
    /// only on true.
    /// </summary>
    public bool TryGetOwnedBirdIdentity(BirdAgent? bird, out string birdId, out string instanceId, out int careSaveIndex)
    {
        birdId = "";
        instanceId = "";
        careSaveIndex = -1;
        var birds = spawnedBirds;
        if (bird is null || birds is null || spawnedBirdIds is null || spawnedBirdInstanceIds is null || spawnedBirdCareSaveIndices is null) return false;
        if (spawnedBirdIds.Length < birds.Length || spawnedBirdInstanceIds.Length < birds.Length || spawnedBirdCareSaveIndices.Length < birds.Length) return false;
        int i = IndexOfSpawnedBird(bird);
        if (i < 0) return false;
        birdId = spawnedBirdIds[i] ?? "";
        instanceId = spawnedBirdInstanceIds[i] ?? "";
        careSaveIndex = spawnedBirdCareSaveIndices[i];
        return birdId.Length > 0 && instanceId.Length > 0 && careSaveIndex >= 0;
    }

    public bool TryGetOwnedBirdByInstanceId(string? instanceId, out BirdAgent? bird)
    {
        bird = null;
        var birds = spawnedBirds;
        var ids = spawnedBirdInstanceIds;
        if (string.IsNullOrWhiteSpace(instanceId) || birds is null || ids is null) return false;
        // Only the requested id is trimmed, since registration stores ids already trimmed. The
        // match is case-sensitive: " a1 " finds "a1" but not "A1".
        string wanted = instanceId.Trim();
        int n = Math.Min(birds.Length, ids.Length);
        for (int i = 0; i < n; i++)
        {
            if (!Exists(birds[i]) || !string.Equals(ids[i], wanted, StringComparison.Ordinal)) continue;
            bird = birds[i];
            return true;
        }
        return false;
    }

    public string GetBirdSpeciesDisplayName(string? speciesId)
    {
        // A blank id gives the unknown name; an id without a catalog entry or display name is
        // shown as it is.
        if (string.IsNullOrWhiteSpace(speciesId)) return UnknownSpeciesName;
        var definition = birdCatalog?.FindById(speciesId);
        if (definition is not null && !string.IsNullOrWhiteSpace(definition.DisplayName)) return definition.DisplayName;
        return speciesId;
    }

    public bool HasBirdSpeciesPrefab(string? speciesId) => birdCatalog?.FindById(speciesId)?.BirdPrefab is not null;

    /// <summary>Gives a bird made elsewhere its saved needs; false when the record says it died.</summary>
    public bool TryRestoreExternalOwnedBirdNeeds(BirdAgent? bird, int careSaveIndex)
    {
        // False here means the bird or index is unusable, so a false result alone does not prove
        // that the bird died.
        if (!Exists(bird) || careSaveIndex < 0 || !bird.IsInitialized) return false;
        // Having no record to load counts as success, and the bird keeps the levels it already
        // has.
        if (!BirdNeedSaveSystem.TryLoadBird(runtimeNeedsSaveId, careSaveIndex, out float food, out float water, out float health, out bool dead)) return true;
        if (dead) return false;
        bird.SetNeedLevelsPercent(food, water);
        bird.SetHealthPercent(health);
        return true;
    }

    /// <summary>Adds a bird made elsewhere (cage, auction, nest) to the list; marks the spawn complete.</summary>
    public bool TryRegisterExternalOwnedBird(BirdAgent? bird, string? birdId, string? instanceId, int careSaveIndex)
    {
        if (!Exists(bird) || !bird.IsInitialized || string.IsNullOrWhiteSpace(birdId) || string.IsNullOrWhiteSpace(instanceId) || careSaveIndex < 0) return false;
        string species = birdId.Trim();
        string instance = instanceId.Trim();
        spawnedBirds ??= [];
        // Brings the sibling arrays to the bird array's length, which the indexing below depends
        // on.
        ResizeIdArrays();
        for (int i = 0; i < spawnedBirds.Length; i++)
        {
            // Registering the same bird again succeeds and changes nothing, even if other ids are
            // passed. Entries are checked in order, so if entry 0 already has this instance id and
            // the bird itself is at entry 2, the answer is false.
            if (spawnedBirds[i] == bird) return true;
            string? existing = spawnedBirdInstanceIds![i];
            if (!string.IsNullOrEmpty(existing) && string.Equals(existing, instance, StringComparison.Ordinal)) return false;
        }
        int n = spawnedBirds.Length;
        Array.Resize(ref spawnedBirds, n + 1);
        Array.Resize(ref spawnedBirdIds, n + 1);
        Array.Resize(ref spawnedBirdInstanceIds, n + 1);
        Array.Resize(ref spawnedBirdCareSaveIndices, n + 1);
        spawnedBirds[n] = bird;
        spawnedBirdIds![n] = species;
        spawnedBirdInstanceIds![n] = instance;
        spawnedBirdCareSaveIndices![n] = careSaveIndex;
        InvalidateSpatialGrid();
        birdsSpawned = true;
        SaveBirdNeeds(bird, careSaveIndex);
        // The saved count is the bound of the care indices, not the list length: a single live
        // bird with care index 7 would not be covered by a count of 1.
        BirdNeedSaveSystem.SaveBirdCount(runtimeNeedsSaveId, BirdInventorySaveSystem.GetCareSaveIndexUpperBound());
        return true;
    }

    /// <summary>Takes a bird out of the list (sold, carried off); its object, needs and registry entry are the caller's.</summary>
    public bool TryUnregisterOwnedBirdRuntime(BirdAgent? bird)
    {
        int index = IndexOfSpawnedBird(bird);
        if (bird is null || index < 0) return false;
        var ids = spawnedBirdInstanceIds;
        // The id is read before the shift below, while the index still points at this bird.
        if (ids is not null && index < ids.Length && !string.IsNullOrWhiteSpace(ids[index]))
        {
            BirdLocationSaveSystem.Remove(ids[index]);
            BirdLocationSaveSystem.Commit(false);
        }
        ResizeIdArrays();
        int n = spawnedBirds!.Length;
        // Keeps the order of the remaining birds. With four entries and index 1, entries 2 and 3
        // move to 1 and 2, and the resize drops the leftover at 3; for the last entry the loop
        // does not run.
        for (int i = index; i < n - 1; i++)
        {
            spawnedBirds[i] = spawnedBirds[i + 1];
            spawnedBirdIds![i] = spawnedBirdIds[i + 1];
            spawnedBirdInstanceIds![i] = spawnedBirdInstanceIds[i + 1];
            spawnedBirdCareSaveIndices![i] = spawnedBirdCareSaveIndices[i + 1];
        }
        Array.Resize(ref spawnedBirds, n - 1);
        Array.Resize(ref spawnedBirdIds, n - 1);
        Array.Resize(ref spawnedBirdInstanceIds, n - 1);
        Array.Resize(ref spawnedBirdCareSaveIndices, n - 1);
        InvalidateSpatialGrid();
        return true;
    }

    /// <summary>
    /// An owned bird died: its record is written with the dead flag, it leaves the registry and both
    /// cage stores, its place is removed and everything is flushed. The entry stays for the death
    /// sequence. A bird this manager does not own is ignored.
    /// </summary>
    public void NotifyBirdDied(BirdAgent? bird)
    {
        if (bird is null || spawnedBirds is null || spawnedBirdIds is null || spawnedBirdInstanceIds is null || spawnedBirdCareSaveIndices is null) return;
        int i = IndexOfSpawnedBird(bird);
        if (i < 0) return;
        string species = i < spawnedBirdIds.Length ? spawnedBirdIds[i] ?? "" : "";
        string instance = i < spawnedBirdInstanceIds.Length ? spawnedBirdInstanceIds[i] ?? "" : "";
        int care = i < spawnedBirdCareSaveIndices.Length ? spawnedBirdCareSaveIndices[i] : -1;
        // The dead flag written here is what makes TryRestoreExternalOwnedBirdNeeds refuse this
        // record later.
        if (care >= 0) BirdNeedSaveSystem.SaveBird(runtimeNeedsSaveId, care, bird.FoodLevelPercent, bird.WaterLevelPercent, bird.HealthLevelPercent, true);
        BirdInventorySaveSystem.TryRemoveBirdInstanceOnDeath(species, instance);
        BirdAuctionOwnedCageSaveSystem.ClearBirdByInstance(instance);
        BirdCageBirdSaveSystem.ClearBirdByInstance(instance);
        BirdLocationSaveSystem.Remove(instance);
        BirdLocationSaveSystem.Commit(true);
        BirdNeedSaveSystem.Flush();
    }

    /// <summary>Creates (once per instance) the chick a breeding nest hatched, sitting on the nest point.</summary>
    public bool TrySpawnHatchedBirdForNest(string? instanceId, Transform? nestPoint, out BirdAgent? bird)
    {
        bird = null;
        if (!Exists(nestPoint) || birdCatalog is null || string.IsNullOrWhiteSpace(instanceId)) return false;
        string instance = instanceId.Trim();
        // A repeated call for the same instance returns the bird already in the list instead of
        // making a second one.
        if (TryGetOwnedBirdByInstanceId(instance, out bird)) return true;
        if (!BirdInventorySaveSystem.TryGetBirdIdentity(instance, out var identity)) return false;
        string species = identity.SpeciesId;
        if (!BirdInventorySaveSystem.ContainsBirdInstance(species, instance)) return false;
        var definition = birdCatalog.FindById(species);
        if (definition?.BirdPrefab is null) return false;
        if (!BirdInventorySaveSystem.TryGetBirdCareSaveIndex(species, instance, out int care)) return false;
        BirdInventorySaveSystem.EnsureBirdInstanceActiveIgnoringCapacity(species, instance);

        var go = Instantiate(definition.BirdPrefab, nestPoint.Position, nestPoint.Rotation, RuntimeBirdParent);
        var agent = go.GetComponent<BirdAgent>();
        // The tick count does not fit an int; unchecked keeps its low 32 bits instead of risking
        // an overflow exception.
        int seed = unchecked(GameObject.InstanceId ^ (int)DateTime.UtcNow.Ticks);
        agent?.Initialize(this, seed, false, nestPoint.Position, 0f);
        if (agent is not null && agent.IsInitialized)
        {
            // Full levels are set before registration because registration saves the needs.
            agent.SetNeedLevelsPercent(100f, 100f);
            agent.SetHealthPercent(100f);
            // Seating comes first, so a chick that cannot take the nest point is never added to
            // the list.
            if (agent.TryEnterCage(nestPoint) && TryRegisterExternalOwnedBird(agent, species, instance, care))
            {
                go.Name = GetBirdSpeciesDisplayName(species) + "_Yavru_" + ShortId(instance);
                BirdBreedingGrowthVisual.ApplyForBird(agent, identity);
                bird = agent;
                return true;
            }
            TryUnregisterOwnedBirdRuntime(agent);
        }
        // Reached when the prefab has no agent, or when initialising, seating or registering
        // failed, so no stray object is left behind.
        Destroy(go);
        return false;
    }

    /// <summary>The capturable bird whose selection point is nearest, within the distance plus its selection radius.</summary>
    public bool TryGetNearestCapturableBird(Vector3 origin, float maximumDistance, out BirdAgent? result)
    {
        result = null;
        var birds = spawnedBirds;
        // Written as a negation so that NaN is refused along with zero and negative distances.
        if (!(maximumDistance > 0f) || birds is null) return false;
        float best = float.PositiveInfinity;
        for (int i = 0; i < birds.Length; i++)
        {
            var b = birds[i];
            if (!Exists(b) || !b.CanBeCaptured) continue;
            // With a distance of 3 and a radius of 0.5 the reach is 3.5, compared squared as
            // 12.25. A negative radius counts as 0.
            float reach = maximumDistance + MathF.Max(b.selectionRadius, 0f);
            float d = (b.SelectionPosition - origin).SqrMagnitude;
            // The radius widens the reach but gives no priority: ranking uses the plain distance
            // to the selection point, and the earlier entry wins a tie.
            if (d > reach * reach || d >= best) continue;
            best = d;
            result = b;
        }
        return result is not null;
    }

    /// <summary>The first six characters of an id (all of it when shorter).</summary>
    public static string ShortId(string? id) => string.IsNullOrEmpty(id) ? "" : id.Length <= 6 ? id : id[..6];

    private void ResizeIdArrays()
    {
        // Array.Resize creates an array that is still null, fills added entries with null or 0 and
        // cuts off any surplus.
        int n = spawnedBirds?.Length ?? 0;
        if (spawnedBirdIds is null || spawnedBirdIds.Length != n) Array.Resize(ref spawnedBirdIds, n);
        if (spawnedBirdInstanceIds is null || spawnedBirdInstanceIds.Length != n) Array.Resize(ref spawnedBirdInstanceIds, n);
        if (spawnedBirdCareSaveIndices is null || spawnedBirdCareSaveIndices.Length != n) Array.Resize(ref spawnedBirdCareSaveIndices, n);
    }
}
