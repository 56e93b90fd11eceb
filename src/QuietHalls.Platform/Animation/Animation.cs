namespace QuietHalls.Platform;

/// <summary>
/// What a clip does at its end: Once stops (the last pose stays and the clip no longer counts as
/// playing), Loop starts over, Clamp holds the last pose and counts as playing until stopped.
/// </summary>
public enum WrapMode { Once, Loop, Clamp }
