/*
 * Copies a scene object with its components and children, and decides which fields take part.
 * CloneTree works in two passes: the first builds all the new objects and components and records
 * each source with its copy in a map, the second copies field values. A reference to something
 * later in the tree therefore already has a copy to point at. SerializedFields picks the fields by
 * reflection, and components with state outside those fields can join the second pass through
 * ICloneCallback.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Ostrevan.Engine.Scene;

/// <summary>The fields that designer data sets and that copying an object copies.</summary>
public static class SerializedFields
{
    /// <summary>
    /// Of hands out the cached array itself, so callers must not change its elements.
    /// </summary>
    static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = new();

    /// <summary>Public instance fields and fields marked [SerializeField], base classes first; never [NonSerialized] or readonly.</summary>
    public static FieldInfo[] Of(Type type) => cache.GetOrAdd(type, t =>
    {
        var chain = new Stack<Type>();
        // Walks up from the type and stops at the engine's own base classes, so their state is
        // never listed. Each level is visited separately because reflection on a derived type
        // leaves out private fields of its bases. The stack reverses the order: for C : B :
        // Component it pushes C then B, and yields B first.
        for (var x = t; x != null && x != typeof(object) && x != typeof(Component) && x != typeof(EngineObject); x = x.BaseType) chain.Push(x);
        var list = new List<FieldInfo>();
        foreach (var x in chain)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (f.Name.Contains('<')) continue;  // compiler-made backing fields
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), true)) list.Add(f);
            }
        return list.ToArray();
    });

    /// <summary>
    /// Base fields come first, so if a base and a derived class share a field name the base one is
    /// found. Null when nothing matches.
    /// </summary>
    public static FieldInfo Find(Type type, string name)
    {
        foreach (var f in Of(type)) if (f.Name == name) return f;
        return null;
    }

    /// <summary>A plain class whose fields are copied by value when its holder is copied.</summary>
    public static bool IsSerializableClass(Type t)
        => t.IsClass && !typeof(EngineObject).IsAssignableFrom(t) && t != typeof(string) && t.IsDefined(typeof(SerializableAttribute), false)
           && !typeof(Delegate).IsAssignableFrom(t) && !typeof(Asset).IsAssignableFrom(t);
}

/// <summary>Designer data assets (enemy data, item data…): shared by reference, never copied.</summary>
public abstract class Asset
{
    public string AssetName { get; set; } = "";
    public override string ToString() => AssetName;
}

/// <summary>Deep copy of an object tree; references inside the tree point at the copies.</summary>
internal sealed class Cloner
{
    /// <summary>
    /// Keyed by identity, so two equal but separate objects keep separate copies. Nothing clears
    /// it: a second CloneTree on the same instance would reuse the [Serializable] copies made by
    /// the first.
    /// </summary>
    readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    public SceneObject CloneTree(SceneObject source, Engine engine)
    {
        var copy = CopyObjects(source, null, engine);
        CopyFields(source);
        return copy;
    }

    SceneObject CopyObjects(SceneObject src, Transform parent, Engine engine)
    {
        var o = SceneObject.CreateDetached(src.Name, engine);
        o.Tag = src.Tag; o.Layer = src.Layer; o.IsStatic = src.IsStatic;
        if (!src.ActiveSelfRaw) o.SetActive(false);
        map[src] = o;
        map[src.Transform] = o.Transform;
        o.Transform.AttachClone(parent);
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            // Needs a public parameterless constructor on the component type, otherwise this
            // throws.
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            // Set before AttachComponent, while the copy has no SceneObject, so the setter only
            // stores the flag and no OnDisable runs.
            if (!c.Enabled) cc.Enabled = false;
            map[c] = cc;
            o.AttachComponent(cc);
        }
        foreach (var child in src.Transform.Children) CopyObjects(child.SceneObject, o.Transform, engine);
        return o;
    }

    void CopyFields(SceneObject src)
    {
        foreach (var c in src.components)
        {
            // The same test as in CopyObjects: destroyed components got no map entry, and the
            // look-up below would throw for them.
            if (c.IsDestroyed) continue;
            var cc = map[c];
            // Runs on the source just before its fields are read, so state it writes into
            // serialised fields still reaches the copy.
            if (c is ICloneCallback cb) cb.BeforeClone();
            foreach (var f in SerializedFields.Of(c.GetType())) f.SetValue(cc, CopyValue(f.GetValue(c), f.FieldType));
            if (cc is ICloneCallback after) after.AfterClone(c);
        }
        foreach (var child in src.Transform.Children) CopyFields(child.SceneObject);
    }

    object CopyValue(object value, Type declared)
    {
        switch (value)
        {
            case null: return null;
            case string or Asset or Delegate: return value;
            // A reference into the tree becomes its copy; one to an object outside the tree is
            // kept as it is.
            case EngineObject or Transform: return map.TryGetValue(value, out var m) ? m : value;
        }
        var t = value.GetType();
        // Structs are copied whole, without looking inside: a reference held in a struct still
        // points at the source's object.
        if (t.IsValueType) return value;
        if (t.IsArray)
        {
            var src = (Array)value;
            var elem = t.GetElementType()!;
            var dst = Array.CreateInstance(elem, src.Length);
            for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), elem), i);
            return dst;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var elem = t.GetGenericArguments()[0];
            var dst = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var item in src) dst.Add(CopyValue(item, elem));
            return dst;
        }
        if (SerializedFields.IsSerializableClass(t))
        {
            if (map.TryGetValue(value, out var done)) return done;
            var copy = Activator.CreateInstance(t, true)!;
            // Recorded before the fields are copied, so a cycle ends: with A -> B -> A, the second
            // visit to A finds this entry. It also keeps one instance shared by two fields shared
            // in the copy.
            map[value] = copy;
            foreach (var f in SerializedFields.Of(t)) f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType));
            return copy;
        }
        // Any other class instance is shared between source and copy.
        return value;
    }
}

/// <summary>Lets a component copy state that is not in its serialised fields (meshes, generated data).</summary>
public interface ICloneCallback
{
    void BeforeClone() { }
    /// <summary>
    /// Called on the copy once its own fields are set; components later in the walk may not have
    /// theirs yet. The original has the same runtime type, so it can be cast to the implementing
    /// class.
    /// </summary>
    void AfterClone(Component original);
}
