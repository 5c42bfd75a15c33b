// Filled in with its own module.
namespace Ostrevan.Game.Scene
{
    public class LocationsManager : Ostrevan.Engine.Scene.Component, Ostrevan.Game.Scene.ILocationsManager
    {
        public Ostrevan.Game.Scene.Location GetLocationFromPosition(System.Numerics.Vector3 position) => default(Ostrevan.Game.Scene.Location);
    }
}
