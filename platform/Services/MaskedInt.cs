namespace Prismhop.Services;

/// <summary>
/// A 32-bit integer kept in memory XOR-ed with a per-value key, so a memory scanner cannot find or
/// poke the plain number. Readers and writers convert to and from a plain int.
/// </summary>
public struct MaskedInt : IEquatable<MaskedInt>
{
    const int FirstKeySeed = unchecked((int)0x5EED1234);

    static int _keySeed = FirstKeySeed;

    int _key;
    int _masked;
    int _check;

    public MaskedInt(int value)
    {
        _key = NextKey();
        _masked = value ^ _key;
        _check = Check(_masked, _key);
    }

    /// <summary>The plain value; a value whose check no longer matches was altered from outside and reads as 0.</summary>
    public readonly int Value => _key == 0 && _masked == 0 && _check == 0 ? 0 : Check(_masked, _key) == _check ? _masked ^ _key : 0;

    /// <summary>Whether the masked bytes were changed behind the type's back.</summary>
    public readonly bool IsTampered => !(_key == 0 && _masked == 0 && _check == 0) && Check(_masked, _key) != _check;

    static int NextKey()
    {
        // Keys need only vary between values, not be unpredictable; the game's random source stays untouched.
        int k = Interlocked.Add(ref _keySeed, unchecked((int)0x9E3779B9));
        return k == 0 ? 0x2545F491 : k;
    }

    /// <summary>Starts the keys again as a new process does, so a replayed run holds the same bytes. For tests and hosts only.</summary>
    public static void ResetKeys() => Volatile.Write(ref _keySeed, FirstKeySeed);

    static int Check(int masked, int key) => unchecked((masked * 31) ^ (key * 17) ^ 0x3C6EF372);

    public static implicit operator int(MaskedInt m) => m.Value;

    public static implicit operator MaskedInt(int value) => new(value);

    public readonly bool Equals(MaskedInt other) => Value == other.Value;

    public override readonly bool Equals(object? obj) => obj is MaskedInt m && Equals(m);

    public override readonly int GetHashCode() => Value;

    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool operator ==(MaskedInt a, MaskedInt b) => a.Equals(b);

    public static bool operator !=(MaskedInt a, MaskedInt b) => !a.Equals(b);
}
