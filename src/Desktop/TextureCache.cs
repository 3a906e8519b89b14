using System.Runtime.CompilerServices;
using BusRoute.Engine;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>
/// GPU textures of the game's pictures, one per picture, uploaded again when its version moves.
/// Pixels go up premultiplied (so filtered edges carry no dark fringe); draw them with the
/// premultiplied blend. Textures of pictures nobody drew for a while are freed. Window thread only.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsedFrame;
        public byte[]? Scratch;
    }

    readonly ConditionalWeakTable<Picture, Entry> _byPicture = new();
    readonly List<(WeakReference<Picture> Picture, Entry Entry)> _all = new();
    long _frame;

    /// <summary>Frames a texture may go undrawn before it is freed.</summary>
    public int KeepFrames { get; set; } = 600;
    public int Count => _all.Count;

    public Texture2D Get(Picture p)
    {
        if (!_byPicture.TryGetValue(p, out var e))
        {
            e = new Entry { Version = p.Version };
            e.Texture = Upload(p);
            _byPicture.Add(p, e);
            _all.Add((new WeakReference<Picture>(p), e));
        }
        else if (e.Version != p.Version || !Raylib.IsTextureValid(e.Texture))
        {
            int v = p.Version;
            if (Raylib.IsTextureValid(e.Texture)) Update(p, e);
            else e.Texture = Upload(p);
            e.Version = v;
        }
        e.LastUsedFrame = _frame;
        return e.Texture;
    }

    /// <summary>Once per drawn frame: frees textures of pictures gone or long unused.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var (wr, e) = _all[i];
            bool alive = wr.TryGetTarget(out var pic);
            if (alive && _frame - e.LastUsedFrame < KeepFrames) continue;
            if (Raylib.IsTextureValid(e.Texture)) Raylib.UnloadTexture(e.Texture);
            e.Texture = default;
            if (alive) _byPicture.Remove(pic!);
            _all.RemoveAt(i);
        }
    }

    static byte[] Premultiplied(Picture p, ref byte[]? scratch)
    {
        var src = p.Rgba;
        if (scratch == null || scratch.Length != src.Length) scratch = new byte[src.Length];
        var dst = scratch;
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            dst[i] = (byte)((src[i] * a + 127) / 255);
            dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            dst[i + 3] = (byte)a;
        }
        return dst;
    }

    static Texture2D Upload(Picture p)
    {
        byte[]? once = null;
        var px = Premultiplied(p, ref once);
        // the smaller levels go up with the picture: the software renderer takes as long to make
        // them itself as the whole first frame of a menu
        var tex = MipUpload.Texture(px, p.Width, p.Height, PixelFormat.UncompressedR8G8B8A8);
        if (!Raylib.IsTextureValid(tex))
        {
            Log.Warn($"picture '{p.Name}' ({p.Width}x{p.Height}) could not be uploaded");
            return tex;
        }
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    static void Update(Picture p, Entry e)
    {
        var px = Premultiplied(p, ref e.Scratch);
        fixed (byte* data = px) Raylib.UpdateTexture(e.Texture, data);
        // the smaller levels are rebuilt from the new pixels
        Raylib.GenTextureMipmaps(ref e.Texture);
    }

    public void Dispose()
    {
        foreach (var (_, e) in _all)
            if (Raylib.IsTextureValid(e.Texture)) Raylib.UnloadTexture(e.Texture);
        _all.Clear();
        _byPicture.Clear();
    }
}
