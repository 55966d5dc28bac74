namespace Hookline.Engine.Core;

/// <summary>The one seeded random source of the current host; everything random draws from it.</summary>
public static class Rng
{
    static RandomSource R => HostContext.Current.Random;

    public static int Seed => R.Seed;

    public static void InitState(int seed) => R.InitState(seed);

    /// <summary>Uniform in [0, 1].</summary>
    public static float value => (float)R.NextDouble();

    /// <summary>Integer in [min, max) (max exclusive); returns min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : R.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);

    public static System.Numerics.Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static System.Numerics.Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
