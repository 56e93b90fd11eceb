namespace QuietHalls.Platform;

public enum DebugGeography { Disabled, EEA, NotEEA }

/// <summary>Where consent stands for this user.</summary>
public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

/// <summary>Settings for testing the consent flow: a forced region and the test devices it applies to.</summary>
public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography;
    /// <summary>Hashed ids of the devices the debug settings apply to (32 upper-case hexadecimal characters each).</summary>
    public List<string> TestDeviceHashedIds = new();
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent;
    public ConsentDebugSettings ConsentDebugSettings;
}

/// <summary>Why a consent step failed.</summary>
public sealed class FormError(int code, string message)
{
    public int Code { get; } = code;
    public string Message { get; } = message ?? "";
    public override string ToString() => $"Consent error {Code}: {Message}";
}

/// <summary>A loaded consent form; shown once, it reports its dismissal (null error when all went well).</summary>
public interface IConsentForm
{
    void Show(Action<FormError> onDismissed);
}

/// <summary>The user-consent service. Callbacks come on the main thread.</summary>
public interface IConsentService
{
    /// <summary>Asks where consent stands; onUpdated gets null on success.</summary>
    void Update(ConsentRequestParameters parameters, Action<FormError> onUpdated);
    bool IsConsentFormAvailable { get; }
    ConsentStatus ConsentStatus { get; }
    void LoadForm(Action<IConsentForm, FormError> onLoaded);
}
