using System.Buffers;
using System.Globalization;
using System.Text;
using Quillmere.Engine;

namespace Quillmere.Game.Roster;

// Identity, names, name tags, care, age, hatching and pairing. Records are read for any bird ever
// created; changing one requires the bird to be owned (its species entry lists it).
public static partial class BirdInventorySaveSystem
{
    public const double RealHoursPerGameMonth = 24.0;
    public const double HatchedRealHoursPerGameMonth = 2.0;
    public const int AdultAgeGameMonths = 3;
    public const int MaximumBirdNameLength = 24;
    public const string GlobalWorldNamesKey = "Quillmere_BirdWorldNamesEnabled_v1";

    private const double TicksPerHour = 3.6e10;

    public static bool TryGetBirdIdentity(string? instanceId, out BirdIdentityInfo result)
    {
        result = default;
        EnsureLoaded();
        if (!TryGetRecord(instanceId, out var record)) return false;
        result = BirdIdentityInfo.From(record);
        return true;
    }

    /// <summary>Names an owned bird; an empty cleaned name clears it. True also when nothing changed.</summary>
    public static bool TrySetBirdName(string? instanceId, string? wantedName)
    {
        EnsureLoaded();
        if (!TryGetOwnedRecord(instanceId, out var record)) return false;
        string name = CleanBirdName(wantedName);
        if (string.Equals(name, record.customName, StringComparison.Ordinal)) return true;
        record.customName = name;
        Save();
        RaiseChanged(Normalize(record.speciesId));
        return true;
    }

