using System.Globalization;
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Models;
using BusRoute.Game.State;

namespace BusRoute.Game.Gameplay;

/// <summary>The best run's poses on disk: ghosts/m{mode}-l{level}.ghost in the data folder, written atomically.</summary>
public static class GhostFiles
{
    public const string Folder = "ghosts";
    const int MaxBytes = 4 << 20;

    public static string? PathOf(GameHost host, int mode, int level) => host.DataDir == null ? null
        : Path.Combine(Path.GetFullPath(host.DataDir), Folder,
            "m" + mode.ToString(CultureInfo.InvariantCulture) + "-l" + level.ToString(CultureInfo.InvariantCulture) + ".ghost");

    public static void Save(GameHost host, int mode, int level, GhostTrack track)
    {
        string? path = PathOf(host, mode, level);
        if (path == null || track.Count == 0) return;
        try { AtomicFile.Write(path, track.ToBytes()); }
        catch (Exception e) when (AtomicFile.IsFileError(e)) { Log.Warn($"ghost of mode {mode} level {level + 1} not written: {e.Message.ReplaceLineEndings(" ")}"); }
    }

    /// <summary>The stored ghost, or null when there is none or it does not read (one log line then).</summary>
    public static GhostTrack? Load(GameHost host, int mode, int level)
    {
        string? path = PathOf(host, mode, level);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            var info = new FileInfo(path);
            var track = info.Length <= MaxBytes ? GhostTrack.FromBytes(File.ReadAllBytes(path)) : null;
            if (track == null) Log.Warn($"{Path.GetFileName(path)} is not a ghost; no ghost this drive (the next record replaces it)");
            return track;
        }
        catch (Exception e) when (AtomicFile.IsFileError(e))
        {
            Log.Warn($"{Path.GetFileName(path)} cannot be read: {e.Message.ReplaceLineEndings(" ")}");
            return null;
        }
    }
}

/// <summary>
/// The ghost's clock: game time since the level began (after its intro and the briefing's GO!), so a
/// best run that read its briefing longer starts when the player does.
/// </summary>
public struct DriveClock
{
    public float Seconds;

    public void Tick(GameTime time)
    {
        if (!StoryHold.BeforeGo) Seconds += time.DeltaTime;
    }
}

/// <summary>Samples the driven bus's pose through the drive, until the level is decided. Allocates nothing per frame.</summary>
public sealed class GhostRecorder : Behaviour
{
    DriveClock _clock;

    public GhostTrack Track { get; } = new();

    protected override void OnFrame()
    {
        _clock.Tick(Time);
        var sim = Gamebus_Simulator.ins;
        var bus = sim?.activeCar;
        if (bus == null || Game_Controllerbus.instance is { LevelOver: true }) return;
        Track.Bus = Math.Max(0, sim!.buses.IndexOf(bus));
        // the samples keep to the clock: one frame may owe several
        float t = _clock.Seconds;
        while (Track.Count * GhostTrack.Interval <= t && Track.Add(bus.Position, bus.Rotation)) { }
    }
}

/// <summary>
/// Shows the level's best run beside the player: a see-through copy of its bus, meshes only (no body,
/// no collider, no trigger, nothing a pick-up or a rule can see), placed from the track by the clock.
/// </summary>
public sealed class GhostShow : Behaviour
{
    public const float Alpha = 0.55f;
    static readonly Rgba Tint = new(0.55f, 0.95f, 1f, Alpha);

    GhostTrack? _track;
    SceneObject? _ghost;
    DriveClock _clock;

    public SceneObject? Ghost => _ghost;

    protected override void OnStart()
    {
        if (Prefs.GetInt(PrefKeys.HideGhost) == 1) return;
        int mode = PlayedLevel.Mode(this), level = PlayedLevel.Index(this);
        if (LevelRecords.Of(Host.Records, mode, level) == null) return;
        _track = GhostFiles.Load(Host, mode, level);
        if (_track == null) return;
        _ghost = Build(Scene, Math.Clamp(_track.Bus, 0, BusModels.Count - 1));
        Log.Info($"ghost of the best run: {_track.Count} poses, {_track.Duration:0.0} s");
        Place();
    }

    protected override void OnFrame()
    {
        _clock.Tick(Time);
        Place();
    }

    void Place()
    {
        if (_track == null || _ghost == null) return;
        float t = _clock.Seconds;
        bool on = t <= _track.Duration;
        if (_ghost.ActiveSelf != on) _ghost.SetActive(on);
        if (!on) return;
        _track.Sample(t, out var p, out var q);
        _ghost.SetPositionAndRotation(p, q);
    }

    /// <summary>The bus's meshes under a new object, see-through; the built bus itself never becomes active.</summary>
    static SceneObject Build(Scene scene, int bus)
    {
        var holder = scene.CreateObject("GhostParts");
        holder.SetActive(false);
        var parts = BusModels.Build(scene, bus, holder);
        var root = scene.CreateObject("Ghost");
        root.Tag = "Ghost";
        Matrix4x4.Invert(parts.Root.WorldMatrix, out var toRoot);
        foreach (var o in parts.Root.Descendants().Prepend(parts.Root))
        {
            if (o.GetComponent<MeshView>() is not { Mesh: not null } v) continue;
            Matrix4x4.Decompose(o.WorldMatrix * toRoot, out var scale, out var rot, out var pos);
            var copy = scene.CreateObject(o.Name, root);
            copy.LocalPosition = pos;
            copy.LocalRotation = rot;
            copy.LocalScale = scale;
            copy.AddComponent(new MeshView { Mesh = v.Mesh, Tint = new Rgba(v.Tint.R * Tint.R, v.Tint.G * Tint.G, v.Tint.B * Tint.B, Alpha), CastsShadow = false, Lit = v.Lit });
        }
        scene.Destroy(holder);
        return root;
    }
}
