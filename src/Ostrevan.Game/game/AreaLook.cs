using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Player;

namespace Ostrevan.Game.Scene;

/// <summary>
/// The fog colour and thickness, ambient light and sky of one area, put in place whenever the player enters a
/// zone of that area. Whether fog is drawn at all stays the player's setting.
/// </summary>
public class AreaLook : Component
{
    public Location location = Location.Ritual;
    public Color fogColor = new(0.03f, 0.03f, 0.04f, 1f);
    public float fogDensity = 0.06f;
    public Color ambientLight = new(0.17f, 0.16f, 0.14f, 1f);
    /// <summary>What lies behind everything: the sky, and the clear colour of main cameras that clear to a colour.</summary>
    public Color skyColor = new(0.01f, 0.015f, 0.02f, 1f);

    IPlayer player;
    Ostrevan.Game.IA.ZoneDetector detector;
    Action<ZoneTrigger, CancellationToken> onEnterZone;

    public void Inject(IPlayer player = null) => this.player = player;

    protected override void Start()
    {
        detector = player?.ZoneDetector;
        if (detector == null) return;
        onEnterZone ??= OnEnterZone;
        detector.OnEnterZone += onEnterZone;
    }

    protected override void OnDestroy()
    {
        if (detector != null && onEnterZone != null) detector.OnEnterZone -= onEnterZone;
        detector = null;
    }

    void OnEnterZone(ZoneTrigger zone, CancellationToken token)
    {
        if (zone != null && zone.location == location) Apply();
    }

    /// <summary>Makes this area's look the scene's.</summary>
    public void Apply()
    {
        var world = RenderWorld.Install(Engine);
        if (world == null) return;
        var s = world.Settings;
        s.fogColor = fogColor;
        s.fogDensity = fogDensity;
        s.ambientLight = ambientLight;
        s.skyboxColor = skyColor;
        var cameras = world.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.clearFlags == CameraClearFlags.SolidColor && c.CompareTag(RenderWorld.MainCameraTag)) c.backgroundColor = skyColor;
        }
    }
}
