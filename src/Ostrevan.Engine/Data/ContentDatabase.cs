using System.Diagnostics;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Data;

/// <summary>
/// All designer data of a content folder: project.json, every template and data asset (read once), and the
/// scenes of the build list, built afresh on each load. <see cref="Load"/> checks everything up front, scenes
/// included, and either succeeds whole or throws a <see cref="ContentException"/> and changes nothing.
/// </summary>
public sealed class ContentDatabase : ISceneSource
{
    readonly List<Assembly> assemblies = new();
    readonly List<Type> assetTypes = new() { typeof(Material), typeof(Sprite), typeof(Geometry.BuildingPlan) };
    ContentSet set;

    public Engine Engine { get; }
    /// <summary>The content folder (the one holding project.json).</summary>
    public string RootFolder { get; }
    /// <summary>Value converters by field type; add yours before <see cref="Load"/>.</summary>
    public ContentConverters Converters { get; } = new();

    /// <summary>Whether <see cref="Load"/> builds every scene on trial (the default). A host that knows this very content
    /// passed a whole load before (same files, same build) may leave it out: each scene is then built when first loaded.</summary>
    public bool TrialBuildScenes { get; set; } = true;

    public ContentDatabase(Engine engine, string rootFolder)
    {
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        RootFolder = Path.GetFullPath(rootFolder ?? throw new ArgumentNullException(nameof(rootFolder)));
        RegisterAssembly(typeof(ContentDatabase).Assembly);
    }

    /// <summary>Creates, loads and installs a database: the engine's layers, tags and scene source come from it.</summary>
    public static ContentDatabase Open(Engine engine, string rootFolder, params Assembly[] assemblies)
    {
        var db = new ContentDatabase(engine, rootFolder);
        foreach (var a in assemblies) db.RegisterAssembly(a);
        db.Load();
        engine.Scenes.Source = db;
        return db;
    }

