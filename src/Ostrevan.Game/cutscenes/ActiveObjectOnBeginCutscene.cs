using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Cutscenes
{
    /// <summary>Switches its object on (or, when <see cref="unactiveIfActived"/>, toggles it) each time a named cutscene begins.</summary>
    public class ActiveObjectOnBeginCutscene : Component
    {
        public string cutsceneName = "";
        public bool unactiveIfActived = true;
        ICutscene cutscene;

        protected override void Start()
        {
            var manager = FindObjectOfType<CutsceneManager>(true);
            if (manager == null) { Engine?.Log.Warning($"ActiveObjectOnBeginCutscene on '{SceneObject?.Path}': no cutscene manager; nothing to follow"); return; }
            foreach (var c in manager.Cutscenes) if (c.CutSceneName == cutsceneName) { cutscene = c; break; }
            if (cutscene != null) cutscene.OnBeginCutscene += ActiveOrUnactive;
        }

        public void ActiveOrUnactive()
        {
            if (SceneObject.ActiveInHierarchy)
            {
                if (unactiveIfActived) SceneObject.SetActive(false);
            }
            else SceneObject.SetActive(true);
        }

        protected override void OnDestroy()
        {
            if (cutscene != null) cutscene.OnBeginCutscene -= ActiveOrUnactive;
            cutscene = null;
        }
    }
}