    /// <summary>
    /// What a player's wanted name becomes: line breaks, angle brackets and white-space controls turn into
    /// spaces; other controls, format characters (bidi overrides, zero-width marks) and broken surrogates are
    /// dropped; then trimmed and cut to 24 UTF-16 units at a text-element boundary.
    /// </summary>
    public static string CleanBirdName(string? wantedName)
    {
        if (string.IsNullOrWhiteSpace(wantedName)) return "";
        var sb = new StringBuilder(wantedName.Length);
        ReadOnlySpan<char> rest = wantedName;
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out Rune rune, out int used) != OperationStatus.Done)
            {
                rest = rest[Math.Max(1, used)..];
                continue;
            }
            rest = rest[used..];
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                    if (Rune.IsWhiteSpace(rune)) sb.Append(' ');
                    continue;
                case UnicodeCategory.Format:
                    continue;
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                    sb.Append(' ');
                    continue;
            }
            if (rune.Value is '<' or '>') sb.Append(' ');
            else sb.Append(rune);
        }

        string name = sb.ToString().Trim();
        if (name.Length > MaximumBirdNameLength) name = CutAtTextElement(name, MaximumBirdNameLength).Trim();
        return name;
    }

    /// <summary>The longest run of whole text elements within the limit; a lone oversized element is cut between code points.</summary>
    private static string CutAtTextElement(string text, int maxUnits)
    {
        int end = 0;
        var elements = TextElements.Enumerate(text);
        while (elements.MoveNext())
        {
            int after = elements.Start + elements.Current.Length;
            if (after > maxUnits) break;
            end = after;
        }
        if (end == 0)
        {
            end = maxUnits;
            if (char.IsHighSurrogate(text[end - 1])) end--;
        }
        return text[..end];
    }

    /// <summary>The global name-tag switch; on unless the player turned it off.</summary>
    public static bool WorldNamesEnabled
    {
        get
        {
            EnsureLoaded();
            return Prefs.GetInt(GlobalWorldNamesKey, 1) != 0;
        }
    }

    public static void SetWorldNamesEnabled(bool enabled)
    {
        if (WorldNamesEnabled == enabled) return;
        Prefs.SetInt(GlobalWorldNamesKey, enabled ? 1 : 0);
        Prefs.Flush();
        RaiseChanged("");
    }

    /// <summary>An owned bird's own name-tag flag. True also when it already had the value.</summary>
    public static bool TrySetBirdWorldNameVisible(string? instanceId, bool visible)
    {
        EnsureLoaded();
        if (!TryGetOwnedRecord(instanceId, out var record)) return false;
        if (record.showWorldName == visible) return true;
        record.showWorldName = visible;
        Save();
        RaiseChanged(Normalize(record.speciesId));
        return true;
    }

    /// <summary>A finished petting: a little more loyalty and trust, a little less wildness.</summary>
    public static bool TryRegisterBirdCareInteraction(string? instanceId)
    {
        EnsureLoaded();
        if (!TryGetOwnedRecord(instanceId, out var record)) return false;
        record.loyalty = Math.Min(100, record.loyalty + 2);
        record.trust = Math.Min(100, record.trust + 3);
        record.wildness = Math.Max(0, record.wildness - 1);
        Save();
        RaiseChanged(Normalize(record.speciesId));
        return true;
    }

    /// <summary>
    /// Age in game months from origin and birth only. A hatched bird ages on the trusted clock alone (0 until
    /// it has synced); others use it when synced and the device clock otherwise. Never creates the clock.
    /// </summary>
    public static double GetBirdAgeGameMonths(BirdIdentityInfo bird)
    {
        long birth = bird.BirthUtcTicks;
        if (birth <= 0 || birth > MaxUtcTicks) return 0;
        var clock = BirdBreedingTrustedClock.Instance;
        bool trusted = clock is not null && clock.HasTrustedTime;
        bool hatched = bird.Origin == BirdAcquisitionOrigin.Hatched;
        if (hatched && !trusted) return 0;
        long now = trusted ? clock!.CurrentUtcTicks : DeviceUtcNowTicks;
        long elapsed = now - birth;
        if (elapsed <= 0) return 0;
        double hours = elapsed / TicksPerHour;
        return Math.Max(0, hours / (hatched ? HatchedRealHoursPerGameMonth : RealHoursPerGameMonth));
    }

    public static bool IsBreedingAge(BirdIdentityInfo bird) => GetBirdAgeGameMonths(bird) >= AdultAgeGameMonths;

    /// <summary>
    /// Adds the chick of a finished breeding session, stored (not active), born at the trusted time. Once per
    /// session: asking again gives the first chick while it is owned and false after it left.
    /// </summary>
    public static bool TryAddHatchedBirdForBreedingSession(string? childSpeciesId, string? fatherInstanceId, string? motherInstanceId,
        string? breedingSessionId, long trustedBirthUtcTicks, out string newChildInstanceId)
    {
        newChildInstanceId = "";
        EnsureLoaded();
        if (string.IsNullOrWhiteSpace(breedingSessionId) || trustedBirthUtcTicks < 0 || trustedBirthUtcTicks > MaxUtcTicks) return false;

        foreach (var existing in data.identityRecords)
        {
            if (!string.Equals(existing.breedingSessionId, breedingSessionId, StringComparison.Ordinal)) continue;
            if (!IsOwned(existing)) return false;
            newChildInstanceId = existing.instanceId;
            return true;
        }

        string species = Normalize(childSpeciesId);
        string fatherId = Normalize(fatherInstanceId);
        string motherId = Normalize(motherInstanceId);
        if (species.Length == 0 || fatherId.Length == 0 || motherId.Length == 0) return false;
        if (string.Equals(fatherId, motherId, StringComparison.Ordinal)) return false;
        if (!identityIndex.TryGetValue(fatherId, out var father) || !identityIndex.TryGetValue(motherId, out var mother)) return false;
        if (father.sex != BirdSex.Male || mother.sex != BirdSex.Female || !IsOwned(father) || !IsOwned(mother)) return false;

        var entry = GetOrCreateEntry(species);
        if (entry.instances.Count >= MaxBirdsPerSpecies) return false;
        var instance = CreateInstance(species, BirdAcquisitionOrigin.Hatched, fatherId, motherId);
        var chick = identityIndex[instance.instanceId];
        chick.breedingSessionId = breedingSessionId;
        chick.birthUtcTicks = trustedBirthUtcTicks;
        entry.instances.Add(instance);
        entry.count = entry.instances.Count;

        newChildInstanceId = instance.instanceId;
        Save();
        RaiseChanged(species);
        return true;
    }

    /// <summary>Mates an unpaired adult male and female that are owned and not parent, child or sibling of each other.</summary>
    public static bool TryPairBirds(string? maleInstanceId, string? femaleInstanceId)
    {
        EnsureLoaded();
        string maleId = Normalize(maleInstanceId);
        string femaleId = Normalize(femaleInstanceId);
        if (maleId.Length == 0 || femaleId.Length == 0 || string.Equals(maleId, femaleId, StringComparison.Ordinal)) return false;
        if (!identityIndex.TryGetValue(maleId, out var male) || !identityIndex.TryGetValue(femaleId, out var female)) return false;
        if (male.sex != BirdSex.Male || female.sex != BirdSex.Female) return false;
        if (HasMate(male) || HasMate(female) || !IsOwned(male) || !IsOwned(female)) return false;
        if (!IsBreedingAge(BirdIdentityInfo.From(male)) || !IsBreedingAge(BirdIdentityInfo.From(female))) return false;
        if (AreCloseRelatives(male, female)) return false;
        male.mateInstanceId = femaleId;
        female.mateInstanceId = maleId;
        Save();
        RaiseChanged("");
        return true;
    }

    /// <summary>Clears the bird's mate link, and its mate's when it points back. Ownership is not required.</summary>
    public static bool TryUnpairBird(string? instanceId)
    {
        EnsureLoaded();
        if (!UnpairInMemory(Normalize(instanceId))) return false;
        Save();
        RaiseChanged("");
        return true;
    }

    /// <summary>Parent and child, or siblings and half siblings. Grandparents and cousins do not count.</summary>
    internal static bool AreCloseRelatives(BirdIdentityRecord a, BirdIdentityRecord b)
    {
        if (Same(a.instanceId, b.fatherInstanceId) || Same(a.instanceId, b.motherInstanceId)) return true;
        if (Same(b.instanceId, a.fatherInstanceId) || Same(b.instanceId, a.motherInstanceId)) return true;
        if (!string.IsNullOrEmpty(a.fatherInstanceId) && (Same(a.fatherInstanceId, b.fatherInstanceId) || Same(a.fatherInstanceId, b.motherInstanceId))) return true;
        if (!string.IsNullOrEmpty(a.motherInstanceId) && (Same(a.motherInstanceId, b.fatherInstanceId) || Same(a.motherInstanceId, b.motherInstanceId))) return true;
        return false;
    }

    private static bool Same(string? x, string? y) => !string.IsNullOrEmpty(x) && string.Equals(x, y, StringComparison.Ordinal);

    private static bool HasMate(BirdIdentityRecord record) => !string.IsNullOrWhiteSpace(record.mateInstanceId);

    /// <summary>Clears the mate link in memory only; the caller saves. False when the bird has no record or no mate.</summary>
    private static bool UnpairInMemory(string instanceId)
    {
        if (instanceId.Length == 0 || !identityIndex.TryGetValue(instanceId, out var record) || !HasMate(record)) return false;
        string mateId = Normalize(record.mateInstanceId);
        record.mateInstanceId = "";
        if (identityIndex.TryGetValue(mateId, out var mate)
            && string.Equals(Normalize(mate.mateInstanceId), instanceId, StringComparison.Ordinal))
            mate.mateInstanceId = "";
        return true;
    }

    private static bool TryGetRecord(string? instanceId, out BirdIdentityRecord record)
    {
        string id = Normalize(instanceId);
        if (id.Length > 0 && identityIndex.TryGetValue(id, out var found))
        {
            record = found;
            return true;
        }
        record = null!;
        return false;
    }

    private static bool TryGetOwnedRecord(string? instanceId, out BirdIdentityRecord record)
        => TryGetRecord(instanceId, out record) && IsOwned(record);

    /// <summary>The species entry named by the record lists the bird.</summary>
    private static bool IsOwned(BirdIdentityRecord record) => IndexOfInstance(record.speciesId, record.instanceId, out _) >= 0;
}
