using System.Buffers.Binary;
using System.Text;

namespace BusRoute.Engine;

/// <summary>
/// The icon containers of the other desktops, both holding PNG pictures: a Windows .ico and a macOS
/// .icns. Each takes the pictures in any order; a size the format cannot hold is refused.
/// </summary>
public static class IconFiles
{
    /// <summary>Windows icon: up to 256 px a side (256 is written as 0 in the directory).</summary>
    public static byte[] Ico(IReadOnlyList<Picture> pictures)
    {
        if (pictures.Count == 0) throw new ArgumentException("an icon needs at least one picture", nameof(pictures));
        var pngs = new byte[pictures.Count][];
        for (int i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            if (p.Width != p.Height || p.Width > 256)
                throw new ArgumentException($"a Windows icon holds square pictures up to 256 px, got {p.Width}x{p.Height}", nameof(pictures));
            pngs[i] = PngFile.Encode(p);
        }
        using var file = new MemoryStream();
        var head = new byte[6 + 16 * pictures.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1); // icon
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)pictures.Count);
        int offset = head.Length;
        for (int i = 0; i < pictures.Count; i++)
        {
            var entry = head.AsSpan(6 + 16 * i);
            entry[0] = (byte)(pictures[i].Width & 0xFF);
            entry[1] = (byte)(pictures[i].Height & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);  // planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], pngs[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            offset += pngs[i].Length;
        }
        file.Write(head);
        foreach (var png in pngs) file.Write(png);
        return file.ToArray();
    }

    // the PNG kinds of an .icns file by side length
    static readonly (int Size, string Type)[] IcnsTypes =
    {
        (16, "icp4"), (32, "icp5"), (64, "icp6"), (128, "ic07"), (256, "ic08"), (512, "ic09"), (1024, "ic10"),
    };

    /// <summary>The sides an .icns file can hold.</summary>
    public static IEnumerable<int> IcnsSizes => IcnsTypes.Select(t => t.Size);

    /// <summary>macOS icon: 16, 32, 64, 128, 256, 512 and 1024 px pictures.</summary>
    public static byte[] Icns(IReadOnlyList<Picture> pictures)
    {
        if (pictures.Count == 0) throw new ArgumentException("an icon needs at least one picture", nameof(pictures));
        using var body = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        foreach (var p in pictures)
        {
            int t = Array.FindIndex(IcnsTypes, e => e.Size == p.Width);
            if (t < 0 || p.Width != p.Height)
                throw new ArgumentException($"a macOS icon holds square pictures of {string.Join(", ", IcnsSizes)} px, got {p.Width}x{p.Height}", nameof(pictures));
            byte[] png = PngFile.Encode(p);
            body.Write(Encoding.ASCII.GetBytes(IcnsTypes[t].Type));
            BinaryPrimitives.WriteInt32BigEndian(word, png.Length + 8);
            body.Write(word);
            body.Write(png);
        }
        using var file = new MemoryStream();
        file.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(word, (int)body.Length + 8);
        file.Write(word);
        body.WriteTo(file);
        return file.ToArray();
    }
}
