using Quillmere.Game.Services;

namespace Quillmere.Game.Tests.Services;

/// <summary>
/// An ad service whose answers the test gives: loads follow a script and answer at once (the manager still
/// carries them through its queue); a shown ad waits for the test to report opened, earned, closed or failed.
/// </summary>
internal sealed class ScriptedAds : IRewardedAdService
{
    public readonly Queue<string> Loads = new();
    /// <summary>Unscaled engine time of each load request.</summary>
    public readonly List<double> LoadTimes = [];
    public bool StartSucceeds = true;
    public string LoadErrorMessage = "No fill.";
    public int Initializations;
    public ScriptedAd? Last;

    public void Initialize(Action<bool> onDone)
    {
        Initializations++;
        onDone(StartSucceeds);
    }

    public void LoadRewardedAd(string adUnitId, Action<IRewardedAd?, ServiceError?> onDone)
    {
        LoadTimes.Add(Quillmere.Engine.Time.UnscaledTimeAsDouble);
        string outcome = Loads.Count > 0 ? Loads.Dequeue() : "fill";
        if (outcome == "fill") onDone(Last = new ScriptedAd(), null);
        else onDone(null, new ServiceError(3, "scripted", LoadErrorMessage));
    }
}

internal sealed class ScriptedAd : IRewardedAd
{
    public Action? Reward;
    public bool Destroyed;
    public bool CanShowAd => Reward is null && !Destroyed;
    public event Action? Opened;
    public event Action? Closed;
    public event Action<ServiceError>? FailedToShow;

    public void Show(Action onRewardEarned) => Reward = onRewardEarned;
    public void Destroy() => Destroyed = true;

    // reported from another thread, as a real ad service does
    public void Open() => OffMain(() => Opened?.Invoke());
    public void Earn() => OffMain(() => Reward!());
    public void Close() => OffMain(() => Closed?.Invoke());
    public void Fail() => OffMain(() => FailedToShow?.Invoke(new ServiceError(1, "scripted", "Show failed.")));

    private static void OffMain(Action a) => Task.Run(a).Wait();
}

/// <summary>A consent service that answers at once with ads allowed or not, or never answers at all.</summary>
internal sealed class ScriptedConsent(bool allowed, bool answers = true) : IConsentService
{
    public bool CanRequestAds { get; private set; }
    public ConsentStatus ConsentStatus { get; private set; }
    public PrivacyOptionsRequirement PrivacyOptionsRequirement { get; private set; }

    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<ServiceError?> onDone)
    {
        if (answers) onDone(null);
    }

    public void LoadAndShowConsentFormIfRequired(Action<ServiceError?> onDone)
    {
        CanRequestAds = allowed;
        ConsentStatus = ConsentStatus.NotRequired;
        onDone(null);
    }

    public void ShowPrivacyOptionsForm(Action<ServiceError?> onDone) => onDone(null);
}