    /// <summary>Component and asset types are found by full name in the registered assemblies (the engine's is always one).</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!assemblies.Contains(assembly)) assemblies.Add(assembly);
    }

    /// <summary>A class other than an <see cref="Asset"/> that data/ files may hold (Material and Sprite are).</summary>
    public void RegisterAssetType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!assetTypes.Contains(type)) assetTypes.Add(type);
    }

    public bool IsLoaded => set != null;

    // What Prefetch started, for the next Load only.
    ParsedFiles prefetchedFiles;
    Task<TypeIndex> prefetchedTypes;
    int prefetchedAssemblies;

    /// <summary>
    /// Starts the slow, self-contained part of the next <see cref="Load"/> on workers now: parsing every file and
    /// indexing the registered assemblies' types, so a host can set up other things meanwhile. Register the
    /// assemblies first; what Load checks and throws is the same.
    /// </summary>
    public void Prefetch()
    {
        if (!Directory.Exists(RootFolder)) return;
        prefetchedFiles = ParsedFiles.Start(RootFolder);
        var list = assemblies.ToArray();
        prefetchedAssemblies = list.Length;
        prefetchedTypes = Task.Run(() => new TypeIndex(list));
    }

    ParsedFiles TakePrefetchedFiles()
    {
        var files = prefetchedFiles;
        prefetchedFiles = null;
        return files;
    }

    TypeIndex TakePrefetchedTypes()
    {
        var types = prefetchedTypes;
        prefetchedTypes = null;
        // An assembly registered after the prefetch is not in its index.
        return types != null && prefetchedAssemblies == assemblies.Count ? types.GetAwaiter().GetResult() : null;
    }

    ContentSet Loaded => set ?? throw new InvalidOperationException("The content database is not loaded.");

    // ---- loading ----

    /// <summary>
    /// Reads and checks the whole folder: the project, every template and asset, and a trial build of every scene.
    /// On success it applies the project's layers and tags to the engine and registers itself (and the collision
    /// matrix) as engine services. Throws <see cref="ContentException"/> on the first bad value.
    /// </summary>
    public void Load()
    {
        var clock = Stopwatch.StartNew();
        var next = new ContentSet
        {
            Engine = Engine,
            Root = RootFolder,
            Converters = Converters,
            Types = TakePrefetchedTypes() ?? new TypeIndex(assemblies),
        };
        if (!Directory.Exists(RootFolder)) throw new ContentException(RootFolder, "$", "a content folder holding project.json");
        next.Files = TakePrefetchedFiles() ?? ParsedFiles.Start(RootFolder);
        next.Project = ProjectSettings.Read(next.Files.Take(Path.Combine(RootFolder, ProjectSettings.FileName)));
        ReadTemplates(next);
        ReadAssets(next);
        ReadScenes(next);

        // Every template tree first, then every field: templates may name each other in any order.
        var templates = new ObjectBuilder(next, asTemplate: true);
        foreach (var t in next.Templates.Values) next.TemplateRoots[t.Name] = templates.BuildTemplate(t);
        templates.SetFields();
        FillAssets(next);

        // A trial build of each scene, so a broken scene fails here and not when the game first loads it.
        if (TrialBuildScenes)
        {
            foreach (var scene in next.Scenes)
            {
                var trial = new ObjectBuilder(next, asTemplate: true);
                trial.BuildScene(scene);
                trial.SetFields();
            }
        }

        next.Files = null;
        set = next;
        next.Project.ApplyTo(Engine.Layers);
        Engine.SetService(this);
        Engine.SetService(next.Project.CollisionMatrix);
        Engine.Log.Info($"Content loaded from {RootFolder}: {next.Scenes.Count} scenes, {next.Templates.Count} templates, {next.Assets.Count} assets in {clock.Elapsed.TotalMilliseconds:0.0} ms");
    }

    static void ReadTemplates(ContentSet set)
    {
        foreach (var path in ContentJson.FilesUnder(Path.Combine(set.Root, "templates")))
        {
            var file = set.Files.Take(path);
            ContentJson.CheckKeys(file, file.Root, "$", "a template file", "format", "root");
            if (!file.Root.TryGetProperty("root", out var root)) throw file.Error("$.root", "the template's root object (\"root\": { … })");
            ContentJson.RequireObject(file, root, "$.root", "the template's root object");
            var name = file.Stem;
            if (set.Templates.TryGetValue(name, out var other))
                throw file.Error("$", $"one template named \"{name}\" (file names are template names), {other.File.Path} has it too");
            var rootName = ContentJson.OptionalString(file, root, "name", "$.root", "the root object's name") ?? name;
            set.Templates[name] = new TemplateDef { Name = name, File = file, RootName = rootName };
        }
    }

    void ReadAssets(ContentSet set)
    {
        // data/ holds assets of any type; timelines/ holds cutscene sequences only, named after their files.
        var files = ContentJson.FilesUnder(Path.Combine(set.Root, "data")).Select(p => (p, (Type)null))
            .Concat(ContentJson.FilesUnder(Path.Combine(set.Root, "timelines")).Select(p => (p, typeof(Timeline.TimelineAsset))));
        foreach (var (path, only) in files)
        {
            var file = set.Files.Take(path);
            Type type;
            if (!file.Root.TryGetProperty("type", out var typeJson))
            {
                if (only == null) throw file.Error("$.type", "the asset's type (\"type\": \"Full.Type.Name\")");
                type = only;
            }
            else
            {
                var typeName = ContentJson.RequireString(file, typeJson, "$.type", "an asset type name");
                type = set.Types.Find(typeName);
                bool usable = type != null && !type.IsAbstract && (typeof(Asset).IsAssignableFrom(type) || assetTypes.Contains(type));
                if (only != null && type != only) throw file.Error("$.type", $"{only.FullName} (or no type) in timelines/, found \"{typeName}\"");
                if (!usable)
                {
                    var hint = type == null ? set.Types.Suggest(typeName, t => typeof(Asset).IsAssignableFrom(t)) : "";
                    throw file.Error("$.type", $"the full name of a concrete Asset type (or Material, Sprite) of a registered assembly, found \"{typeName}\"{hint}");
                }
            }
            var name = ContentJson.OptionalString(file, file.Root, "name", "$", "the asset's name") ?? file.Stem;
            if (name.Length == 0) throw file.Error("$.name", "a non-empty asset name");
            if (set.Assets.TryGetValue(name, out var other))
                throw file.Error("$.name", $"one asset named \"{name}\", {other.File.Path} has it too");

            object instance;
            try { instance = Activator.CreateInstance(type, nonPublic: true); }
            catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
            {
                throw file.Error("$.type", $"a {type.Name} that can be created ({e.InnerException?.Message ?? e.Message})", e);
            }
            if (instance is Asset asset) asset.AssetName = name;
            else if (SerializedFields.Find(type, "name") is { } nameField && nameField.FieldType == typeof(string)) nameField.SetValue(instance, name);
            set.Assets[name] = new AssetDef { Name = name, File = file, Instance = instance };
        }
    }

    static void FillAssets(ContentSet set)
    {
        string[] reserved = { "format", "type", "name" };
        foreach (var a in set.Assets.Values)
        {
            var reader = new ValueReader(set, a.File, null, null);
            reader.ReadFields(a.Instance, a.Instance.GetType(), a.File.Root, "$", reserved);
        }
        foreach (var a in set.Assets.Values)
        {
            if (a.Instance is not IContentCheck check) continue;
            try { check.CheckContent(new ContentCheck(a.File.Path, "$")); }
            catch (ContentException) { throw; }
            catch (Exception e) { throw a.File.Error("$", $"an asset that passes its own checks ({e.GetType().Name}: {e.Message})", e); }
        }
    }

    static void ReadScenes(ContentSet set)
    {
        var listed = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < set.Project.Scenes.Count; i++)
        {
            var path = Path.Combine(set.Root, set.Project.SceneFile(i));
            listed.Add(Path.GetFullPath(path));
            if (!File.Exists(path))
                throw new ContentException(Path.Combine(set.Root, ProjectSettings.FileName), ContentJson.Index("$.scenes", i), $"a scene file {set.Project.SceneFile(i)} for build index {i}; there is none");
            set.Scenes.Add(set.Files.Take(path));
        }
        var folder = Path.Combine(set.Root, "scenes");
        if (!Directory.Exists(folder)) return;
        foreach (var path in Directory.GetFiles(folder, "*.json"))
            if (!listed.Contains(Path.GetFullPath(path)))
                throw new ContentException(path, "$", "a scene of the build list in project.json (\"scenes\" lists <index>-<name>.json files), this file is not one");
    }

    // ---- what the rest of the game reads ----

    public ProjectSettings Project => Loaded.Project;

    public IReadOnlyCollection<string> TemplateNames => Loaded.TemplateRoots.Keys;

    /// <summary>The root of a template (never live; copy it with <c>engine.Instantiate</c>), or null.</summary>
    public SceneObject GetTemplate(string name) => name != null && Loaded.TemplateRoots.TryGetValue(name, out var r) ? r : null;

    /// <summary>A component of a template's root, or null.</summary>
    public T GetTemplate<T>(string name) where T : class => GetTemplate(name)?.GetComponent<T>();

    public IReadOnlyCollection<string> AssetNames => Loaded.Assets.Keys;

    /// <summary>The data asset of that name when it is a T, else null.</summary>
    public T GetAsset<T>(string name) where T : class
        => name != null && Loaded.Assets.TryGetValue(name, out var a) ? a.Instance as T : null;

    /// <summary>Every data asset that is a T, in name order.</summary>
    public IEnumerable<T> GetAssets<T>() where T : class
        => Loaded.Assets.Values.OrderBy(a => a.Name, StringComparer.Ordinal).Select(a => a.Instance).OfType<T>();

    // ---- ISceneSource ----

    public int SceneCount => set?.Scenes.Count ?? 0;

    public string GetSceneName(int buildIndex) => Loaded.Project.Scenes[buildIndex];

    /// <summary>The build index of a scene name, or -1.</summary>
    public int GetBuildIndex(string sceneName)
    {
        var scenes = Loaded.Project.Scenes;
        for (int i = 0; i < scenes.Count; i++) if (scenes[i] == sceneName) return i;
        return -1;
    }

    /// <summary>Builds the scene's objects detached and adds them as roots only once all of them built.</summary>
    public void Build(int buildIndex, Scene.Scene scene)
    {
        var loaded = Loaded;
        if (buildIndex < 0 || buildIndex >= loaded.Scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex} in the build list.");
        ArgumentNullException.ThrowIfNull(scene);
        var builder = new ObjectBuilder(loaded, asTemplate: false);
        var roots = builder.BuildScene(loaded.Scenes[buildIndex]);
        builder.SetFields();
        foreach (var r in roots) scene.AddRoot(r);
    }
}

