using Ostrevan.Engine.Diagnostics;
using EngineCore = Ostrevan.Engine.Engine;

namespace Ostrevan.Game.Interaction
{
    /// <summary>
    /// A named flag. <see cref="Achieve"/> and <see cref="Fail"/> set the state first, then raise their
    /// event, on every call (not only on a change). Handlers run in subscription order over the list as it
    /// stood when the raise began; one that throws is logged and the others still run.
    /// </summary>
    public class CheckableEvent : ICheckableSimpleEvent
    {
        readonly string name;
        bool achieved;

        public event Action OnFail;
        public event Action OnAchieve;

        internal CheckableEvent(string name) { this.name = name; }

        public string Name => name;

        public bool Achieved => achieved;

        public void Achieve()
        {
            var log = EngineCore.Current?.Log;
            log?.Info("Achieved event " + name);
            achieved = true;
            Raise(OnAchieve, log, "OnAchieve");
        }

        public void Fail()
        {
            var log = EngineCore.Current?.Log;
            log?.Info("Failed event " + name);
            achieved = false;
            Raise(OnFail, log, "OnFail");
        }

        void Raise(Action handlers, Log log, string which)
        {
            if (handlers == null) return;
            // The delegate is immutable: a handler added or removed meanwhile takes effect at the next raise.
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception e)
                {
                    if (log == null) throw;
                    log.Exception(e, $"A handler of {which} of \"{name}\" failed");
                }
            }
        }

        public override string ToString() => $"{name} ({(achieved ? "achieved" : "not achieved")})";
    }
}
