using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Utils
{
    /// <summary>Makes objects from templates at run time so their components get their services too.</summary>
    public class FactoryDI : IOstrevanFactory
    {
        [Inject] DiContainer diContainer = null;  // filled by the container

        public SceneObject InstantiateTemplate(SceneObject template) => diContainer.InstantiateTemplate(template);
    }
}
