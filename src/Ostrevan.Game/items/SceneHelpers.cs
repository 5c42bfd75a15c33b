using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Items;

/// <summary>Destroys its object when the run ends.</summary>
public class DestroyOnEndGame : Component
{
    [Inject] public IGameRestarter gameRestarter;
    IGameRestarter subscribed;
    Action onEndGame;

    protected override void Awake()
    {
        onEndGame = OnEndGame;
        subscribed = gameRestarter;
        if (subscribed != null) subscribed.OnEndGame += onEndGame;
    }

    void OnEndGame() => Destroy(SceneObject);

    protected override void OnDestroy()
    {
        if (subscribed != null) subscribed.OnEndGame -= onEndGame;
        subscribed = null;
    }
}

public interface IReplaceable
{
    void Replace();
    void Restore();
}

/// <summary>Swaps its object's mesh between two.</summary>
public class MeshReplaceable : Component, IReplaceable
{
    public Mesh replaceWithMesh;
    public Mesh originalMesh;

    public void Replace() { var r = GetComponent<MeshRenderer>(); if (r != null) r.mesh = replaceWithMesh; }
    public void Restore() { var r = GetComponent<MeshRenderer>(); if (r != null) r.mesh = originalMesh; }
}

/// <summary>Keeps exactly one of its objects replaced: the one nearest a point.</summary>
public class ReplaceablesManager : Component
{
    public List<SceneObject> replaceablesObjects = new();

    public void ReplaceClosestReplaceable(Transform toTransform)
    {
        if (replaceablesObjects == null || replaceablesObjects.Count == 0 || toTransform == null)
        {
            Engine?.Log.Warning($"ReplaceablesManager '{SceneObject?.Name}': nothing to replace");
            return;
        }
        IReplaceable chosen = replaceablesObjects[0]?.GetComponent<IReplaceable>();
        float kept = 0f;
        foreach (var obj in replaceablesObjects)
        {
            var replaceable = obj?.GetComponent<IReplaceable>();
            if (replaceable == null) continue;
            float d = System.Numerics.Vector3.Distance(obj.Transform.Position, toTransform.Position);
            // A kept distance of 0 counts as none, so an object exactly at the point gives way to the next.
            if (kept == 0f || kept > d) { chosen = replaceable; kept = d; }
            replaceable.Restore();
        }
        chosen?.Replace();
    }
}

/// <summary>Each time it is enabled, makes the scene's replaceable nearest to it the replaced one.</summary>
public class ReplaceClosestReplaceableOnEnable : Component
{
    protected override void OnEnable()
    {
        var manager = FindObjectOfType<ReplaceablesManager>();
        if (manager == null) { Engine?.Log.Warning("ReplaceClosestReplaceableOnEnable: the scene has no ReplaceablesManager"); return; }
        manager.ReplaceClosestReplaceable(Transform);
    }
}
