using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Persistence;
using Ostrevan.Engine.Scene;
using EngineCore = Ostrevan.Engine.Engine;

namespace Ostrevan.Data
{
    /// <summary>Typed access to the key-value store through a loader and a saver, both made by <see cref="Init"/>.</summary>
    public class SaveLoadService : Component, ISaveLoadService
    {
        ILoadService loadService;
        ISaveService saveService;

        /// <summary>None until <see cref="Init"/>.</summary>
        public ILoadService LoadService => loadService;

        /// <summary>None until <see cref="Init"/>.</summary>
        public ISaveService SaveService => saveService;

        public void Init()
        {
            var engine = Engine;
            engine?.Log.Info("Init SaveLoad Service");
            var store = KeyValueStore.FromEngine(engine);
            loadService = new LoadService(store);
            saveService = new SaveService(store);
        }
    }

    /// <summary>
    /// Where the load and save services read and write: the engine's preference store, or memory for
    /// this session when the engine has none. Both keep the store's rules: a key holds the type it was
    /// last set with, and a read of another type answers the default.
    /// </summary>
    public sealed class KeyValueStore
    {
        readonly PreferenceStore store;
        readonly Dictionary<string, (PreferenceType type, int i, float f, string s)> memory;
        readonly Log log;

        public KeyValueStore(PreferenceStore store, Log log)
        {
            this.store = store ?? throw new ArgumentNullException(nameof(store));
            this.log = log ?? new Log();
        }

        KeyValueStore(Log log)
        {
            memory = new Dictionary<string, (PreferenceType, int, float, string)>(StringComparer.Ordinal);
            this.log = log ?? new Log();
        }

        /// <summary>Values kept in memory only, gone when the application ends.</summary>
        public static KeyValueStore InMemory(Log log = null) => new(log);

        /// <summary>The engine's preference store; in memory, with one log line, when the engine has none.</summary>
        public static KeyValueStore FromEngine(EngineCore engine)
        {
            var log = engine?.Log ?? new Log();
            var prefs = engine?.GetService<PreferenceStore>();
            if (prefs != null) return new KeyValueStore(prefs, log);
            log.Warning("Preferences: the engine has no preference store; settings are kept in memory for this session only.");
            return InMemory(log);
        }

        public bool IsPersistent => store != null;

        public Log Log => log;

        public bool HasKey(string key) => key != null && (store?.HasKey(key) ?? memory.ContainsKey(key));

        public bool TryGetType(string key, out PreferenceType type)
        {
            if (store != null) return store.TryGetType(key, out type);
            type = default;
            if (key == null || !memory.TryGetValue(key, out var e)) return false;
            type = e.type;
            return true;
        }

        public int GetInt(string key, int defaultValue = 0)
        {
            if (store != null) return store.GetInt(key, defaultValue);
            return key != null && memory.TryGetValue(key, out var e) && e.type == PreferenceType.Int ? e.i : defaultValue;
        }

        public float GetFloat(string key, float defaultValue = 0f)
        {
            if (store != null) return store.GetFloat(key, defaultValue);
            return key != null && memory.TryGetValue(key, out var e) && e.type == PreferenceType.Float ? e.f : defaultValue;
        }

        public string GetString(string key, string defaultValue = "")
        {
            if (store != null) return store.GetString(key, defaultValue);
            return key != null && memory.TryGetValue(key, out var e) && e.type == PreferenceType.String ? e.s : defaultValue;
        }

        public void SetInt(string key, int value)
        {
            if (store != null) { store.SetInt(key, value); return; }
            if (Accept(key, "SetInt")) memory[key] = (PreferenceType.Int, value, 0f, null);
        }

        public void SetFloat(string key, float value)
        {
            if (store != null) { store.SetFloat(key, value); return; }
            if (!Accept(key, "SetFloat")) return;
            if (!float.IsFinite(value)) { log.Error($"Preferences: SetFloat(\"{key}\") refused the non-finite value {value}."); return; }
            memory[key] = (PreferenceType.Float, 0, value, null);
        }

        public void SetString(string key, string value)
        {
            if (store != null) { store.SetString(key, value); return; }
            if (!Accept(key, "SetString")) return;
            value ??= "";
            if (value.Length > PreferenceStore.MaxStringLength) { log.Error($"Preferences: SetString(\"{key}\") refused a text of {value.Length} characters."); return; }
            memory[key] = (PreferenceType.String, 0, 0f, value);
        }

