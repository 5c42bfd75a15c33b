// Filled in with its own module.
namespace Ostrevan.Rate
{
    public class InAppReviewManager : Ostrevan.Engine.Scene.Component, Ostrevan.Rate.IInAppReviewManager
    {
#pragma warning disable CS0067
        public event System.Action OnInitialize;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnShowEvent;
#pragma warning restore CS0067
        public void Initialize() { }
        public void Show() { }
    }
}
