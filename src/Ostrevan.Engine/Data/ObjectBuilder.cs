/*
 * Holds what a content load gathers and turns template and scene JSON into detached object trees.
 * ContentSet is the shared store: the loader fills it with definitions, and ObjectBuilder looks up
 * templates, component types, tags and layers there. BuildTemplate and BuildScene recurse through
 * BuildObject, which hands an entry with a "template" key to Place; that expands the template's
 * own JSON in the same way and lays the placement's values over it. Component fields are only
 * queued meanwhile, so SetFields must follow once all trees that may refer to each other exist.
 * The set must hold the project and all template definitions before the first build.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Data;

/// <summary>
/// A template as read from its file and not yet built; Place expands it anew for each placement, so
/// templates can be built in any order.
/// </summary>
internal sealed class TemplateDef
{
    public string Name;
    public ContentFile File;
    /// <summary>The root object's name as written (the template's name when the file gives none).</summary>
    public string RootName;
    /// <summary>
    /// GetProperty throws when the key is missing; ReadTemplates creates a TemplateDef only after
    /// it has found "root" and checked that it is an object.
    /// </summary>
    public JsonElement Root => File.Root.GetProperty("root");
}

/// <summary>
/// A data asset with its source file, which is kept so that errors found later can still name it.
/// </summary>
internal sealed class AssetDef
{
    public string Name;
    public ContentFile File;
    /// <summary>
    /// Created empty, with at most its name set, while the files are read; FillAssets sets the
    /// fields once an instance exists for each asset.
    /// </summary>
    public object Instance;
}

/// <summary>Everything one load read: swapped into the database in one piece when the whole load succeeded.</summary>
internal sealed class ContentSet
{
    public Engine Engine;
    public string Root;
    public ContentConverters Converters;
    /// <summary>
    /// Belongs to this load: an assembly registered later is not in it, so scenes built from this
    /// set keep to the types known at load time.
    /// </summary>
    public TypeIndex Types;
    public ProjectSettings Project;
    /// <summary>The folder's files being parsed; only while loading.</summary>
    public ParsedFiles Files;
    public readonly Dictionary<string, TemplateDef> Templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by Load with the root of each entry in Templates before any component field is read.
    /// </summary>
    public readonly Dictionary<string, SceneObject> TemplateRoots = new(StringComparer.Ordinal);
    public readonly Dictionary<string, AssetDef> Assets = new(StringComparer.Ordinal);
    /// <summary>
    /// In build order: the position in this list is the build index.
    /// </summary>
    public readonly List<ContentFile> Scenes = new();
    public readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);

    readonly Dictionary<Type, bool> allowsOne = new();

    /// <summary>[DisallowMultipleComponent], looked up once per type (the attribute look-up is slow).</summary>
    public bool AllowsOne(Type type)
    {
        // The inherit argument extends the look-up to base classes. The cache is a plain
        // dictionary, so a set must not be built from on two threads at once.
        if (!allowsOne.TryGetValue(type, out var one))
            allowsOne[type] = one = Attribute.IsDefined(type, typeof(DisallowMultipleComponentAttribute), true);
        return one;
    }

    /// <summary>
    /// An unknown name gives null, as does a template whose tree Load has not built yet; a null
    /// name throws.
    /// </summary>
    public SceneObject TemplateRoot(string name) => TemplateRoots.TryGetValue(name, out var r) ? r : null;
}

/// <summary>
/// Component types by full name, from the registered assemblies: each name is looked up once as the data names it,
/// so a load touches only the types it uses (listing every type of the game's assemblies costs a start-up dearly).
/// </summary>
internal sealed class TypeIndex
{
    // What a type name may hold that Assembly.GetType would read as generic, array, pointer or assembly syntax.
    static readonly char[] Syntax = { '[', ']', ',', '&', '*', '\\', ' ' };

    readonly Assembly[] assemblies;
    /// <summary>
    /// Remembers misses too, as null, so a wrong name is searched for in the assemblies just once.
    /// </summary>
    readonly Dictionary<string, Type> found = new(StringComparer.Ordinal);
    Dictionary<string, List<Type>> bySimpleName;

    /// <summary>
    /// Copies the list, so registering another assembly afterwards does not change this index;
    /// TakePrefetchedTypes compares the counts for that reason.
    /// </summary>
    public TypeIndex(IEnumerable<Assembly> assemblies) => this.assemblies = assemblies.ToArray();

    public Type Find(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        if (found.TryGetValue(fullName, out var type)) return type;
        // The last registered assembly that has the name wins.
        if (fullName.IndexOfAny(Syntax) < 0)
            for (int i = assemblies.Length - 1; i >= 0 && type == null; i--)
            {
                // An assembly that fails on the name counts as not having it, and the search goes
                // on with the one registered before it.
                Type candidate;
                try { candidate = assemblies[i].GetType(fullName, throwOnError: false); }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or IOException or BadImageFormatException) { candidate = null; }
                // The full name must match exactly, and an open generic definition is refused
                // because no instance of it can be created.
                if (candidate != null && candidate.FullName == fullName && !candidate.IsGenericTypeDefinition) type = candidate;
            }
        found[fullName] = type;
        return type;
    }

    /// <summary>"; did you mean X?" when the simple name is known under a full name.</summary>
    public string Suggest(string name, Func<Type, bool> fits)
    {
        // Takes what follows the last dot or plus: "Game.World+Door" gives "Door". With neither,
        // LastIndexOfAny returns -1 and the slice starts at 0, the whole name.
        var simple = name[(name.LastIndexOfAny(new[] { '.', '+' }) + 1)..];
        if (!SimpleNames().TryGetValue(simple, out var list)) return "";
        // Lists are in registration order, so of several types with the same simple name the first
        // that fits is suggested.
        var match = list.FirstOrDefault(fits);
        return match == null ? "" : $"; did you mean \"{match.FullName}\"?";
    }

    // Every type, only once a name was not found.
    Dictionary<string, List<Type>> SimpleNames()
    {
        if (bySimpleName != null) return bySimpleName;
        bySimpleName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var a in assemblies)
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
            foreach (var t in types)
            {
                // Leaves out what Find would refuse, so a suggestion is not an open generic type.
                if (t.FullName == null || t.IsGenericTypeDefinition) continue;
                if (!bySimpleName.TryGetValue(t.Name, out var list)) bySimpleName[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
        return bySimpleName;
    }
}

/// <summary>
/// Builds object trees from scene and template JSON in two passes: first every object and component
/// (so any reference in the file has something to point at), then every field, overrides last.
/// Objects are built detached; the caller attaches the roots only once everything succeeded.
/// </summary>
internal sealed class ObjectBuilder
{
    static readonly string[] objectKeys = { "name", "tag", "layer", "active", "static", "transform", "components", "children" };
    static readonly string[] placementKeys = { "template", "name", "tag", "layer", "active", "static", "transform", "overrides", "components", "children" };
    /// <summary>
    /// Has no "name": override keys find their targets by name, so an override can't rename an
    /// object that another key refers to.
    /// </summary>
    static readonly string[] overrideObjectKeys = { "tag", "layer", "active", "static", "transform" };
    static readonly string[] transformKeys = { "position", "rotation", "scale" };
    /// <summary>
    /// Keys that BuildComponents handles itself, passed to ReadFields as not being fields of the
    /// component.
    /// </summary>
    static readonly string[] componentReserved = { "type", "enabled" };
    /// <summary>
    /// Has no "type", because the override's own key already selects the component.
    /// </summary>
    static readonly string[] overrideReserved = { "enabled" };

    /// <summary>
    /// One JSON entry whose fields wait for the second pass. A component has one for its own entry
    /// and one more for each override aimed at it, each with the scope and path of the place where
    /// it was written.
    /// </summary>
    readonly struct PendingFields
    {
        public readonly Component Component;
        public readonly JsonElement Json;
        public readonly string Path;
        public readonly Scope Scope;
        public readonly bool IsOverride;

        public PendingFields(Component component, JsonElement json, string path, Scope scope, bool isOverride)
        {
            Component = component; Json = json; Path = path; Scope = scope; IsOverride = isOverride;
        }
    }

    readonly ContentSet set;
    readonly bool asTemplate;
    /// <summary>
    /// Order matters: SetFields reads from first to last, so of two entries that set the same field
    /// the later one wins. A template's entries are queued while it expands, before the overrides
    /// of its placement.
    /// </summary>
    readonly List<PendingFields> pending = new();
    /// <summary>
    /// Names of the templates being expanded, outermost first; Place uses it to detect a template
    /// that contains itself.
    /// </summary>
    readonly List<string> placing = new();
    // Objects whose layer came from their parent: a new layer on the parent flows down to them.
    readonly HashSet<SceneObject> inheritedLayer = new();

    /// <summary>
    /// With asTemplate, the objects are marked as templates. Load uses that for its trial scenes as
    /// well, and Build passes false for the scenes that are played.
    /// </summary>
    public ObjectBuilder(ContentSet set, bool asTemplate)
    {
        this.set = set;
        this.asTemplate = asTemplate;
    }

    /// <summary>The detached tree of a template (first pass only; call <see cref="SetFields"/> after).</summary>
    public SceneObject BuildTemplate(TemplateDef template) => Expand(template, parent: null);

    /// <summary>The detached roots of a scene file (first pass only).</summary>
    public List<SceneObject> BuildScene(ContentFile file)
    {
        var root = file.Root;
        ContentJson.CheckKeys(file, root, "$", "a scene file", "format", "objects");
        var roots = new List<SceneObject>();
        // A scene without "objects" is valid and empty.
        if (!root.TryGetProperty("objects", out var objects)) return roots;
        ContentJson.RequireArray(file, objects, "$.objects", "the scene's root objects");
        var sceneScope = Scope.ForScene(file, roots);
        int i = 0;
        foreach (var e in objects.EnumerateArray())
        {
            // Each root object gets a scope of its own. Its TreeRoot can be set only after
            // BuildObject returns, which is early enough because scopes are first used for reading
            // fields in SetFields.
            var scope = sceneScope.WithTreeRoot(null);
            var o = BuildObject(e, ContentJson.Index("$.objects", i++), scope, null, null);
            scope.TreeRoot = o;
            roots.Add(o);
        }
        return roots;
    }

    /// <summary>Second pass: every field of every component built so far, then the content checks.</summary>
    public void SetFields()
    {
        foreach (var p in pending)
        {
            // Errors and look-ups go by the file where the entry was written: a template's field
            // by the template file, an override by the file that holds the placement.
            var reader = new ValueReader(set, p.Scope.File, p.Scope, p.Component.SceneObject);
            reader.ReadFields(p.Component, p.Component.GetType(), p.Json, p.Path, p.IsOverride ? overrideReserved : componentReserved);
        }
        // Each checked component once, blamed on the last entry that set its fields (an override wins over its template).
        var checkedOnce = new HashSet<Component>();
        // Runs only after all queued fields are set, so a check sees final values. Going backwards
        // finds a component's last entry first: with its own entry at 0 and an override at 3,
        // entry 3 is checked and blamed, and 0 is skipped through checkedOnce.
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var p = pending[i];
            if (p.Component is not IContentCheck check || !checkedOnce.Add(p.Component)) continue;
            // A ContentException already names its file and path and passes unchanged; anything
            // else a check throws is wrapped, so the loader still reports where the data is bad.
            try { check.CheckContent(new ContentCheck(p.Scope.File.Path, p.Path)); }
            catch (ContentException) { throw; }
            catch (Exception e) { throw p.Scope.File.Error(p.Path, $"a component that passes its own checks ({e.GetType().Name}: {e.Message})", e); }
        }
        pending.Clear();
    }

    // ---- objects ----

    SceneObject BuildObject(JsonElement e, string path, Scope scope, Transform parent, string defaultName)
    {
        // The kind is checked before the look-up for "template", as TryGetProperty throws on a
        // value that is not an object.
        var file = scope.File;
        ContentJson.RequireObject(file, e, path, "an object");
        if (e.TryGetProperty("template", out _)) return Place(e, path, scope, parent, defaultName);
        ContentJson.CheckKeys(file, e, path, "an object", objectKeys);

        // Only Expand passes on a default, the template's name; a plain scene object or child
        // without "name" fails here.
        var name = ObjectName(file, e, path) ?? defaultName
                   ?? throw file.Error(ContentJson.Member(path, "name"), "the object's name (\"name\": \"…\")");
        var o = SceneObject.CreateDetached(name, set.Engine);
        o.IsTemplate = asTemplate;
        if (parent != null)
        {
            // Parent and layer come before the object's own values: a "layer" in the entry then
            // replaces the inherited one and takes the object out of inheritedLayer again.
            o.Transform.AttachClone(parent);
            o.Layer = parent.SceneObject.Layer;
            inheritedLayer.Add(o);
        }
        // Must come before the children are built, since each child copies the layer its parent
        // has at that moment.
        ApplyObjectValues(o, e, path, file);
        if (e.TryGetProperty("components", out var components)) BuildComponents(o, components, ContentJson.Member(path, "components"), scope);
        if (e.TryGetProperty("children", out var children)) BuildChildren(o, children, ContentJson.Member(path, "children"), scope);
        return o;
    }

    /// <summary>The "name" of an object entry, or null; a name must be something a path can reach.</summary>
    static string ObjectName(ContentFile file, JsonElement e, string path)
    {
        // Slashes separate the steps of an override path, so a name that holds one could not be
        // matched there.
        var name = ContentJson.OptionalString(file, e, "name", path, "the object's name");
        if (name != null && (name.Length == 0 || name.Contains('/') || name == "." || name == ".." || name == "~"))
            throw file.Error(ContentJson.Member(path, "name"), $"an object name that a path can reach (not empty, no '/', not \".\", \"..\" or \"~\"), found \"{name}\"");
        return name;
    }

    void BuildChildren(SceneObject o, JsonElement children, string path, Scope scope)
    {
        ContentJson.RequireArray(scope.File, children, path, "the object's children");
        int i = 0;
        foreach (var child in children.EnumerateArray())
            BuildObject(child, ContentJson.Index(path, i++), scope, o.Transform, null);
    }

    /// <summary>A placed template: its tree as the template file builds it, then the placement's own values and overrides.</summary>
    SceneObject Place(JsonElement e, string path, Scope scope, Transform parent, string defaultName)
    {
        var file = scope.File;
        ContentJson.CheckKeys(file, e, path, "a template placement", placementKeys);
        var templatePath = ContentJson.Member(path, "template");
        var name = ContentJson.RequireString(file, e.GetProperty("template"), templatePath, "a template name");
        if (!set.Templates.TryGetValue(name, out var template))
        {
            var known = set.Templates.Count == 0 ? "there are none" : "known: " + string.Join(", ", set.Templates.Keys.Order(StringComparer.Ordinal).Take(30));
            throw file.Error(templatePath, $"the name of a template in templates/ ({known}), found \"{name}\"");
        }
        // Without this test the expansion would never end. If A places B and B places A, placing
        // holds A, B when A turns up again, and the message shows A → B → A.
        if (placing.Contains(name))
            throw file.Error(templatePath, $"a template that does not contain itself ({string.Join(" → ", placing)} → {name})");

        // The template's root is attached below the parent like any child, so it takes the
        // parent's layer unless its file sets one.
        var o = Expand(template, parent);
        // A template whose root places another is still named after itself unless it says otherwise.
        var placedName = ObjectName(file, e, path) ?? defaultName;
        // If the root of template RedDoor places Door, the inner Expand names the object Door and
        // the default passed in renames it RedDoor. With neither a name nor a default, the name
        // from the template stays.
        if (placedName != null) o.Name = placedName;
        // Runs a second time over the same object: keys given in the placement replace the
        // template's values, and absent ones leave them alone.
        ApplyObjectValues(o, e, path, file);

        // What the placement adds still belongs to the file that holds it, but has the placed
        // object as its tree root.
        var placedScope = scope.WithTreeRoot(o);
        // Overrides go first, so their paths and "#Type[n]" indexes count only what the template
        // itself built; components and children added by the placement can't shift them or make a
        // name ambiguous.
        if (e.TryGetProperty("overrides", out var overrides)) ApplyOverrides(o, overrides, ContentJson.Member(path, "overrides"), placedScope);
        if (e.TryGetProperty("components", out var components)) BuildComponents(o, components, ContentJson.Member(path, "components"), placedScope);
        if (e.TryGetProperty("children", out var children)) BuildChildren(o, children, ContentJson.Member(path, "children"), placedScope);
        return o;
    }

    /// <summary>
    /// Builds the template from its JSON instead of copying a finished root, so the queue also
    /// receives this copy's fields and later overrides can follow them.
    /// </summary>
    SceneObject Expand(TemplateDef template, Transform parent)
    {
        placing.Add(template.Name);
        var scope = Scope.ForTemplate(template.File, template.RootName);
        var o = BuildObject(template.Root, "$.root", scope, parent, template.Name);
        // The roots are known only now; the component entries queued during the build carry this
        // scope, and their fields are read later.
        scope.TemplateRoot = scope.TreeRoot = o;
        placing.RemoveAt(placing.Count - 1);
        return o;
    }

    /// <summary>tag, layer, active, static and transform, where given.</summary>
    void ApplyObjectValues(SceneObject o, JsonElement e, string path, ContentFile file)
    {
        if (e.TryGetProperty("tag", out var tag))
        {
            var p = ContentJson.Member(path, "tag");
            var t = ContentJson.RequireString(file, tag, p, "a tag");
            // Tags and layers are checked against the project of the set being loaded, as the
            // engine's own layers are changed only when the load has succeeded.
            if (!set.Project.Layers.HasTag(t)) throw file.Error(p, $"a tag listed in project.json (or built in), found \"{t}\"");
            o.Tag = t;
        }
        if (e.TryGetProperty("layer", out var layer)) SetLayer(o, ReadLayer(layer, ContentJson.Member(path, "layer"), file));
        if (e.TryGetProperty("active", out var active)) o.SetActive(ContentJson.RequireBool(file, active, ContentJson.Member(path, "active"), "the active flag"));
        if (e.TryGetProperty("static", out var isStatic)) o.IsStatic = ContentJson.RequireBool(file, isStatic, ContentJson.Member(path, "static"), "the static flag");
        if (e.TryGetProperty("transform", out var transform)) ApplyTransform(o.Transform, transform, ContentJson.Member(path, "transform"), file);
    }

    int ReadLayer(JsonElement e, string path, ContentFile file)
    {
        // A number from 0 to 31 is taken even if the project gives that layer no name. 32 or 3.5
        // falls through with a null name, becomes -1 and fails below.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && n is >= 0 and < 32) return n;
        var name = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        int layer = name == null ? -1 : set.Project.Layers.NameToLayer(name);
        if (layer < 0) throw file.Error(path, $"a layer named in project.json (or a number 0 to 31), found {ContentJson.Found(e)}");
        return layer;
    }

    void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        // The layer is now the object's own, so a later change on a parent no longer reaches it.
        // This also makes the order of layer overrides on a parent and its child irrelevant.
        inheritedLayer.Remove(o);
        foreach (var child in o.Transform.Children) FlowLayer(child.SceneObject, layer);
    }

    void FlowLayer(SceneObject o, int layer)
    {
        // An object with its own layer shields all below it. Take a root on 3, a child that
        // inherits and a grandchild set to 5: a placement with layer 7 moves root and child to 7,
        // while the grandchild and its children stay.
        if (!inheritedLayer.Contains(o)) return;
        o.Layer = layer;
        foreach (var child in o.Transform.Children) FlowLayer(child.SceneObject, layer);
    }

    void ApplyTransform(Transform t, JsonElement e, string path, ContentFile file)
    {
        // Position, rotation and scale are local to the parent, and a part that is not given keeps
        // its value, so a placement may move a template without repeating its scale.
        ContentJson.RequireObject(file, e, path, "a transform");
        ContentJson.CheckKeys(file, e, path, "a transform", transformKeys);
        var reader = new ValueReader(set, file, null, null);
        if (e.TryGetProperty("position", out var pos))
            t.LocalPosition = (Vector3)reader.Read(pos, typeof(Vector3), ContentJson.Member(path, "position"));
        if (e.TryGetProperty("rotation", out var rot))
            t.LocalRotation = (Quaternion)reader.Read(rot, typeof(Quaternion), ContentJson.Member(path, "rotation"));
        if (e.TryGetProperty("scale", out var scale))
        {
            var p = ContentJson.Member(path, "scale");
            // A single number scales all axes alike: 2 becomes (2, 2, 2).
            t.LocalScale = scale.ValueKind == JsonValueKind.Number
                ? new Vector3((float)reader.Read(scale, typeof(float), p))
                : (Vector3)reader.Read(scale, typeof(Vector3), p);
        }
    }

    // ---- components ----

    void BuildComponents(SceneObject o, JsonElement list, string path, Scope scope)
    {
        var file = scope.File;
        ContentJson.RequireArray(file, list, path, "the object's components");
        int i = 0;
        foreach (var entry in list.EnumerateArray())
        {
            var p = ContentJson.Index(path, i++);
            ContentJson.RequireObject(file, entry, p, "a component { \"type\": \"Full.Type.Name\", field: value… }");
            if (!entry.TryGetProperty("type", out var typeJson)) throw file.Error(ContentJson.Member(p, "type"), "the component's type (\"type\": \"Full.Type.Name\")");
            var typePath = ContentJson.Member(p, "type");
            var typeName = ContentJson.RequireString(file, typeJson, typePath, "a component type name");
            var type = set.Types.Find(typeName);
            // All three tests are needed: Find gives null for an unknown name, may return a class
            // that is no component, and an abstract one can't be created.
            if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            {
                var why = type == null ? "" : type.IsAbstract ? " (it is abstract)" : " (it is not a component)";
                var hint = type == null ? set.Types.Suggest(typeName, t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract) : "";
                throw file.Error(typePath, $"the full name of a concrete component type of a registered assembly, found \"{typeName}\"{why}{hint}");
            }
            // Compares exact types over all components present, so a placement that adds one its
            // template already has fails too.
            if (set.AllowsOne(type) && o.Components.Any(c => c.GetType() == type))
                throw file.Error(typePath, $"one {type.Name} on \"{o.Name}\" (it allows one), found another");

            Component component;
            // Accepts a non-public parameterless constructor. If the constructor itself throws,
            // the cause is in the inner exception, hence the choice of message below.
            try { component = (Component)Activator.CreateInstance(type, nonPublic: true); }
            catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
            {
                throw file.Error(typePath, $"a {type.Name} that can be created ({e.InnerException?.Message ?? e.Message})", e);
            }
            if (entry.TryGetProperty("enabled", out var enabled))
                component.Enabled = ContentJson.RequireBool(file, enabled, ContentJson.Member(p, "enabled"), "the enabled flag");
            o.AttachComponent(component);
            // The whole entry is queued unread; its unknown keys and bad values come to light only
            // in SetFields, when the objects they may refer to exist.
            pending.Add(new PendingFields(component, entry, p, scope, isOverride: false));
        }
    }

    /// <summary>"Child/Path": object values; "Child/Path#Type" or "#Type[1]": component fields. Paths are below the placed root.</summary>
    void ApplyOverrides(SceneObject root, JsonElement overrides, string path, Scope scope)
    {
        var file = scope.File;
        ContentJson.RequireObject(file, overrides, path, "overrides { \"Child/Path#Type\": { field: value } }");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in overrides.EnumerateObject())
        {
            var keyPath = ContentJson.Member(path, p.Name);
            // JSON permits a repeated key and the enumeration returns both, so the set is needed
            // to refuse the second.
            if (!seen.Add(p.Name)) throw file.Error(keyPath, $"each override once, \"{p.Name}\" is given twice");
            // "Frame/Lid#Door" gives the object path "Frame/Lid" and the component part "Door";
            // without a '#' the component part is null and the entry holds object values.
            var objectPart = ValueReader.SplitTypeName(p.Name, out var componentPart);
            var target = FindBelow(root, objectPart, keyPath, file, p.Name);
            ContentJson.RequireObject(file, p.Value, keyPath, "the values to override");
            if (componentPart == null)
            {
                ContentJson.CheckKeys(file, p.Value, keyPath, "an object override", overrideObjectKeys);
                // Object values and the enabled flag apply at once because the tree is already
                // built; component fields join the queue behind the template's own entries and so
                // replace them.
                ApplyObjectValues(target, p.Value, keyPath, file);
                continue;
            }
            var component = FindComponent(target, componentPart, keyPath, file, p.Name);
            if (p.Value.TryGetProperty("enabled", out var enabled))
                component.Enabled = ContentJson.RequireBool(file, enabled, ContentJson.Member(keyPath, "enabled"), "the enabled flag");
            pending.Add(new PendingFields(component, p.Value, keyPath, scope, isOverride: true));
        }
    }

    static SceneObject FindBelow(SceneObject root, string relative, string path, ContentFile file, string key)
    {
        var current = root;
        // A key such as "#Door" has no object part and means the placed root itself.
        if (relative.Length == 0) return current;
        foreach (var part in relative.Split('/'))
        {
            SceneObject next = null;
            foreach (var child in current.Transform.Children)
            {
                if (child.Name != part) continue;
                // The search goes through all children instead of stopping at the first match, so
                // an ambiguous name is an error and not a silent choice.
                if (next != null) throw file.Error(path, $"one child named \"{part}\" under \"{current.Name}\" for the override \"{key}\", there are several");
                next = child.SceneObject;
            }
            current = next ?? throw file.Error(path, $"a path below the placed template's root for the override \"{key}\": \"{current.Name}\" has no child \"{part}\"");
        }
        return current;
    }

    static Component FindComponent(SceneObject o, string selector, string path, ContentFile file, string key)
    {
        int index = 0;
        var typeName = selector;
        int bracket = selector.IndexOf('[');
        if (bracket >= 0)
        {
            // For "Door[1]" the bracket is at 4 and the length is 7, so 7 - 4 - 2 = 1 character is
            // parsed, giving index 1. EndsWith is tested first: "Door[" would otherwise give a
            // length of -1 and make AsSpan throw. "Door[]" fails in TryParse.
            if (!selector.EndsWith(']') || !int.TryParse(selector.AsSpan(bracket + 1, selector.Length - bracket - 2), out index) || index < 0)
                throw file.Error(path, $"\"#Type\" or \"#Type[n]\" in the override \"{key}\"");
            typeName = selector[..bracket];
        }
        int seen = 0;
        // The count rises only on a type match, because && skips seen++ otherwise. "Door[1]" thus
        // passes the first Door, where 0 is not 1, and returns the second, whatever stands between
        // them; no index means the first.
        foreach (var c in o.Components)
            if (ValueReader.NameMatches(c.GetType(), typeName) && seen++ == index) return c;
        var has = o.Components.Count == 0 ? "it has none" : "it has " + string.Join(", ", o.Components.Select(c => c.GetType().Name));
        throw file.Error(path, $"a component {selector} on \"{o.Name}\" for the override \"{key}\" ({has})");
    }
}
