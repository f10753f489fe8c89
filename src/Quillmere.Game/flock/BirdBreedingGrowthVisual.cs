using Quillmere.Engine;
using Quillmere.Game.Agent;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Flock;

/// <summary>
/// Shows a hatched bird smaller until it has grown up: its model at 0.8 of its template size while it is
/// younger than 3 game months by the trusted clock, full size afterwards. A game month is 2 real hours,
/// so a chick stays small for its first 6 hours; without trusted time every hatched bird stays small.
/// </summary>
public sealed class BirdBreedingGrowthVisual : Behaviour
{
    public const float ChickScaleFactor = 0.8f;
    public const double AdultAgeGameMonths = 3.0;
    public const double GameMonthsPerRealHour = 0.5;
    public const float RefreshIntervalSeconds = 10f;
    public const string VisualObjectName = "BirdVisual";

    private Transform? birdVisual;
    private BirdAgent? owner;
    private Vector3 originalLocalScale = Vector3.One;
    private long birthTicks;
    private bool initialized;
    private bool modelSearched;
    private float currentFactor = -1f;
    private float refreshTimer;

    /// <summary>The model that is scaled; null until found (or when the bird has none).</summary>
    public Transform? BirdVisual => birdVisual;

    /// <summary>The factor last applied to the model; -1 before the first.</summary>
    public float CurrentFactor => currentFactor;

    public BirdAgent? Owner => owner;

    /// <summary>Gives a hatched bird its growth component (added when missing) and applies the identity; any other bird is left alone.</summary>
    public static BirdBreedingGrowthVisual? ApplyForBird(BirdAgent? bird, BirdIdentityInfo identity)
    {
        if (!Exists(bird) || identity.Origin != BirdAcquisitionOrigin.Hatched) return null;
        var visual = bird.GetComponent<BirdBreedingGrowthVisual>() ?? bird.GameObject.AddComponent<BirdBreedingGrowthVisual>();
        visual.Apply(identity);
        return visual;
    }

    /// <summary>Takes the bird and its birth time, finds the model on the first call and refreshes at once.</summary>
    public void Apply(BirdIdentityInfo identity)
    {
        owner = GetComponent<BirdAgent>();
        birthTicks = identity.BirthUtcTicks;
        if (!modelSearched)
        {
            modelSearched = true;
            FindModel();
        }
        refreshTimer = 0f;
        RefreshGrowth();
    }

    /// <summary>0.8 while the bird is under 3 game months old (or its age is unknown), else 1.</summary>
    public static float GrowthFactor(long birthUtcTicks, long nowUtcTicks)
    {
        if (birthUtcTicks <= 0 || nowUtcTicks <= birthUtcTicks) return ChickScaleFactor;
        double months = (nowUtcTicks - birthUtcTicks) / (double)TimeSpan.TicksPerHour * GameMonthsPerRealHour;
        return months < AdultAgeGameMonths ? ChickScaleFactor : 1f;
    }

    public void RefreshGrowth()
    {
        var clock = BirdBreedingTrustedClock.Instance;
        long now = clock is not null && clock.HasTrustedTime ? clock.CurrentUtcTicks : 0;
        float factor = GrowthFactor(birthTicks, now);

        // Chicks are never kept on the ground by age; whatever set the lock, growth clears it.
        var juvenileLock = GetComponent<IBirdJuvenileFlightLock>();
        if (juvenileLock is not null && juvenileLock.JuvenileFlightLocked) juvenileLock.JuvenileFlightLocked = false;

        if (!initialized || !Exists(birdVisual)) return;
        if (Mathf.Approximately(factor, currentFactor)) return;
        currentFactor = factor;
        birdVisual.LocalScale = originalLocalScale * factor;
    }

    protected override void Update()
    {
        refreshTimer -= Time.UnscaledDeltaTime;
        if (refreshTimer > 0f) return;
        refreshTimer = RefreshIntervalSeconds;
        RefreshGrowth();
    }

    private void FindModel()
    {
        var root = Transform;
        var found = FindNamedVisual(root);
        if (found is null)
        {
            var player = GetComponentInChildren<BirdLegacyAnimation>(includeInactive: true);
            if (player is not null && player.Transform != root) found = player.Transform;
        }
        if (found is null || found == root)
        {
            Logger.LogWarning("Folluk yavrusu icin BirdVisual bulunamadi; root ve collider kucultulmedi.");
            return;
        }
        birdVisual = found;
        originalLocalScale = found.LocalScale;
        initialized = true;
    }

    // Depth first, each child before its own children.
    private static Transform? FindNamedVisual(Transform parent)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (IsVisualName(child.GameObject.Name)) return child;
            var below = FindNamedVisual(child);
            if (below is not null) return below;
        }
        return null;
    }

    private static bool IsVisualName(string name)
    {
        // blanks and underscores do not count: "Bird Visual" and "bird_visual" match
        int k = 0;
        foreach (char c in name)
        {
            if (char.IsWhiteSpace(c) || c == '_') continue;
            if (k >= VisualObjectName.Length || char.ToUpperInvariant(c) != char.ToUpperInvariant(VisualObjectName[k])) return false;
            k++;
        }
        return k == VisualObjectName.Length;
    }
}
