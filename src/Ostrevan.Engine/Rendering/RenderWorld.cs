using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Rendering;

/// <summary>
/// What there is to draw, kept up to date by the components themselves: enabled cameras, mesh renderers,
/// lights and particle systems add themselves in OnEnable and leave in OnDisable, so a host never scans
/// the scene. Also holds the scene look (<see cref="Settings"/>) and the screen size the host reports.
/// </summary>
public sealed class RenderWorld
{
    /// <summary>The layer drawn over the scene after a depth clear (the item in the hand).</summary>
    public const string OverlayLayerName = "CameraOverlayItems";
    public const string MainCameraTag = "MainCamera";

    readonly Engine engine;
    readonly List<Camera> cameras = new();
    readonly List<MeshRenderer> renderers = new();
    readonly List<Light> lights = new();
    readonly List<ParticleSystem> particleSystems = new();
    int cameraSequence;
    RenderSettings settings = new();

    RenderWorld(Engine engine) { this.engine = engine; }

    /// <summary>The render world of an engine, made and hung on it the first time it is asked for.</summary>
    public static RenderWorld Install(Engine engine)
    {
        if (engine == null) return null;
        var existing = engine.GetService<RenderWorld>();
        if (existing != null) return existing;
        var world = new RenderWorld(engine);
        engine.SetService(world);
        return world;
    }

    public Engine Engine => engine;

    /// <summary>Fog, ambient light and sky colour of what is drawn now. Never null.</summary>
    public RenderSettings Settings
    {
        get => settings;
        set => settings = value ?? new RenderSettings();
    }

    // ---- screen ----

    /// <summary>Pixel width of the screen (or window) the host draws into.</summary>
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    public float Aspect => (float)ScreenWidth / ScreenHeight;

    /// <summary>Raised with the new width and height when the host reports another size.</summary>
    public event Action<int, int> OnScreenSizeChanged;

    /// <summary>The host reports its drawable size. A non-positive size (a minimised window) keeps the last one.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width;
        ScreenHeight = height;
        OnScreenSizeChanged?.Invoke(width, height);
    }

    /// <summary>The engine's quality level (0 low … the highest named one); the host scales detail by it.</summary>
    public int QualityLevel => engine.Application.QualityLevel;

    /// <summary>The layer number of <see cref="OverlayLayerName"/>, or -1 when the project has not named it.</summary>
    public int OverlayLayer => engine.Layers.NameToLayer(OverlayLayerName);

    // ---- cameras ----

    /// <summary>Enabled cameras in drawing order: lower depth first, equal depths in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            SortCameras();
            return cameras;
        }
    }

    /// <summary>The enabled camera tagged "MainCamera" that was enabled first; null when there is none.</summary>
    public Camera MainCamera
    {
        get
        {
            Camera best = null;
            foreach (var c in cameras)
                if (c.CompareTag(MainCameraTag) && (best == null || c.registrationSequence < best.registrationSequence))
                    best = c;
            return best;
        }
    }

    internal void Add(Camera camera)
    {
        if (cameras.Contains(camera)) return;
        camera.registrationSequence = ++cameraSequence;
        cameras.Add(camera);
    }

    internal void Remove(Camera camera) => cameras.Remove(camera);

    // Depth is a public field that may change at any time, so order is checked when asked for.
    // Insertion sort: no allocation, linear when already in order.
    void SortCameras()
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(cameras[j], c))
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
    }

    static bool DrawsAfter(Camera a, Camera b)
        => a.depth > b.depth || (a.depth == b.depth && a.registrationSequence > b.registrationSequence);

    // ---- renderers, lights, particles ----

    /// <summary>Enabled mesh renderers on active objects, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    /// <summary>Enabled lights on active objects, in no particular order.</summary>
    public IReadOnlyList<Light> Lights => lights;
    /// <summary>Enabled particle systems on active objects, in no particular order.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    internal void Add(MeshRenderer r) => AddSlotted(renderers, r, ref r.renderSlot);
    internal void Remove(MeshRenderer r) => RemoveSlotted(renderers, r, ref r.renderSlot, static (x, i) => x.renderSlot = i);
    internal void Add(Light l) => AddSlotted(lights, l, ref l.renderSlot);
    internal void Remove(Light l) => RemoveSlotted(lights, l, ref l.renderSlot, static (x, i) => x.renderSlot = i);
    internal void Add(ParticleSystem p) => AddSlotted(particleSystems, p, ref p.renderSlot);
    internal void Remove(ParticleSystem p) => RemoveSlotted(particleSystems, p, ref p.renderSlot, static (x, i) => x.renderSlot = i);

    // Each item remembers its index so leaving is O(1): a scene of thousands unloads without a quadratic scan.
    static void AddSlotted<T>(List<T> list, T item, ref int slot)
    {
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(item);
    }

    static void RemoveSlotted<T>(List<T> list, T item, ref int slot, Action<T, int> setSlot) where T : class
    {
        int i = slot;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item)) { slot = -1; return; }
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            setSlot(moved, i);
        }
        list.RemoveAt(last);
        slot = -1;
    }
}
