/*
 * Models a container that is filled under named events and emptied again. Fill counts the entry
 * found for the name, calls the IOnFill reactions on the same object and then raises OnFill;
 * UnFill zeroes the counts, restores the start colour and raises OnUnFill.
 * AddColorToMaterialOnFill reacts on the container's own object, while the two asset-based
 * components look up this run's instance through the items controller in Start and follow its
 * events. They all recolour through MaterialColor, calling MakeOwn on a renderer before Set.
 */
using Ostrevan.Audio;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Items;

public interface IOnFill
{
    void DoOnFill(string fillEventName);
}

/// <summary>A container: counts what was poured in per fill event and colours its liquid.</summary>
public class Fillable : Component, IFillable
{
    public List<FillItem> fillEvents = new();
    [Inject] public IAudioProvider audioProvider;
    public string soundToPlayOnUnfill = "EmptyLiquid";
    public Color startColor = Color.White;
    public MeshRenderer liquidRenderer;

    public event Action<string> OnFill;
    public event Action OnUnFill;

    readonly List<IOnFill> effects = new();

    public List<FillItem> FillEvents { get => fillEvents; set => fillEvents = value; }
    public Color StartColor => startColor;

    protected override void Awake() => MaterialColor.MakeOwn(liquidRenderer);

    /// <summary>
    /// Counts the first entry with this name; a second entry under the same name keeps its old
    /// count. OnFill is raised even when no entry matches, so a listener cannot take it as proof
    /// that something was counted.
    /// </summary>
    public void Fill(string fillEventName)
    {
        var entry = fillEvents?.Find(f => f != null && f.fillEventName == fillEventName);
        Engine?.Log.Info("Fill event " + fillEventName);
        if (entry == null)
            Engine?.Log.Warning($"Fillable '{SceneObject?.Name}': no entry is filled under \"{fillEventName}\"; nothing is counted");
        else if (!string.IsNullOrEmpty(entry.fillEventName))
        {
            entry.count++;
            effects.Clear();
            SceneObject?.GetComponents(effects);
            // The reactions run before the event below, so a listener that calls GetColor reads a
            // colour they have already set.
            foreach (var effect in effects) effect.DoOnFill(fillEventName);
        }
        OnFill?.Invoke(fillEventName);
    }

    /// <summary>
    /// The counts and the liquid colour are reset before OnUnFill is raised, so listeners find the
    /// container already empty.
    /// </summary>
    public void UnFill()
    {
        if (fillEvents != null)
            foreach (var entry in fillEvents)
                if (entry != null) entry.count = 0;
        MaterialColor.Set(liquidRenderer, startColor);
        if (soundToPlayOnUnfill != "" && soundToPlayOnUnfill != null) audioProvider?.PlaySound(soundToPlayOnUnfill, 1f, 1f, 0f);
        OnUnFill?.Invoke();
    }

    /// <summary>
    /// Reads the colour the liquid shows now; without a renderer or a material it falls back to the
    /// start colour.
    /// </summary>
    public Color GetColor() => liquidRenderer?.Material?.color ?? startColor;
}

/// <summary>Base of the reactions to a fill.</summary>
public abstract class OnFill : Component, IOnFill
{
    public abstract void DoOnFill(string fillEventName);
}

/// <summary>Colours a renderer with the colour of the entry just filled.</summary>
public class AddColorToMaterialOnFill : OnFill
{
    public MeshRenderer addColorRenderer;
    Fillable fillable;

    protected override void Awake()
    {
        fillable = GetComponent<Fillable>();
        MaterialColor.MakeOwn(addColorRenderer);
    }

    public override void DoOnFill(string fillEventName)
    {
        // Stays null without a Fillable on this object or an entry of this name, and the renderer
        // then keeps its colour.
        var entry = fillable?.fillEvents?.Find(f => f != null && f.fillEventName == fillEventName);
        if (entry != null) MaterialColor.Set(addColorRenderer, entry.color);
    }
}

/// <summary>Follows the fills of this run's instance of a container asset with a renderer elsewhere in the scene.</summary>
public class AddColorToMaterialOnFillAsset : Component
{
    public MeshRenderer addColorRenderer;
    public GrabbableItemDataAsset fillableAsset;
    [Inject] public IItemsController itemsController;
    IFillable fillable;

    protected override void Start()
    {
        MaterialColor.MakeOwn(addColorRenderer);
        // Looked up once, so this run's instance has to exist by the time Start runs; otherwise
        // there is nothing to subscribe to.
        fillable = MaterialColor.FindFillable(itemsController, fillableAsset);
        if (fillable != null) fillable.OnFill += OnFillItem;
    }

    void OnFillItem(string fillEventName)
    {
        Engine?.Log.Info("On FIll " + SceneObject?.Name);
        // Takes the container's current colour, not the entry's, so a fill under an unknown name
        // only repaints what the liquid already shows.
        if (fillable != null) MaterialColor.Set(addColorRenderer, fillable.GetColor());
    }
}

/// <summary>Gives a renderer the container's empty colour each time this run's instance is emptied.</summary>
public class ChangeColorToMaterialOnUnFillAsset : Component
{
    public MeshRenderer changeColorRenderer;
    public GrabbableItemDataAsset fillableAsset;
    [Inject] public IItemsController itemsController;
    IFillable fillable;

    protected override void Start()
    {
        MaterialColor.MakeOwn(changeColorRenderer);
        fillable = MaterialColor.FindFillable(itemsController, fillableAsset);
        if (fillable != null) fillable.OnUnFill += OnUnFillItem;
    }

    void OnUnFillItem()
    {
        if (fillable != null) MaterialColor.Set(changeColorRenderer, fillable.StartColor);
    }
}

static class MaterialColor
{
    // Materials from content are shared; a renderer that changes colour gets its own copy first.
    public static void MakeOwn(MeshRenderer renderer)
    {
        // Several components may call this for one renderer. Each call replaces the earlier copy,
        // and Set and GetColor still reach the latest one because they go through the renderer's
        // Material.
        if (renderer?.Material != null) renderer.Material = new Material(renderer.Material);
    }

    public static void Set(MeshRenderer renderer, Color color)
    {
        if (renderer == null) return;
        // MakeOwn skips a renderer that has no material, so it gets its first one here.
        if (renderer.Material == null) renderer.Material = new Material();
        renderer.Material.color = color;
    }

    public static IFillable FindFillable(IItemsController controller, GrabbableItemDataAsset asset)
    {
        if (controller?.InstanceProvider == null || asset == null) return null;
        var instance = controller.InstanceProvider.GetItemInstanceByName(asset.ItemIdentifier);
        // Between the look-up and here a destroyed object counts as missing, so callers only have
        // to test for null.
        if (instance?.ItemInstance == null || instance.ItemInstance.IsDestroyed) return null;
        return instance.ItemInstance.GetComponentInChildren<IFillable>(true);
    }
}
