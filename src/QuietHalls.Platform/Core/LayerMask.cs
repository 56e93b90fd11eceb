namespace QuietHalls.Platform;

/// <summary>
/// A set of layers (bit n = layer n), as ray casts, sight and collision filters take it. Scene files write
/// it by name, <c>[Default, Walls]</c>; code may use it where a mask number goes and the other way round.
/// </summary>
public readonly record struct LayerMask(int Bits)
{
    public bool Contains(int layer) => layer is >= 0 and < 32 && (Bits & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Bits;
    public static implicit operator LayerMask(int bits) => new(bits);
}
