/*
 * Lets a bit-parallel step be written once against a type parameter and run on either vector
 * layout, both giving the same lanes for the same input. A caller packs two digits with Of, works
 * on them with the operators, Empty and the two lane rotations, then unpacks with First and Second
 * or folds to a bool with Any or ==. The structs are immutable, so each step returns a new value.
 * No operation masks its result: keeping bits 27 to 31 and the fourth lane clear is left to the
 * caller.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Ninefold.Levels;

/// <summary>
/// Two digits' bands side by side (each three 27-bit lanes and an empty one), for the solver's
/// steps that follow two digits at once: one 256-bit vector where the processor has those
/// (<see cref="WideDigitPair"/>), two 128-bit ones elsewhere (<see cref="DigitPair"/>). The
/// player's build is compiled ahead of time for every x86-64 processor, where a 256-bit vector
/// has no instructions and each of its operations becomes a call, while two 128-bit ones are
/// plain SSE2.
/// </summary>
internal interface IDigitPair<T> : IEqualityOperators<T, T, bool>, IBitwiseOperators<T, T, T>,
    IShiftOperators<T, int, T>, ISubtractionOperators<T, T, T>
    where T : struct, IDigitPair<T>
{
    /// <summary>
    /// Lanes 0 to 2 are the first digit's bands, lane 3 the empty one. Of(x.First, x.Second) gives
    /// back a pair equal to x.
    /// </summary>
    Vector128<uint> First { get; }
    Vector128<uint> Second { get; }

    static abstract T Of(Vector128<uint> first, Vector128<uint> second);

    /// <summary>The value in every lane.</summary>
    static abstract T All(uint value);

    /// <summary>All ones in each lane that is zero.</summary>
    static abstract T Empty(T a);

    /// <summary>Within each digit, lane b takes lane b + 1 (the last the first); the empty lane stays.</summary>
    static abstract T Next(T a);

    /// <summary>Within each digit, lane b takes lane b + 2.</summary>
    static abstract T AfterNext(T a);

    /// <summary>
    /// True when a bit is set in either digit, the fourth lane included. Empty, ~ and All of a
    /// nonzero value can fill that lane, so it must be masked off first if the answer is to speak
    /// of the bands alone.
    /// </summary>
    static abstract bool Any(T a);
}

/// <summary>A pair of digits in two 128-bit vectors.</summary>
internal readonly struct DigitPair(Vector128<uint> first, Vector128<uint> second) : IDigitPair<DigitPair>, IEquatable<DigitPair>
{
    private readonly Vector128<uint> first = first;
    private readonly Vector128<uint> second = second;

    public Vector128<uint> First => first;
    public Vector128<uint> Second => second;

    public static DigitPair Of(Vector128<uint> first, Vector128<uint> second) => new(first, second);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static DigitPair All(uint value)
    {
        var v = Vector128.Create(value);
        return new DigitPair(v, v);
    }

    /// <summary>
    /// The comparison yields a mask per lane: (5, 0, 7, 0) becomes (0, 0xFFFFFFFF, 0, 0xFFFFFFFF).
    /// An empty fourth lane therefore comes out all ones.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static DigitPair Empty(DigitPair a) =>
        new(Vector128.Equals(a.first, Vector128<uint>.Zero), Vector128.Equals(a.second, Vector128<uint>.Zero));

    /// <summary>
    /// Index i of the shuffle names the source of result lane i, so (10, 20, 30, 0) becomes (20,
    /// 30, 10, 0).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static DigitPair Next(DigitPair a) =>
        new(Vector128.Shuffle(a.first, Vector128.Create(1u, 2, 0, 3)), Vector128.Shuffle(a.second, Vector128.Create(1u, 2, 0, 3)));

    /// <summary>
    /// The same as Next applied twice: (10, 20, 30, 0) becomes (30, 10, 20, 0). With Next it brings
    /// both other bands of a digit alongside each band.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static DigitPair AfterNext(DigitPair a) =>
        new(Vector128.Shuffle(a.first, Vector128.Create(2u, 0, 1, 3)), Vector128.Shuffle(a.second, Vector128.Create(2u, 0, 1, 3)));

    /// <summary>
    /// The OR folds both digits into one vector, so a single test against zero serves for both.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Any(DigitPair a) => (a.first | a.second) != Vector128<uint>.Zero;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static DigitPair operator &(DigitPair a, DigitPair b) => new(a.first & b.first, a.second & b.second);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static DigitPair operator |(DigitPair a, DigitPair b) => new(a.first | b.first, a.second | b.second);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static DigitPair operator ^(DigitPair a, DigitPair b) => new(a.first ^ b.first, a.second ^ b.second);

    /// <summary>
    /// Flips all 32 bits, so a full band 0x7FFFFFF becomes 0xF8000000, not zero. AND with a 27-bit
    /// mask before testing or shifting right.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static DigitPair operator ~(DigitPair a) => new(~a.first, ~a.second);

    /// <summary>
    /// Each lane wraps by itself and borrows nothing from its neighbour: 0 - 1 is 0xFFFFFFFF. Thus
    /// x &amp; (x - All(1)) drops the lowest bit of each lane, as 12 &amp; 11 = 8.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static DigitPair operator -(DigitPair a, DigitPair b) => new(a.first - b.first, a.second - b.second);

    /// <summary>
    /// Bits never pass into the next lane: bit 26 shifted by one lands on bit 27, outside the band
    /// but still in the lane.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static DigitPair operator <<(DigitPair a, int n) => new(a.first << n, a.second << n);

    /// <summary>
    /// The lanes are unsigned, so zeros enter at the top, just as with &gt;&gt;&gt;.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static DigitPair operator >>(DigitPair a, int n) => new(a.first >> n, a.second >> n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static DigitPair operator >>>(DigitPair a, int n) => new(a.first >>> n, a.second >>> n);

    /// <summary>
    /// XOR leaves zero only where lanes agree. The fourth lanes count too, so equal bands with
    /// different fourth lanes compare unequal.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(DigitPair a, DigitPair b) => ((a.first ^ b.first) | (a.second ^ b.second)) == Vector128<uint>.Zero;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(DigitPair a, DigitPair b) => !(a == b);

    public bool Equals(DigitPair other) => this == other;

    public override bool Equals(object? obj) => obj is DigitPair other && this == other;

    public override int GetHashCode() => HashCode.Combine(first, second);
}

/// <summary>A pair of digits in one 256-bit vector: the first in its lower half.</summary>
internal readonly struct WideDigitPair(Vector256<uint> lanes) : IDigitPair<WideDigitPair>, IEquatable<WideDigitPair>
{
    /// <summary>
    /// Lanes 0 to 3 belong to the first digit, 4 to 7 to the second.
    /// </summary>
    private readonly Vector256<uint> lanes = lanes;

    public Vector128<uint> First => lanes.GetLower();
    public Vector128<uint> Second => lanes.GetUpper();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static WideDigitPair Of(Vector128<uint> first, Vector128<uint> second) => new(Vector256.Create(first, second));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static WideDigitPair All(uint value) => new(Vector256.Create(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static WideDigitPair Empty(WideDigitPair a) => new(Vector256.Equals(a.lanes, Vector256<uint>.Zero));

    /// <summary>
    /// Indices count across all eight lanes, so the second digit's are the first's plus 4. None
    /// crosses the halves, which keeps the digits apart.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static WideDigitPair Next(WideDigitPair a) => new(Vector256.Shuffle(a.lanes, Vector256.Create(1u, 2, 0, 3, 5, 6, 4, 7)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static WideDigitPair AfterNext(WideDigitPair a) => new(Vector256.Shuffle(a.lanes, Vector256.Create(2u, 0, 1, 3, 6, 4, 5, 7)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Any(WideDigitPair a) => a.lanes != Vector256<uint>.Zero;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static WideDigitPair operator &(WideDigitPair a, WideDigitPair b) => new(a.lanes & b.lanes);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static WideDigitPair operator |(WideDigitPair a, WideDigitPair b) => new(a.lanes | b.lanes);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static WideDigitPair operator ^(WideDigitPair a, WideDigitPair b) => new(a.lanes ^ b.lanes);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static WideDigitPair operator ~(WideDigitPair a) => new(~a.lanes);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static WideDigitPair operator -(WideDigitPair a, WideDigitPair b) => new(a.lanes - b.lanes);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static WideDigitPair operator <<(WideDigitPair a, int n) => new(a.lanes << n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static WideDigitPair operator >>(WideDigitPair a, int n) => new(a.lanes >> n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static WideDigitPair operator >>>(WideDigitPair a, int n) => new(a.lanes >>> n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(WideDigitPair a, WideDigitPair b) => a.lanes == b.lanes;

    /// <summary>
    /// True once any of the eight lanes differs; for integer lanes that is the exact opposite of
    /// ==.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(WideDigitPair a, WideDigitPair b) => a.lanes != b.lanes;

    public bool Equals(WideDigitPair other) => this == other;

    public override bool Equals(object? obj) => obj is WideDigitPair other && this == other;

    /// <summary>
    /// Equal pairs hash alike within this type; do not expect the same number from a DigitPair with
    /// the same lanes.
    /// </summary>
    public override int GetHashCode() => lanes.GetHashCode();
}
