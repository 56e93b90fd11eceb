using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The consent flow, once per app start: ask the consent service where consent stands, load its form,
/// and show it only while consent is required. A dismissed form is loaded again, and shown again while
/// the answer is still missing. Every error ends its step on the error log; the game goes on without.
/// </summary>
public class GDPRInitilizationForm : Component
{
    IConsentForm _consentForm;

    /// <summary>The last loaded form (tests and diagnostics).</summary>
    public IConsentForm ConsentForm => _consentForm;

    public override void onBegin()
    {
        var consent = AdNetworks.Consent(Engine);
        if (consent == null) return;
        var debugSettings = new ConsentDebugSettings
        {
            DebugGeography = DebugGeography.EEA,
            TestDeviceHashedIds = { AdSettings.For(Engine).ConsentTestDeviceId },
        };
        var request = new ConsentRequestParameters { TagForUnderAgeOfConsent = false, ConsentDebugSettings = debugSettings };
        consent.Update(request, OnConsentInfoUpdated);
    }

    public void OnConsentInfoUpdated(FormError error)
    {
        if (error != null)
        {
            Engine.Log.Error(error.ToString());
            return;
        }
        if (AdNetworks.Consent(Engine)?.IsConsentFormAvailable == true) LoadConsentForm();
    }

    public void LoadConsentForm() => AdNetworks.Consent(Engine)?.LoadForm(OnLoadConsentForm);

    public void OnLoadConsentForm(IConsentForm form, FormError error)
    {
        if (error != null)
        {
            Engine.Log.Error(error.ToString());
            return;
        }
        _consentForm = form;
        if (AdNetworks.Consent(Engine)?.ConsentStatus == ConsentStatus.Required) _consentForm?.Show(OnShowForm);
    }

    public void OnShowForm(FormError error)
    {
        if (error != null)
        {
            Engine.Log.Error(error.ToString());
            return;
        }
        LoadConsentForm();
    }
}
