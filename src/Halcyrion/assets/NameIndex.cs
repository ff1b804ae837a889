using System.Numerics;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// The index of each name hash in a key table's names: an open-addressing table with linear
/// probing, filled in table order so that a hash listed twice maps to its later index.
/// </summary>
/// <remarks>
/// A slot holds index + 1 (0 is empty) and the keys stay in the names array, so the table costs
/// four bytes a slot. Between two and four slots per name keep the load at or below one half,
/// where a probe rarely goes past its home slot. Name hashes are CRC-32s, but files may hold any
/// numbers: the home slot is a Fibonacci hash of the whole key, not its low bits.
/// </remarks>
internal sealed class NameIndex
{
    private readonly uint[] _names;
    private readonly int[] _slots;
    private readonly int _shift;

    public NameIndex(uint[] names)
    {
        _names = names;
        var bits = Math.Min(30, BitOperations.Log2((uint)Math.Max(names.Length, 1)) + 2);
        _slots = new int[1 << bits];
        _shift = 32 - bits;
        var mask = _slots.Length - 1;
        for (var i = 0; i < names.Length; i++)
        {
            var name = names[i];
            var slot = Home(name);
            while (true)
            {
                var entry = _slots[slot];
                if (entry == 0 || names[entry - 1] == name)
                {
                    _slots[slot] = i + 1;
                    break;
                }

                slot = (slot + 1) & mask;
            }
        }
    }

    /// <summary>The index of <paramref name="name"/> in the names, -1 when they lack it.</summary>
    public int IndexOf(uint name)
    {
        var mask = _slots.Length - 1;
        for (var slot = Home(name); ; slot = (slot + 1) & mask)
        {
            var entry = _slots[slot];
            if (entry == 0)
            {
                return -1;
            }

            if (_names[entry - 1] == name)
            {
                return entry - 1;
            }
        }
    }

    private int Home(uint name) => (int)((name * 0x9E3779B9u) >> _shift);
}
