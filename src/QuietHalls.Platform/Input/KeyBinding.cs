using Raylib_cs;

namespace QuietHalls.Platform;

/// <summary>A key's effect: a registry button it holds, or a platform axis it pushes to a value.</summary>
public readonly record struct KeyBinding(KeyboardKey Key, string Button = null, string Axis = null, float AxisValue = 0f);
