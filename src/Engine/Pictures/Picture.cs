using StbImageSharp;

namespace BusRoute.Engine;

/// <summary>
/// A 2D picture in memory: 8-bit RGBA, straight (not premultiplied) alpha, rows top to bottom.
/// The desktop layer uploads it as a texture and uploads it again whenever <see cref="Version"/> moves.
/// </summary>
public sealed class Picture
{
    int _version;

    public Picture(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"picture '{name}' needs a positive size, got {width}x{height}");
        if ((long)width * height * 4 != rgba.LongLength)
            throw new ArgumentException($"picture '{name}' is {width}x{height} and needs {(long)width * height * 4} bytes, got {rgba.LongLength}", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    /// <summary>
    /// A picture of a known size whose pixels are drawn later, by whoever first reads them (or
    /// <see cref="Make"/> on a worker): a screen can be built around it before it is drawn. The
    /// drawing must give a picture of exactly this size.
    /// </summary>
    public Picture(string name, int width, int height, Func<Picture> draw)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(draw);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"picture '{name}' needs a positive size, got {width}x{height}");
        Name = name;
        Width = width;
        Height = height;
        _later = new Lazy<byte[]>(() =>
        {
            var made = draw();
            if (made.Width != width || made.Height != height)
                throw new InvalidOperationException($"picture '{name}' was to be {width}x{height}, its drawing gave {made.Width}x{made.Height}");
            return made.Rgba;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    readonly byte[]? _rgba;
    readonly Lazy<byte[]>? _later;

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels as R, G, B, A bytes, straight alpha, row-major, top row first. A picture drawn
    /// later is drawn here, on the first read, and that read waits for it.</summary>
    public byte[] Rgba => _rgba ?? _later!.Value;

    /// <summary>Whether the pixels exist, so reading them does not wait.</summary>
    public bool IsMade => _rgba != null || _later!.IsValueCreated;

    /// <summary>Draws the pixels now, if they are not yet.</summary>
    public void Make() => _ = Rgba;

    /// <summary>Moves on every <see cref="Changed"/>, so a renderer knows to upload the pixels again.</summary>
    public int Version => Volatile.Read(ref _version);

    /// <summary>Call after editing <see cref="Rgba"/>.</summary>
    public void Changed() => Interlocked.Increment(ref _version);

    /// <summary>The pixel at (x, y) as 0xRRGGBBAA.</summary>
    public uint GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside picture '{Name}' of {Width}x{Height}");
        int i = (y * Width + x) * 4;
        return (uint)Rgba[i] << 24 | (uint)Rgba[i + 1] << 16 | (uint)Rgba[i + 2] << 8 | Rgba[i + 3];
    }

    /// <summary>Reads a JPEG or PNG file, given as a path or as a "file:" address ("file:///" + path).</summary>
    /// <exception cref="FileNotFoundException">the file does not exist</exception>
    /// <exception cref="IOException">the file cannot be read</exception>
    /// <exception cref="InvalidDataException">the file is not a readable JPEG or PNG</exception>
    public static Picture Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = FromFileAddress(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException e)
        {
            throw new FileNotFoundException($"picture file not found: {path}", path, e);
        }
        catch (DirectoryNotFoundException e)
        {
            throw new FileNotFoundException($"picture file not found: {path}", path, e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"picture file cannot be read: {path}: {e.Message}", e);
        }
        return Decode(Path.GetFileName(path), bytes, path);
    }

    /// <summary>Decodes a JPEG or PNG held in memory.</summary>
    /// <exception cref="InvalidDataException">the bytes are not a readable JPEG or PNG</exception>
    public static Picture FromBytes(string name, byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(encoded);
        return Decode(name, encoded, name);
    }

    /// <summary>A picture of one colour, given as 0xRRGGBBAA.</summary>
    public static Picture Solid(string name, int w, int h, uint rgba)
    {
        if (w <= 0 || h <= 0)
            throw new ArgumentOutOfRangeException(nameof(w), $"picture '{name}' needs a positive size, got {w}x{h}");
        var px = new byte[(long)w * h * 4];
        byte r = (byte)(rgba >> 24), g = (byte)(rgba >> 16), b = (byte)(rgba >> 8), a = (byte)rgba;
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
        }
        return new Picture(name, w, h, px);
    }

    /// <summary>"file:///data/x.jpg", "file:////data/x.jpg" and "file:///C:/x.jpg" name local files.</summary>
    static string FromFileAddress(string address)
    {
        if (!address.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return address;
        var rest = Uri.UnescapeDataString(address[5..]).TrimStart('/', '\\');
        bool drive = rest.Length >= 2 && char.IsLetter(rest[0]) && rest[1] == ':';
        return drive ? rest : "/" + rest;
    }

    static Picture Decode(string name, byte[] bytes, string where)
    {
        if (!IsPng(bytes) && !IsJpeg(bytes))
            throw new InvalidDataException($"not a JPEG or PNG picture: {where} ({bytes.Length} bytes)");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"picture cannot be decoded: {where}: {e.Message}", e);
        }
        if (image?.Data == null || image.Width <= 0 || image.Height <= 0
            || image.Data.LongLength != (long)image.Width * image.Height * 4)
            throw new InvalidDataException($"picture cannot be decoded: {where}");
        return new Picture(name, image.Width, image.Height, image.Data);
    }

    static bool IsPng(byte[] b) =>
        b.Length >= 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47
        && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;

    static bool IsJpeg(byte[] b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
}