        bool Accept(string key, string operation)
        {
            if (!string.IsNullOrEmpty(key) && key.Length <= PreferenceStore.MaxKeyLength) return true;
            log.Error($"Preferences: {operation} refused the key \"{key ?? "(null)"}\": a key has 1 to {PreferenceStore.MaxKeyLength} characters.");
            return false;
        }
    }

    /// <summary>
    /// Reads the key-value store. Absent keys answer 0, 0.0 or ""; a bool is true only for the stored
    /// integer 1. A key that holds another type than asked, or a bool key that holds neither 0 nor 1, is
    /// logged and read as that default.
    /// </summary>
    public class LoadService : ILoadService
    {
        readonly KeyValueStore store;

        public LoadService(KeyValueStore store) { this.store = store ?? throw new ArgumentNullException(nameof(store)); }

        public int LoadIntProperty(string propertyName) => LoadIntProperty(propertyName, 0);

        /// <summary>The stored int, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
        public int LoadIntProperty(string propertyName, int defaultValue)
        {
            if (!Holds(propertyName, PreferenceType.Int, "an int")) return defaultValue;
            return store.GetInt(propertyName, defaultValue);
        }

        public string LoadStringProperty(string propertyName)
        {
            if (!Holds(propertyName, PreferenceType.String, "a text")) return "";
            return store.GetString(propertyName, "");
        }

        public bool LoadBoolProperty(string propertyName)
        {
            if (!Holds(propertyName, PreferenceType.Int, "a bool (0 or 1)")) return false;
            int value = store.GetInt(propertyName, 0);
            if (value == 1) return true;
            if (value != 0) store.Log.Warning($"Preferences: \"{propertyName}\" holds {value}, not 0 or 1; read as false.");
            return false;
        }

        public float LoadFloatProperty(string propertyName) => LoadFloatProperty(propertyName, 0f);

        /// <summary>The stored float, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
        public float LoadFloatProperty(string propertyName, float defaultValue)
        {
            if (!Holds(propertyName, PreferenceType.Float, "a float")) return defaultValue;
            return store.GetFloat(propertyName, defaultValue);
        }

        public bool HasProperty(string propertyName) => store.HasKey(propertyName);

        bool Holds(string key, PreferenceType expected, string what)
        {
            if (!store.TryGetType(key, out var type)) return false;
            if (type == expected) return true;
            store.Log.Warning($"Preferences: \"{key}\" holds {Describe(type)}, not {what}; read as the default.");
            return false;
        }

        static string Describe(PreferenceType t) => t switch { PreferenceType.Int => "an int", PreferenceType.Float => "a float", _ => "a text" };
    }

    /// <summary>Writes the key-value store at once; bools as 1 or 0.</summary>
    public class SaveService : ISaveService
    {
        readonly KeyValueStore store;

        public SaveService(KeyValueStore store) { this.store = store ?? throw new ArgumentNullException(nameof(store)); }

        public void SaveStringProperty(string propertyName, string saveString) => store.SetString(propertyName, saveString);
        public void SaveIntProperty(string propertyName, int saveInt) => store.SetInt(propertyName, saveInt);
        public void SaveBoolProperty(string propertyName, bool saveBool) => store.SetInt(propertyName, saveBool ? 1 : 0);
        public void SaveFloatProperty(string propertyName, float v) => store.SetFloat(propertyName, v);
    }

    /// <summary>Reads that need more than the plain loader answers: presence, and defaults other than 0.</summary>
    public static class LoadServiceExtensions
    {
        /// <summary>Whether the key is stored at all; a loader that cannot tell answers true.</summary>
        public static bool HasProperty(this ILoadService loadService, string propertyName)
            => loadService is not LoadService own || own.HasProperty(propertyName);

        /// <summary>The stored int, or the default when the key is absent (the age gate reads "Age" with -1).</summary>
        public static int LoadIntProperty(this ILoadService loadService, string propertyName, int defaultValue)
        {
            if (loadService is LoadService own) return own.LoadIntProperty(propertyName, defaultValue);
            return loadService.LoadIntProperty(propertyName);
        }
    }

    /// <summary>A named configuration value.</summary>
    public readonly struct ConfigurationProperty
    {
        public readonly string propertyName;
        public readonly string propertyValue;

        public ConfigurationProperty(string propertyName, string propertyValue)
        {
            this.propertyName = propertyName;
            this.propertyValue = propertyValue;
        }

        public string PropertyName => propertyName;
    }

    public interface IConfiguration
    {
        ConfigurationProperty GetConfigurationProperty();
    }
}