/// <summary>
/// Every JSON file of a content folder, parsed side by side on workers from the start of a load. The load takes each
/// in the order it reads them, so the first bad file in that order is still the one it names; a parse fault is kept
/// with its file and thrown only when that file is taken.
/// </summary>
internal sealed class ParsedFiles
{
    static readonly string[] Folders = { "templates", "data", "timelines", "scenes" };
    readonly Dictionary<string, Task<(ContentFile file, ExceptionDispatchInfo fault)>> parsing = new(StringComparer.Ordinal);

    public static ParsedFiles Start(string root)
    {
        var files = new ParsedFiles();
        files.Begin(Path.Combine(root, ProjectSettings.FileName));
        foreach (var folder in Folders)
            foreach (var path in ContentJson.FilesUnder(Path.Combine(root, folder))) files.Begin(path);
        return files;
    }

    void Begin(string path)
    {
        if (!File.Exists(path) || parsing.ContainsKey(path)) return;
        parsing[path] = Task.Run(() =>
        {
            try { return (ContentJson.Parse(path), (ExceptionDispatchInfo)null); }
            catch (Exception e) { return ((ContentFile)null, ExceptionDispatchInfo.Capture(e)); }
        });
    }

    /// <summary>The parsed file (waiting for its worker if need be); a file not seen at the start is parsed here.</summary>
    public ContentFile Take(string path)
    {
        if (!parsing.Remove(path, out var task)) return ContentJson.Parse(path);
        var (file, fault) = task.GetAwaiter().GetResult();
        fault?.Throw();
        return file;
    }
}
