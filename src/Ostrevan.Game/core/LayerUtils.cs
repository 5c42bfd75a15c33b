using Ostrevan.Engine.Scene;

namespace Ostrevan.Utils
{
    public static class LayerUtils
    {
        /// <summary>Puts the object and its descendants on the named layer; an unknown name changes nothing.</summary>
        public static void ChangeLayers(SceneObject go, string name)
        {
            var engine = go?.Engine ?? Engine.Engine.Current;
            if (go == null || engine == null) return;
            int layer = engine.Layers.NameToLayer(name);
            if (layer < 0)
            {
                engine.Log.Warning($"ChangeLayers: no layer named '{name}'");
                return;
            }
            ChangeLayers(go, layer);
        }

        /// <summary>Children on the "HUD" layer keep it, and nothing beneath them is visited.</summary>
        public static void ChangeLayers(SceneObject go, int layer)
        {
            if (go == null) return;
            go.Layer = layer;
            int hud = go.Engine?.Layers.NameToLayer("HUD") ?? -1;
            foreach (var child in go.Transform.Children)
            {
                if (child.SceneObject.Layer == hud) continue;
                ChangeLayers(child.SceneObject, layer);
            }
        }
    }

    public static class ListExtensions
    {
        /// <summary>The shuffle generator, one per application (kept on the engine rather than in a static).</summary>
        sealed class ShuffleRandom
        {
            public readonly Random rng = new();
        }

        static Random Rng
        {
            get
            {
                var engine = Engine.Engine.Current ?? throw new InvalidOperationException("Shuffle needs a running engine.");
                var holder = engine.GetService<ShuffleRandom>();
                if (holder == null) { holder = new ShuffleRandom(); engine.SetService(holder); }
                return holder.rng;
            }
        }

        /// <summary>Fisher–Yates in place.</summary>
        public static void Shuffle<T>(this IList<T> list)
        {
            int n = list.Count;
            if (n <= 1) return;
            var rng = Rng;
            while (n > 1)
            {
                int k = rng.Next(n);
                n--;
                T value = list[k];
                list[k] = list[n];
                list[n] = value;
            }
        }
    }
}
