using Ostrevan.Data.Progression;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA;
using Ostrevan.Game.Player;
using Ostrevan.Game.Scene;
using Ostrevan.Utils;
using Ostrevan.Views;

namespace Ostrevan.Game.Interaction;

/// <summary>
/// Runs the teleports between the building's areas: covers the screen, plays the leaving animation, carries
/// the player to the paired point, plays the arriving animation and uncovers. While the opening chapter runs
/// only points with a mission lead anywhere, and the first of them starts the destination's chapter.
/// </summary>
public class TeleportZonesController : Component, ITeleportZonesController
{
    const int ExitAnimationLeadMs = 1000;
    const int ChapterTitleMs = 5000;
    const int EnterAnimationLeadMs = 1000;

    [Inject(Optional = true)] ITimeAdapter timeAdapter = null;
    ISceneTransitionView sceneTransitionView;
    IPlayer player;
    List<ITeleportZone> zones = new();
    Location currentLocation = Location.Ritual;
    IGameProgressService gameProgressService;
    bool teleporting;

    IZoneDetector subscribedDetector;
    // The point last arrived at is ignored until the player has left its volume, or it would send them back.
    ZoneTrigger arrivalZone;

    public bool Teleporting
    {
        get => teleporting;
        private set
        {
            teleporting = value;
            Engine?.Log.Info("Teleporting is " + (value ? "True" : "False"));
        }
    }

    /// <summary>The area the last teleport arrived in (Ritual at a run's start).</summary>
    public Location CurrentLocation => currentLocation;

    public void Init(ISceneTransitionView sceneTransitionView, IPlayer player, IGameProgressService levelChangeController)
    {
        this.sceneTransitionView = sceneTransitionView;
        this.player = player;
        gameProgressService = levelChangeController;
    }

    public void OnStartGame(IZoneDetector zoneDetector)
    {
        currentLocation = Location.Ritual;
        arrivalZone = null;
        zones = new List<ITeleportZone>(FindObjectsOfType<TeleportZone>());
        // One subscription at a time: a handler per run would pile up on the player's lasting detector.
        if (subscribedDetector != null) subscribedDetector.OnEnterZone -= OnEnterZone;
        subscribedDetector = zoneDetector;
        if (subscribedDetector != null) subscribedDetector.OnEnterZone += OnEnterZone;
    }

    protected override void OnDestroy()
    {
        if (subscribedDetector != null) subscribedDetector.OnEnterZone -= OnEnterZone;
        subscribedDetector = null;
    }

    protected override void Update()
    {
        if (arrivalZone == null || teleporting) return;
        if (arrivalZone.IsDestroyed || !PlayerStandsIn(arrivalZone)) arrivalZone = null;
    }

    bool PlayerStandsIn(ZoneTrigger zone) => subscribedDetector is ZoneDetector detector && Contains(detector.CurrentZones, zone);

    static bool Contains(IReadOnlyList<ZoneTrigger> list, ZoneTrigger zone)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], zone)) return true;
        return false;
    }

    bool OpeningChapter => gameProgressService?.CurrentGame?.StartLocation == Location.Ritual;

    public void OnEnterZone(ZoneTrigger zoneTrigger, CancellationToken ct)
    {
        if (teleporting || zoneTrigger == null || zoneTrigger.IsDestroyed) return;
        var from = zoneTrigger.GetComponent<ITeleportZone>();
        if (from == null) return;
        if (ReferenceEquals(zoneTrigger, arrivalZone) && PlayerStandsIn(arrivalZone)) return;
        Engine?.Log.Info("On Enter teleport zone! " + zoneTrigger.SceneObject?.Name);
        if (OpeningChapter && !from.HasMission) return;
        ITeleportZone to = null;
        foreach (var zone in zones)
        {
            if (zone is Component c && c.IsDestroyed) continue;
            if (zone.ZoneName == from.ZoneToTeleportName) { to = zone; break; }
        }
        if (to == null)
        {
            Engine?.Log.Error("No hay una zona con ese nombre");
            return;
        }
        Engine.Tasks.Forget(Teleport(from, to, ct), "teleport");
    }

    Task Wait(int ms, CancellationToken ct) => timeAdapter != null ? timeAdapter.Delay(ms, ct) : TimeAdapter.Wait(ms / 1000f, ct);

    async Task Teleport(ITeleportZone from, ITeleportZone to, CancellationToken token)
    {
        Engine?.Log.Info($"START teleport from zone {from.Location} to zone {to.Location}");
        Teleporting = true;
        try
        {
            var pending = new List<Task>(3);
            if (sceneTransitionView != null) pending.Add(sceneTransitionView.Show(from.FadeOutDuration, token));
            if (player != null)
            {
                player.CanLook = false;
                player.CanMove = false;
            }
            var exit = from.ExitPlayAnimation;
            if (exit != null)
            {
                pending.Add(exit.Play(token));
                // Not cancellable: the leaving animation gets its lead whatever happens.
                await Wait(ExitAnimationLeadMs, CancellationToken.None);
            }
            if (OpeningChapter && gameProgressService != null)
            {
                Engine?.Log.Info("Start mission...");
                Engine.Tasks.Forget(gameProgressService.OnStartLocation(to.Location, token), "chapter start");
                pending.Add(Wait(ChapterTitleMs, token));
            }
            await Task.WhenAll(pending);

            var enter = to.EnterPlayAnimation;
            Task entering = Task.CompletedTask;
            if (enter != null)
            {
                Engine?.Log.Info("Play enter animation of Location " + to.Location);
                entering = enter.Play(token);
            }
            else if (player?.PlayerMovement != null)
                // No arrival animation: the player is still carried to the point, only not given back its controls.
                player.PlayerMovement.SetCharacterControllerPositionAndRotation(to.Position, to.Rotation);
            if (to is Component arrival) arrivalZone = arrival.GetComponent<ZoneTrigger>();
            await Wait(EnterAnimationLeadMs, token);
            var uncover = sceneTransitionView != null ? sceneTransitionView.Hide(to.FadeInDuration, CancellationToken.None) : Task.CompletedTask;
            await Task.WhenAll(entering, uncover);
            currentLocation = to.Location;
            Teleporting = false;
            Engine?.Log.Info($"END teleport from zone {from.Location} to zone {to.Location}");
        }
        finally
        {
            if (teleporting) Teleporting = false;
        }
    }
}
