// Filled in with its own module.
namespace Ostrevan.Analytics
{
    public class AnalyticsService : Ostrevan.Engine.Scene.Component, Ostrevan.Analytics.IAnalyticsService
    {
        public void CustomEvent(string eventName, System.Collections.Generic.Dictionary<string, object> data) { }
        public void SimpleEvent(string eventName) { }
    }
}
