/*
 * Simulates a consent flow whose outcome depends on the configured mode. RequestConsentInfoUpdate
 * settles the status, and LoadAndShowConsentFormIfRequired then puts up a form when that status is
 * Required. The form is kept in shownForm and announced through FormShown; the player's answer
 * comes back through the form's callback, which clears the field and, one latency later, stores
 * the result and calls onDone. The state fields are volatile because delayed callbacks write them
 * while other threads read them.
 */
namespace Quillmere.Game.Services;

/// <summary>A consent form waiting for the player; the consent modal shows it and calls one of the answers.</summary>
public sealed class LocalConsentForm
{
    private readonly Action<bool> answer;
    /// <summary>
    /// 0 until the first answer, then 1; an int so that Interlocked can swap it atomically.
    /// </summary>
    private int answered;

    internal LocalConsentForm(Action<bool> answer) => this.answer = answer;

    public bool IsAnswered => Volatile.Read(ref answered) != 0;

    public void Accept() => Answer(true);

    public void Reject() => Answer(false);

    private void Answer(bool accepted)
    {
        // The exchange returns the old value, so if Accept and Reject race, the first sees 0 and
        // runs the callback while the second sees 1 and does nothing.
        if (Interlocked.Exchange(ref answered, 1) == 0) answer(accepted);
    }
}

/// <summary>
/// Desktop stand-in for the consent service. Modes: not-required (no form, ads allowed), stored (consent
/// given in an earlier run: ads allowed from the start), form (a real form: Accept allows ads, Reject does
/// not), update-error, form-error, no-answer (the update never answers).
/// </summary>
public sealed class LocalConsentService : IConsentService
{
    private readonly string mode;
    private readonly float latency;
    private volatile bool canRequestAds;
    private volatile int status;
    private volatile int privacy;
    private LocalConsentForm? shownForm;

    public LocalConsentService(LocalConsentConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        mode = config.mode;
        latency = config.latencySeconds;
        if (mode == "stored")
        {
            canRequestAds = true;
            status = (int)ConsentStatus.Obtained;
            privacy = (int)PrivacyOptionsRequirement.Required;
        }
    }

    /// <summary>Raised on a worker thread when a form goes up; the modal takes it from here.</summary>
    public event Action<LocalConsentForm>? FormShown;

    /// <summary>The form on screen, or null.</summary>
    public LocalConsentForm? ShownForm => Volatile.Read(ref shownForm);

    public bool CanRequestAds => canRequestAds;
    public ConsentStatus ConsentStatus => (ConsentStatus)status;
    public PrivacyOptionsRequirement PrivacyOptionsRequirement => (PrivacyOptionsRequirement)privacy;

    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<ServiceError?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        switch (mode)
        {
            case "no-answer":
                // onDone is not called in this mode, so a caller that must go on needs its own
                // time limit.
                return;
            case "update-error":
                ServiceWorker.After(latency, () => onDone(new ServiceError(2, "consent", "Consent information could not be updated (local stand-in).")));
                return;
            default:
                ServiceWorker.After(latency, () =>
                {
                    if (mode == "not-required")
                    {
                        status = (int)ConsentStatus.NotRequired;
                        privacy = (int)PrivacyOptionsRequirement.NotRequired;
                        canRequestAds = true;
                    }
                    else if (mode is "form" or "form-error" && ConsentStatus != ConsentStatus.Obtained)
                    {
                        // An answer given earlier in the run keeps its Obtained status through a
                        // repeated update. Stored mode enters neither branch and keeps the
                        // constructor's values.
                        status = (int)ConsentStatus.Required;
                        privacy = (int)PrivacyOptionsRequirement.Required;
                    }
                    // Comes after the state is written, so the callback already reads the new
                    // status.
                    onDone(null);
                });
                return;
        }
    }

    public void LoadAndShowConsentFormIfRequired(Action<ServiceError?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        if (mode == "form-error")
        {
            ServiceWorker.After(latency, () => onDone(new ServiceError(3, "consent", "The consent form could not be loaded (local stand-in).")));
            return;
        }
        if (ConsentStatus != ConsentStatus.Required)
        {
            ServiceWorker.After(latency, () => onDone(null));
            return;
        }
        ShowForm(onDone);
    }

    public void ShowPrivacyOptionsForm(Action<ServiceError?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        if (mode is "no-answer") return;
        if (mode is "form-error" or "update-error")
        {
            ServiceWorker.After(latency, () => onDone(new ServiceError(4, "consent", "The privacy options form could not be shown (local stand-in).")));
            return;
        }
        // The status is not checked here, so a player who has already answered can answer again; a
        // Reject then turns canRequestAds back to false.
        ShowForm(onDone);
    }

    private void ShowForm(Action<ServiceError?> onDone)
    {
        // Declared before it is assigned because the callback below captures it; by the time an
        // answer can come it holds the form.
        LocalConsentForm? form = null;
        form = new LocalConsentForm(accepted =>
        {
            // Clears the field only while it still holds this form, so a late answer cannot take
            // down a newer one.
            Interlocked.CompareExchange(ref shownForm, null, form);
            ServiceWorker.After(latency, () =>
            {
                // Obtained records that the player answered, not that they agreed: after Reject
                // the status is Obtained and canRequestAds is false.
                canRequestAds = accepted;
                status = (int)ConsentStatus.Obtained;
                privacy = (int)PrivacyOptionsRequirement.Required;
                onDone(null);
            });
        });
        ServiceWorker.After(latency, () =>
        {
            // Stored before the event, so a handler that reads ShownForm finds this form.
            Volatile.Write(ref shownForm, form);
            FormShown?.Invoke(form);
        });
    }
}
