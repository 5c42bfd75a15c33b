/*
 * Keeps the selected state of an object and runs what should happen when that state changes.
 * Select and Unselect do nothing if the state is already right; otherwise they run the object's
 * IOnSelect components through RunResponses and then a virtual hook. Subclasses override just the
 * hooks, to swap a material or write to the log. Awake gathers the related components and
 * colliders.
 */
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Items;

namespace Ostrevan.Game.Interaction;

/// <summary>What the centre ray can select; runs the selection responses of its object.</summary>
public class Selectable : Component, ISelectable
{
    public string itemName = "";
    public Sprite interactIconSprite;
    /// <summary>
    /// A list filled in beforehand is kept; when it is null or empty, Awake collects the colliders
    /// of the object and its children.
    /// </summary>
    public List<Collider> colliders;

    protected Transform mTransform;
    protected string localizedName = "";
    bool selected;
    /// <summary>
    /// Reused for each run to avoid a new list per selection; it is emptied before and after use.
    /// </summary>
    readonly List<IOnSelect> responses = new();

    public IInteractable Interactable { get; set; }
    public IGrabbable Grabbable { get; set; }
    public IConsumable Consumable { get; set; }

    public string ItemName { get => itemName; set => itemName = value ?? ""; }
    public string LocalizedName => localizedName ?? "";
    public List<Collider> Collider => colliders;
    public Sprite InteractIcon => interactIconSprite;
    public bool IsActive => SceneObject != null && SceneObject.ActiveSelf;

    public virtual bool Selected
    {
        get => selected;
        set => selected = value;
    }

    protected override void Awake()
    {
        mTransform = base.Transform;
        // Only empty references are filled, so values assigned before Awake stay. Each may remain
        // null when the object lacks that component.
        Interactable ??= GetComponent<IInteractable>();
        Grabbable ??= GetComponent<IGrabbable>();
        Consumable ??= GetComponent<IConsumable>();
        if (colliders == null || colliders.Count == 0)
        {
            colliders = new List<Collider>(GetComponentsInChildren<Collider>());
            if (colliders.Count == 0) Engine?.Log.Info("El selectable " + SceneObject?.Name + " no tiene colliders");
        }
    }

    public void SetLocalizedName(string localizedName) => this.localizedName = localizedName ?? "";

    public virtual void Select()
    {
        if (Selected) return;
        // The flag first: a response already sees the object as selected.
        Selected = true;
        RunResponses(select: true);
        ItemResponseToSelect();
    }

    public virtual void Unselect()
    {
        if (!Selected) return;
        // Responses first: their unselect still sees the object as selected.
        RunResponses(select: false);
        Selected = false;
        ItemResponseToUnselect();
        // Ends an interaction still in progress, as the object is no longer pointed at. It comes
        // last, after the flag is cleared and the hook has run.
        Interactable?.StopInteraction();
    }

    /// <summary>
    /// Starts the responses in component order without waiting for them, so several can run at once
    /// and Select returns before they finish. The components are fetched anew each time, which
    /// picks up ones added later.
    /// </summary>
    void RunResponses(bool select)
    {
        if (SceneObject == null) return;
        responses.Clear();
        SceneObject.GetComponents(responses);
        foreach (var response in responses)
        {
            try
            {
                var task = select ? response.DoOnSelect(CancellationToken.None) : response.DoOnUnselect(CancellationToken.None);
                // A task still running goes to the task runner. One that has already failed is
                // logged here, and one that has completed needs nothing more. A response that
                // throws before returning a task lands in the catch below.
                if (task != null && !task.IsCompleted) Engine?.Tasks.Forget(task, select ? "OnSelect" : "OnUnselect");
                else if (task is { IsFaulted: true }) Engine?.Log.Error($"Selection response of '{SceneObject.Name}' failed: {task.Exception?.GetBaseException().Message}");
            }
            catch (Exception e)
            {
                // One failing response does not keep the others from running.
                Engine?.Log.Error($"Selection response of '{SceneObject.Name}' failed: {e}");
            }
        }
        responses.Clear();
    }

    /// <summary>
    /// Hook for subclasses, called after the responses have been started and with Selected already
    /// true; its counterpart runs with Selected already false.
    /// </summary>
    protected virtual void ItemResponseToSelect() { }
    protected virtual void ItemResponseToUnselect() { }
}

/// <summary>Swaps the renderer's material while selected.</summary>
public class SelectableChangeMaterial : Selectable
{
    public MeshRenderer itemRenderer;
    public Material defaultMaterial;
    public Material highlightMaterial;

    protected override void ItemResponseToSelect()
    {
        // A missing renderer or highlight material leaves the look unchanged.
        if (itemRenderer != null && highlightMaterial != null) itemRenderer.Material = highlightMaterial;
    }

    protected override void ItemResponseToUnselect()
    {
        // Restores the configured default, not the material the renderer had before selection, so
        // defaultMaterial has to be set for the highlight to go away.
        if (itemRenderer != null && defaultMaterial != null) itemRenderer.Material = defaultMaterial;
    }
}

/// <summary>No outline is drawn; the selection is only written to the log.</summary>
public class SelectableWithOutline : Selectable
{
    protected override void ItemResponseToSelect() => Engine?.Log.Info("Outline");
    protected override void ItemResponseToUnselect() => Engine?.Log.Info("Not outline");
}
