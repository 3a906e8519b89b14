namespace BusRoute.Engine;

/// <summary>Anything attached to a scene object. Plain components hold data the platform reads (looks, sounds, bodies).</summary>
public abstract class Component
{
    bool _enabled = true;

    public SceneObject Object { get; private set; } = null!;
    public GameHost Host => Object.Scene.Host;
    public Scene Scene => Object.Scene;
    public GameTime Time => Host.Time;
    public PrefStore Prefs => Host.Prefs;
    public GameRandom Random => Host.Random;
    public InputState Input => Host.Input;

    /// <summary>A disabled component gets no per-frame or physics calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Object != null) Object.Scene.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Active in the hierarchy and enabled.</summary>
    public bool IsLive => _enabled && Object != null && Object.ActiveInHierarchy && !Object.IsDestroyed;

    internal void Attach(SceneObject o) => Object = o;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>Called once when the object first becomes active (after creation step ordering); for platform components.</summary>
    protected internal virtual void OnAttachedActive() { }
    /// <summary>Called when the component becomes live or stops being live (activation or enable flag).</summary>
    protected internal virtual void OnLiveChanged(bool live) { }
    /// <summary>Called when the scene is torn down or the object destroyed.</summary>
    protected internal virtual void OnRemoved() { }

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}
