/*
 * Converts engine colours and matrices to raylib's forms and sets shader uniforms, which are
 * skipped when their location is negative, raylib's mark for a uniform the shader does not have.
 */
using System.Numerics;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop.World;

/// <summary>Conversions between the engine's types and raylib's.</summary>
internal static class RlUtil
{
    public const int CullFront = 0, CullBack = 1;

    /// <summary>
    /// Clamps, then adds 0.5 so the cast rounds to nearest: 0.5 gives 128, and 1.7 gives 255.
    /// </summary>
    public static Color ToColor(Rgba c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    /// <summary>
    /// Drops alpha and does not clamp, so a factor above 1 can give components above 1.
    /// </summary>
    public static Vector3 Rgb(Rgba c, float k = 1f) => new(c.R * k, c.G * k, c.B * k);

    /// <summary>A row-vector System.Numerics matrix as raylib expects it (column-vector maths).</summary>
    public static Matrix4x4 ToRl(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static unsafe void SetFloat(Shader s, int loc, float v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);
    }

    public static unsafe void SetVec2(Shader s, int loc, Vector2 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec2);
    }

    public static unsafe void SetVec3(Shader s, int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
    }

    public static unsafe void SetVec4(Shader s, int loc, Vector4 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Transposes through ToRl itself, so callers pass the row-vector matrix untransposed.
    /// </summary>
    public static void SetMatrix(Shader s, int loc, Matrix4x4 rowVector)
    {
        if (loc >= 0) Raylib.SetShaderValueMatrix(s, loc, ToRl(rowVector));
    }
}
