using Quillmere.Engine;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Agent;

// Hunger, thirst and health, the critical-need warning, the zero-need death and the death sequence.
// Needs are kept as emptiness (0 sated, 1 empty); the percentages others read and save are fill levels.
public sealed partial class BirdAgent
{
    /// <summary>A need counts as empty from here on.</summary>
    internal const float EmptyNeed = 0.9999f;

    internal const string DefaultBreedName = "Güvercin";

    // ---- tuning ----

    public Vector2 initialHungerRange = new(0.05f, 0.35f);
    public Vector2 initialThirstRange = new(0.05f, 0.4f);
    public Vector2 hungerFillTimeRange = new(95f, 165f);
    public Vector2 thirstFillTimeRange = new(70f, 130f);
    public float defaultHealthPercent = 100f;
    public float petHealthGain = 20f;
    public float completedCareVisitHealthGain = 10f;
    public float zeroNeedDeathDelay = 180f;
    public float deathDisappearDelay = 0.35f;
    public float deathGravity = -12f;
    public float deathForwardSpeed = 0.8f;

    // care-trip thresholds, drawn by Initialize and after each full visit
    public Vector2 foodVisitLevelPercentRange = new(25f, 50f);
    public Vector2 waterVisitLevelPercentRange = new(55f, 80f);
    public Vector2 needPointRetryRange = new(2.5f, 6f);

    // ---- runtime ----

    internal float healthPercent;

    internal float deathGroundY;
    internal float deathAnimationRemaining;
    internal float deathDisappearTimer;

    internal float activeCareFullDuration;

    // ---- read-only ----

    public BirdCriticalNeedKind CurrentCriticalNeedKind =>
        (hunger01 >= EmptyNeed ? BirdCriticalNeedKind.Food : BirdCriticalNeedKind.None)
        | (thirst01 >= EmptyNeed ? BirdCriticalNeedKind.Water : BirdCriticalNeedKind.None);

    public float FoodLevelPercent => 100f * (1f - Mathf.Clamp01(hunger01));
    public float WaterLevelPercent => 100f * (1f - Mathf.Clamp01(thirst01));
    public float HealthLevelPercent => Mathf.Clamp(healthPercent, 0f, 100f);

    // ---- setters the flock manager and the nests use ----

    /// <summary>Restores saved fill levels (negative: empty, above 100: full) and looks for care soon.</summary>
    public void SetNeedLevelsPercent(float foodLevelPercent, float waterLevelPercent)
    {
        hunger01 = LevelToEmptiness(foodLevelPercent, hunger01);
        thirst01 = LevelToEmptiness(waterLevelPercent, thirst01);
        zeroNeedDeathTimer = 0f;
        lastCriticalNeedWarningKind = BirdCriticalNeedKind.None;
        nextNeedSearchTime = Mathf.Min(nextNeedSearchTime, Time.ScaledTime + 0.5f);
    }

    // NaN is no level at all: the bird keeps what it had
    private static float LevelToEmptiness(float percent, float current) =>
        float.IsNaN(percent) ? current : percent < 0f ? 1f : 1f - Mathf.Min(percent / 100f, 1f);

    public void SetHealthPercent(float value)
    {
        if (float.IsNaN(value)) return;
        healthPercent = Mathf.Clamp(value, 0f, 100f);
    }

    /// <summary>A completed petting.</summary>
    public void ApplyPetHealthBonus()
    {
        if (!IsAlive || !(petHealthGain > 0f)) return;
        healthPercent = Mathf.Max(Mathf.Min(healthPercent + petHealthGain, 100f), 0f);
    }

    /// <summary>Care-visit bonus and the like.</summary>
    internal void AddHealth(float amount)
    {
        if (!(amount > 0f) || dead) return;
        healthPercent = Mathf.Clamp(healthPercent + amount, 0f, 100f);
    }

    // ---- care thresholds ----

    internal void RollNextFoodVisitThreshold()
    {
        float lo = Mathf.Clamp(foodVisitLevelPercentRange.x, 0f, 100f);
        float hi = Mathf.Clamp(foodVisitLevelPercentRange.y, lo, 100f);
        foodSeekHungerThreshold = 1f - random.Range(lo, hi) / 100f;
    }

    internal void RollNextWaterVisitThreshold()
    {
        float lo = Mathf.Clamp(waterVisitLevelPercentRange.x, 0f, 100f);
        float hi = Mathf.Clamp(waterVisitLevelPercentRange.y, lo, 100f);
        waterSeekThirstThreshold = 1f - random.Range(lo, hi) / 100f;
    }

    // ---- the step's need work ----

