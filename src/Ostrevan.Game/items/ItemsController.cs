// Filled in with its own module.
namespace Ostrevan.Game.Items
{
    public class ItemsController : Ostrevan.Engine.Scene.Component, Ostrevan.Game.Items.IItemsController
    {
        public Ostrevan.Game.Items.IItemAssetContainer AssetContainer { get; set; }
        public Ostrevan.Game.Items.IItemAssetProvider AssetProvider { get; set; }
        public Ostrevan.Game.Items.IItemInstanceContainer InstanceContainer { get; set; }
        public Ostrevan.Game.Items.IItemInstanceProvider InstanceProvider { get; set; }
        public void SetItemPositionAtTransform(string itemName, System.Numerics.Vector3 position, System.Numerics.Vector3 rotation, Ostrevan.Engine.Scene.Transform parent) { }
        public void OnStartGame(Ostrevan.Game.Player.IPlayer player, Ostrevan.Utils.IOstrevanFactory factory, Ostrevan.Game.Localization.ILocalizationService locService) { }
        public void OnEndGame() { }
        public void SetItemPositionAtLocation(Ostrevan.Game.Items.IGrabbableItemDataAsset itemAsset, Ostrevan.Game.Items.IGrabbableItemLocationData location) { }
    }
}
