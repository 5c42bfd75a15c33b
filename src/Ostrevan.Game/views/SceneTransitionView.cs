/*
 * Puts a title and a subtitle on the loading panel, each only if it has text and its view is set.
 * ShowTitle starts the messages and returns a completed task; it does not show the panel itself,
 * which is done through the inherited Show.
 */
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Time;

namespace Ostrevan.Views
{
    /// <summary>The full-screen panel shown while scenes load and between lives, with a title and a subtitle.</summary>
    public class SceneTransitionView : View, ISceneTransitionView
    {
        public GameMessageView gameMessage;
        public GameMessageView titleMessage;

        /// <summary>Texts come already localised; nothing is awaited.</summary>
        public Task ShowTitle(string title, string subttitle, CancellationToken cancellationToken)
        {
            var none = new Color(0f, 0f, 0f, 0f);
            if (!string.IsNullOrEmpty(title) && titleMessage != null)
            {
                titleMessage.Show(cancellationToken).Forget("SceneTransitionView title");
                titleMessage.ShowMessage(title, cancellationToken, none).Forget("SceneTransitionView title");
            }
            if (!string.IsNullOrEmpty(subttitle) && gameMessage != null)
                gameMessage.ShowMessage(subttitle, cancellationToken, none).Forget("SceneTransitionView subtitle");
            return Task.CompletedTask;
        }

        public override async Task Hide(CancellationToken cancellationToken)
        {
            // Started first and not awaited, so the title goes away alongside the panel, and the
            // returned task follows only the panel's own hide.
            titleMessage?.Hide(0.1f, cancellationToken).Forget("SceneTransitionView title");
            await base.Hide(cancellationToken);
        }
    }
}
