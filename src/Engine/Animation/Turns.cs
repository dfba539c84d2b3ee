using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Animation;

/// <summary>Sines and cosines of many angles, a vector at a time.</summary>
internal static class Turns
{
    /// <summary>How many angles one step takes: buffers handed to <see cref="SinCos"/> are a multiple of it.</summary>
    public const int Step = 8;

    /// <summary>
    /// Replaces each angle (radians) in <paramref name="angles"/> by its sine and writes its cosine
    /// to <paramref name="cos"/>. Both lengths are a multiple of <see cref="Step"/>, so every angle
    /// goes through the same vector routine and equal angles give equal results wherever they sit.
    /// </summary>
    public static void SinCos(Span<float> angles, Span<float> cos)
    {
        if (angles.Length % Step != 0 || cos.Length < angles.Length) throw new ArgumentException("Angle buffers come in whole steps, one cosine per angle.");
        ref var a = ref MemoryMarshal.GetReference(angles);
        ref var c = ref MemoryMarshal.GetReference(cos);
        var n = (nuint)angles.Length;
        if (Vector256.IsHardwareAccelerated)
        {
            for (nuint i = 0; i < n; i += 8)
            {
                var (s, k) = Vector256.SinCos(Vector256.LoadUnsafe(ref a, i));
                s.StoreUnsafe(ref a, i);
                k.StoreUnsafe(ref c, i);
            }
            return;
        }
        for (nuint i = 0; i < n; i += 4)
        {
            var (s, k) = Vector128.SinCos(Vector128.LoadUnsafe(ref a, i));
            s.StoreUnsafe(ref a, i);
            k.StoreUnsafe(ref c, i);
        }
    }
}
