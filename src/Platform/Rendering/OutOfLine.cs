using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// The library's vector lerp and matrix product, kept out of line. Taken in whole, their vector
/// intrinsics keep the calling method from being compiled ahead of time, so a long method that uses
/// them (the UI's drawing walk, the dropper's frame) would be compiled at the first frame instead;
/// through these, only the one-line wrapper is. The results are the operators' own.
/// </summary>
public static class OutOfLine
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => a * b;
}
