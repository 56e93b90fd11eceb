namespace QuietHalls.Platform;

public enum SecondaryInitializationError { Unknown, InternalError, InvalidArgument, AdBlockerDetected }
public enum SecondaryLoadError { Unknown, InitializeFailed, InternalError, InvalidArgument, NoFill, Timeout }
public enum SecondaryShowError { Unknown, NotInitialized, NotReady, VideoPlayerError, InvalidArgument, NoConnection, AlreadyShowing, InternalError, Timeout }
public enum SecondaryShowCompletionState { Skipped, Completed, Unknown }

/// <summary>Hears how the second network's start went.</summary>
public interface ISecondaryInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(SecondaryInitializationError error, string message);
}

/// <summary>Hears how a load of the second network went.</summary>
public interface ISecondaryLoadListener
{
    void OnAdLoaded(string adUnitId);
    void OnAdFailedToLoad(string adUnitId, SecondaryLoadError error, string message);
}

/// <summary>Hears how a show of the second network went.</summary>
public interface ISecondaryShowListener
{
    void OnAdShowFailure(string adUnitId, SecondaryShowError error, string message);
    void OnAdShowStart(string adUnitId);
    void OnAdShowClick(string adUnitId);
    void OnAdShowComplete(string adUnitId, SecondaryShowCompletionState completionState);
}

/// <summary>The second ad network (interstitials by unit name). Listeners are called on the main thread.</summary>
public interface ISecondaryAdsNetwork
{
    void Initialize(string gameId, bool testMode, ISecondaryInitializationListener listener);
    void Load(string adUnitId, ISecondaryLoadListener listener);
    void Show(string adUnitId, ISecondaryShowListener listener);
}
