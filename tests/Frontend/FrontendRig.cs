using System.IO.Compression;
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Ads;
using BusRoute.Game.Scenes;

namespace BusRoute.Tests.Frontend;

/// <summary>
/// A data folder and a packed data folder for one test, and a host over them with the game's scenes.
/// <see cref="Restart"/> closes the game and starts it again on the same folders.
/// </summary>
internal sealed class FrontendRig : IDisposable
{
    /// <summary>
    /// A new game on new folders. Unless <paramref name="rewardOpen"/>, today's daily reward counts as
    /// claimed a moment ago, so its panel does not cover the menu (tests of the reward open it).
    /// </summary>
    public FrontendRig(long deviceMemoryMB = 8192, bool withPictures = true, SceneCatalog? catalog = null, bool rewardOpen = false)
    {
        Log.ToStandardError = false;
        Root = Path.Combine(Path.GetTempPath(), "busroute-frontend-tests", Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "user");
        PackedDir = Path.Combine(Root, "packed");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(PackedDir);
        if (withPictures)
        {
            // PNG bytes under the shipped .jpg names: the loader goes by content, not by name
            WritePicture("busroute_UserSplash.jpg", 40, 24, 0xFCA311);
            WritePicture("busroute_ConsentS1.jpg", 32, 20, 0x14213D);
            WritePicture("busroute_ConsentS2.jpg", 30, 18, 0x2EC4B6);
        }
        _memory = deviceMemoryMB;
        _catalog = catalog;
        Host = NewHost();
        if (!rewardOpen)
        {
            Host.Prefs.SetInt("FirstDay", 1);
            Host.Prefs.SetInt("Day", 1);
            Host.Prefs.SetString("LastRewarded", Now.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The local clock of the game, fixed unless a test moves it.</summary>
    public DateTime Now { get; set; } = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Local);

    readonly long _memory;
    readonly SceneCatalog? _catalog;

    public string Root { get; }
    public string DataDir { get; }
    public string PackedDir { get; }
    public string PrefsFile => Path.Combine(DataDir, PrefStore.FileName);
    public GameHost Host { get; private set; }
    public HeadlessPlatform Platform { get; private set; } = null!;

    GameHost NewHost()
    {
        Platform = new HeadlessPlatform { PackedDataDir = PackedDir, DeviceMemoryMB = _memory, Clock = () => Now };
        return new GameHost(new HostOptions { DataDir = DataDir, Catalog = _catalog ?? GameScenes.Create(), Platform = Platform });
    }

    /// <summary>Quits the running game and starts a new one on the same folders.</summary>
    public GameHost Restart()
    {
        Host.Dispose();
        Host = NewHost();
        return Host;
    }

    public void WritePicture(string name, int w, int h, uint rgb) =>
        File.WriteAllBytes(Path.Combine(PackedDir, name), TinyPng.Solid(w, h, rgb));

    // ---- scene access ----

    /// <summary>The object at a path whose first name is found anywhere in the scene ("Panel/Card/Title").</summary>
    public SceneObject Find(string path)
    {
        var parts = path.Split('/', 2);
        var first = Host.CurrentScene!.Find(parts[0]);
        var o = parts.Length == 1 ? first : first?.Find(parts[1]);
        return o ?? throw new InvalidOperationException($"no object '{path}' in {Host.CurrentScene!.Name}");
    }

    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' carries no {typeof(T).Name}");

    public bool Shown(string path) => Find(path).ActiveInHierarchy;

    public string SceneName => Host.CurrentScene?.Name ?? "";

    /// <summary>Waits (bounded) for the consent screen's background picture reads, then lets a frame pick them up.</summary>
    public void FinishPictureReads()
    {
        Host.RunFrames(1); // the reads start with the controller's start step
        var c = Host.CurrentScene!.FindComponent<AdsConsentFirstController>()!;
        Assert.NotEmpty(c.PictureRequests);
        var reads = c.PictureRequests.Cast<Task>().ToArray();
        Assert.True(Task.WhenAll(reads).ContinueWith(_ => { }).Wait(TimeSpan.FromSeconds(20)), "picture reads did not finish");
        Host.RunFrames(2);
    }

    /// <summary>Clicks a text field, then types and pastes through the input, one frame each.</summary>
    public void Type(UiInputField field, params (string Text, bool Paste)[] parts)
    {
        Host.Ui.ClickAt(Host.Ui.WindowCenter(field));
        foreach (var (text, paste) in parts)
        {
            if (paste) Host.Input.Pasted = text; else Host.Input.TypedText = text;
            Host.Frame(GameHost.DefaultFrameTime);
        }
    }

    /// <summary>Clicks a slider at a fraction of its width.</summary>
    public void ClickSlider(UiSlider slider, float t)
    {
        var r = slider.Rect;
        var p = slider.Canvas!.ToWindow(new Vector2(r.X + r.W * t, r.Y + r.H / 2));
        Host.Ui.ClickAt(p);
    }

    /// <summary>Log lines since start that contain the text.</summary>
    public static string[] LogLines(string contains) => Log.Recent.Where(l => l.Contains(contains, StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Writes small solid-colour PNG files for fixtures.</summary>
internal static class TinyPng
{
    public static byte[] Solid(int w, int h, uint rgb)
    {
        var raw = new byte[h * (1 + w * 3)];
        for (int y = 0; y < h; y++)
        {
            int row = y * (1 + w * 3);
            for (int x = 0; x < w; x++)
            {
                raw[row + 1 + x * 3] = (byte)(rgb >> 16);
                raw[row + 2 + x * 3] = (byte)(rgb >> 8);
                raw[row + 3 + x * 3] = (byte)rgb;
            }
        }
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)w);
        BigEndian(ihdr, 4, (uint)h);
        ihdr[8] = 8; ihdr[9] = 2; // 8-bit RGB
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc32(body));
        s.Write(crc);
    }

    static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