    internal void UpdateNeeds(float deltaTime)
    {
        if (!(deltaTime > 0f) || state is BirdState.Held or BirdState.CompanionPerched) return;
        float s = Mathf.Max(generalNeedSlowdownMultiplier, 1f);
        if (state == BirdState.AviarySit) s *= Mathf.Max(aviaryNeedSlowdownMultiplier, 1f);
        float f = V101NeedProgressMultiplier * Mathf.Clamp(runtimeNeedProgressMultiplier, 0.1f, 1f) * deltaTime;
        if (state != BirdState.GroundEat) hunger01 = Mathf.Min(hunger01 + f / (s * Mathf.Max(hungerFillTime, 1f)), 1f);
        if (state == BirdState.GroundDrink) return;
        thirst01 = Mathf.Min(thirst01 + f / (s * Mathf.Max(thirstFillTime, 1f)), 1f);
    }

    /// <summary>One warning each time the critical kind changes to a new non-empty kind.</summary>
    internal void UpdateCriticalNeedWarningState()
    {
        if (!IsAlive) return;
        var kind = CurrentCriticalNeedKind;
        if (kind == lastCriticalNeedWarningKind) return;
        lastCriticalNeedWarningKind = kind;
        if (kind != BirdCriticalNeedKind.None) BirdCriticalNeedMessageUI.Enqueue(this, kind, ResolveCriticalNeedDisplayName());
    }

    internal void UpdateHealth(float deltaTime)
    {
        if (!(deltaTime > 0f) || dead) return;
        float period = Mathf.Max(healthConditionInterval, 1f);
        float slowPeriod = Mathf.Max(zeroNeedHealthLossSlowdownMultiplier, 1f) * period;
        bool hungerEmpty = hunger01 >= EmptyNeed && state != BirdState.GroundEat;
        bool thirstEmpty = thirst01 >= EmptyNeed && state != BirdState.GroundDrink;

        ChargeHealthLoss(ref aviaryHealthConditionTimer, state == BirdState.AviarySit, aviaryHealthLossPerInterval, period, deltaTime);
        ChargeHealthLoss(ref hungryHealthConditionTimer, hungerEmpty, hungryHealthLossPerInterval, slowPeriod, deltaTime);
        ChargeHealthLoss(ref thirstyHealthConditionTimer, thirstEmpty, thirstyHealthLossPerInterval, slowPeriod, deltaTime);
    }

    // at most one period per timer and step; health never drops below 0 and never kills
    private void ChargeHealthLoss(ref float timer, bool condition, float loss, float period, float deltaTime)
    {
        if (!condition || !(loss > 0f))
        {
            timer = 0f;
            return;
        }
        timer += deltaTime;
        if (timer < period) return;
        timer -= period;
        healthPercent = Mathf.Max(healthPercent - loss, 0f);
    }

    internal void UpdateZeroNeedDeath(float deltaTime)
    {
        // eating or drinking at a point it holds: the countdown waits
        if (state is BirdState.GroundEat or BirdState.GroundDrink && HasValidNeedReservation()) return;
        if (hunger01 >= EmptyNeed && thirst01 >= EmptyNeed)
        {
            zeroNeedDeathTimer += deltaTime;
            if (zeroNeedDeathTimer >= Mathf.Max(zeroNeedDeathDelay, 1f)) Kill();
        }
        else
        {
            zeroNeedDeathTimer = 0f;
        }
    }

    /// <summary>
    /// The breed name for the warning, from the object's name: the flock names a bird after its species'
    /// display name with "_" and a short id after it, and a cage copy adds "_Cage_" and its slot.
    /// </summary>
    internal string ResolveCriticalNeedDisplayName() => breedNames.Get(EngineObject.Exists(GameObject) ? GameObject.Name : "");

    // a flock's birds go critical again and again under a few names: each is worked out once (up to a bound)
    private static readonly TextCache<string> breedNames = new(1024, static name => ResolveBreedName(name));

    internal static string ResolveBreedName(string? objectName)
    {
        if (string.IsNullOrWhiteSpace(objectName)) return DefaultBreedName;
        string name = objectName.Replace("(Clone)", "", StringComparison.Ordinal).Trim();
        int cage = name.IndexOf("_Cage_", StringComparison.OrdinalIgnoreCase);
        if (cage > 0)
        {
            name = name[..cage].Trim();
        }
        else
        {
            int last = name.LastIndexOf('_');
            if (last > 0 && last < name.Length - 1)
            {
                int suffixLength = name.Length - last - 1;
                if (suffixLength <= 8 && IsAllLettersOrDigits(name, last + 1)) name = name[..last].Trim();
            }
        }
        string lower = name.ToLowerInvariant();
        foreach (var ending in BreedNameEndings)
        {
            if (!lower.EndsWith(ending, StringComparison.Ordinal)) continue;
            name = name[..(name.Length - ending.Length)].Trim();
            break;
        }
        return string.IsNullOrWhiteSpace(name) ? DefaultBreedName : name;
    }

