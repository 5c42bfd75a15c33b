/*
 * Forwards events to the engine's analytics facility through one shared Send method. The facility
 * is looked up at each send, so one that becomes available later receives the events from then on;
 * earlier ones are not queued.
 */
using Ostrevan.Engine.Scene;
using EngineAnalytics = Ostrevan.Engine.Sdk.Analytics;

namespace Ostrevan.Analytics
{
    /// <summary>Sends named analytics events to the engine's analytics facility; its answer is not used.</summary>
    public class AnalyticsService : Component, IAnalyticsService
    {
        /// <summary>
        /// Set at the first dropped event, so a missing facility does not fill the log.
        /// </summary>
        bool warned;

        public void CustomEvent(string eventName, Dictionary<string, object> data) => Send(eventName, data);

        public void SimpleEvent(string eventName) => Send(eventName, null);

        void Send(string eventName, Dictionary<string, object> data)
        {
            var engine = Engine;
            var analytics = engine?.GetService<EngineAnalytics>();
            if (analytics == null)
            {
                if (!warned) engine?.Log.Warning("AnalyticsService: the engine has no analytics facility; events are dropped.");
                warned = true;
                return;
            }
            analytics.CustomEvent(eventName, data);
        }
    }
}
