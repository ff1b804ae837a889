namespace Halcyrion.Engine.Rendering;

/// <summary>
/// The engine's global random generator (xorshift128), one sequence shared by every user in the
/// process: seeding it changes what everyone draws next. Floats are in [0, 1] with both ends
/// included; integers are in [min, max). Main thread only.
/// </summary>
public static class Random
{
    // 2^23 - 1: the float draws use 23 bits, so 0 and 1 are both reachable and steps are even.
    private const float FloatSteps = 8388607f;

    private static uint _x;
    private static uint _y;
    private static uint _z;
    private static uint _w;

    static Random() => InitState(Environment.TickCount);

    /// <summary>Seeds the generator; the same seed gives the same draws.</summary>
    public static void InitState(int seed)
    {
        // Each word follows from the last by the multiplier of the classic Mersenne Twister
        // seeding, so even neighbouring seeds start far apart.
        _x = (uint)seed;
        _y = (_x * 1812433253u) + 1u;
        _z = (_y * 1812433253u) + 1u;
        _w = (_z * 1812433253u) + 1u;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value() => (Next() & 0x7FFFFFu) / FloatSteps;

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value());

    /// <summary>An int in [min, max); min when the two are equal, in (max, min] when max is below min.</summary>
    public static int Range(int min, int max)
    {
        if (min == max)
        {
            return min;
        }

        var span = (uint)((long)max - min > 0 ? (long)max - min : (long)min - max);
        var step = (int)(Next() % span);
        return max > min ? min + step : min - step;
    }

    private static uint Next()
    {
        var t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }
}
