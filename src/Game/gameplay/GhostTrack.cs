using System.Buffers.Binary;
using System.Numerics;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// The poses of a bus through one drive, sampled every <see cref="Interval"/> game seconds from the
/// scene's load: what the ghost of a best run plays back. Its room is taken once; a drive longer than
/// it keeps its first <see cref="Capacity"/> poses.
/// </summary>
public sealed class GhostTrack
{
    public const float Interval = 0.1f;
    /// <summary>Fifteen minutes of driving.</summary>
    public const int Capacity = 9000;
    const int Floats = 7;
    static ReadOnlySpan<byte> Magic => "BRGHOST1"u8;

    readonly float[] _poses;

    public GhostTrack(int capacity = Capacity) => _poses = new float[capacity * Floats];

    /// <summary>The bus drawn (garage order).</summary>
    public int Bus { get; set; }
    public int Count { get; private set; }
    public float Duration => Count == 0 ? 0f : (Count - 1) * Interval;

    public void Clear() => Count = 0;

    /// <summary>Takes the pose for the next sample; false when the track is full.</summary>
    public bool Add(Vector3 position, Quaternion rotation)
    {
        if (Count * Floats >= _poses.Length) return false;
        int i = Count * Floats;
        _poses[i] = position.X; _poses[i + 1] = position.Y; _poses[i + 2] = position.Z;
        _poses[i + 3] = rotation.X; _poses[i + 4] = rotation.Y; _poses[i + 5] = rotation.Z; _poses[i + 6] = rotation.W;
        Count++;
        return true;
    }

    /// <summary>The pose at game time <paramref name="t"/>, between the samples; held at the ends.</summary>
    public void Sample(float t, out Vector3 position, out Quaternion rotation)
    {
        if (Count == 0) { position = Vector3.Zero; rotation = Quaternion.Identity; return; }
        float at = Math.Clamp(t / Interval, 0f, Count - 1);
        int a = Math.Min((int)at, Count - 1), b = Math.Min(a + 1, Count - 1);
        float f = at - a;
        position = Vector3.Lerp(Position(a), Position(b), f);
        rotation = Quaternion.Slerp(Rotation(a), Rotation(b), f);
    }

    Vector3 Position(int k) => new(_poses[k * Floats], _poses[k * Floats + 1], _poses[k * Floats + 2]);
    Quaternion Rotation(int k) => new(_poses[k * Floats + 3], _poses[k * Floats + 4], _poses[k * Floats + 5], _poses[k * Floats + 6]);

    // ---- the file: "BRGHOST1", bus, count, then the floats, little-endian ----

    public byte[] ToBytes()
    {
        var bytes = new byte[Magic.Length + 8 + Count * Floats * 4];
        Magic.CopyTo(bytes);
        var rest = bytes.AsSpan(Magic.Length);
        BinaryPrimitives.WriteInt32LittleEndian(rest, Bus);
        BinaryPrimitives.WriteInt32LittleEndian(rest[4..], Count);
        for (int i = 0; i < Count * Floats; i++) BinaryPrimitives.WriteSingleLittleEndian(rest[(8 + i * 4)..], _poses[i]);
        return bytes;
    }

    /// <summary>The track in <paramref name="bytes"/>, or null when they are not a whole, sane track.</summary>
    public static GhostTrack? FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length + 8 || !bytes[..Magic.Length].SequenceEqual(Magic)) return null;
        var rest = bytes[Magic.Length..];
        int bus = BinaryPrimitives.ReadInt32LittleEndian(rest), count = BinaryPrimitives.ReadInt32LittleEndian(rest[4..]);
        if (bus < 0 || count <= 0 || count > Capacity || rest.Length != 8 + (long)count * Floats * 4) return null;
        var track = new GhostTrack(count) { Bus = bus };
        for (int k = 0; k < count; k++)
        {
            var f = rest[(8 + k * Floats * 4)..];
            var p = new Vector3(Read(f, 0), Read(f, 1), Read(f, 2));
            var q = new Quaternion(Read(f, 3), Read(f, 4), Read(f, 5), Read(f, 6));
            if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(q.X + q.Y + q.Z + q.W) || q.LengthSquared() < 0.5f) return null;
            track.Add(p, Quaternion.Normalize(q));
        }
        return track;
    }

    static float Read(ReadOnlySpan<byte> f, int i) => BinaryPrimitives.ReadSingleLittleEndian(f[(i * 4)..]);
}
