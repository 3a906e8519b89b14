/*
 * Draws the startup pictures and writes them as JPEG files, and with a preview directory also
 * writes PNG copies, the game's other pictures and two contact sheets. The arguments are read
 * first, so help (exit code 0) or an unknown option (2) ends the run before anything is written.
 * The baking loop creates the preview directory that the second block relies on. Images does the
 * encoding and lays out the sheets.
 */
using System.Diagnostics;
using BusRoute.ArtBake;
using BusRoute.Engine;
using BusRoute.Game.Content.Art;
using StbImageWriteSharp;

// Usage: BusRoute.ArtBake [OUTPUT_DIR] [--preview DIR]
// Writes busroute_UserSplash.jpg, busroute_ConsentS1.jpg and busroute_ConsentS2.jpg into OUTPUT_DIR
// (default assets/data); with --preview also PNGs of every runtime picture and a contact sheet.
string output = "assets/data";
string? preview = null;
for (int i = 0; i < args.Length; i++)
{
    // Takes the next argument as the directory and skips it. With nothing after it, --preview
    // falls through to the unknown option case.
    if (args[i] == "--preview" && i + 1 < args.Length) preview = args[++i];
    else if (args[i] is "--help" or "-h")
    {
        Console.WriteLine("BusRoute.ArtBake [OUTPUT_DIR] [--preview DIR]");
        return 0;
    }
    else if (args[i].StartsWith("--"))
    {
        Console.Error.WriteLine($"unknown option {args[i]}");
        return 2;
    }
    else output = args[i];
}

Directory.CreateDirectory(output);
var sw = Stopwatch.StartNew();
// Holds functions, not pictures, so each one is drawn inside the loop and can be timed there.
var baked = new (string File, Func<Picture> Make)[]
{
    (ConsentLayout.SplashFile, StartupPictures.Splash),
    (ConsentLayout.ConsentUntickedFile, () => StartupPictures.Consent(ticked: false)),
    (ConsentLayout.ConsentTickedFile, () => StartupPictures.Consent(ticked: true)),
};
foreach (var (file, make) in baked)
{
    sw.Restart();
    var pic = make();
    // Read before the file is written, so the time covers drawing only, not encoding.
    long drawMs = sw.ElapsedMilliseconds;
    var path = Path.Combine(output, ConsentLayout.GameIdPrefix + file);
    Images.WriteJpeg(pic, path, 90);
    Console.WriteLine($"{path}: {pic.Width}x{pic.Height}, {new FileInfo(path).Length / 1024} KB, drawn in {drawMs} ms");
    if (preview != null)
    {
        Directory.CreateDirectory(preview);
        Images.WritePng(pic, Path.Combine(preview, Path.ChangeExtension(file, ".png")));
    }
}

if (preview != null)
{
    var icons = new List<Picture>();
    foreach (var name in GameArt.Names)
    {
        sw.Restart();
        var pic = GameArt.ByName(name);
        Console.WriteLine($"{name}: {pic.Width}x{pic.Height} in {sw.ElapsedMilliseconds} ms");
        Images.WritePng(pic, Path.Combine(preview, name + ".png"));
        // Only pictures of up to 256 pixels on both sides go on the contact sheets.
        if (pic.Width <= 256 && pic.Height <= 256) icons.Add(pic);
    }
    Images.WritePng(Images.ContactSheet(icons, dark: true), Path.Combine(preview, "contact_dark.png"));
    Images.WritePng(Images.ContactSheet(icons, dark: false), Path.Combine(preview, "contact_light.png"));
    Console.WriteLine($"previews in {Path.GetFullPath(preview)}");
}
return 0;

static class Images
{
    public static void WriteJpeg(Picture pic, string path, int quality)
    {
        // JPEG has no alpha: flatten onto black, then keep RGB.
        var rgb = new byte[pic.Width * pic.Height * 3];
        for (int i = 0, j = 0; i < pic.Rgba.Length; i += 4, j += 3)
        {
            // Scales colour by alpha: 200 at alpha 128 becomes 200 * 128 / 255 = 100, opaque
            // pixels stay as they are and clear ones turn black.
            int a = pic.Rgba[i + 3];
            rgb[j] = (byte)(pic.Rgba[i] * a / 255);
            rgb[j + 1] = (byte)(pic.Rgba[i + 1] * a / 255);
            rgb[j + 2] = (byte)(pic.Rgba[i + 2] * a / 255);
        }
        // Written beside the target and moved over it once the stream is closed, so a failed write
        // does not leave half a picture under the final name.
        var tmp = path + ".tmp";
        using (var fs = File.Create(tmp))
            new ImageWriter().WriteJpg(rgb, pic.Width, pic.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, fs, quality);
        File.Move(tmp, path, overwrite: true);
    }

    public static void WritePng(Picture pic, string path)
    {
        using var fs = File.Create(path);
        new ImageWriter().WritePng(pic.Rgba, pic.Width, pic.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs);
    }

    /// <summary>All small pictures on one sheet, each on a chequer and on a plain tile.</summary>
    public static Picture ContactSheet(IReadOnlyList<Picture> pics, bool dark)
    {
        const int cell = 150, cols = 8;
        // Rounds up to whole rows: 9 pictures give (9 + 7) / 8 = 2.
        int rows = (pics.Count + cols - 1) / cols;
        var c = new PictureCanvas(cols * cell, rows * cell);
        c.Clear(dark ? Palette.Navy : PaintColor.Hex("#F0F2F5"));
        for (int i = 0; i < pics.Count; i++)
        {
            // Fills row by row: picture 9 is in column 1 of row 1, at x = 150 and y = 150.
            float x = i % cols * cell, y = i / cols * cell;
            c.FillRoundedRect(x + 5, y + 5, cell - 10, cell - 10, 12, dark ? Palette.NavyLight : PaintColor.Hex("#C9CED8"));
            var p = pics[i];
            // Shrinks the longer side to 128 but does not enlarge: 256x128 is drawn at 128x64,
            // while 64x64 stays as it is.
            float scale = MathF.Min(1, 128f / MathF.Max(p.Width, p.Height));
            float w = p.Width * scale, h = p.Height * scale;
            c.DrawPicture(p, x + (cell - w) / 2, y + (cell - h) / 2, w, h);
        }
        return c.ToPicture("contact");
    }
}
