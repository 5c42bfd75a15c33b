using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.IA.Enemy;

public interface IBulletsContainer
{
    int StartBulletsAmount { get; }
    List<SceneObject> BulletGraphics { get; }
    int BulletAmount { get; }
    void Deposit(int amount);
    int Withdraw();
}

/// <summary>A place that stores eggs for the egg gun, one visible egg per stored egg.</summary>
public class BulletsContainer : Component, IBulletsContainer
{
    public int startBulletsAmount;
    public List<SceneObject> bulletGraphics = new();

    public int StartBulletsAmount => startBulletsAmount;
    public List<SceneObject> BulletGraphics { get; protected set; } = new();
    public int BulletAmount { get; protected set; }

    protected override void Awake()
    {
        BulletAmount = startBulletsAmount;
        BulletGraphics = bulletGraphics ?? new List<SceneObject>();
        UpdateGraphics();
    }

    void UpdateGraphics()
    {
        for (int i = 0; i < BulletGraphics.Count; i++) BulletGraphics[i]?.SetActive(i < BulletAmount);
    }

    /// <summary>Replaces the stored count (it does not add to it).</summary>
    public void Deposit(int amount)
    {
        BulletAmount = Math.Max(0, amount);
        UpdateGraphics();
    }

    /// <summary>Answers the stored count and empties the container.</summary>
    public int Withdraw()
    {
        int amount = BulletAmount;
        BulletAmount = 0;
        UpdateGraphics();
        return amount;
    }
}
