using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Ninefold.Levels;

/// <summary>
/// The digits the solver follows together, each as three 27-bit lanes and an empty one: two in
/// one 256-bit vector where the processor has those (<see cref="TwoDigits"/>), one in a
/// 128-bit vector elsewhere (<see cref="OneDigit"/>). The player's build is compiled ahead of
/// time for every x86-64 processor, where a 256-bit vector has no instructions and each of its
/// operations becomes a call, while a 128-bit one is plain SSE2; two of those side by side run
/// out of registers and were slower than one digit at a time.
/// </summary>
internal interface IDigitLanes<T> : IEqualityOperators<T, T, bool>, IBitwiseOperators<T, T, T>,
    IShiftOperators<T, int, T>, ISubtractionOperators<T, T, T>
    where T : struct, IDigitLanes<T>
{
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

    static abstract bool Any(T a);
}

/// <summary>Two digits in one 256-bit vector: the first in its lower half.</summary>
internal readonly struct TwoDigits(Vector256<uint> lanes) : IDigitLanes<TwoDigits>, IEquatable<TwoDigits>
{
    private readonly Vector256<uint> lanes = lanes;

    public Vector128<uint> First => lanes.GetLower();
    public Vector128<uint> Second => lanes.GetUpper();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TwoDigits Of(Vector128<uint> first, Vector128<uint> second) => new(Vector256.Create(first, second));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TwoDigits All(uint value) => new(Vector256.Create(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TwoDigits Empty(TwoDigits a) => new(Vector256.Equals(a.lanes, Vector256<uint>.Zero));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TwoDigits Next(TwoDigits a) => new(Vector256.Shuffle(a.lanes, Vector256.Create(1u, 2, 0, 3, 5, 6, 4, 7)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TwoDigits AfterNext(TwoDigits a) => new(Vector256.Shuffle(a.lanes, Vector256.Create(2u, 0, 1, 3, 6, 4, 5, 7)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Any(TwoDigits a) => a.lanes != Vector256<uint>.Zero;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TwoDigits operator &(TwoDigits a, TwoDigits b) => new(a.lanes & b.lanes);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TwoDigits operator |(TwoDigits a, TwoDigits b) => new(a.lanes | b.lanes);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TwoDigits operator ^(TwoDigits a, TwoDigits b) => new(a.lanes ^ b.lanes);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TwoDigits operator ~(TwoDigits a) => new(~a.lanes);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TwoDigits operator -(TwoDigits a, TwoDigits b) => new(a.lanes - b.lanes);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TwoDigits operator <<(TwoDigits a, int n) => new(a.lanes << n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TwoDigits operator >>(TwoDigits a, int n) => new(a.lanes >> n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TwoDigits operator >>>(TwoDigits a, int n) => new(a.lanes >>> n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(TwoDigits a, TwoDigits b) => a.lanes == b.lanes;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(TwoDigits a, TwoDigits b) => a.lanes != b.lanes;

    public bool Equals(TwoDigits other) => this == other;

    public override bool Equals(object? obj) => obj is TwoDigits other && this == other;

    public override int GetHashCode() => lanes.GetHashCode();
}

/// <summary>One digit alone in a 128-bit vector (the second of the pair always empty).</summary>
internal readonly struct OneDigit(Vector128<uint> lanes) : IDigitLanes<OneDigit>, IEquatable<OneDigit>
{
    private readonly Vector128<uint> lanes = lanes;

    public Vector128<uint> First => lanes;
    public Vector128<uint> Second => Vector128<uint>.Zero;

    public static OneDigit Of(Vector128<uint> first, Vector128<uint> second) => new(first);

    public static OneDigit All(uint value) => new(Vector128.Create(value));

    public static OneDigit Empty(OneDigit a) => new(Vector128.Equals(a.lanes, Vector128<uint>.Zero));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static OneDigit Next(OneDigit a) => new(Vector128.Shuffle(a.lanes, Vector128.Create(1u, 2, 0, 3)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static OneDigit AfterNext(OneDigit a) => new(Vector128.Shuffle(a.lanes, Vector128.Create(2u, 0, 1, 3)));

    public static bool Any(OneDigit a) => a.lanes != Vector128<uint>.Zero;

    public static OneDigit operator &(OneDigit a, OneDigit b) => new(a.lanes & b.lanes);

    public static OneDigit operator |(OneDigit a, OneDigit b) => new(a.lanes | b.lanes);

    public static OneDigit operator ^(OneDigit a, OneDigit b) => new(a.lanes ^ b.lanes);

    public static OneDigit operator ~(OneDigit a) => new(~a.lanes);

    public static OneDigit operator -(OneDigit a, OneDigit b) => new(a.lanes - b.lanes);

    public static OneDigit operator <<(OneDigit a, int n) => new(a.lanes << n);

    public static OneDigit operator >>(OneDigit a, int n) => new(a.lanes >> n);

    public static OneDigit operator >>>(OneDigit a, int n) => new(a.lanes >>> n);

    public static bool operator ==(OneDigit a, OneDigit b) => a.lanes == b.lanes;

    public static bool operator !=(OneDigit a, OneDigit b) => a.lanes != b.lanes;

    public bool Equals(OneDigit other) => this == other;

    public override bool Equals(object? obj) => obj is OneDigit other && this == other;

    public override int GetHashCode() => lanes.GetHashCode();
}
