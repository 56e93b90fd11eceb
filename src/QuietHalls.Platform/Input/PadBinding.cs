using Raylib_cs;

namespace QuietHalls.Platform;

/// <summary>A game pad button and the registry button it holds.</summary>
public readonly record struct PadBinding(GamepadButton PadButton, string Button);
