using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The consent service, simulated: whether consent is required comes from the app's ad settings; the
/// player's answer is kept in the prefs store and from then on the status is obtained, so the dialog is
/// never shown again once answered.
/// </summary>
public sealed class SimulatedConsent : IConsentService
{
    /// <summary>Prefs key of the player's answer: "accepted" or "refused".</summary>
    public const string AnswerKey = "ads.consent";

    readonly Engine engine;
    readonly NetworkWorker worker;
    readonly AdOverlay overlay;
    readonly bool required;
    readonly string privacyLine;
    bool updated;

    public SimulatedConsent(Engine engine, NetworkWorker worker, AdOverlay overlay, AdSettings settings)
    {
        this.engine = engine;
        this.worker = worker;
        this.overlay = overlay;
        required = settings.ConsentRequired;
        privacyLine = settings.PrivacyLine;
    }

    /// <summary>The player's stored answer, or null.</summary>
    public string Answer => engine.Prefs.HasKey(AnswerKey) ? engine.Prefs.GetString(AnswerKey) : null;

    public ConsentStatus ConsentStatus =>
        !updated ? ConsentStatus.Unknown
        : Answer is "accepted" or "refused" ? ConsentStatus.Obtained
        : required ? ConsentStatus.Required : ConsentStatus.NotRequired;

    public bool IsConsentFormAvailable => updated;

    public void Update(ConsentRequestParameters parameters, Action<FormError> onUpdated)
        => worker.After(0.2, () => () => { updated = true; onUpdated?.Invoke(null); });

    public void LoadForm(Action<IConsentForm, FormError> onLoaded)
    {
        if (!updated) { onLoaded?.Invoke(null, new FormError(1, "Consent information has not been updated yet.")); return; }
        worker.After(0.2, () => () => onLoaded?.Invoke(new Form(this), null));
    }

    sealed class Form(SimulatedConsent service) : IConsentForm
    {
        bool shown;

        public void Show(Action<FormError> onDismissed)
        {
            if (shown) { onDismissed?.Invoke(new FormError(2, "This form has already been shown; load a new one.")); return; }
            shown = true;
            bool opened = service.overlay.OpenConsent(service.privacyLine, accepted =>
            {
                service.engine.Prefs.SetString(AnswerKey, accepted ? "accepted" : "refused");
                service.engine.Log.Debug(accepted ? "Consent given: ads may be personalised" : "Consent refused: ads are not personalised");
                onDismissed?.Invoke(null);
            });
            if (!opened) onDismissed?.Invoke(new FormError(3, "Another dialog is on screen."));
        }
    }
}
