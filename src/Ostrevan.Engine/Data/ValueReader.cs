/*
 * Turns the JSON values of one content file into typed objects by reflection, and resolves the
 * text references among them. ReadFields matches keys to fields and calls Read for each value, and
 * Read calls itself for elements and goes back to ReadFields for nested objects. Reference strings
 * go through ResolveReference, which finds an asset, a template root or an object along a path,
 * and Pick then chooses what the field receives. Scope supplies the starting points of those
 * paths, so the roots must be in place before a value that refers to them is read. Each step
 * carries the JSON path along, so that an error names the exact spot.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Data;

/// <summary>What "@/…" and "@./…" paths start from while a file's values are read.</summary>
internal sealed class Scope
{
    /// <summary>Shared by every scope of one file's tree (the roots are known only once it is built).</summary>
    sealed class Roots
    {
        public ContentFile File;
        /// <summary>
        /// ForScene sets SceneRoots and ForTemplate sets TemplateRootName instead. ResolvePath
        /// tells the two kinds of file apart by whether SceneRoots is null.
        /// </summary>
        public List<SceneObject> SceneRoots;
        public SceneObject TemplateRoot;
        public string TemplateRootName;
    }

    /// <summary>
    /// WithTreeRoot hands this same object to the new scope, so a TemplateRoot assigned through one
    /// scope is seen by all that share it.
    /// </summary>
    readonly Roots roots;

    Scope(Roots roots) { this.roots = roots; }

    /// <summary>A scene file: "@/Root/…" starts at one of its roots.</summary>
    public static Scope ForScene(ContentFile file, List<SceneObject> sceneRoots) => new(new Roots { File = file, SceneRoots = sceneRoots });
    /// <summary>A template file: "@/RootName/…" starts at its root.</summary>
    public static Scope ForTemplate(ContentFile file, string rootName) => new(new Roots { File = file, TemplateRootName = rootName });

    public ContentFile File => roots.File;
    /// <summary>A scene's root objects; null inside a template.</summary>
    public List<SceneObject> SceneRoots => roots.SceneRoots;
    public string TemplateRootName => roots.TemplateRootName;
    public SceneObject TemplateRoot { get => roots.TemplateRoot; set => roots.TemplateRoot = value; }
    /// <summary>"@./…": the root of the enclosing template (placed or defined), or the scene root holding the value.</summary>
    public SceneObject TreeRoot { get; set; }

    /// <summary>
    /// The starting point of "@./…" is replaced in the new scope alone; this scope keeps its own
    /// TreeRoot.
    /// </summary>
    public Scope WithTreeRoot(SceneObject root) => new(roots) { TreeRoot = root };
}

/// <summary>Reads JSON values into typed values for one file: converters, collections, nested classes and references.</summary>
internal sealed class ValueReader
{
    public readonly ContentSet Set;
    public readonly ContentFile File;
    /// <summary>
    /// Null when a data asset is read, where "@" paths are refused.
    /// </summary>
    readonly Scope scope;
    /// <summary>
    /// The object that "@~" paths start from, or null when the values are not inside a component.
    /// </summary>
    readonly SceneObject owner;

    public ValueReader(ContentSet set, ContentFile file, Scope scope, SceneObject owner)
    {
        Set = set;
        File = file;
        this.scope = scope;
        this.owner = owner;
    }

    /// <summary>Sets fields of target by the keys of a JSON object; reserved keys belong to the caller, "field:x" always names field x.</summary>
    public void ReadFields(object target, Type type, JsonElement obj, string path, string[] reserved)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw File.Error(path, $"an object of the fields of {ContentJson.Describe(type)}, found {ContentJson.Found(obj)}");
        // A field's position in this array is also its slot in the seen list below.
        var fields = SerializedFields.Of(type);
        // Which fields and reserved keys were given, to refuse one given twice ("x" and "field:x" count as one).
        Span<bool> seen = stackalloc bool[fields.Length + reserved.Length];
        foreach (var p in obj.EnumerateObject())
        {
            var name = p.Name;
            // Reserved keys are compared with the raw key, before any "field:" prefix is removed.
            // That is how "field:x" reaches a field x even when "x" itself is reserved.
            int slot = Array.IndexOf(reserved, name);
            FieldInfo field = null;
            // Reserved keys take the slots after the fields. With 3 fields and 2 reserved keys,
            // the second reserved key gets slot 1 + 3 = 4.
            if (slot >= 0) slot += fields.Length;
            else
            {
                var fieldName = name.StartsWith("field:", StringComparison.Ordinal) ? name[6..] : name;
                slot = IndexOf(fields, fieldName);
                if (slot < 0) throw UnknownField(type, fieldName, ContentJson.Member(path, name));
                field = fields[slot];
            }
            if (seen[slot]) throw File.Error(ContentJson.Member(path, name), $"each key once, \"{name}\" is given twice");
            seen[slot] = true;
            // For a reserved key field stays null, so the key is marked as seen and its value is
            // left to the caller.
            if (field != null) field.SetValue(target, Read(p.Value, field.FieldType, ContentJson.Member(path, name)));
        }
    }

    static int IndexOf(FieldInfo[] fields, string name)
    {
        for (int i = 0; i < fields.Length; i++) if (fields[i].Name == name) return i;
        return -1;
    }

    /// <summary>
    /// Builds the most helpful error for a key that matches no field, and returns it so that the
    /// caller does the throwing.
    /// </summary>
    ContentException UnknownField(Type type, string name, string path)
    {
        var known = SerializedFields.Of(type).Select(f => f.Name).ToArray();
        var list = known.Length == 0 ? "it has none" : "one of: " + string.Join(", ", known);
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks up the base classes one at a time because reflection on a derived type does not
        // return the private fields of its bases.
        for (var t = type; t != null; t = t.BaseType)
        {
            if (t.GetField(name, all | BindingFlags.DeclaredOnly) != null)
                return File.Error(path, $"a designer-settable field of {type.FullName} ({list}); \"{name}\" is private, readonly or [NonSerialized] (mark it [SerializeField])");
            if (t.GetProperty(name, all | BindingFlags.DeclaredOnly) != null)
                return File.Error(path, $"a field of {type.FullName} ({list}); \"{name}\" is a property, which data does not set");
        }
        return File.Error(path, $"a field of {type.FullName} ({list}), found \"{name}\"");
    }

    /// <summary>
    /// The order of the cases matters: null first, then references, converters, enums, arrays,
    /// lists and nested objects. A registered converter therefore takes precedence over the
    /// built-in handling of the same type.
    /// </summary>
    public object Read(JsonElement json, Type type, string path)
    {
        // For int? the target is int, while for int it is the type itself. Comparing the two below
        // tells a nullable value type, which accepts null, from a plain one, which does not.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (json.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && target == type) throw File.Error(path, $"a value of {ContentJson.Describe(type)}, found null");
            return null;
        }
        // String fields are left out, so a text that happens to start with "@" is stored as
        // written. Value types cannot hold a reference and go on to their converter.
        if (json.ValueKind == JsonValueKind.String && !target.IsValueType && target != typeof(string))
        {
            var text = json.GetString();
            if (IsReference(text)) return ResolveReference(text, target, path);
        }
        if (Set.Converters.TryGet(target, out var converter))
        {
            // A ContentException already describes its own place in the file and passes through
            // unchanged. Any other exception is wrapped so that the error gains the file and path.
            try { return converter(new ContentValue(this, json, target, path)); }
            catch (ContentException) { throw; }
            catch (Exception e) { throw File.Error(path, $"a value the {ContentJson.Describe(target)} reader accepts ({e.GetType().Name}: {e.Message})", e); }
        }
        if (target.IsEnum) return ReadEnum(json, target, path);
        // Only one-dimensional arrays are read here. An int[][] works as well, because each
        // element is an int[] that goes through Read again.
        if (target.IsArray && target.GetArrayRank() == 1)
        {
            var element = target.GetElementType();
            RequireArray(json, target, path);
            var array = Array.CreateInstance(element, json.GetArrayLength());
            for (int i = 0; i < array.Length; i++) array.SetValue(Read(json[i], element, ContentJson.Index(path, i)), i);
            return array;
        }
        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = target.GetGenericArguments()[0];
            RequireArray(json, target, path);
            // The array length goes to the list's capacity constructor, so the list starts empty
            // and has room for all items.
            var list = (IList)Activator.CreateInstance(target, json.GetArrayLength());
            int i = 0;
            foreach (var item in json.EnumerateArray()) list.Add(Read(item, element, ContentJson.Index(path, i++)));
            return list;
        }
        if (IsNestedValue(target))
        {
            object instance;
            // Private parameterless constructors are accepted too. A constructor that throws
            // arrives as a TargetInvocationException, whose inner exception holds the useful
            // message.
            try { instance = Activator.CreateInstance(target, nonPublic: true); }
            catch (Exception e) when (e is MissingMethodException or TargetInvocationException)
            {
                throw File.Error(path, $"a {ContentJson.Describe(target)} that can be created ({e.InnerException?.Message ?? e.Message})", e);
            }
            // A struct is boxed in instance, and the fields are set on that same box. Casting it
            // to its own type before this call would fill a copy and lose the values.
            ReadFields(instance, target, json, path, Array.Empty<string>());
            // A nested record that checks itself (a building plan written inline) is checked where it stands.
            if (instance is IContentCheck check)
            {
                // Runs after all fields are set, so the check sees the finished object. Nested
                // objects inside it have already passed their own checks by then.
                try { check.CheckContent(new ContentCheck(File.Path, path)); }
                catch (ContentException) { throw; }
                catch (Exception e) { throw File.Error(path, $"a {ContentJson.Describe(target)} that passes its own checks ({e.GetType().Name}: {e.Message})", e); }
            }
            return instance;
        }
        // A reference string has returned long before this point, so the value is some other JSON
        // and the error can show the accepted forms.
        if (IsReferenceType(target))
            throw File.Error(path, $"a reference (\"@/Path\", \"@/Path#Type\", \"template:Name\" or \"asset:Name\") for a {ContentJson.Describe(target)} field, found {ContentJson.Found(json)}");
        throw File.Error(path, $"a field type the loader reads: nothing converts {ContentJson.Describe(target)} (register a converter)");
    }

    void RequireArray(JsonElement json, Type type, string path)
    {
        if (json.ValueKind != JsonValueKind.Array) throw File.Error(path, $"an array for {ContentJson.Describe(type)}, found {ContentJson.Found(json)}");
    }

    /// <summary>Plain [Serializable] classes and structs of our own: JSON objects of their fields.</summary>
    static bool IsNestedValue(Type t)
    {
        // Types of the core library are not read field by field; they need a converter or one of
        // the cases above.
        if (t.Assembly == typeof(object).Assembly || t.IsAbstract || t.IsInterface) return false;
        // The attribute is looked up on the struct itself, so a struct without [Serializable] ends
        // in the "nothing converts" error.
        if (t.IsValueType) return !t.IsPrimitive && !t.IsEnum && t.IsDefined(typeof(SerializableAttribute), false);
        return SerializedFields.IsSerializableClass(t);
    }

    /// <summary>
    /// Used to choose between two error messages in Read; it does not decide whether a reference is
    /// resolved.
    /// </summary>
    static bool IsReferenceType(Type t)
        => typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform) || t.IsInterface || typeof(Asset).IsAssignableFrom(t);

    object ReadEnum(JsonElement json, Type type, string path)
    {
        var names = Enum.GetNames(type);
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        string expected = $"one of the {type.Name} names ({string.Join(", ", names)}){(flags ? ", a list of them" : "")} or a number";
        switch (json.ValueKind)
        {
            case JsonValueKind.String:
                var name = json.GetString();
                // The exact, case-sensitive match comes first because Enum.Parse alone would also
                // accept numbers in text and comma-separated names.
                if (Array.IndexOf(names, name) >= 0) return Enum.Parse(type, name);
                break;
            // A number that is not a whole 64-bit value, such as 1.5, fails the guard and falls
            // through to the error at the end.
            case JsonValueKind.Number when json.TryGetInt64(out var n):
                var value = Enum.ToObject(type, n);
                // Combined flags often have no name of their own, so a flags enum takes any
                // number. Other enums take only defined values.
                if (flags || Enum.IsDefined(type, value)) return value;
                break;
            // Each item is read as an enum value and its bits are merged, so names worth 1 and 4
            // give 5. An empty list gives 0.
            case JsonValueKind.Array when flags:
                long bits = 0;
                int i = 0;
                foreach (var item in json.EnumerateArray())
                    bits |= Convert.ToInt64(ReadEnum(item, type, ContentJson.Index(path, i++)));
                return Enum.ToObject(type, bits);
        }
        throw File.Error(path, $"{expected}, found {ContentJson.Found(json)}");
    }

    // ---- references ----

    internal static bool IsReference(string text)
        => text.StartsWith('@') || text.StartsWith("template:", StringComparison.Ordinal) || text.StartsWith("asset:", StringComparison.Ordinal);

    object ResolveReference(string text, Type type, string path)
    {
        // Asset names are handled before the split at '#', so a '#' in an asset name stays part of
        // it.
        if (text.StartsWith("asset:", StringComparison.Ordinal))
        {
            var name = text[6..];
            if (!Set.Assets.TryGetValue(name, out var asset))
                throw File.Error(path, $"an asset of data/ named \"{name}\" (\"{text}\" names none)");
            if (!type.IsInstanceOfType(asset.Instance))
                throw File.Error(path, $"an asset of type {ContentJson.Describe(type)}; \"{text}\" is a {asset.Instance.GetType().FullName}");
            return asset.Instance;
        }

        // From here on the text starts with "@" or "template:", and an optional "#Type" is cut off
        // the end. In "template:Lamp#Light" the body is "template:Lamp" and the type name is
        // "Light".
        var body = SplitTypeName(text, out var typeName);
        if (typeName is { Length: 0 }) throw File.Error(path, $"a component type name after '#' in \"{text}\"");

        SceneObject target;
        if (body.StartsWith("template:", StringComparison.Ordinal))
        {
            var name = body[9..];
            target = Set.TemplateRoot(name) ?? throw File.Error(path, $"a template of templates/ named \"{name}\" (\"{text}\" names none)");
        }
        else
        {
            if (scope == null)
                throw File.Error(path, $"no object reference in a data asset (\"template:Name\" or \"asset:Name\" only), found \"{text}\"");
            // The leading '@' is dropped, so ResolvePath sees a body that begins with "/", "." or
            // "~".
            target = ResolvePath(body[1..], text, path);
        }
        return Pick(target, typeName, type, text, path);
    }

    /// <summary>
    /// Chooses a starting object from the first characters of the body, then walks the remaining
    /// names one level at a time. The full text is passed along for the error messages.
    /// </summary>
    SceneObject ResolvePath(string body, string text, string path)
    {
        SceneObject current;
        string rest;
        if (body.StartsWith('/'))
        {
            // Splitting into at most two pieces separates the root from the rest:
            // "/House/Door/Knob" gives "House" and "Door/Knob".
            var parts = body[1..].Split('/', 2);
            rest = parts.Length > 1 ? parts[1] : "";
            var first = parts[0];
            if (scope.SceneRoots != null)
            {
                current = null;
                // The loop does not stop at the first match, so that a second root of the same
                // name is reported rather than silently ignored.
                foreach (var r in scope.SceneRoots)
                {
                    if (r.Name != first) continue;
                    if (current != null) throw File.Error(path, $"one scene root named \"{first}\" for \"{text}\", there are several");
                    current = r;
                }
                if (current == null) throw File.Error(path, $"an object at \"{text}\": the scene has no root named \"{first}\"");
            }
            else
            {
                // A template has a single root, so the first name must equal it, and the walk
                // starts from the object stored in the shared roots.
                if (first != scope.TemplateRootName)
                    throw File.Error(path, $"a path from the template's root \"@/{scope.TemplateRootName}/…\" or \"@./…\", found \"{text}\"");
                current = scope.TemplateRoot;
            }
        }
        else if (body == "." || body.StartsWith("./", StringComparison.Ordinal))
        {
            current = scope.TreeRoot;
            // "./Door" leaves "Door". A lone "." is too short to slice and leaves an empty rest,
            // which means the starting object itself.
            rest = body.Length > 2 ? body[2..] : "";
        }
        else if (body == "~" || body.StartsWith("~/", StringComparison.Ordinal))
        {
            // "~" starts at the object that owns the component being read, so "@~/../Door" names a
            // sibling of that object.
            current = owner ?? throw File.Error(path, $"a path from an owning object, but \"{text}\" is not inside a component");
            rest = body.Length > 2 ? body[2..] : "";
        }
        else throw File.Error(path, $"a path after '@' starting with \"/\", \"./\" or \"~/\", found \"{text}\"");

        if (rest.Length == 0) return current;
        foreach (var part in rest.Split('/'))
        {
            if (part.Length == 0) throw File.Error(path, $"a path without empty names, found \"{text}\"");
            if (part == "..")
            {
                // In a template the walk stops at its root even if that has a parent. In a scene
                // TemplateRoot is null, so only a missing parent stops it, and a path may climb
                // out of a placed template.
                if (current == scope.TemplateRoot || current.Parent == null)
                    throw File.Error(path, $"a path that stays inside its {(scope.SceneRoots != null ? "scene" : "template")}, \"{text}\" climbs above \"{current.Name}\"");
                current = current.Parent;
                continue;
            }
            SceneObject next = null;
            // All children are compared, because a name shared by two siblings would make the path
            // ambiguous.
            foreach (var child in current.Transform.Children)
            {
                if (child.Name != part) continue;
                if (next != null) throw File.Error(path, $"one child named \"{part}\" under \"{current.Name}\" for \"{text}\", there are several");
                next = child.SceneObject;
            }
            current = next ?? throw File.Error(path, $"an object at \"{text}\": \"{current.Name}\" has no child \"{part}\"{ChildList(current)}");
        }
        return current;
    }

    static string ChildList(SceneObject o)
    {
        if (o.Transform.ChildCount == 0) return " (it has no children)";
        return " (children: " + string.Join(", ", o.Transform.Children.Select(c => "\"" + c.Name + "\"")) + ")";
    }

    /// <summary>What a reference gives a field of this type: the object, its transform or one of its components.</summary>
    object Pick(SceneObject o, string typeName, Type type, string text, string path)
    {
        // A Transform field takes the transform directly, so naming a component type as well is
        // refused.
        if (type == typeof(Transform))
        {
            if (typeName != null) throw File.Error(path, $"a reference to an object (no '#Type') for a Transform field, found \"{text}\"");
            return o.Transform;
        }
        // This also holds for base types of SceneObject, such as object, and for interfaces it
        // implements. Such a field gets the object itself unless "#Type" asks for a component.
        if (type.IsAssignableFrom(typeof(SceneObject)) && typeName == null) return o;
        // The last test lets in fields typed as a base class of Component, which can hold a
        // component too.
        bool componentField = typeof(Component).IsAssignableFrom(type) || type.IsInterface || type.IsAssignableFrom(typeof(Component));
        if (!componentField)
            throw File.Error(path, $"a field that can hold a reference; {ContentJson.Describe(type)} holds no object, transform or component (\"{text}\")");

        // The first component in list order that fits wins. It must match the written type name,
        // if there is one, and also be assignable to the field.
        foreach (var c in o.Components)
            if ((typeName == null || NameMatches(c.GetType(), typeName)) && type.IsInstanceOfType(c)) return c;

        var has = o.Components.Count == 0 ? "it has none" : "it has " + string.Join(", ", o.Components.Select(c => c.GetType().Name));
        // Separates two failures: the named component exists but does not fit the field, or the
        // object has no such component.
        if (typeName != null && o.Components.Any(c => NameMatches(c.GetType(), typeName)))
            throw File.Error(path, $"a {ContentJson.Describe(type)} for this field; the {typeName} of \"{text}\" is not one");
        throw File.Error(path, $"a component {typeName ?? ContentJson.Describe(type)} on the object of \"{text}\" ({has})");
    }

    /// <summary>
    /// Splits "path#Type" at the last '#' when what follows can be a type name, so an object called
    /// "Door #1" still reads as a path. typeName is "" for a trailing '#', null when there is none.
    /// </summary>
    internal static string SplitTypeName(string text, out string typeName)
    {
        typeName = null;
        // "@/Door #1" has the suffix "1", which is no type name, so the whole text stays a path.
        // "@/Door#Lock" splits into "@/Door" and "Lock".
        int hash = text.LastIndexOf('#');
        if (hash < 0) return text;
        var suffix = text[(hash + 1)..];
        if (suffix.Length > 0 && !IsTypeName(suffix)) return text;
        typeName = suffix;
        return text[..hash];
    }

    /// <summary>
    /// The caller must rule out an empty string, since the first character is read at once. Dots
    /// and '+' are allowed because full names contain namespaces and nested classes.
    /// </summary>
    static bool IsTypeName(string s)
    {
        if (char.IsDigit(s[0])) return false;
        foreach (var c in s)
            if (!char.IsLetterOrDigit(c) && c is not ('_' or '.' or '+' or '[' or ']')) return false;
        return true;
    }

    /// <summary>A component answers to its class, base classes and interfaces, by simple or full name.</summary>
    internal static bool NameMatches(Type type, string name)
    {
        // The climb ends before EngineObject, so that name and those of its base classes match no
        // component through this loop.
        for (var t = type; t != null && t != typeof(EngineObject); t = t.BaseType)
            if (t.Name == name || t.FullName == name) return true;
        // GetInterfaces also returns inherited interfaces, so a single pass over the component's
        // own type is enough.
        foreach (var i in type.GetInterfaces())
            if (i.Name == name || i.FullName == name) return true;
        return false;
    }
}