    private static readonly string[] BreedNameEndings = [" güvercini", " güvercin", " pigeon"];

    private static bool IsAllLettersOrDigits(string text, int from)
    {
        for (int i = from; i < text.Length; i++)
            if (!char.IsLetterOrDigit(text[i])) return false;
        return true;
    }

    // ---- death ----

    /// <summary>Kills the bird once: it drops what it holds, plays its death, reports to the flock and falls or lies down.</summary>
    public void Kill()
    {
        if (!initialized || dead) return;
        float now = Time.ScaledTime;
        var before = state;
        var position = Transform.Position;
        deathGroundY = before == BirdState.AviarySit ? position.y : EngineObject.Exists(area) ? GetGroundY(position) : position.y;

        // a passage ends with its ghost while the bird is still alive, so its colliders come back
        coopExit.Reset();
        coopEntry.Reset();
        dead = true;
        ReleaseCoopFloorReservation();
        returnToAviaryAfterNeed = false;
        zeroNeedDeathTimer = Mathf.Max(zeroNeedDeathTimer, zeroNeedDeathDelay);
        SetCaptureIndicator(false);
        ReleaseAviaryReservation(now, applyCooldown: false);
        ReleaseNeedReservation(now, applyRetryDelay: false);
        hasNavigationTarget = false;
        cachedSeparation = Vector3.Zero;
        cachedPlayerAvoidance = Vector3.Zero;

        if (before is BirdState.AviarySit or BirdState.AviaryApproach
            || state is BirdState.Held or BirdState.CompanionOrbit or BirdState.CompanionPerchApproach or BirdState.CompanionPerched)
        {
            ReparentToRuntimeParent();
            SetCollidersEnabled(true);
            ClearCompanionReferences();
        }

        float pass = PlayAnimation(BirdAnimationType.Death, randomLoopStart: false, force: true);
        deathAnimationRemaining = pass <= 0.05f ? 1.5f : pass;
        deathHidden = false;
        deathDisappearTimer = Mathf.Max(deathDisappearDelay, 0f);

        if (EngineObject.Exists(area)) area.NotifyBirdDied(this);

        currentVerticalSpeed = 0f;
        if (before == BirdState.AviarySit)
        {
            state = BirdState.DeadGround;
            currentHorizontalSpeed = 0f;
            return;
        }
        state = BirdState.DeadFalling;
        if (IsRestingForDeath(before) && Transform.Position.y <= deathGroundY + landingSnapDistance)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.x, deathGroundY, p.z);
            FlattenToCurrentVisualYaw();
            currentHorizontalSpeed = 0f;
            state = BirdState.DeadGround;
        }
    }

    private static bool IsRestingForDeath(BirdState s) =>
        s is <= BirdState.GroundFlee or BirdState.AviarySit or BirdState.CageSit or BirdState.Held
            or BirdState.CompanionPerched or BirdState.DeadGround;

    internal void UpdateDeathLifecycle(float deltaTime)
    {
        if (deathHidden) return;
        deathAnimationRemaining = Mathf.Max(deathAnimationRemaining - deltaTime, 0f);
        if (state == BirdState.DeadFalling)
        {
            UpdateDeadFalling(deltaTime);
        }
        else if (state == BirdState.DeadGround && deathAnimationRemaining <= 0f)
        {
            deathDisappearTimer -= deltaTime;
            if (deathDisappearTimer > 0f) return;
            deathHidden = true;
            SetCaptureIndicator(false);
            SetCollidersEnabled(false);
            // switched off, not destroyed: the flock keeps the corpse in its list until it is cleared
            GameObject.SetActive(false);
        }
    }

    internal void UpdateDeadFalling(float deltaTime)
    {
        currentVerticalSpeed += deathGravity * deltaTime;
        var next = Transform.Position + VisualForwardHorizontal * (deathForwardSpeed * deltaTime)
            + new Vector3(0f, currentVerticalSpeed * deltaTime, 0f);
        if (next.y > deathGroundY)
        {
            Transform.Position = next;
            return;
        }
        Transform.Position = new Vector3(next.x, deathGroundY, next.z);
        state = BirdState.DeadGround;
    }

    /// <summary>Whether hunger or thirst has reached the bird's own visit threshold (or a visit was left unfinished) where there is food or water.</summary>
    internal bool HasNeedAboveThreshold()
    {
        if (!EngineObject.Exists(area)) return false;
        bool food = area.HasFoodPoints && (foodCareIncomplete || hunger01 >= Mathf.Clamp01(foodSeekHungerThreshold));
        bool water = area.HasWaterPoints && (waterCareIncomplete || thirst01 >= Mathf.Clamp01(waterSeekThirstThreshold));
        return food || water;
    }
}
