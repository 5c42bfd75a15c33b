using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player;

namespace Ostrevan.Game.Interaction;

/// <summary>Takes every egg out of a container and loads it into the weapon the player last held.</summary>
public class RechargeWeaponFromBulletsContainerOnInteract : OnInteract
{
    public SceneObject bulletTemplate;
    public BulletsContainer bulletsContainer;
    [Inject(Optional = true)] public IPlayer player;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        if (bulletsContainer == null) return Task.CompletedTask;
        int amount = bulletsContainer.Withdraw();
        player?.WeaponsRecharger?.RechargeCurrentWeapon(bulletTemplate, amount);
        return Task.CompletedTask;
    }
}

/// <summary>Loads a fixed number of eggs into the weapon the player last held.</summary>
public class RechargeWeaponOnInteract : OnInteract
{
    public int bulletAmountToRecharge = 5;
    public SceneObject bulletTemplate;
    [Inject(Optional = true)] public IPlayer player;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        player?.WeaponsRecharger?.RechargeCurrentWeapon(bulletTemplate, bulletAmountToRecharge);
        return Task.CompletedTask;
    }
}

/// <summary>The action button of a bomb or a gas bottle: sets it off.</summary>
public class ActionButtonExplodeResponse : ActionButtonResponse
{
    protected Grabbable grabbable;
    protected IItemsSelector itemsSelector;

    public void Inject(IPlayer player = null) => itemsSelector = player?.ItemsSelector;

    protected override void Awake()
    {
        base.Awake();
        grabbable = GetComponent<Grabbable>();
    }

    public override void OnClickButton()
    {
        var target = grabbable != null && grabbable.ItemTransform != null ? grabbable.ItemTransform.SceneObject : SceneObject;
        target?.GetComponent<IExplodable>()?.Explode();
    }
}
