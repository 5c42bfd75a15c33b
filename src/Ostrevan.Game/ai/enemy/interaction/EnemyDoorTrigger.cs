using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;

namespace Ostrevan.Game.IA.Enemy.Interaction;

/// <summary>
/// The doorway volume that counts the enemies crossing a door, so the last one out closes it. Each enemy
/// inside widens the box a little, so one standing on its edge is not counted out and in again.
/// </summary>
public class EnemyDoorTrigger : Component, IEnemyDoorTrigger
{
    const float GrowPerEnemy = 0.5f;

    public InteractableByEnemyOpenClose door;
    int iasAcrossTheDoor;
    BoxCollider myBoxCollider;
    Vector3 baseSize;

    public IOpenClose Door => door;
    public IInteractableByEnemy Interactable => door;
    public bool IsSomeoneCrossing => iasAcrossTheDoor != 0;
    /// <summary>Enemies counted in the doorway.</summary>
    public int Count => iasAcrossTheDoor;
    /// <summary>The volume's size with nobody in it (it widens while enemies are counted).</summary>
    public Vector3 BaseSize => baseSize;

    protected override void Awake()
    {
        myBoxCollider = GetComponent<BoxCollider>();
        if (myBoxCollider != null) baseSize = myBoxCollider.size;
        else Engine?.Log.Error($"{SceneObject?.Name}: a doorway trigger needs a box trigger volume on its object");
        if (door == null) Engine?.Log.Error($"{SceneObject?.Name}: a doorway trigger names no door");
    }

    /// <summary>Forgets every enemy counted; called at each life's start, possibly with an enemy inside.</summary>
    public void Init()
    {
        iasAcrossTheDoor = 0;
        // An enemy counted before Init would otherwise leave the box grown for good.
        ApplySize();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsEnemy(other)) return;
        iasAcrossTheDoor++;
        ApplySize();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsEnemy(other)) return;
        // An enemy counted out after Init never counted in: the count stays at 0.
        iasAcrossTheDoor = Math.Max(0, iasAcrossTheDoor - 1);
        ApplySize();
    }

    static bool IsEnemy(Collider other) => other?.SceneObject?.GetComponent<IAI>() != null;

    void ApplySize()
    {
        if (myBoxCollider == null) return;
        float grow = GrowPerEnemy * iasAcrossTheDoor;
        myBoxCollider.size = new Vector3(baseSize.X + grow, baseSize.Y, baseSize.Z + grow);
    }
}
