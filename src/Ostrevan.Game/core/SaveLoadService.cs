// Filled in with its own module.
namespace Ostrevan.Data
{
    public class SaveLoadService : Ostrevan.Engine.Scene.Component, Ostrevan.Data.ISaveLoadService
    {
        public Ostrevan.Data.ILoadService LoadService { get; set; }
        public Ostrevan.Data.ISaveService SaveService { get; set; }
        public void Init() { }
    }
}
