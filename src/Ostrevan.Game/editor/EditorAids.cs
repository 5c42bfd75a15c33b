using System.Numerics;
using Ostrevan.Engine.Persistence;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Utils
{
    /// <summary>Designer aid: wipes the stored settings, so the next start is a first start.</summary>
    public class OstrevanEditorHelper : Component
    {
        public void DeletePrefs()
        {
            var store = Engine?.GetService<PreferenceStore>();
            if (store == null) { Engine?.Log.Warning("OstrevanEditorHelper: no settings store"); return; }
            store.DeleteAll();
        }
    }

    /// <summary>Designer aid: moves its object back by a vector.</summary>
    public class MoveObjectsEditor : Component
    {
        public Vector3 moveVector;

        public void MoveObjectsVector() => Transform.Position -= moveVector;
    }

    /// <summary>
    /// Shows the object's box colliders as solid cubes in the debug overlay (selected objects only unless
    /// <see cref="showGizmosAlways"/>); rotation and scale are not applied.
    /// </summary>
    public class DrawCubeGizmo : Component
    {
        public Color gizmoColor = new(0f, 1f, 0f, 0.3f);
        public bool showGizmosAlways;

        /// <summary>The host's debug pass asks each frame; selection exists only in an editor.</summary>
        public void OnDrawGizmos(bool selected)
        {
            if (showGizmosAlways || selected) DrawCubes();
        }

        public void DrawGizmoExternal() => DrawCubes();

        void DrawCubes()
        {
            var gizmos = Gizmos.Of(Engine);
            if (gizmos == null) return;
            var at = Transform.Position;
            foreach (var box in SceneObject.GetComponents<BoxCollider>())
                gizmos.DrawCube(at + box.center, box.size, gizmoColor);
        }

        /// <summary>Moves the object to the origin while its boxes keep their place in the world.</summary>
        public void SetPositionToZero()
        {
            var at = Transform.Position;
            foreach (var box in SceneObject.GetComponents<BoxCollider>()) box.center += at;
            Transform.Position = Vector3.Zero;
        }
    }

    /// <summary>Designer aid: logs which renderers of the loaded scenes use a shader.</summary>
    public class ShaderInMeshRenderersFinder : Component
    {
        public string shaderName = "";

        public void FindShaders()
        {
            foreach (var renderer in FindObjectsOfType<MeshRenderer>(true))
                foreach (var material in renderer.materials)
                {
                    if (material == null) continue;
                    string shader = material.shader.ToString();
                    if (shader == shaderName) Engine?.Log.Info("shader encontrado en:" + renderer.SceneObject.Name);
                    else Engine?.Log.Info("Usa otro shader:" + shader);
                }
        }
    }

    /// <summary>Designer aid: one alpha for every zone cube under this object.</summary>
    public class ZoneTriggersEditor : Component
    {
        public float alpha = 0.3f;
        public bool update;

        public void SetAlphaToAllTriggers()
        {
            foreach (var gizmo in SceneObject.GetComponentsInChildren<DrawCubeGizmo>(true))
                gizmo.gizmoColor = gizmo.gizmoColor.WithAlpha(alpha);
        }
    }
}
